/*
 * Measures a world step and a copy-and-destroy of a small object tree at two populations of live
 * objects. Setup rebuilds the world for each value of Alive, and GrowthColumn then divides the
 * larger population's mean by the smaller's, so a ratio near 1 means the cost does not follow the
 * count.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>The engine frame and instantiation: a frame of 1,000 behaviours among many plain objects, and a
/// pooled unit's copy and destroy, with 1,000 and 40,000 objects alive (the cost should not follow the count).</summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class EngineBenchmarks
{
    private sealed class Spinner : MonoBehaviour
    {
        public float angle;
        public List<int> tags = new() { 1, 2, 3 };
        protected override void Update() => angle += Time.deltaTime;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(8).WithLaunchCount(1));
            AddColumn(new GrowthColumn());
        }
    }

    private const int Behaviours = 1000;
    private World _world = null!;
    private GameObject _unit = null!;

    [Params(1000, 40000)]
    public int Alive;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        for (int i = 0; i < Behaviours; i++) new GameObject("s" + i).AddComponent<Spinner>();
        // The unit is a root with eight child parts, nine objects in all, and each part carries a
        // Spinner.
        _unit = new GameObject("unit");
        for (int i = 0; i < 8; i++)
        {
            var part = new GameObject("part" + i);
            part.transform.SetParent(_unit.transform);
            part.AddComponent<Spinner>();
        }
        // Counts the behaviours and the unit's nine objects as already made: 40,000 adds 38,991
        // plain objects, while 1,000 adds none because the loop starts at 1,009.
        for (int i = Behaviours + 9; i < Alive; i++) new GameObject("o" + i);
        // Takes the first step after creation out of the measurements.
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public void StepOneFrame() => _world.Step(1f / 60f);

    [Benchmark]
    public void InstantiateAndDestroyUnit()
    {
        var copy = GameObject.Instantiate(_unit);
        // Destroyed within the same operation, so copies do not pile up and change the live count
        // between invocations.
        GameObject.DestroyImmediate(copy);
    }
}
