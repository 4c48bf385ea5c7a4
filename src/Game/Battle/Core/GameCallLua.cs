using Engine;
using LuaBinding;
using Quellbase;
using static APP.LuaChunk;

namespace APP;

/// <summary>The group argument of daily-task credit, written into the chunk as its number.</summary>
public enum DailyTaskType
{
    video = 1,
    save = 2,
    clearGate = 3,
    useCoin = 4,
    clearEndless = 5,
    skill = 6,
    killNormalEnemy = 7,
    killBoss = 8,
    openBox = 9,
    endlessAliveTime = 10,
}

/// <summary>
/// Every call from the battle into the scripts, run through the Lua host: the frequent notices through
/// <see cref="ScriptCall"/> functions compiled once, the rest as a short chunk of Lua. Notices
/// (UI, saves, tasks, sounds, guide, cheats) log a failing chunk and return, so a broken script never leaves
/// battle state half-changed; queries let the error reach their caller. Answers arrive in <see cref="GameCallLuaParam"/>.
/// </summary>
public static partial class GameCallLua
{
    private const string Dispatch = "_G.ui_mgr.msg_center:dispatch(";
    private const string Param = "_G.APP.GameCallLuaParam.";

    private static LuaManager? luaMgr;

    /// <summary>Runs a chunk in the Lua host; tests point it at a state of their own.</summary>
    internal static Action<string>? ChunkRunner;

    /// <summary>The state the compiled calls run on; tests point it at a state of their own.</summary>
    internal static Func<LuaState?>? StateSource;

    /// <summary>The state for a compiled call, or null to send a chunk (a test's chunk runner, or no open host,
    /// whose error the chunk path reports).</summary>
    private static LuaState? Scripts()
    {
        if (ChunkRunner != null) return null;
        var state = StateSource != null ? StateSource() : LuaMgr?.State;
        return state is { IsOpen: true } ? state : null;
    }

    private const string Msg = "_G.ui_mgr.msg_center:dispatch(";
    private static readonly ScriptCall TimeOutTips = new("a", Msg + "'refresh_time_out_tips', a)");
    private static readonly ScriptCall TaskRefresh = new("a, b, c, d", Msg + "'refresh_task', {a, b, c, d})");
    private static readonly ScriptCall GateDetail = new("a", Msg + "'refresh_gate_detail', a)");
    private static readonly ScriptCall Reward = new("a, b", Msg + "'record_reward', {a, b})");
    private static readonly ScriptCall WinWindow = new("", Msg + "'open_win_window', 1)");
    private static readonly ScriptCall LoseWindow = new("a", Msg + "'open_lose_window', a)");
    private static readonly ScriptCall ChangePlayerBtn = new("", Msg + "'refresh_btn_change_player_icon', 1)");
    private static readonly ScriptCall DailyTask = new("a, b", "_G.task_proxy:add_daily_task_value(a, b)");
    private static readonly ScriptCall GateKill = new("a, b", "_G.gate_save_proxy:add_kill(a, b)");
    private static readonly ScriptCall Rescue = new("", "_G.gate_save_proxy:add_rescue()");
    private static readonly ScriptCall Skill = new("", "_G.gate_save_proxy:add_skill()");
    private static readonly ScriptCall SurvivalWin = new("", "_G.survival_save_proxy:set_win()");
    private static readonly ScriptCall GateWin = new("", "_G.gate_save_proxy:set_win()");
    private static readonly ScriptCall SurvivalKill = new("a", "_G.survival_save_proxy:add_kill(a)");
    private static readonly ScriptCall Exp = new("a", "_G.survival_save_proxy:add_exp(a)");
    private static readonly ScriptCall SurvivalTime = new("a", "_G.survival_save_proxy:set_time(a)");
    private static readonly ScriptCall Sound2D = new("a", "_G.music_helper:play_sound_2d(a)");
    private static readonly ScriptCall GuideNext = new("a", "_G.guide_helper:game_to_next_guide(a)");
    private static readonly ScriptCall ExpPos = new("a, b", "_G.guide_helper:set_exp_pos(a, b)");

