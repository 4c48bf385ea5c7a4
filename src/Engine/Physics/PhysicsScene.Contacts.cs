using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine;

internal sealed partial class PhysicsScene
{
    // Grid on the ground plane (x, z), rebuilt every step into flat arrays: one entry per cell a collider's bounds
    // (swept over its motion) touch, sorted by a hash of the cell so that one cell's entries lie together, in
    // collider order. Colliders that would touch too many cells are kept apart and met against everyone.
    private const int MaxCellsPerCollider = 64;

    // Kept small for the pair loop: the cell packed in one number, and the four tests a pair passes when either
    // of its two entries passes them as bits.
    private struct Entry
    {
        public Vector128<float> Min, Max; // x, y, z, 0: one compare tests the three axes
        public long Cell;
        public int Flags;
        public Collider Col;
    }

    // The entry's cell is the first of its collider's cells along x / along z; the collider is querying / a trigger
    // / heard by some handler.
    private const int FirstX = 1, FirstZ = 2, QueryingFlag = 4, TriggerFlag = 8, HearsFlag = 16, AllFlags = 31;

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    // Per collider (by list slot) its swept bounds and cells, taken when its shape is refreshed.
    private struct Box
    {
        public Collider Col;
        public int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
        public Vector3 Min, Max;
        public int Flags;
        public bool Large;
    }

    private Box[] _boxes = Array.Empty<Box>();
    private Entry[] _entries = Array.Empty<Entry>();
    private int _entryCount;
    private int[] _bucketStart = new int[2];
    private int[] _bucketFill = new int[1];
    private int _bucketMask;
    private readonly List<Collider> _large = new();

    private PairTable _contacts = new();
    private PairTable _next = new();

