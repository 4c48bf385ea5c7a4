using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

internal sealed partial class NavWorld
{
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
            _mask = new int[cap];
            _placed = new bool[cap];
            _pushGrid = new NavGrid?[cap];
            _transforms = new Transform[cap];
            _walk = new Vector3[cap];
            _cx = new int[cap];
            _cz = new int[cap];
            _rank = new int[cap];
            // Bucket sweeps read whole vectors: room for one past the last agent.
            int padded = cap + Vector256<float>.Count;
            _sx = new float[padded];
            _sz = new float[padded];
            _sr = new float[padded];
            _sbx = new int[padded];
            _sbz = new int[padded];
            _sslot = new int[cap];
            _moved = new bool[cap];
        }
        // Slots left by removed agents keep no transforms alive.
        if (_transformCount > n) Array.Clear(_transforms, n, _transformCount - n);
        _transformCount = n;
        _cellsOf = null;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            // Agents and their transforms lie all over the heap: ask for the next ones early.
            if (i + 8 < n) CacheHint.Prefetch(_agents[i + 8]);
            if (i + 4 < n) CacheHint.Prefetch(_agents[i + 4].transform);
            var t = a.transform;
            if (!ReferenceEquals(_transforms[i], t)) _transforms[i] = t;
            var from = t.position;
            bool placed = _placed[i] = a.Tick(dt, from, out _pos[i], this);
            _walk[i] = placed ? new Vector3(_pos[i].X - from.X, 0f, _pos[i].Z - from.Z) : Vector3.Zero;
            _radius[i] = a.radius;
            _mask[i] = a.areaMask;
            var g = a.PushGrid;
            if (!ReferenceEquals(_pushGrid[i], g)) _pushGrid[i] = g;
        }
        Separate();
    }

    private NavGrid? _cellsOf;
    private NavGrid.Cells _cells;

    /// <summary>A grid's cells for this step: a grid does not change or move while the agents walk.</summary>
    internal ref readonly NavGrid.Cells CellsOf(NavGrid g)
    {
        if (!ReferenceEquals(g, _cellsOf))
        {
            _cells = g.Read();
            _cellsOf = g;
        }
        return ref _cells;
    }

    // Avoidance scratch, reused every step. By list slot: where each agent stands after its walk, its radius,
    // area mask, walk of this step (less what pushes took back), bucket, whether it stands on the ground and the
    // grid its pushes keep to.
    private Vector3[] _pos = Array.Empty<Vector3>(), _walk = Array.Empty<Vector3>();
    private float[] _radius = Array.Empty<float>();
    private int[] _mask = Array.Empty<int>(), _cx = Array.Empty<int>(), _cz = Array.Empty<int>();
    private bool[] _placed = Array.Empty<bool>();
    private NavGrid?[] _pushGrid = Array.Empty<NavGrid?>();
    // The agents' transforms, so that pushes are written back without reading the agents again.
    private Transform[] _transforms = Array.Empty<Transform>();
    private int _transformCount;
    // The same, sorted by a hash of the bucket so that one bucket's agents lie together and are read in one sweep
    // (_rank gives an agent's place): position on the ground, radius, bucket and slot; what a push alone reads stays
    // by slot, so the sort writes less. Pushes move the sorted positions (never the height: they are flat) and
    // take back from the walk by slot.
    private float[] _sx = Array.Empty<float>(), _sz = Array.Empty<float>(), _sr = Array.Empty<float>();
    private int[] _sbx = Array.Empty<int>(), _sbz = Array.Empty<int>(), _sslot = Array.Empty<int>();
    // By list slot: whether pushes moved the agent.
    private bool[] _moved = Array.Empty<bool>();
    private int[] _rank = Array.Empty<int>(), _start = new int[2], _fill = new int[1];
    /// <summary>Sweep buckets one entry at a time even where vectors are fast: the reference the wide sweep is
    /// held to.</summary>
    internal static bool OneByOne;

    /// <summary>Basic avoidance: agents that overlap are pushed apart, half each, on walkable ground.</summary>
    private void Separate()
    {
        int n = _agents.Count;
        int size = BucketTables.Fit(ref _start, ref _fill, 1, n * 2);
        int mask = size - 1;
        _stride = 1 << ((BitOperations.Log2((uint)size) + 1) / 2);
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            if (!_placed[i]) continue;
            maxRadius = MathF.Max(maxRadius, _radius[i]);
            var p = _pos[i];
            _cx[i] = NavGrid.FloorToInt(p.X / BucketSize);
            _cz[i] = NavGrid.FloorToInt(p.Z / BucketSize);
            _start[Hash(_cx[i], _cz[i], mask) + 1]++;
        }
        for (int h = 0; h < size; h++)
        {
            _start[h + 1] += _start[h];
            _fill[h] = _start[h];
        }
        for (int i = 0; i < n; i++)
        {
            if (!_placed[i]) continue;
            int k = _fill[Hash(_cx[i], _cz[i], mask)]++;
            _rank[i] = k;
            var p = _pos[i];
            _sx[k] = p.X;
            _sz[k] = p.Z;
            _sr[k] = _radius[i];
            _sbx[k] = _cx[i];
            _sbz[k] = _cz[i];
            _sslot[k] = i;
            _moved[i] = false;
        }
        _pass++;
        bool wide = Vector256.IsHardwareAccelerated && !OneByOne;
        // Agents are met in bucket order: one agent's neighbours are read right after its bucket's others'.
        int sorted = _start[size];
        for (int ki = 0; ki < sorted; ki++)
        {
            int i = _sslot[ki];
            int bx = _cx[i], bz = _cz[i];
            // Only the neighbouring buckets an overlap can reach.
            float px = _sx[ki], pz = _sz[ki];
            float reach = _sr[ki] + maxRadius;
            int x0 = Math.Max(bx - 1, NavGrid.FloorToInt((px - reach) / BucketSize));
            int x1 = Math.Min(bx + 1, NavGrid.FloorToInt((px + reach) / BucketSize));
            int z0 = Math.Max(bz - 1, NavGrid.FloorToInt((pz - reach) / BucketSize));
            int z1 = Math.Min(bz + 1, NavGrid.FloorToInt((pz + reach) / BucketSize));
            // Most agents overlap no one: one sweep per row of the buckets shows it, and the bucket walk is skipped.
            if (wide && Alone(ki, x0, x1, z0, z1, mask)) continue;
            int met = 0, seen = 0;
            uint spin = (uint)(i * 40503 + _pass * 9973);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int h = Hash(x, z, mask);
                    int first = _start[h], count = _start[h + 1] - first;
                    if (count == 0) continue;
                    // Every agent walks a bucket from its own point, moved on each step: in a pile each one meets
                    // other neighbours from step to step instead of all meeting the same few, so the pile comes
                    // apart from every side. Buckets may mix: take only agents of this bucket. At most
                    // MaxCandidates entries are looked at in all.
                    int offset = count == 1 ? 0 : (int)(spin % (uint)count);
                    int take = Math.Min(count, MaxCandidates - seen);
                    seen += take;
                    bool full = wide && count <= 64
                        ? MeetWide(i, ki, x, z, first, count, offset, take, ref met)
                        : Meet(i, ki, x, z, first, count, offset, take, ref met);
                    if (full || take < count || seen >= MaxCandidates) goto done;
                }
            done:;
        }
        for (int i = 0; i < n; i++)
        {
            if (i + 4 < n && _placed[i + 4] && _moved[i + 4]) CacheHint.Prefetch(_transforms[i + 4]);
            if (!_placed[i]) continue;
            int k = _rank[i];
            if (_moved[i]) _transforms[i].position = new Vector3(_sx[k], _pos[i].Y, _sz[k]);
        }
    }

    /// <summary>Push agent <paramref name="i"/> (sorted place <paramref name="ki"/>) from the agents of bucket
    /// (x, z) that it overlaps, among <paramref name="take"/> entries of the hash range from
    /// <paramref name="offset"/> on, wrapping; true once it has met <see cref="MaxNeighbours"/>.</summary>
    private bool Meet(int i, int ki, int x, int z, int first, int count, int offset, int take, ref int met)
    {
        int k = first + offset, end = first + count;
        for (int s = 0; s < take; s++, k++)
        {
            if (k >= end) k -= count;
            if ((_sbx[k] != x) | (_sbz[k] != z)) continue;
            float dx = _sx[ki] - _sx[k], dz = _sz[ki] - _sz[k];
            float min = _sr[ki] + _sr[k];
            float len2 = dx * dx + dz * dz;
            if (len2 >= min * min || k == ki) continue;
            Push(i, ki, k, dx, dz, min, len2);
            if (++met >= MaxNeighbours) return true;
        }
        return false;
    }

    /// <summary><see cref="Meet"/> testing eight entries at a time, the same tests in the same order: after each
    /// push the agent has moved, so the entries not yet met are tested again.</summary>
    private bool MeetWide(int i, int ki, int x, int z, int first, int count, int offset, int take, ref int met)
    {
        // The entries looked at: from offset to the end of the range, then from its start, take in all.
        int wrap = offset + take - count;
        ulong upper = wrap >= 0 ? Lanes(count) & ~Lanes(offset) : Lanes(offset + take) & ~Lanes(offset);
        ulong lower = wrap > 0 ? Lanes(wrap) : 0UL;
        ulong self = (uint)(ki - first) < (uint)count ? 1UL << (ki - first) : 0UL;
        upper &= ~self;
        lower &= ~self;
        while ((upper | lower) != 0)
        {
            ulong hit = Overlaps(ki, x, z, first, count, upper | lower);
            ulong now = hit & upper;
            ref ulong part = ref upper;
            if (now == 0)
            {
                upper = 0;
                now = hit & lower;
                part = ref lower;
                if (now == 0) break;
            }
            int lane = BitOperations.TrailingZeroCount(now);
            part &= ~Lanes(lane + 1);
            int k = first + lane;
            float dx = _sx[ki] - _sx[k], dz = _sz[ki] - _sz[k];
            float min = _sr[ki] + _sr[k];
            Push(i, ki, k, dx, dz, min, dx * dx + dz * dz);
            if (++met >= MaxNeighbours) return true;
        }
        return false;
    }

    /// <summary>True when agent <paramref name="ki"/> surely overlaps no entry of the buckets x0..x1 × z0..z1:
    /// a row's buckets lie side by side in the sorted arrays, so each row is one range, read whole (entries of
    /// other cells hashed in among them are only ever more to test). False where a row wraps round the table or
    /// holds a crowd: the bucket walk decides there.</summary>
    private bool Alone(int ki, int x0, int x1, int z0, int z1, int mask)
    {
        var px = Vector256.Create(_sx[ki]);
        var pz = Vector256.Create(_sz[ki]);
        var r = Vector256.Create(_sr[ki]);
        for (int z = z0; z <= z1; z++)
        {
            int h0 = Hash(x0, z, mask), h1 = Hash(x1, z, mask);
            if (h1 < h0) return false;
            int first = _start[h0], count = _start[h1 + 1] - first;
            if (count > 16) return false;
            ulong bits = 0;
            for (int c = 0; c < count; c += Vector256<float>.Count)
                bits |= (ulong)Overlapping(px, pz, r, first + c).ExtractMostSignificantBits() << c;
            bits &= Lanes(count);
            if ((uint)(ki - first) < (uint)count) bits &= ~(1UL << (ki - first));
            if (bits != 0) return false;
        }
        return true;
    }

    /// <summary>Bits 0 to n - 1 set (n from 0 to 64).</summary>
    private static ulong Lanes(int n) => n >= 64 ? ulong.MaxValue : (1UL << n) - 1;

    /// <summary>Entries of the range (at most 64) in bucket (x, z) that agent <paramref name="ki"/> overlaps, among
    /// those in <paramref name="wanted"/>: eights with none wanted are not tested.</summary>
    private ulong Overlaps(int ki, int x, int z, int first, int count, ulong wanted)
    {
        var px = Vector256.Create(_sx[ki]);
        var pz = Vector256.Create(_sz[ki]);
        var r = Vector256.Create(_sr[ki]);
        var vx = Vector256.Create(x);
        var vz = Vector256.Create(z);
        ulong bits = 0;
        for (int c = 0; c < count; c += Vector256<float>.Count)
        {
            if (((wanted >> c) & 0xFFUL) == 0) continue;
            int k = first + c;
            var same = Vector256.Equals(Vector256.LoadUnsafe(ref _sbx[k]), vx) & Vector256.Equals(Vector256.LoadUnsafe(ref _sbz[k]), vz);
            bits |= (ulong)(Overlapping(px, pz, r, k) & same).ExtractMostSignificantBits() << c;
        }
        return bits & Lanes(count);
    }

    /// <summary>Lanes of the eight sorted entries from <paramref name="k"/> on that the agent at (px, pz) with
    /// radius r overlaps, all bits set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<int> Overlapping(Vector256<float> px, Vector256<float> pz, Vector256<float> r, int k)
    {
        var dx = px - Vector256.LoadUnsafe(ref _sx[k]);
        var dz = pz - Vector256.LoadUnsafe(ref _sz[k]);
        var min = r + Vector256.LoadUnsafe(ref _sr[k]);
        var len2 = dx * dx + dz * dz;
        // Not "len2 < min²": a NaN distance counts as an overlap, as in the one-by-one test.
        return ~Vector256.GreaterThanOrEqual(len2, min * min).AsInt32();
    }

    /// <summary>
    /// Push two overlapping agents apart (sorted places <paramref name="ka"/> and <paramref name="kb"/>, agent
    /// <paramref name="i"/> at <paramref name="ka"/>), staying on walkable ground. The one that walked into the
    /// other this step gives its walk back first, so a crowd pressing on agents ahead does not squeeze them
    /// together; what is left is shared half each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int i, int ka, int kb, float dx, float dz, float min, float len2)
    {
        if (i < _sslot[kb]) PushApart(ka, kb, dx, dz, min, len2);
        else PushApart(kb, ka, -dx, -dz, min, len2);
    }

    /// <summary>Push apart the agents at sorted places <paramref name="i"/> and <paramref name="j"/>, the one
    /// earlier in the agent list first.</summary>
    private void PushApart(int i, int j, float dx, float dz, float min, float len2)
    {
        float len = MathF.Sqrt(len2);
        // Agents on one spot part along x, the earlier one to +x.
        var n = len > 1e-5f ? new Vector3(dx / len, 0f, dz / len) : Vector3.UnitX;
        float overlap = min - len;
        int si = _sslot[i], sj = _sslot[j];
        ref var wa = ref _walk[si];
        ref var wb = ref _walk[sj];
        float aIn = MathF.Max(0f, -Vector3.Dot(wa, n)), bIn = MathF.Max(0f, Vector3.Dot(wb, n));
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
        wa += n * MathF.Min(aIn, da);
        wb -= n * MathF.Min(bIn, db);
        var ga = _pushGrid[si];
        var gb = _pushGrid[sj];
        if (ga != null)
        {
            var a = new Vector3(_sx[i], _pos[si].Y, _sz[i]);
            a = NavMeshAgent.Constrain(in CellsOf(ga), _mask[si], a, a + n * da);
            _sx[i] = a.X; _sz[i] = a.Z;
        }
        if (gb != null)
        {
            var b = new Vector3(_sx[j], _pos[sj].Y, _sz[j]);
            b = NavMeshAgent.Constrain(in CellsOf(gb), _mask[sj], b, b - n * db);
            _sx[j] = b.X; _sz[j] = b.Z;
        }
        _moved[si] = _moved[sj] = true;
    }

    // Buckets laid out row by row (wrapping in the table): the buckets round one lie close together in the sorted
    // arrays, so a sweep reads a few cache lines rather than one per bucket.
    private int _stride = 1;

    private int Hash(int x, int z, int mask) => (x + z * _stride) & mask;
}