    /// <summary>Whether the battle runs in debug mode (the driver's switch); cheats and debug texts need it.</summary>
    internal static Func<bool> IsDebugMode = DriverDebugMode;

    private static bool DriverDebugMode() => GameLogic.debugMode;

    public static LuaManager? LuaMgr
    {
        get
        {
            if (luaMgr == null || luaMgr.IsDestroyed || !luaMgr.IsAttached || luaMgr.gameObject.IsDestroyed)
                luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            return luaMgr;
        }
    }

    // ---- UI notices -----------------------------------------------------------------------

    /// <summary>A battle whose set-up was accepted could not start after all (its level failed to load or to start).</summary>
    public static void BattleStartFailed(string reason) => Notify(Dispatch + "'battle_start_failed', " + Text(reason) + ")");

    public static void RefreshTimeOutTips(bool b)
    {
        if (Scripts() is { } l) TimeOutTips.Notify(l, b);
        else Notify(Dispatch + "'refresh_time_out_tips', " + Bool(b) + ")");
    }

    public static void RefreshTask(int idx, int flag, int value, int max)
    {
        if (Scripts() is { } l) TaskRefresh.Notify(l, idx, flag, value, max);
        else Notify(Dispatch + "'refresh_task', {" + Int(idx) + ", " + Int(flag) + ", " + Int(value) + ", " + Int(max) + "})");
    }

    /// <summary>The gate detail: an enemy count or whole seconds, always a number.</summary>
    public static void RefreshGateDetail(int detail)
    {
        if (Scripts() is { } l) GateDetail.Notify(l, detail);
        else Notify(Dispatch + "'refresh_gate_detail', " + Int(detail) + ")");
    }

    public static void PickReward(int idx, int count)
    {
        if (Scripts() is { } l) Reward.Notify(l, idx, count);
        else Notify(Dispatch + "'record_reward', {" + Int(idx) + ", " + Int(count) + "})");
    }

    public static void OpenWinWindow()
    {
        if (Scripts() is { } l) WinWindow.Notify(l);
        else Notify(Dispatch + "'open_win_window', 1)");
    }

    public static void OpenLoseWindow(bool canRelife)
    {
        if (Scripts() is { } l) LoseWindow.Notify(l, canRelife);
        else Notify(Dispatch + "'open_lose_window', " + Bool(canRelife) + ")");
    }

    public static void RefreshChangePlayerBtn()
    {
        if (Scripts() is { } l) ChangePlayerBtn.Notify(l);
        else Notify(Dispatch + "'refresh_btn_change_player_icon', 1)");
    }

    public static void RefreshSurvivalWeapon(IEnumerable<int> weaponIds) => Notify(Dispatch + "'refresh_waepon_list', " + List(weaponIds) + ")");

    public static void RefreshSurvivalProp(IEnumerable<int> propIds) => Notify(Dispatch + "'refresh_props_list', " + List(propIds) + ")");

    public static void OpenSurvivalUpgradeWindow(int[] list) => Notify(Dispatch + "'open_upgrade_window', " + ConvertAryToString(list) + ")");

    public static void OpenSurvivalBoxWindow(int[] list) => Notify(Dispatch + "'open_box_window', " + ConvertAryToString(list) + ")");

    /// <summary>The live endless enemy count on the cheat text, in debug mode only.</summary>
    public static void RefreshEnemySum(int liveEnemies)
    {
        if (!IsDebugMode()) return;
        Notify(Dispatch + "'refresh_cheat_text', " + Text("敌人的数量:" + Int(liveEnemies)) + ")");
    }

    // ---- saved results, tasks and sounds --------------------------------------------------

