/*
 * Builds an endless battle on a fresh world and a real Lua state, then measures it one frame at a
 * time. Setup resets the static game state, loads the Lua config, fills the GameLogic singleton,
 * and only then creates players and formations, which are read from Lua tables. It finishes by
 * running Frame itself to prove that the enemies walk. Time is simulated: Frame advances _real,
 * which the RealTime hook returns, and Cleanup puts the static hooks back before the Lua state is
 * disposed.
 */
using System.Numerics;
using APP;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// The endless battle frame, headless: 8 formations of 20 enemies (demo row 4) walking their routes lap after
/// lap, 4 players, the endless clock with its 0.1 s sync record and hit pulse going to a Lua socket stub.
/// One operation is one frame at 60 per second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetConfig))]
public class EndlessBenchmarks
{
    private World _world = null!;
    private LuaState _lua = null!;
    private EndlessTiming _clock = null!;
    /// <summary>
    /// Simulated wall clock in seconds, advanced only by Frame, so the battle's time does not
    /// depend on how fast the benchmark runs.
    /// </summary>
    private float _real;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        BattleStatics.ResetForTests();
        GameLogic.ResetForTests();
        Resources.UnloadAll();
        _lua = new LuaState();
        _lua.RegisterAll();
        _lua.DoString("""
            _G.ultimate_socket = { send = function() end, send_lua = function() end }
            _G.ui_mgr = { msg_center = { dispatch = function() end } }
            """);
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "lua", "config") + Path.DirectorySeparatorChar;
        _lua.DoString("dofile(" + LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaLiteral.String(dir) + ")");
        GameCallLua.ChunkRunner = chunk => _lua.DoString(chunk);
        GameCallLua.GetConfigTable();

        var logic = GameLogic.Instance;
        logic.gameMode = 3;
        logic.mapId = 1;
        logic.selfUid = 1;
        logic.database = new Database();
        logic.database.SetData(GameDefine.IsUseJoyStick, false);
        logic.database.SetData(GameDefine.JoyStickDV, Vector3.Zero);
        logic.database.SetData(GameDefine.JoyStickAngle, 0.0);
        logic.playerGroup = new GameObject("PlayerGroup");
        logic.enemyGroup = new GameObject("EnemyGroup");
        logic.bulletGroup = new GameObject("BulletBroup");
        logic.arrayList = new();
        logic.sequenceList = new();
        logic.endlessPlayerList = new();
        logic.endlessItemList = new();
        logic.endlessSkillList = new();
        PoolManager.Init();
        EndlessEnemyManager.Init();
        RouteTable.Current = RouteTable.Load();
        logic.arrayData = new();
        // Lua arrays start at 1, hence the loop bounds. The table and each row hold Lua
        // references, so they are disposed as soon as the row has been read.
        using (var rows = GameDefine.GetConfigTable(GameDefine.defineEndless, "array")!)
            for (int i = 1; i <= rows.Length; i++)
                using (var row = (LuaTable)rows[i]!) logic.arrayData.Add(new EndlessArrayData(row));
        EndlessTiming.RealTime = () => _real;
        _clock = new EndlessTiming();
        for (int u = 1; u <= 4; u++)
        {
            // The global is overwritten on each pass; the seats stand at x = 2, 4, 6 and 8.
            _lua.DoString("bench_seat = {pos={" + (u * 2) + ",0},hp=100,auto=0,equip_id=1,over_load_id=1,penetrating=0,character_id=1}");
            using var seat = (LuaTable)_lua.GetGlobal("bench_seat")!;
            EndlessPlayerCreate.NewPlayer(u, 1000, EndlessPlayerNet.Read(seat, out _)!, null);
        }
        for (int f = 0; f < 8; f++)
        {
            var ids = string.Join(",", Enumerable.Range(0, 20).Select(k => "{id='b" + f + "_" + k + "',eid=1,hp=100,max_hp=100,frozen=0,frozen_sec=0,mul=0,uid=0}"));
            // Index 3 is the fourth row, the same one that array_id=4 names below, so the route
            // ids belong to the formation being built.
            var routes = logic.arrayData[3].rid;
            // Places the formations in two rows of four, with f / 4 as an integer division: f = 5
            // gives x = 1 * 0.5 - 0.75 = -0.25 and y = 1 * 0.8 - 0.4 = 0.4. The route index wraps
            // when there are fewer routes than formations.
            _lua.DoString("bench_array = {{x=" + (f % 4 * 0.5 - 0.75) + ",y=" + (f / 4 * 0.8 - 0.4) + ",array_id=4,route_id=" + routes[f % routes.Count]
                + ",is_special=0,live_sec=0,duration=60,enemies={" + ids + "}}}");
            using var t = (LuaTable)_lua.GetGlobal("bench_array")!;
            ArrayCreate.CreateWithTable(t, 0);
        }
        // 8 formations of 20 enemies make 160; a smaller battle would give a misleadingly fast
        // result, so set-up stops instead.
        if (logic.arrayList.Sum(a => a.enemyList.Count) != 160) throw new InvalidOperationException("the formations were not built");
        var first = logic.arrayList[0].enemyList[0];
        var before = first.transform.position;
        // Two simulated seconds, after which every enemy must still be running and the first must
        // have moved from its starting position.
        for (int i = 0; i < 120; i++) Frame();
        if (logic.arrayList.Sum(a => a.enemyList.Count(e => e.isRunning)) != 160 || first.transform.position == before)
            throw new InvalidOperationException("the formations do not walk");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The hook set in Setup captures this instance, so it is replaced with the engine's own
        // clock.
        EndlessTiming.RealTime = static () => Time.realtimeSinceStartup;
        GameCallLua.ChunkRunner = null;
        _lua.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        // Advanced before the timer update and the world step, so a RealTime read in either sees
        // this frame's time.
        _real += 1f / 60f;
        _clock.TimerUpdate();
        _world.Step(1f / 60f);
        // The formations live on: their time-out is kept ahead of the clock.
        if (GameTimer.gameTime > 40f) EndlessTiming.ClearTime();
    }
}
