using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>Area bit of the cell found (1 &lt;&lt; area id).</summary>
    public int mask;
    public bool hit;
}

/// <summary>Queries over the walkable grids of the current world's loaded levels.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Nearest walkable point to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>
    /// on cells whose area is in <paramref name="areaMask"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var nav = NavWorld.Find(World.Current);
        if (nav == null) return false;
        foreach (var g in nav.Grids)
        {
            if (!g.Sample(sourcePosition, maxDistance, areaMask, out var p, out var area, out var d)) continue;
            if (hit.hit && d >= hit.distance) continue;
            hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = d, mask = 1 << (area & 31), hit = true };
        }
        return hit.hit;
    }
}

/// <summary>The navigation of one world: its grids and agents, and the step that moves the agents
/// (after the per-frame callbacks, before tweens and the after-frame callbacks).</summary>
internal sealed class NavWorld
{
    private static readonly ConditionalWeakTable<World, NavWorld> Worlds = new();

    public static NavWorld For(World w) => Worlds.GetValue(w, k => new NavWorld(k));
    public static NavWorld? Find(World w) => Worlds.TryGetValue(w, out var n) ? n : null;

    private readonly World _world;
    public readonly List<NavGrid> Grids = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly Dictionary<long, List<NavMeshAgent>> _buckets = new();
    private readonly List<long> _usedBuckets = new();
    private readonly Stack<List<NavMeshAgent>> _spare = new();
    private const float BucketSize = 2f;

    private NavWorld(World w)
    {
        _world = w;
        w.AddSystem(FramePhase.Tweens, "navigation", Step, order: -100);
    }

    public void AddGrid(NavGrid g) { if (!Grids.Contains(g)) Grids.Add(g); }
    public void RemoveGrid(NavGrid g) => Grids.Remove(g);

    public void AddAgent(NavMeshAgent a)
    {
        if (a.Index >= 0) return;
        a.Index = _agents.Count;
        _agents.Add(a);
    }

    public void RemoveAgent(NavMeshAgent a)
    {
        if (a.Index < 0) return;
        var last = _agents[^1];
        _agents[a.Index] = last;
        last.Index = a.Index;
        _agents.RemoveAt(_agents.Count - 1);
        a.Index = -1;
    }

    /// <summary>The grid under a point, else the one most recently loaded.</summary>
    public NavGrid? GridAt(Vector3 p)
    {
        for (int i = Grids.Count - 1; i >= 0; i--)
            if (Grids[i].Contains(p)) return Grids[i];
        return Grids.Count > 0 ? Grids[^1] : null;
    }

    private void Step()
    {
        float dt = _world.Clock.DeltaTime;
        if (dt <= 0f || _agents.Count == 0) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Tick(dt);
        Separate();
    }

    /// <summary>Basic avoidance: agents that overlap are pushed apart, half each, on walkable ground.</summary>
    private void Separate()
    {
        foreach (var key in _usedBuckets)
        {
            var list = _buckets[key];
            list.Clear();
            _spare.Push(list);
            _buckets.Remove(key);
        }
        _usedBuckets.Clear();
        foreach (var a in _agents)
        {
            if (!a.Placed) continue;
            var p = a.transform.position;
            long key = Key((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Z / BucketSize));
            if (!_buckets.TryGetValue(key, out var list))
            {
                list = _spare.Count > 0 ? _spare.Pop() : new List<NavMeshAgent>();
                _buckets[key] = list;
                _usedBuckets.Add(key);
            }
            list.Add(a);
        }
        foreach (var a in _agents)
        {
            if (!a.Placed) continue;
            var p = a.transform.position;
            int bx = (int)MathF.Floor(p.X / BucketSize), bz = (int)MathF.Floor(p.Z / BucketSize);
            for (int x = bx - 1; x <= bx + 1; x++)
                for (int z = bz - 1; z <= bz + 1; z++)
                {
                    if (!_buckets.TryGetValue(Key(x, z), out var list)) continue;
                    foreach (var b in list)
                        if (b.Index > a.Index) a.PushApart(b);
                }
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