    public static void AddDailyTaskValue(DailyTaskType group, int v)
    {
        if (Scripts() is { } l) DailyTask.Notify(l, (int)group, v);
        else Notify("_G.task_proxy:add_daily_task_value(" + Int((int)group) + ", " + Int(v) + ")");
    }

    public static void AddGateSaveKill(int heroId, int enemyId)
    {
        if (Scripts() is { } l) GateKill.Notify(l, heroId, enemyId);
        else Notify("_G.gate_save_proxy:add_kill(" + Int(heroId) + ", " + Int(enemyId) + ")");
    }

    public static void AddResuce()
    {
        if (Scripts() is { } l) Rescue.Notify(l);
        else Notify("_G.gate_save_proxy:add_rescue()");
    }

    public static void AddSkill()
    {
        if (Scripts() is { } l) Skill.Notify(l);
        else Notify("_G.gate_save_proxy:add_skill()");
    }

    public static void SetWin(int gameMode)
    {
        var l = Scripts();
        if (gameMode == 2)
        {
            if (l != null) SurvivalWin.Notify(l);
            else Notify("_G.survival_save_proxy:set_win()");
        }
        else if (gameMode == 1)
        {
            if (l != null) GateWin.Notify(l);
            else Notify("_G.gate_save_proxy:set_win()");
        }
    }

    public static void AddSurvivalSaveKill(int enemyId)
    {
        if (Scripts() is { } l) SurvivalKill.Notify(l, enemyId);
        else Notify("_G.survival_save_proxy:add_kill(" + Int(enemyId) + ")");
    }

    public static void AddExp(float exp)
    {
        // A number with no literal goes the chunk's way, which warns about it.
        if (float.IsFinite(exp) && Scripts() is { } l) Exp.Notify(l, ScriptCall.Number(exp));
        else Notify("_G.survival_save_proxy:add_exp(" + Num(exp) + ")");
    }

    public static void SetTime(int time)
    {
        if (Scripts() is { } l) SurvivalTime.Notify(l, time);
        else Notify("_G.survival_save_proxy:set_time(" + Int(time) + ")");
    }

    public static void PlaySound2D(string soundName)
    {
        if (Scripts() is { } l) Sound2D.Notify(l, soundName ?? "");
        else Notify("_G.music_helper:play_sound_2d(" + Text(soundName) + ")");
    }

    public static void PlayLoopSound(GameObject obj, string soundName)
    {
        GameCallLuaParam.paramObj = obj;
        try { Notify("_G.music_helper:play_loop_sound(" + Param + "paramObj, " + Text(soundName) + ")"); }
        finally { GameCallLuaParam.paramObj = null; }
    }

    public static void GuideHelperDoNext(int gameMode)
    {
        if (Scripts() is { } l) GuideNext.Notify(l, gameMode);
        else Notify("_G.guide_helper:game_to_next_guide(" + Int(gameMode) + ")");
    }

    public static void GuideHelperSetExpPos(float x, float y)
    {
        if (float.IsFinite(x) && float.IsFinite(y) && Scripts() is { } l) ExpPos.Notify(l, ScriptCall.Number(x), ScriptCall.Number(y));
        else Notify("_G.guide_helper:set_exp_pos(" + Num(x) + ", " + Num(y) + ")");
    }

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>Fetches the scripts' table of all config tables into <see cref="GameCallLuaParam.configTable"/>.</summary>
    public static void GetConfigTable()
    {
        GameCallLuaParam.configTable = null;
        Run(Param + "configTable = game.config_mgr.all_data");
    }

    public static LuaTable? GetPlayerTeam() => QueryTable(Param + "paramTable = _G.character_proxy:get_team()");

    public static LuaTable? GetPlayerSumAddition(int id, int level) =>
        QueryTable(Param + "paramTable = _G.character_proxy:get_character_sum_addition(" + Int(id) + ", " + Int(level) + ")");

    public static LuaTable? ReadEquipBadge() => QueryTable(Param + "paramTable = _G.item_proxy:get_all_equipped_badge()");

