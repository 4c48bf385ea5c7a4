using System.Numerics;
using APP;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// The survival frame with the weapons firing: 1,000 live enemies (too tough to die) crowded round the hero and
/// 2,000 rifle bullets in flight over the field, topped up from their pool as bullets end at their range; one
/// operation is one frame and one battle tick.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetConfig))]
public class SurvivalWeaponBenchmarks
{
    public const int Enemies = 1000;

    [Params(2000)]
    public int Bullets;

    private World _world = null!;
    private LuaState _lua = null!;
    private Quellbase.ITimerBehaviour[] _jobs = null!;
    private ShootWeapon _rifle = null!;
    private Vector3[] _dirs = null!;
    private Vector3[] _starts = null!;
    private int _next;
    private float _half;
    private int PerFrame => Bullets / 60;

    [GlobalSetup]
    public void Setup()
    {
        // Bullets pass through every enemy, so the count in flight is set by their range alone.
        (_world, _lua) = SurvivalBenchWorld.Start(damageNumbers: false,
            "game.config_mgr.all_data.survival_equip[1].penetrating = '1:1000000'");
        _half = MathF.Sqrt(Enemies * 7.2f) / 2f;
        SurvivalBenchWorld.Ground(_half + 2f);
        var logic = GameLogic.Instance;
        logic.StartSurvivalGame(1);
        logic.Player?.database?.SetData(GameDefine.IsInvincible, true);
        _jobs = logic.gameTimer!.timerInfoList.Select(t => t.target).ToArray();
        _rifle = (ShootWeapon)SurvivalEquipManager.weaponList[0]!;

        var random = new Random(19);
        SurvivalBenchWorld.ScatterEnemies(random, Enemies, _half);
        // The crowd gathers round the hero first, then the bullets are shot over the whole field.
        for (int i = 0; i < SurvivalBenchWorld.GatherFrames(_half); i++)
        {
            for (int j = 0; j < _jobs.Length; j++) _jobs[j].TimerUpdate();
            _world.Step(1f / 60f);
        }
        // Shots from points over the field in all directions, a fixed table walked round.
        _dirs = new Vector3[4096];
        _starts = new Vector3[4096];
        for (int i = 0; i < _dirs.Length; i++)
        {
            float a = (float)(random.NextDouble() * Math.PI * 2);
            _dirs[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            _starts[i] = new Vector3(((float)random.NextDouble() * 2f - 1f) * _half, 1f, ((float)random.NextDouble() * 2f - 1f) * _half);
        }
        // Filled over time, so the bullets' ages spread and they do not all reach their range in one frame.
        for (int i = 0; i < 600; i++) Frame();
        int flying = logic.bulletList!.Count;
        if (flying < Bullets * 9 / 10) throw new InvalidOperationException("only " + flying + " bullets in flight");
    }

    [Benchmark]
    public void Frame()
    {
        var list = GameLogic.Instance.bulletList ??= new List<BulletAI>();
        // About a bullet's life (31.6 units at 24 a second, 79 frames) fills the count.
        for (int n = 0; n < PerFrame && list.Count < Bullets; n++)
        {
            int k = _next++ & (_dirs.Length - 1);
            WeaponBulletCreate.NewBullet(Suncha.BulletPath, _dirs[k], _starts[k], _rifle.weaponShootBulletData!, 1f);
        }
        for (int i = 0; i < _jobs.Length; i++) _jobs[i].TimerUpdate();
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameCallLua.StateSource = null;
        _lua.Dispose();
    }
}
