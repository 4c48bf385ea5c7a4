using System.Numerics;
using APP;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// A whole gate battle, headless: the squad of three from the hero factory on the demo level's walkable grid
/// against 60 enemies of mixed kinds from the enemy pools (chasers, outflankers, heavies and the four ranged
/// kinds with their bullets), every one running its own tree, the heroes shooting back, and coin piles dropped
/// at the squad and picked up. Nobody dies, so the frame is steady. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetConfig))]
public class GateBattleBenchmarks
{
    public const int Enemies = 60;
    private static readonly int[] Kinds = { 1, 1, 1, 2, 2, 4, 12, 13, 14, 20 };

    private World _world = null!;
    private LuaState _lua = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _world = World.Reset();
        BattleStatics.ResetForTests();
        GameLogic.ResetForTests();
        Resources.UnloadAll();
        _world.SceneSource = new JsonSceneSource();
        _lua = new LuaState();
        _lua.RegisterAll();
        _lua.DoString("""
            _G.music_helper = { play_sound_2d = function(self, name) end }
            _G.character_proxy = { get_character_sum_addition = function(self, id, level) return { hp = 100000000, atk = 50 } end }
            _G.ui_mgr = { msg_center = { dispatch = function(self, name, arg) end } }
            """);
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "lua", "config") + Path.DirectorySeparatorChar;
        _lua.DoString("dofile(" + LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaLiteral.String(dir) + ")");
        // The compiled calls the game makes, not chunks of text.
        GameCallLua.StateSource = () => _lua;
        GameCallLua.GetConfigTable();
        SceneManager.LoadScene("Leve001", LoadSceneMode.Additive);
        _world.Step(1f / 60f);

        var logic = GameLogic.Instance;
        logic.gameMode = 1;
        logic.database = new Database();
        logic.database.SetData(GameDefine.IsUseJoyStick, false);
        logic.database.SetData(GameDefine.JoyStickDV, Vector3.Zero);
        logic.database.SetData(GameDefine.JoyStickAngle, 0.0);
        logic.bulletList = new List<BulletAI>();
        logic.rewardList = new List<RewardAI>();
        logic.corpseList = new List<Corpse>();
        logic.playerGroup = new GameObject("PlayerGroup");
        logic.enemyGroup = new GameObject("EnemyGroup");
        logic.bulletGroup = new GameObject("BulletBroup");
        logic.otherGroup = new GameObject("OtherGroup");
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        var offset = new GameObject("CameraOffest");
        var cam = new GameObject("Camera");
        cam.transform.SetParent(offset.transform, false);
        cam.transform.localPosition = new Vector3(0, 14, -12);
        logic.gameCamera = cam.AddComponent<Camera>();
        logic.cameraOffest = offset;
        offset.AddComponent<GameCamera>().Init();
        DmgText.isOn = false;
        PoolManager.Init();
        EnemyManager.Init(1);
        BattleRandom.Seed(3);

        for (int i = 0; i < 3; i++)
        {
            var hero = PlayerCreate.NewPlayer(2, Vector3.Zero) ?? throw new InvalidOperationException("no hero");
            hero.database!.SetData(GameDefine.IsInvincible, true);
        }
        var random = new Random(7);
        for (int i = 0; i < Enemies; i++)
        {
            int id = Kinds[i % Kinds.Length];
            EnemyManager.LoadPrefab(id);
            float a = (float)(random.NextDouble() * Math.PI * 2), r = 9f + (float)random.NextDouble() * 12f;
            var e = EnemyCreate.Create(id, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 1, true)
                ?? throw new InvalidOperationException("no enemy " + id);
            e.database!.SetData(GameDefine.IsInvincible, true);
        }
        // Long enough for every pool (bullets, effects, piles) to have come round once.
        for (int i = 0; i < 1200; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameCallLua.StateSource = null;
        _lua.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        // A pile beside the controlled hero every half second: attracted, picked, back in its pool.
        if (_frame % 30 == 0 && GameLogic.Instance.Player is { } lead)
            CoinPileCretae.Create(10, lead.transform.position + new Vector3(2f, 0, 0));
        _world.Step(1f / 60f);
        GameTimer.gameTime += 1f / 60f;
    }
}