    public static LuaTable? GetScienceTable() => QueryTable(Param + "paramTable = _G.science_proxy:get_science_list()");

    /// <summary>The survival HP of a hero at the run's level, truncated toward zero (NaN as 0, clamped to int).</summary>
    public static int GetPlayerHpByLevel(int id)
    {
        GameCallLuaParam.paramDouble = 0;
        try
        {
            Run(Param + "paramDouble = _G.character_proxy:get_character_survival_atb(" + Int(id) + ", _G.survival_save_proxy:get_lvl().v)");
            return ToInt(GameCallLuaParam.paramDouble);
        }
        finally { GameCallLuaParam.paramDouble = 0; }
    }

    public static object? GetItemIcon(int id)
    {
        GameCallLuaParam.paramSprite = null;
        try
        {
            Run(Param + "paramSprite = _G.item_proxy:item_id_convert_sprite(" + Int(id) + ")");
            return GameCallLuaParam.paramSprite;
        }
        finally { GameCallLuaParam.paramSprite = null; }
    }

    public static bool GetDmgTextOnOff()
    {
        GameCallLuaParam.paramBool = false;
        try
        {
            Run(Param + "paramBool = _G.setting_proxy:get_atk_num_on_off()");
            return GameCallLuaParam.paramBool;
        }
        finally { GameCallLuaParam.paramBool = false; }
    }

    // ---- cheats of the debug console ---------------------------------------------------------

    public static void DubugHelperCheat(string functionPath) => Cheat(functionPath, "()");

    public static void DubugHelperCheat(string functionPath, object value) => Cheat(functionPath, "(" + Value(value) + ")");

    public static void DubugHelperCheat(string functionPath, object[] values) => Cheat(functionPath, "(" + ConvertAryToString(values) + ")");

    private static void Cheat(string functionPath, string arguments)
    {
        if (!IsDebugMode())
        {
            Debug.LogWarning("GameCallLua: cheat " + functionPath + " ignored outside debug mode");
            return;
        }
        if (!IsPath(functionPath))
        {
            Debug.LogError("GameCallLua: cheat refused, \"" + functionPath + "\" is not a function path");
            return;
        }
        Notify(functionPath + arguments);
    }

    // ---- literal builders -------------------------------------------------------------------

    public static string ConvertAryToString<T>(T[] ary) => List(ary);

    public static string ConvertDicToString<T>(Dictionary<string, T> dic) => Table(dic);

    // ---- running chunks ---------------------------------------------------------------------

    private static LuaTable? QueryTable(string chunk)
    {
        GameCallLuaParam.paramTable = null;
        try
        {
            Run(chunk);
            return GameCallLuaParam.paramTable;
        }
        finally { GameCallLuaParam.paramTable = null; }
    }

    /// <summary>A fire-and-forget chunk: a script error is logged with the chunk and the caller goes on.</summary>
    private static void Notify(string chunk)
    {
        try { Run(chunk); }
        catch (Exception e)
        {
            Debug.LogError("GameCallLua: chunk failed: " + chunk + "\n" + e.Message);
        }
    }

    private static void Run(string chunk)
    {
        if (ChunkRunner != null) { ChunkRunner(chunk); return; }
        if (StateSource?.Invoke() is { } state) { state.DoString(chunk); return; }
        var host = LuaMgr ?? throw new InvalidOperationException("no Lua host \"" + ManagerName.Lua + "\"");
        host.DoString(chunk);
    }

    private static int ToInt(double d)
    {
        if (double.IsNaN(d))
        {
            Debug.LogWarning("GameCallLua: the scripts answered NaN where a number was expected; 0 is used");
            return 0;
        }
        return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
    }

    internal static void ResetStatics()
    {
        luaMgr = null;
        ChunkRunner = null;
        StateSource = null;
        IsDebugMode = DriverDebugMode;
    }
}
