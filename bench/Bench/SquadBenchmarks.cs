using System.Numerics;
using APP;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// The gate squad in a fight, headless: three heroes from the hero factory (hero 2's model, tree, shotgun
/// cone and skill on the demo config) among 60 dummy enemies within their reach, with hero bullets kept in
/// flight at the enemies (pooled bullets, hits and their pooled effects), the battle camera refreshing the
/// bars. One operation is one frame; the battle clock advances with it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetConfig))]
public class SquadBenchmarks
{
    public const int Enemies = 60;
    private const string Bullet = "Prefabs/Particle/hero/1/bullet";

    /// <summary>An enemy that stands and takes every hit.</summary>
    private sealed class Dummy : PersonAI
    {
        protected override void InitDB()
        {
            hpDataId = database!.GetDataId(GameDefine.HP);
            hpLimitDataId = database.GetDataId(GameDefine.HPLimit);
            database.SetData(hpLimitDataId, int.MaxValue);
            database.SetData(hpDataId, int.MaxValue);
            database.SetData(GameDefine.ATKType, ATKType.Rock);
        }
    }

    private World _world = null!;
    private LuaState _lua = null!;
    private PlayerAI[] _heroes = null!;
    private ShootBulletData[] _shots = null!;
    private AttackData[] _attacks = null!;
    private Dummy[] _enemies = null!;
    private int _frame;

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
            _G.music_helper = { play_sound_2d = function(self, name) end }
            _G.character_proxy = { get_character_sum_addition = function(self, id, level) return { hp = 100000000, atk = 50 } end }
            """);
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "lua", "config") + Path.DirectorySeparatorChar;
        _lua.DoString("dofile(" + LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaLiteral.String(dir) + ")");
        // The compiled calls the game makes, not chunks of text.
        GameCallLua.StateSource = () => _lua;
        GameCallLua.GetConfigTable();

        var logic = GameLogic.Instance;
        logic.gameMode = 1;
        logic.database = new Database();
        logic.database.SetData(GameDefine.IsUseJoyStick, false);
        logic.database.SetData(GameDefine.JoyStickDV, Vector3.Zero);
        logic.database.SetData(GameDefine.JoyStickAngle, 0.0);
        logic.bulletList = new List<BulletAI>();
        logic.playerGroup = new GameObject("PlayerGroup");
        logic.enemyGroup = new GameObject("EnemyGroup");
        logic.bulletGroup = new GameObject("BulletBroup");
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        var offset = new GameObject("CameraOffest");
        var cam = new GameObject("Camera");
        cam.transform.SetParent(offset.transform, false);
        cam.transform.localPosition = new Vector3(0, 14, -12);
        logic.gameCamera = cam.AddComponent<Camera>();
        logic.cameraOffest = offset;
        offset.AddComponent<GameCamera>().Init();
        DmgText.isOn = false;

        _heroes = new PlayerAI[3];
        for (int i = 0; i < 3; i++) _heroes[i] = PlayerCreate.NewPlayer(2, Vector3.Zero) ?? throw new InvalidOperationException("no hero");
        var monster = Resources.Load("Units/TestMonster");
        _enemies = new Dummy[Enemies];
        var random = new Random(7);
        for (int i = 0; i < Enemies; i++)
        {
            float a = (float)(random.NextDouble() * Math.PI * 2), r = 4f + (float)random.NextDouble() * 6f;
            var go = Engine.Object.Instantiate(monster, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), Quaternion.Identity, logic.enemyGroup.transform)!;
            var e = go.AddComponent<Dummy>();
            e.AIInit(1);
            logic.enemyList.Add(e);
            _enemies[i] = e;
        }
        _shots = new ShootBulletData[3];
        _attacks = new AttackData[3];
        for (int i = 0; i < 3; i++)
        {
            _shots[i] = new ShootBulletData(_heroes[i], GameDefine.EnemyTag, 30, "", Bullet, "", "Prefabs/Particle/hero/1/hit", BulletType.Normal, 1);
            _attacks[i] = new AttackData(_heroes[i], GameDefine.ATK, GameDefine.ATKType, GameDefine.StarLv);
        }
        // Long enough for every pool, the skill and its closing to have come round once.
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
        // Each hero keeps a stream of bullets at the enemies: one every 4 frames, about 30 in flight.
        if ((_frame & 3) == 0)
            for (int i = 0; i < 3; i++)
            {
                var hero = _heroes[i];
                var target = _enemies[(_frame / 4 * 3 + i) % Enemies];
                var from = hero.transform.position + new Vector3(0, 1, 0);
                var d = target.transform.position + new Vector3(0, 1, 0) - from;
                BulletCreate.NewBullet(Bullet, Vector3.Normalize(d), from, _shots[i], _attacks[i]);
            }
        _world.Step(1f / 60f);
        GameTimer.gameTime += 1f / 60f;
    }

    /// <summary>Bullets flying at the end of setup (a sanity figure for the run's log).</summary>
    public int InFlight => GameLogic.Instance.bulletList?.Count ?? 0;
}
