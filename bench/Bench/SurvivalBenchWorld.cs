using System.Numerics;
using APP;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// The headless survival set-up the survival benches share: a fresh world, the demo config with script stubs,
/// the driver's parents and managers, walkable ground, and enemies scattered over it that chase the hero.
/// </summary>
public static class SurvivalBenchWorld
{
    /// <summary>A fresh world and a Lua state with the demo config and the stubs the survival code calls.</summary>
    public static (World World, LuaState Lua) Start(bool damageNumbers, string extraLua = "")
    {
        Debug.WriteToConsole = false;
        var world = World.Reset();
        BattleStatics.ResetForTests();
        GameLogic.ResetForTests();
        var lua = new LuaState();
        lua.RegisterAll();
        lua.DoString("dofile(" + LuaLiteral.String(ConfigDir + "config_mgr.lua") + ").load(" + LuaLiteral.String(ConfigDir) + ")");
        lua.DoString("""
            local function none() end
            _G.ui_mgr = { msg_center = { dispatch = none } }
            _G.survival_save_proxy = { set_time = none, add_kill = none, add_exp = none, set_win = none, get_lvl = function() return { v = 1 } end }
            _G.music_helper = { play_sound_2d = none, play_loop_sound = none }
            _G.character_proxy = { get_character_survival_atb = function() return 1500 end, get_character_sum_addition = function() return {} end }
            _G.item_proxy = { get_all_equipped_badge = function() return {} end }
            _G.science_proxy = { get_science_list = function() return {} end }
            level = { time = 100000, staff = "", HPBuff = "1", ATKBuff = "1", batchCount = "0", max = "0" }
            """);
        lua.DoString("_G.setting_proxy = { get_atk_num_on_off = function() return " + (damageNumbers ? "true" : "false") + " end } " + extraLua);
        // The compiled calls the game makes, not chunks of text.
        GameCallLua.StateSource = () => lua;

        var logic = GameLogic.Instance;
        logic.gameMode = 2;
        // The level scene's groups: enemies made at the root would be scenery to the bullets (they take only what
        // stands under a group), so no shot would ever hit one.
        logic.enemyGroup = new GameObject("EnemyGroup");
        logic.bulletGroup = new GameObject("BulletBroup");
        // As the battle's set-up does from the player's setting (not run here).
        logic.OnOffDmgText(damageNumbers);
        PoolManager.Init();
        EnemyManager.Init(2);
        EnemyManager.LoadPrefab(1, 0);
        logic.gateData = (LuaTable)lua.GetGlobal("level")!;
        logic.gameTimer = new GameTimer();
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.dmgTextParent = new GameObject("dmgTextParent").transform;
        GameEvent.Start();
        ScienceManager.Instance.Init();
        SurvivalEquipManager.InitManager(null);
        return (world, lua);
    }

    /// <summary>
    /// Open walkable ground of half-width <paramref name="half"/> round the hero, so that the enemies chase him
    /// and crowd round him as in a run (without ground their agents never move).
    /// </summary>
    public static void Ground(float half)
    {
        int cells = (int)MathF.Ceiling(half * 2f);
        var rows = new List<string>(cells);
        for (int z = 0; z < cells; z++) rows.Add(new string('.', cells));
        var ground = new GameObject("Ground");
        ground.AddComponent(new NavGrid { cellSize = 1f, origin = new Vector3(-cells / 2f, 0, -cells / 2f), rows = rows });
    }

    /// <summary>Frames for enemies scattered over a square of half-width <paramref name="half"/> to walk to the
    /// hero at its centre (3.5 units a second from the farthest corner) and settle round him.</summary>
    public static int GatherFrames(float half) => (int)((half * 1.42f / 3.5f + 5f) * 60f);

    private static string ConfigDir => Path.Combine(AppContext.BaseDirectory, "content", "lua", "config") + Path.DirectorySeparatorChar;

    /// <summary>
    /// Enemies of kind 1 too tough to die, spread over a square of half-width <paramref name="half"/>: a ring round
    /// the hero would pile them onto each other and measure contact pairs instead.
    /// </summary>
    public static void ScatterEnemies(Random random, int count, float half)
    {
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(((float)random.NextDouble() * 2f - 1f) * half, 0f, ((float)random.NextDouble() * 2f - 1f) * half);
            var e = EnemyCreate.Create(1, at, 0, true) ?? throw new InvalidOperationException("enemy 1 could not be made");
            e.database!.SetData(e.hpLimitDataId, int.MaxValue);
            e.database.SetData(e.hpDataId, int.MaxValue);
        }
    }
}
