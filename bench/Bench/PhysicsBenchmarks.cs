using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Units with a trigger capsule, a kinematic body and an agent walking between random points of a
/// walkable grid with walls, at a fixed density, and a quarter as many fast bullets (swept trigger spheres on
/// moving bodies); one operation is one headless frame.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params(100, 500, 2000)]
    public int Units;

    private World _world = null!;
    private NavMeshAgent[] _agents = null!;
    private Rigidbody[] _bullets = null!;
    private Random _random = null!;
    private float _side;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _world = World.Reset();
        _random = new Random(7);
        // About 4 square units of ground per unit, so the contacts per unit stay alike as the count grows.
        _side = MathF.Ceiling(MathF.Sqrt(Units * 4f));
        int cells = (int)(_side / 0.5f);
        var rows = new List<string>();
        for (int z = cells - 1; z >= 0; z--)
        {
            var row = new char[cells];
            for (int x = 0; x < cells; x++) row[x] = z % 16 == 8 && x % 24 < 18 ? '#' : '.';
            rows.Add(new string(row));
        }
        new GameObject("Leve").AddComponent(new NavGrid { cellSize = 0.5f, rows = rows });
        _agents = new NavMeshAgent[Units];
        for (int i = 0; i < Units; i++)
        {
            var go = new GameObject("unit" + i) { tag = i % 2 == 0 ? "Character" : "Enemy", layer = i % 2 == 0 ? 0 : 11 };
            go.transform.position = RandomPoint();
            go.AddComponent(new CapsuleCollider { radius = 0.4f, height = 2f, center = new Vector3(0, 1, 0), isTrigger = true });
            go.AddComponent(new Rigidbody { isKinematic = true });
            go.AddComponent<ContactCounter>();
            _agents[i] = (NavMeshAgent)go.AddComponent(new NavMeshAgent { speed = 3.5f, radius = 0.4f });
        }
        _bullets = new Rigidbody[Units / 4];
        for (int i = 0; i < _bullets.Length; i++)
        {
            var go = new GameObject("bullet" + i) { tag = "Bullet" };
            go.transform.position = RandomPoint() + new Vector3(0, 1, 0);
            go.AddComponent(new SphereCollider { radius = 0.1f, isTrigger = true });
            _bullets[i] = (Rigidbody)go.AddComponent(new Rigidbody { constraints = RigidbodyConstraints.FreezePositionY });
            Fire(_bullets[i]);
        }
        _world.Step(1f / 60f);
        foreach (var a in _agents) a.SetDestination(PointNear(a.transform.position));
        for (int i = 0; i < 120; i++) Frame(); // settle into walking
    }

    private Vector3 RandomPoint() => new((float)_random.NextDouble() * _side, 0f, (float)_random.NextDouble() * _side);

    // Units chase targets nearby, as in a battle, so the way searched does not grow with the map.
    private Vector3 PointNear(Vector3 p)
    {
        float x = p.X + ((float)_random.NextDouble() * 2f - 1f) * 8f;
        float z = p.Z + ((float)_random.NextDouble() * 2f - 1f) * 8f;
        return new Vector3(Math.Clamp(x, 0f, _side), 0f, Math.Clamp(z, 0f, _side));
    }

    private void Fire(Rigidbody b)
    {
        float angle = (float)_random.NextDouble() * MathF.Tau;
        b.velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 30f;
    }

    [Benchmark]
    public void Frame()
    {
        foreach (var a in _agents)
            if (a.remainingDistance < 0.2f) a.SetDestination(PointNear(a.transform.position));
        foreach (var b in _bullets)
        {
            var p = b.position;
            if (p.X >= 0f && p.Z >= 0f && p.X <= _side && p.Z <= _side) continue;
            b.position = RandomPoint() + new Vector3(0, 1, 0); // back into play, not swept across
            Fire(b);
        }
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public int RaycastsAndOverlaps()
    {
        int hits = 0;
        var buffer = new Collider[16];
        for (int i = 0; i < 100; i++)
        {
            var p = _agents[i % _agents.Length].transform.position + new Vector3(0, 1, 0);
            if (Physics.Raycast(p, new Vector3(1, 0, 1), out _, 8f, 1 << 11, QueryTriggerInteraction.Collide, _agents[i % _agents.Length].gameObject)) hits++;
            hits += Physics.OverlapSphereNonAlloc(p, 3f, buffer, 1 << 0);
        }
        return hits;
    }

    private sealed class ContactCounter : MonoBehaviour, ITriggerHandler
    {
        public int Count;
        public void OnTriggerEnter(Collider other) => Count++;
    }
}
