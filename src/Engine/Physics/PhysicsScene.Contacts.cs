using System.Numerics;

namespace Engine;

internal sealed partial class PhysicsScene
{
    // Grid on the ground plane (x, z), rebuilt every step into flat arrays: one entry per cell a collider's bounds
    // (swept over its motion) touch, sorted by a hash of the cell so that one cell's entries lie together, in
    // collider order. Colliders that would touch too many cells are kept apart and met against everyone.
    private const int MaxCellsPerCollider = 64;

    private struct Entry
    {
        public Collider Col;
        public int Cx, Cz;
        public int CellMinX, CellMinZ;
        public Vector3 Min, Max;
        public bool Querying, Trigger;
    }

    // Per collider (by list slot) its swept bounds and cells, taken when its shape is refreshed.
    private struct Box
    {
        public Collider Col;
        public int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
        public Vector3 Min, Max;
        public bool Querying, Trigger, Large;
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
    private readonly List<(Collider self, Collider other, int kind)> _events = new();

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
        c.CellMinX = Cell(min.X);
        c.CellMinZ = Cell(min.Z);
        c.CellMaxX = Cell(max.X);
        c.CellMaxZ = Cell(max.Z);
        ref var b = ref _boxes[c.Index];
        b.Col = c;
        b.Min = min;
        b.Max = max;
        b.CellMinX = c.CellMinX;
        b.CellMinZ = c.CellMinZ;
        b.CellMaxX = c.CellMaxX;
        b.CellMaxZ = c.CellMaxZ;
        b.Querying = c.Querying;
        b.Trigger = c.isTrigger;
        b.Large = ((long)c.CellMaxX - c.CellMinX + 1) * ((long)c.CellMaxZ - c.CellMinZ + 1) > MaxCellsPerCollider;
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
        int size = 16;
        while (size < total * 2) size <<= 1;
        // Shrunk only when four times too big: a count wavering round a power of two must not remake the tables.
        if (_bucketStart.Length >= size + 1 && _bucketStart.Length <= size * 4 + 1) size = _bucketStart.Length - 1;
        if (_bucketStart.Length != size + 1)
        {
            _bucketStart = new int[size + 1];
            _bucketFill = new int[size];
        }
        else Array.Clear(_bucketStart, 0, size + 1);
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
            for (int x = b.CellMinX; x <= b.CellMaxX; x++)
                for (int z = b.CellMinZ; z <= b.CellMaxZ; z++)
                {
                    ref var e = ref _entries[_bucketFill[Bucket(x, z)]++];
                    e.Col = b.Col;
                    e.Cx = x;
                    e.Cz = z;
                    e.CellMinX = b.CellMinX;
                    e.CellMinZ = b.CellMinZ;
                    e.Min = b.Min;
                    e.Max = b.Max;
                    e.Querying = b.Querying;
                    e.Trigger = b.Trigger;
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
                if (e.Cx >= x0 && e.Cx <= x1 && e.Cz >= z0 && e.Cz <= z1) Take(e.Col, min, max, into);
            }
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = Bucket(x, z);
                    for (int k = _bucketStart[b], end = _bucketStart[b + 1]; k < end; k++)
                    {
                        ref var e = ref _entries[k];
                        if (e.Cx == x && e.Cz == z) Take(e.Col, min, max, into);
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
        var entries = _entries;
        int buckets = _bucketMask + 1;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int start = _bucketStart[bucket], end = _bucketStart[bucket + 1];
            for (int i = start; i < end - 1; i++)
            {
                ref var a = ref entries[i];
                for (int j = i + 1; j < end; j++)
                {
                    ref var b = ref entries[j];
                    // Buckets may mix cells; a pair sharing several cells is met only in the first cell of
                    // their common area.
                    if (a.Cx != b.Cx || a.Cz != b.Cz) continue;
                    if (Math.Max(a.CellMinX, b.CellMinX) != a.Cx || Math.Max(a.CellMinZ, b.CellMinZ) != a.Cz) continue;
                    if (!a.Querying && !b.Querying) continue;
                    if (!a.Trigger && !b.Trigger) continue;
                    if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y
                        || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) continue;
                    Meet(a.Col, b.Col);
                }
            }
        }
        for (int i = 0; i < _large.Count; i++)
        {
            var a = _large[i];
            foreach (var b in _colliders)
                if (b != a && (b.Index > a.Index || !_large.Contains(b))) TryPair(a, b);
        }
        // Pairs whose colliders both stood still keep touching without a new test.
        for (int i = 0; i < _contacts.Count; i++)
        {
            long key = _contacts.KeyAt(i);
            if (_next.ContainsKey(key)) continue;
            var a = _contacts.AAt(i);
            var b = _contacts.BAt(i);
            if (a.Registered && b.Registered && !a.Querying && !b.Querying && (a.isTrigger || b.isTrigger))
                _next.Set(key, a, b);
        }
    }

    private void TryPair(Collider a, Collider b)
    {
        if (!a.Querying && !b.Querying) return;
        if (!a.isTrigger && !b.isTrigger) return;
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
        if (IsSphere(a))
            return Geometry.Overlap(Shape.Capsule(a.A - rel, a.A, a.Radius), b);
        if (IsSphere(b))
            return Geometry.Overlap(Shape.Capsule(b.A + rel, b.A, b.Radius), a);
        float size = MathF.Max(MathF.Min(Thinnest(a), Thinnest(b)), 0.01f);
        int n = (int)Math.Clamp(MathF.Ceiling(rel.Length() / size), 1, 16);
        for (int k = 0; k <= n; k++)
            if (Geometry.Overlap(a.Offset(-rel * (1f - (float)k / n)), b)) return true;
        return false;
    }

    private static bool IsSphere(in Shape s) => !s.IsBox && s.A == s.B;

    private static float Thinnest(in Shape s) =>
        s.IsBox ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) * 2f : s.Radius * 2f;

    private const int Enter = 0, Stay = 1, Exit = 2;

    private void Deliver()
    {
        _events.Clear();
        for (int i = 0; i < _contacts.Count; i++)
            if (!_next.ContainsKey(_contacts.KeyAt(i))) Queue((_contacts.AAt(i), _contacts.BAt(i)), Exit);
        for (int i = 0; i < _next.Count; i++)
            Queue((_next.AAt(i), _next.BAt(i)), _contacts.ContainsKey(_next.KeyAt(i)) ? Stay : Enter);
        foreach (var (self, other, kind) in _events) Send(self, other, kind);
        _events.Clear();
    }

    private void Queue((Collider a, Collider b) pair, int kind)
    {
        _events.Add((pair.a, pair.b, kind));
        _events.Add((pair.b, pair.a, kind));
    }

    private void Send(Collider self, Collider other, int kind)
    {
        // Most colliders have no handler: once that is known for this step, the rest of their events cost nothing.
        if (self.HandlersStep == _steps && self.HandlersNone) return;
        if (!self.IsAttached) return;
        var go = self.gameObject;
        if (go.IsDestroyed) return;
        var handlers = self.Handlers ??= new List<ITriggerHandler>();
        if (self.HandlersStep != _steps)
        {
            // Gathered again only when the components of the object or of its body's object changed.
            self.HandlersStep = _steps;
            var body = self.Body;
            var bodyGo = body != null && body.IsAttached && body.gameObject != go ? body.gameObject : null;
            int bodyVersion = bodyGo?.ComponentVersion ?? -1;
            if (self.HandlersVersion != go.ComponentVersion || self.HandlersBody != bodyGo || self.HandlersBodyVersion != bodyVersion)
            {
                self.HandlersVersion = go.ComponentVersion;
                self.HandlersBody = bodyGo;
                self.HandlersBodyVersion = bodyVersion;
                handlers.Clear();
                Collect(go, handlers);
                if (bodyGo != null) Collect(bodyGo, handlers);
            }
            self.HandlersNone = handlers.Count == 0;
        }
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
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

    private static void Collect(GameObject go, List<ITriggerHandler> into)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerHandler h) into.Add(h);
    }
}
