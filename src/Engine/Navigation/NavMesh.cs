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
    /// <summary>Neighbours an agent meets in one step: in a pile-up the rest wait for later steps, so the cost of
    /// avoidance stays linear in the number of agents however tightly they crowd.</summary>
    internal const int MaxNeighbours = 32;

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
        int n = _agents.Count;
        if (_pos.Length < n)
        {
            int cap = Math.Max(n, _pos.Length * 2);
            _pos = new Vector3[cap];
            _radius = new float[cap];
            _cx = new int[cap];
            _cz = new int[cap];
            _order = new int[cap];
            _moved = new bool[cap];
            _placed = new bool[cap];
            _pushGrid = new NavGrid?[cap];
            _mask = new int[cap];
        }
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            _placed[i] = a.Tick(dt, out _pos[i]);
            _radius[i] = a.radius;
            _pushGrid[i] = a.PushGrid;
            _mask[i] = a.areaMask;
        }
        Separate();
    }

    // Avoidance scratch, reused every step: per agent (by list slot) where it stands after its walk, its radius
    // and bucket; agents sorted by a hash of their bucket so that one bucket's agents lie together.
    private Vector3[] _pos = Array.Empty<Vector3>();
    private float[] _radius = Array.Empty<float>();
    private int[] _cx = Array.Empty<int>(), _cz = Array.Empty<int>(), _order = Array.Empty<int>(), _start = new int[2], _fill = new int[1];
    private bool[] _moved = Array.Empty<bool>(), _placed = Array.Empty<bool>();
    private NavGrid?[] _pushGrid = Array.Empty<NavGrid?>();
    private int[] _mask = Array.Empty<int>();

    /// <summary>Basic avoidance: agents that overlap are pushed apart, half each, on walkable ground.</summary>
    private void Separate()
    {
        int n = _agents.Count;
        int size = 1;
        while (size < n * 2) size <<= 1;
        // Shrunk only when four times too big: a count wavering round a power of two must not remake the tables.
        if (_start.Length >= size + 1 && _start.Length <= size * 4 + 1) size = _start.Length - 1;
        if (_start.Length != size + 1)
        {
            _start = new int[size + 1];
            _fill = new int[size];
        }
        else Array.Clear(_start, 0, size + 1);
        int mask = size - 1;
        var pos = _pos;
        var radius = _radius;
        var cx = _cx;
        var cz = _cz;
        var order = _order;
        var start = _start;
        var placed = _placed;
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            _moved[i] = false;
            if (!placed[i]) continue;
            var p = pos[i];
            cx[i] = (int)MathF.Floor(p.X / BucketSize);
            cz[i] = (int)MathF.Floor(p.Z / BucketSize);
            start[Hash(cx[i], cz[i], mask) + 1]++;
            maxRadius = MathF.Max(maxRadius, radius[i]);
        }
        for (int h = 0; h < size; h++)
        {
            start[h + 1] += start[h];
            _fill[h] = start[h];
        }
        for (int i = 0; i < n; i++)
            if (placed[i]) order[_fill[Hash(cx[i], cz[i], mask)]++] = i;
        for (int i = 0; i < n; i++)
        {
            if (!placed[i]) continue;
            int bx = cx[i], bz = cz[i];
            // Only the neighbouring buckets that an overlap can reach.
            var pi = pos[i];
            float reach = radius[i] + maxRadius;
            int x0 = Math.Max(bx - 1, (int)MathF.Floor((pi.X - reach) / BucketSize));
            int x1 = Math.Min(bx + 1, (int)MathF.Floor((pi.X + reach) / BucketSize));
            int z0 = Math.Max(bz - 1, (int)MathF.Floor((pi.Z - reach) / BucketSize));
            int z1 = Math.Min(bz + 1, (int)MathF.Floor((pi.Z + reach) / BucketSize));
            int met = 0;
            for (int x = x0; x <= x1 && met < MaxNeighbours; x++)
                for (int z = z0; z <= z1 && met < MaxNeighbours; z++)
                {
                    int h = Hash(x, z, mask);
                    // Highest slot first; buckets may mix: take only agents of this bucket, each pair once.
                    for (int k = start[h + 1] - 1; k >= start[h]; k--)
                    {
                        int j = order[k];
                        if (j <= i) break;
                        if (cx[j] != x || cz[j] != z) continue;
                        if (++met > MaxNeighbours) break;
                        float dx = pos[i].X - pos[j].X, dz = pos[i].Z - pos[j].Z;
                        float min = radius[i] + radius[j];
                        float len2 = dx * dx + dz * dz;
                        if (len2 >= min * min) continue;
                        PushApart(i, j, dx, dz, min, len2);
                    }
                }
        }
        for (int i = 0; i < n; i++)
            if (_moved[i]) _agents[i].transform.position = _pos[i];
    }

    /// <summary>Push two overlapping agents apart, half each, staying on walkable ground.</summary>
    private void PushApart(int i, int j, float dx, float dz, float min, float len2)
    {
        float len = MathF.Sqrt(len2);
        // Agents on one spot part along x, the earlier one to +x.
        var n = len > 1e-5f ? new Vector3(dx / len, 0f, dz / len) : Vector3.UnitX;
        var push = n * ((min - len) * 0.5f);
        ref var a = ref _pos[i];
        ref var b = ref _pos[j];
        var ga = _pushGrid[i];
        var gb = _pushGrid[j];
        if (ga != null) a = NavMeshAgent.Constrain(ga, _mask[i], a, a + push);
        if (gb != null) b = NavMeshAgent.Constrain(gb, _mask[j], b, b - push);
        _moved[i] = _moved[j] = true;
    }

    /// <summary>Bucket of a cell: the packed cell spread by a multiplicative hash, so that neighbouring cells rarely
    /// share one (a plain xor of scaled coordinates piles a small grid into few). Only the cost depends on it:
    /// each bucket is filtered by its exact cell.</summary>
    private static int Hash(int x, int z, int mask) =>
        (int)((((ulong)(uint)x << 32) | (uint)z) * 0x9E3779B97F4A7C15UL >> 32) & mask;

}
