using APP;
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench;

/// <summary>
/// A survival run headless with its four battle jobs (buff ticker, clock, spawn, weapon timer) and the start
/// weapon firing, against a field held at a number of live enemies (the demo's enemy 1 from the enemy pool with its
/// own tree, too tough to die here so the count stays, scattered over ground that grows with them and crowded round
/// the hero by the time the frames are measured); one operation is one frame and one battle tick.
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
        (_world, _lua) = SurvivalBenchWorld.Start(damageNumbers: true);
        float half = MathF.Sqrt(Enemies * 7.2f) / 2f;
        SurvivalBenchWorld.Ground(half + 2f);
        var logic = GameLogic.Instance;
        Settings.Set(SurvivalDebugEquip.Key, ArmsEquip[Arms]);
        logic.StartSurvivalGame(1);
        Settings.Reset();
        // The frame is about the survival jobs: the hero outlives the enemies' strikes.
        logic.Player?.database?.SetData(GameDefine.IsInvincible, true);
        _jobs = logic.gameTimer!.timerInfoList.Select(t => t.target).ToArray();
        // Scattered over ground that grows with their count (the density of "Leve001" at 2,000 units), they chase
        // the hero and crowd round him; the frames are measured once the crowd has gathered.
        var random = new Random(18);
        SurvivalBenchWorld.ScatterEnemies(random, Enemies, half);
        for (int i = 0; i < SurvivalBenchWorld.GatherFrames(half); i++) Frame();
        int slots = SurvivalEquipManager.weaponList.Count(w => w != null);
        int want = Arms == "rifle" ? 1 : 6;
        if (slots != want) throw new InvalidOperationException(Arms + ": " + slots + " weapon slots filled, not " + want);
    }

    // The jobs are not measured alone: the bullets, effects and summons they make end by the world's step, so
    // without it every operation would add to a pile and the figures would measure the pile.
    [Benchmark]
    public void Frame()
    {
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
