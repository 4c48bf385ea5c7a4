using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>The engine frame and instantiation: a frame of many behaviours, and a pooled unit's copy.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private sealed class Spinner : MonoBehaviour
    {
        public float angle;
        public List<int> tags = new() { 1, 2, 3 };
        protected override void Update() => angle += Time.deltaTime;
    }

    private World _world = null!;
    private GameObject _unit = null!;

    [Params(1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        for (int i = 0; i < Behaviours; i++) new GameObject("s" + i).AddComponent<Spinner>();
        _unit = new GameObject("unit");
        for (int i = 0; i < 8; i++)
        {
            var part = new GameObject("part" + i);
            part.transform.SetParent(_unit.transform);
            part.AddComponent<Spinner>();
        }
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public void StepOneFrame() => _world.Step(1f / 60f);

    [Benchmark]
    public void InstantiateAndDestroyUnit()
    {
        var copy = GameObject.Instantiate(_unit);
        GameObject.DestroyImmediate(copy);
    }
}