    /// <summary>Pairs touching as of the last step.</summary>
    internal int ContactCount => _contacts.Count;

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    // The bucket order decides the order in which pairs are found, and so the order of their events: kept as it is.
    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)_bucketMask);

    /// <summary>Take a collider's bounds (swept over its motion) and cells from its shape.</summary>
    private void TakeBox(Collider c)
    {
        c.Shape.Bounds(out var min, out var max);
        if (c.Motion != Vector3.Zero)
        {
            min = Vector3.Min(min, min - c.Motion);
            max = Vector3.Max(max, max - c.Motion);
        }
        c.BoundsMin = min;
        c.BoundsMax = max;
        ref var b = ref _boxes[c.Index];
        b.Col = c;
        b.Min = min;
        b.Max = max;
        b.CellMinX = Cell(min.X);
        b.CellMinZ = Cell(min.Z);
        b.CellMaxX = Cell(max.X);
        b.CellMaxZ = Cell(max.Z);
        b.Flags = (c.Querying ? QueryingFlag : 0) | (c.isTrigger ? TriggerFlag : 0) | (c.Hears ? HearsFlag : 0);
        b.Large = ((long)b.CellMaxX - b.CellMinX + 1) * ((long)b.CellMaxZ - b.CellMinZ + 1) > MaxCellsPerCollider;
    }

    private void EnsureBoxes()
    {
        int n = _colliders.Count;
        if (_boxes.Length < n) Array.Resize(ref _boxes, Math.Max(n, _boxes.Length * 2));
        // Slots left by removed colliders keep no objects alive.
        if (_boxCount > n) Array.Clear(_boxes, n, _boxCount - n);
        _boxCount = n;
    }

    private int _boxCount;

    /// <summary>Sort the boxes taken by the last refresh into the cells.</summary>
    private void BuildGrid()
    {
        _large.Clear();
        int n = _colliders.Count;
        var boxes = _boxes;
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            ref var b = ref boxes[i];
            if (b.Large) { _large.Add(b.Col); continue; }
            total += (b.CellMaxX - b.CellMinX + 1) * (b.CellMaxZ - b.CellMinZ + 1);
        }
        int size = BucketTables.Fit(ref _bucketStart, ref _bucketFill, 16, total * 2);
        _bucketMask = size - 1;
        int previous = _entryCount;
        if (_entries.Length < total) _entries = new Entry[Math.Max(total, _entries.Length * 2)];
        _entryCount = total;
        // Count per bucket, then place in collider order (a stable counting sort).
        for (int i = 0; i < n; i++)
        {
            ref var b = ref boxes[i];
            if (b.Large) continue;
            for (int x = b.CellMinX; x <= b.CellMaxX; x++)
                for (int z = b.CellMinZ; z <= b.CellMaxZ; z++)
                    _bucketStart[Bucket(x, z) + 1]++;
        }
        for (int i = 0; i < size; i++)
        {
            _bucketStart[i + 1] += _bucketStart[i];
            _bucketFill[i] = _bucketStart[i];
        }
        for (int i = 0; i < n; i++)
        {
            ref var b = ref boxes[i];
            if (b.Large) continue;
            var min = Vector128.Create(b.Min.X, b.Min.Y, b.Min.Z, 0f);
            var max = Vector128.Create(b.Max.X, b.Max.Y, b.Max.Z, 0f);
            for (int x = b.CellMinX; x <= b.CellMaxX; x++)
                for (int z = b.CellMinZ; z <= b.CellMaxZ; z++)
                {
                    ref var e = ref _entries[_bucketFill[Bucket(x, z)]++];
                    e.Col = b.Col;
                    e.Cell = CellKey(x, z);
                    e.Flags = b.Flags | (x == b.CellMinX ? FirstX : 0) | (z == b.CellMinZ ? FirstZ : 0);
                    e.Min = min;
                    e.Max = max;
                }
        }
        // Leave no stale references past the live entries.
        if (previous > total) Array.Clear(_entries, total, previous - total);
    }

    /// <summary>Colliders whose cells meet the box, each once (marked with the current query stamp).</summary>
    internal void Gather(Vector3 min, Vector3 max, List<Collider> into)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        long span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span > _entryCount)
        {
            for (int k = 0; k < _entryCount; k++)
            {
                ref var e = ref _entries[k];
                int ex = (int)(e.Cell >> 32), ez = (int)e.Cell;
                if (ex >= x0 && ex <= x1 && ez >= z0 && ez <= z1) Take(e.Col, min, max, into);
            }
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = Bucket(x, z);
                    long cell = CellKey(x, z);
                    for (int k = _bucketStart[b], end = _bucketStart[b + 1]; k < end; k++)
                    {
                        ref var e = ref _entries[k];
                        if (e.Cell == cell) Take(e.Col, min, max, into);
                    }
                }
        }
        foreach (var c in _large) Take(c, min, max, into);
        foreach (var c in _pending)
        {
            if (c.QueryStamp == _stamp || !c.Registered) continue;
            c.QueryStamp = _stamp;
            into.Add(c);
        }
    }

    private void Take(Collider c, Vector3 min, Vector3 max, List<Collider> into)
    {
        if (c.QueryStamp == _stamp || !c.Registered) return;
        c.QueryStamp = _stamp;
        if (c.BoundsMax.X < min.X || c.BoundsMin.X > max.X || c.BoundsMax.Y < min.Y || c.BoundsMin.Y > max.Y
            || c.BoundsMax.Z < min.Z || c.BoundsMin.Z > max.Z) return;
        into.Add(c);
    }

    internal int NextStamp() => ++_stamp;

    private void FindContacts()
    {
        (_contacts, _next) = (_next, _contacts);
        _next.Clear(); // _contacts now holds the previous step's pairs
        _candidateCount = 0;
        var entries = _entries;
        int buckets = _bucketMask + 1;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int start = _bucketStart[bucket], end = _bucketStart[bucket + 1];
            for (int i = start; i < end - 1; i++)
            {
                ref var a = ref entries[i];
                long cell = a.Cell;
                int flags = a.Flags;
                var min = a.Min;
                var max = a.Max;
                for (int j = i + 1; j < end; j++)
                {
                    ref var b = ref entries[j];
                    // Buckets may mix cells. A pair sharing several cells is met only in the first cell of their
                    // common area: there one of the two is in its first column and one in its first row.
                    if (b.Cell != cell || (flags | b.Flags) != AllFlags) continue;
                    // Apart when one ends before the other starts on some axis (NaN bounds are never apart).
                    var apart = Vector128.LessThan(max, b.Min) | Vector128.LessThan(b.Max, min);
                    if (apart.AsUInt32() != Vector128<uint>.Zero) continue;
                    AddCandidate(a.Col, b.Col);
                }
            }
        }
        // Met after the walk, in the order found: the colliders lie all over the heap, so the next ones are asked
        // for while these are tested.
        var candidates = _candidates;
        int found = _candidateCount;
        for (int k = 0; k < found; k++)
        {
            if (k + 8 < found)
            {
                CacheHint.Prefetch(candidates[k + 8].A);
                CacheHint.Prefetch(candidates[k + 8].B);
            }
            Meet(candidates[k].A, candidates[k].B);
        }
        Array.Clear(candidates, 0, found); // keep no removed collider alive
        _candidateCount = 0;
        for (int i = 0; i < _large.Count; i++)
        {
            var a = _large[i];
            foreach (var b in _colliders)
                if (b != a && (b.Index > a.Index || !_large.Contains(b))) TryPair(a, b);
        }
        // Pairs whose colliders both stood still keep touching without a new test. No pair met above is one of
        // them (a pair is met only when one of its colliders is querying), so none needs looking up first.
        for (int i = 0; i < _contacts.Count; i++)
        {
            if (i + 8 < _contacts.Count)
            {
                CacheHint.PrefetchSmall(_contacts.AAt(i + 8));
                CacheHint.PrefetchSmall(_contacts.BAt(i + 8));
            }
            var a = _contacts.AAt(i);
            var b = _contacts.BAt(i);
            if (a.Registered && b.Registered && !a.Querying && !b.Querying && (a.isTrigger || b.isTrigger) && (a.Hears || b.Hears))
                _next.SetPrevious(_next.Set(_contacts.KeyAt(i), a, b), i);
        }
    }

    private (Collider A, Collider B)[] _candidates = new (Collider, Collider)[64];
    private int _candidateCount;

    private void AddCandidate(Collider a, Collider b)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = (a, b);
    }

    private void TryPair(Collider a, Collider b)
    {
        if (!a.Querying && !b.Querying) return;
        if (!a.isTrigger && !b.isTrigger) return;
        if (!a.Hears && !b.Hears) return;
        if (a.BoundsMax.X < b.BoundsMin.X || a.BoundsMin.X > b.BoundsMax.X || a.BoundsMax.Y < b.BoundsMin.Y
            || a.BoundsMin.Y > b.BoundsMax.Y || a.BoundsMax.Z < b.BoundsMin.Z || a.BoundsMin.Z > b.BoundsMax.Z) return;
        Meet(a, b);
    }

    /// <summary>A candidate pair whose bounds meet: record it when the shapes touch.</summary>
    private void Meet(Collider a, Collider b)
    {
        if (a.gameObject == b.gameObject || (a.Body != null && a.Body == b.Body)) return;
        if (!Touch(a.Shape, a.Motion, b.Shape, b.Motion)) return;
        // Parts of one object tree without a body are one thing: they do not meet each other.
        if (a.Body == null && b.Body == null && (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform))) return;
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (a.Id < b.Id) _next.Set(key, a, b);
        else _next.Set(key, b, a);
    }

    /// <summary>Overlap over the step: a moving sphere is swept along its motion relative to the other;
    /// other shapes are tested at a few points along it.</summary>
    private static bool Touch(in Shape a, Vector3 aMotion, in Shape b, Vector3 bMotion)
    {
        var rel = aMotion - bMotion;
        if (rel == Vector3.Zero) return Geometry.Overlap(a, b);
        // Capsule against capsule is worked on the segments alone, without building moved shapes.
        if (IsSphere(a))
            return b.IsBox ? Geometry.Overlap(Shape.Capsule(a.A - rel, a.A, a.Radius), b)
                : Capsules(a.A - rel, a.A, a.Radius, b.A, b.B, b.Radius);
        if (IsSphere(b))
            return a.IsBox ? Geometry.Overlap(Shape.Capsule(b.A + rel, b.A, b.Radius), a)
                : Capsules(b.A + rel, b.A, b.Radius, a.A, a.B, a.Radius);
        float size = MathF.Max(MathF.Min(Thinnest(a), Thinnest(b)), 0.01f);
        int n = (int)Math.Clamp(MathF.Ceiling(rel.Length() / size), 1, 16);
        bool capsules = !a.IsBox && !b.IsBox;
        for (int k = 0; k <= n; k++)
        {
            var offset = -rel * (1f - (float)k / n);
            if (capsules ? Capsules(a.A + offset, a.B + offset, a.Radius, b.A, b.B, b.Radius)
                : Geometry.Overlap(a.Offset(offset), b)) return true;
        }
        return false;
    }

    /// <summary>The same test as <see cref="Geometry.Overlap"/> of two capsules, the first one given first.</summary>
    private static bool Capsules(Vector3 a0, Vector3 a1, float aRadius, Vector3 b0, Vector3 b1, float bRadius)
    {
        float r = aRadius + bRadius;
        return Geometry.SegmentSegment(a0, a1, b0, b1, out _, out _) <= r * r;
    }

    private static bool IsSphere(in Shape s) => !s.IsBox && s.A == s.B;

    private static float Thinnest(in Shape s) =>
        s.IsBox ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) * 2f : s.Radius * 2f;

    private const int Enter = 0, Stay = 1, Exit = 2;

    private byte[] _kinds = Array.Empty<byte>();
    private bool[] _kept = Array.Empty<bool>();

    /// <summary>Exits first, in the order of the previous step's pairs, then enters and stays in the order the
    /// pairs were found; each pair tells its first collider, then its second. Every kind is settled before any
    /// handler runs.</summary>
    private void Deliver()
    {
        int n = _next.Count, m = _contacts.Count;
        if (_kinds.Length < n) _kinds = new byte[Math.Max(n, _kinds.Length * 2)];
        if (_kept.Length < m) _kept = new bool[Math.Max(m, _kept.Length * 2)];
        else Array.Clear(_kept, 0, m);
        for (int i = 0; i < n; i++)
        {
            int p = _next.PreviousAt(i);
            if (p < 0) p = _contacts.IndexOf(_next.KeyAt(i));
            if (p >= 0) _kept[p] = true;
            _kinds[i] = p >= 0 ? (byte)Stay : (byte)Enter;
        }
        for (int i = 0; i < m; i++)
        {
            if (_kept[i]) continue;
            var a = _contacts.AAt(i);
            var b = _contacts.BAt(i);
            if (MayHear(a, Exit)) Send(a, b, Exit);
            if (MayHear(b, Exit)) Send(b, a, Exit);
        }
        for (int i = 0; i < n; i++)
        {
            var a = _next.AAt(i);
            var b = _next.BAt(i);
            int kind = _kinds[i];
            if (MayHear(a, kind)) Send(a, b, kind);
            if (MayHear(b, kind)) Send(b, a, kind);
        }
    }

    // Most colliders hear nothing of a kind (no game handler listens to stays): once that is known for this step,
    // the rest of their events of that kind cost nothing.
    private bool MayHear(Collider c, int kind) => c.HandlersStep != _steps || (c.HandlerKinds & (1 << kind)) != 0;

    private void Send(Collider self, Collider other, int kind)
    {
        if (!self.IsAttached) return;
        var go = self.gameObject;
        if (go.IsDestroyed) return;
        if (self.HandlersStep != _steps)
        {
            RefreshHandlers(self);
            if ((self.HandlerKinds & (1 << kind)) == 0) return;
        }
        var handlers = self.Handlers;
        if (handlers == null) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            var (h, kinds) = handlers[i];
            if ((kinds & (1 << kind)) == 0) continue; // the interface's own method does nothing
            if (h is Behaviour b ? !b.isActiveAndEnabled : ((Component)h).IsDestroyed) continue;
            try
            {
                if (kind == Enter) h.OnTriggerEnter(other);
                else if (kind == Stay) h.OnTriggerStay(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                var what = kind == Enter ? "OnTriggerEnter" : kind == Stay ? "OnTriggerStay" : "OnTriggerExit";
                Debug.LogException(e, $"{h.GetType().Name}.{what} on {go.name}");
            }
        }
    }

    /// <summary>Who hears the collider's contacts this step: gathered again only when the components of its
    /// object or of its body's object changed.</summary>
    private void RefreshHandlers(Collider self)
    {
        self.HandlersStep = _steps;
        // No handler came or went anywhere and the body is the same: the object need not be looked at.
        if (self.HandlersEpoch == GameObject.TriggerHandlerChanges && ReferenceEquals(self.HandlersBodyRef, self.Body)) return;
        self.HandlersEpoch = GameObject.TriggerHandlerChanges;
        self.HandlersBodyRef = self.Body;
        var go = self.gameObject;
        var body = self.Body;
        var bodyGo = body != null && body.IsAttached && body.gameObject != go ? body.gameObject : null;
        int bodyVersion = bodyGo?.ComponentVersion ?? -1;
        if (self.HandlersVersion == go.ComponentVersion && self.HandlersBody == bodyGo && self.HandlersBodyVersion == bodyVersion)
            return;
        self.HandlersVersion = go.ComponentVersion;
        self.HandlersBody = bodyGo;
        self.HandlersBodyVersion = bodyVersion;
        var handlers = self.Handlers;
        handlers?.Clear();
        Collect(go, ref handlers);
        if (bodyGo != null) Collect(bodyGo, ref handlers);
        self.Handlers = handlers;
        int all = 0;
        if (handlers != null)
            foreach (var (_, kinds) in handlers) all |= kinds;
        self.HandlerKinds = all;
    }

    // The list is made on the first handler found: most colliders have none.
    private static void Collect(GameObject go, ref List<(ITriggerHandler, int)>? into)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerHandler h) (into ??= new()).Add((h, KindsHeard(h.GetType())));
    }

    private static readonly ConcurrentDictionary<Type, int> HeardByType = new();

    /// <summary>The kinds of contact a handler type implements itself (bits 1 &lt;&lt; kind).</summary>
    internal static int KindsHeard(Type type) => HeardByType.GetOrAdd(type, static t =>
    {
        var map = t.GetInterfaceMap(typeof(ITriggerHandler));
        int kinds = 0;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.TargetMethods[i].DeclaringType == typeof(ITriggerHandler)) continue;
            kinds |= map.InterfaceMethods[i].Name switch
            {
                nameof(ITriggerHandler.OnTriggerEnter) => 1 << Enter,
                nameof(ITriggerHandler.OnTriggerStay) => 1 << Stay,
                nameof(ITriggerHandler.OnTriggerExit) => 1 << Exit,
                _ => 0,
            };
        }
        return kinds;
    });
}
