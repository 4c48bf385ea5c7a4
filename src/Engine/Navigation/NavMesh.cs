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
    private readonly SlotList<NavMeshAgent> _agents = new();
    private const float BucketSize = 2f;

    private NavWorld(World w)
    {
        _world = w;
        w.AddSystem(FramePhase.Tweens, "navigation", Step, order: -100);
    }

    public void AddGrid(NavGrid g) { if (!Grids.Contains(g)) Grids.Add(g); }
    public void RemoveGrid(NavGrid g) => Grids.Remove(g);

    public void AddAgent(NavMeshAgent a) => _agents.Add(a);

    public void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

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

    // Avoidance scratch: positions, bucket coordinates and a chained hash of buckets, reused every step.
    private Vector3[] _pos = Array.Empty<Vector3>();
    private int[] _bx = Array.Empty<int>(), _bz = Array.Empty<int>(), _next = Array.Empty<int>(), _head = Array.Empty<int>();
    private bool[] _moved = Array.Empty<bool>();

    /// <summary>Basic avoidance: agents that overlap are pushed apart, half each, on walkable ground.</summary>
    private void Separate()
    {
        int n = _agents.Count;
        if (_pos.Length < n)
        {
            int cap = Math.Max(n, _pos.Length * 2);
            _pos = new Vector3[cap];
            _bx = new int[cap];
            _bz = new int[cap];
            _next = new int[cap];
            _moved = new bool[cap];
        }
        int size = 1;
        while (size < n * 2) size <<= 1;
        if (_head.Length != size) _head = new int[size];
        Array.Fill(_head, -1);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            _moved[i] = false;
            if (!a.Placed) { _bx[i] = int.MinValue; continue; }
            var p = _pos[i] = a.transform.position;
            _bx[i] = (int)MathF.Floor(p.X / BucketSize);
            _bz[i] = (int)MathF.Floor(p.Z / BucketSize);
            int h = Hash(_bx[i], _bz[i], size);
            _next[i] = _head[h];
            _head[h] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (_bx[i] == int.MinValue) continue;
            for (int x = _bx[i] - 1; x <= _bx[i] + 1; x++)
                for (int z = _bz[i] - 1; z <= _bz[i] + 1; z++)
                    for (int j = _head[Hash(x, z, size)]; j >= 0; j = _next[j])
                    {
                        // Chains may mix buckets: take only agents of this bucket, each pair once.
                        if (j <= i || _bx[j] != x || _bz[j] != z) continue;
                        if (_agents[i].PushApart(_agents[j], ref _pos[i], ref _pos[j])) _moved[i] = _moved[j] = true;
                    }
        }
        for (int i = 0; i < n; i++)
            if (_moved[i]) _agents[i].transform.position = _pos[i];
    }

    private static int Hash(int x, int z, int size) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(size - 1));

}
