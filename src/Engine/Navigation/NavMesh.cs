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
    /// <summary>Overlapping neighbours an agent is pushed from in one step: in a pile-up the rest wait for later
    /// steps, so the cost of avoidance stays linear in the number of agents however tightly they crowd.</summary>
    internal const int MaxNeighbours = 32;
    /// <summary>Bucket entries looked at per agent and step, overlapping or not.</summary>
    internal const int MaxCandidates = 2 * MaxNeighbours;
    private int _pass;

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
            _walk = new Vector3[cap];
        }
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            var from = a.transform.position;
            _placed[i] = a.Tick(dt, out _pos[i]);
            _walk[i] = _placed[i] ? new Vector3(_pos[i].X - from.X, 0f, _pos[i].Z - from.Z) : Vector3.Zero;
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
    // Each agent's own walk of this step, less what pushes have already taken back.
    private Vector3[] _walk = Array.Empty<Vector3>();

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
        else Array.Clear(_start);
        int mask = size - 1;
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            _moved[i] = false;
            if (!_placed[i]) continue;
            maxRadius = MathF.Max(maxRadius, _radius[i]);
            var p = _pos[i];
            _cx[i] = (int)MathF.Floor(p.X / BucketSize);
            _cz[i] = (int)MathF.Floor(p.Z / BucketSize);
            _start[Hash(_cx[i], _cz[i], mask) + 1]++;
        }
        for (int h = 0; h < size; h++)
        {
            _start[h + 1] += _start[h];
            _fill[h] = _start[h];
        }
        for (int i = 0; i < n; i++)
            if (_placed[i]) _order[_fill[Hash(_cx[i], _cz[i], mask)]++] = i;
        _pass++;
        for (int i = 0; i < n; i++)
        {
            if (!_placed[i]) continue;
            int bx = _cx[i], bz = _cz[i];
            // Only the neighbouring buckets an overlap can reach.
            var pi = _pos[i];
            float reach = _radius[i] + maxRadius;
            int x0 = Math.Max(bx - 1, (int)MathF.Floor((pi.X - reach) / BucketSize));
            int x1 = Math.Min(bx + 1, (int)MathF.Floor((pi.X + reach) / BucketSize));
            int z0 = Math.Max(bz - 1, (int)MathF.Floor((pi.Z - reach) / BucketSize));
            int z1 = Math.Min(bz + 1, (int)MathF.Floor((pi.Z + reach) / BucketSize));
            int met = 0, seen = 0;
            for (int x = x0; x <= x1 && met < MaxNeighbours && seen < MaxCandidates; x++)
                for (int z = z0; z <= z1 && met < MaxNeighbours && seen < MaxCandidates; z++)
                {
                    int h = Hash(x, z, mask);
                    int first = _start[h], count = _start[h + 1] - first;
                    if (count == 0) continue;
                    // Every agent walks a bucket from its own point, moved on each step: in a pile each one meets
                    // other neighbours from step to step instead of all meeting the same few, so the pile comes
                    // apart from every side. Buckets may mix: take only agents of this bucket.
                    int offset = (int)((uint)(i * 40503 + _pass * 9973) % (uint)count);
                    for (int s = 0; s < count; s++)
                    {
                        int k = first + offset + s;
                        if (k >= first + count) k -= count;
                        if (++seen > MaxCandidates) break;
                        int j = _order[k];
                        if (j == i || _cx[j] != x || _cz[j] != z) continue;
                        float dx = _pos[i].X - _pos[j].X, dz = _pos[i].Z - _pos[j].Z;
                        float min = _radius[i] + _radius[j];
                        float len2 = dx * dx + dz * dz;
                        if (len2 >= min * min) continue;
                        if (i < j) PushApart(i, j, dx, dz, min, len2);
                        else PushApart(j, i, -dx, -dz, min, len2);
                        if (++met >= MaxNeighbours) break;
                    }
                }
        }
        for (int i = 0; i < n; i++)
            if (_moved[i]) _agents[i].transform.position = _pos[i];
    }

    /// <summary>
    /// Push two overlapping agents apart, staying on walkable ground. The one that walked into the other this step
    /// gives its walk back first, so a crowd pressing on agents ahead does not squeeze them together; what is left
    /// is shared half each.
    /// </summary>
    private void PushApart(int i, int j, float dx, float dz, float min, float len2)
    {
        float len = MathF.Sqrt(len2);
        // Agents on one spot part along x, the earlier one to +x.
        var n = len > 1e-5f ? new Vector3(dx / len, 0f, dz / len) : Vector3.UnitX;
        float overlap = min - len;
        float aIn = MathF.Max(0f, -Vector3.Dot(_walk[i], n)), bIn = MathF.Max(0f, Vector3.Dot(_walk[j], n));
        float walked = aIn + bIn, da, db;
        if (walked >= overlap)
        {
            da = overlap * aIn / walked;
            db = overlap * bIn / walked;
        }
        else
        {
            da = aIn + (overlap - walked) * 0.5f;
            db = bIn + (overlap - walked) * 0.5f;
        }
        _walk[i] += n * MathF.Min(aIn, da);
        _walk[j] -= n * MathF.Min(bIn, db);
        ref var a = ref _pos[i];
        ref var b = ref _pos[j];
        var ga = _pushGrid[i];
        var gb = _pushGrid[j];
        if (ga != null) a = NavMeshAgent.Constrain(ga, _mask[i], a, a + n * da);
        if (gb != null) b = NavMeshAgent.Constrain(gb, _mask[j], b, b - n * db);
        _moved[i] = _moved[j] = true;
    }

    private static int Hash(int x, int z, int mask) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)mask);

}
