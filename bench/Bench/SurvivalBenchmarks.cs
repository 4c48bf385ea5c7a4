using APP;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// A survival run headless with its four battle jobs (buff ticker, clock, spawn, weapon timer) and the start
/// weapon firing, against a field held at a number of live enemies (the demo's enemy 1 from the enemy pool with its
/// own tree, too tough to die here so the count stays, spread over ground that grows with them); one operation is
/// one frame and one battle tick.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetGrowthConfig))]
public class SurvivalBenchmarks
{
    [Params(250, 1000, 4000)]
    public int Enemies;

    /// <summary>
    /// The weapons beside the start rifle: none; or the six slots full of the direct, ray, shield and summon lines
    /// ("direct": shotgun, ray, drones, shield, poison tank), or of their artifacts and the other summons
    /// ("artifacts": flamethrower, lightning and the robot, each made by synthesis, turrets and boomerangs).
    /// </summary>
    [Params("rifle", "direct", "artifacts")]
    public string Arms = "rifle";

    private static readonly Dictionary<string, string> ArmsEquip = new()
    {
        ["rifle"] = "",
        ["direct"] = "15,23,31,111,130",
        ["artifacts"] = "16,123,24,155,32,142,120,140",
    };

    private World _world = null!;
    private LuaState _lua = null!;
    // The battle jobs in registration order; the framework timer is not running here, so the frame ticks them.
    private Quellbase.ITimerBehaviour[] _jobs = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _world = World.Reset();
        BattleStatics.ResetForTests();
        GameLogic.ResetForTests();
        _lua = new LuaState();
        _lua.RegisterAll();
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "lua", "config") + Path.DirectorySeparatorChar;
        _lua.DoString("dofile(" + LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaLiteral.String(dir) + ")");
        _lua.DoString("""
            local function none() end
            _G.ui_mgr = { msg_center = { dispatch = none } }
            _G.survival_save_proxy = { set_time = none, add_kill = none, add_exp = none, set_win = none, get_lvl = function() return { v = 1 } end }
            _G.music_helper = { play_sound_2d = none, play_loop_sound = none }
            _G.character_proxy = { get_character_survival_atb = function() return 1500 end, get_character_sum_addition = function() return {} end }
            _G.item_proxy = { get_all_equipped_badge = function() return {} end }
            _G.science_proxy = { get_science_list = function() return {} end }
            _G.setting_proxy = { get_atk_num_on_off = function() return true end }
            level = { time = 100000, staff = "", HPBuff = "1", ATKBuff = "1", batchCount = "0", max = "0" }
            """);
        // The compiled calls the game makes, not chunks of text.
        GameCallLua.StateSource = () => _lua;

        var logic = GameLogic.Instance;
        logic.gameMode = 2;
        PoolManager.Init();
        EnemyManager.Init(2);
        EnemyManager.LoadPrefab(1, 0);
        logic.gateData = (LuaTable)_lua.GetGlobal("level")!;
        logic.gameTimer = new GameTimer();
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.dmgTextParent = new GameObject("dmgTextParent").transform;
        GameEvent.Start();
        ScienceManager.Instance.Init();
        SurvivalEquipManager.InitManager(null);
        // The demo's props may still hold the ids of the shotgun, ray and drone lines: free them for their rows.
        _lua.DoString("local all = game.config_mgr.all_data; for id = 9, 32 do all.survival_equip[id].type = 0 end; "
            + "dofile(" + LuaLiteral.String(dir + "survival_arms.lua") + ")(all)");
        Settings.Set(SurvivalDebugEquip.Key, ArmsEquip[Arms]);
        logic.StartSurvivalGame(1);
        Settings.Reset();
        // The frame is about the survival jobs: the hero outlives the enemies' strikes.
        logic.Player?.database?.SetData(GameDefine.IsInvincible, true);
        _jobs = logic.gameTimer.timerInfoList.Select(t => t.target).ToArray();
        // The ring round the hero would pile thousands of bodies onto each other and measure contact pairs; they
        // spread over ground that grows with their count instead (the density of "Leve001" at 2,000 units).
        var random = new Random(18);
        float half = MathF.Sqrt(Enemies * 7.2f) / 2f;
        for (int i = 0; i < Enemies; i++)
        {
            var at = new System.Numerics.Vector3(((float)random.NextDouble() * 2f - 1f) * half, 0f, ((float)random.NextDouble() * 2f - 1f) * half);
            var e = EnemyCreate.Create(1, at, 0, true) ?? throw new InvalidOperationException("enemy 1 could not be made");
            e.database!.SetData(e.hpLimitDataId, int.MaxValue);
            e.database.SetData(e.hpDataId, int.MaxValue);
        }
        for (int i = 0; i < 120; i++) Frame();
        int slots = SurvivalEquipManager.weaponList.Count(w => w != null);
        int want = Arms == "rifle" ? 1 : 6;
        if (slots != want) throw new InvalidOperationException(Arms + ": " + slots + " weapon slots filled, not " + want);
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _jobs.Length; i++) _jobs[i].TimerUpdate();
        _world.Step(1f / 60f);
    }

    /// <summary>The survival code's share of the frame: the four battle jobs alone.</summary>
    [Benchmark]
    public void BattleJobs()
    {
        for (int i = 0; i < _jobs.Length; i++) _jobs[i].TimerUpdate();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameCallLua.StateSource = null;
        _lua.Dispose();
    }
}
