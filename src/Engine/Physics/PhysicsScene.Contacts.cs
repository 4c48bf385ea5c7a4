using System.Numerics;

namespace Engine;

internal sealed partial class PhysicsScene
{
    // Grid on the ground plane (x, z). A collider sits in every cell its bounds (swept over its motion) touch;
    // colliders that would touch too many cells are kept apart and met against everyone.
    private const int MaxCellsPerCollider = 64;
    private readonly Dictionary<long, List<Collider>> _cells = new(PackedKeyComparer.Instance);
    private readonly List<long> _usedCells = new();
    private readonly Stack<List<Collider>> _spareLists = new();
    private readonly List<Collider> _large = new();

    private Dictionary<long, (Collider a, Collider b)> _contacts = new(PackedKeyComparer.Instance);
    private Dictionary<long, (Collider a, Collider b)> _next = new(PackedKeyComparer.Instance);
    private readonly List<(Collider self, Collider other, int kind)> _events = new();

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    private void BuildGrid()
    {
        // Lists stay in their cells from step to step; only cells that went out of use for long are dropped.
        foreach (var key in _usedCells) _cells[key].Clear();
        _usedCells.Clear();
        if (_cells.Count > 4096 && _cells.Count > 8 * _colliders.Count)
        {
            foreach (var list in _cells.Values) _spareLists.Push(list);
            _cells.Clear();
        }
        _large.Clear();
        foreach (var c in _colliders)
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
            long cells = ((long)c.CellMaxX - c.CellMinX + 1) * ((long)c.CellMaxZ - c.CellMinZ + 1);
            if (cells > MaxCellsPerCollider) { _large.Add(c); continue; }
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    long key = CellKey(x, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Collider>();
                        _cells[key] = list;
                    }
                    if (list.Count == 0) _usedCells.Add(key);
                    list.Add(c);
                }
        }
    }

    /// <summary>Colliders whose cells meet the box, each once (marked with the current query stamp).</summary>
    internal void Gather(Vector3 min, Vector3 max, List<Collider> into)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        long span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span > _usedCells.Count)
        {
            foreach (var key in _usedCells)
            {
                int x = (int)(key >> 32), z = (int)(uint)key;
                if (x >= x0 && x <= x1 && z >= z0 && z <= z1) Take(_cells[key], min, max, into);
            }
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(CellKey(x, z), out var list)) Take(list, min, max, into);
        }
        Take(_large, min, max, into);
        foreach (var c in _pending)
        {
            if (c.QueryStamp == _stamp || !c.Registered) continue;
            c.QueryStamp = _stamp;
            into.Add(c);
        }
    }

    private void Take(List<Collider> list, Vector3 min, Vector3 max, List<Collider> into)
    {
        foreach (var c in list)
        {
            if (c.QueryStamp == _stamp || !c.Registered) continue;
            c.QueryStamp = _stamp;
            if (c.BoundsMax.X < min.X || c.BoundsMin.X > max.X || c.BoundsMax.Y < min.Y || c.BoundsMin.Y > max.Y
                || c.BoundsMax.Z < min.Z || c.BoundsMin.Z > max.Z) continue;
            into.Add(c);
        }
    }

    internal int NextStamp() => ++_stamp;

    private void FindContacts()
    {
        (_contacts, _next) = (_next, _contacts);
        _next.Clear(); // _contacts now holds the previous step's pairs
        foreach (var key in _usedCells)
        {
            var list = _cells[key];
            int cx = (int)(key >> 32), cz = (int)(uint)key;
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var a = list[i];
                    var b = list[j];
                    // A pair sharing several cells is met only in the first cell of their common area.
                    if (Math.Max(a.CellMinX, b.CellMinX) != cx || Math.Max(a.CellMinZ, b.CellMinZ) != cz) continue;
                    TryPair(a, b);
                }
        }
        for (int i = 0; i < _large.Count; i++)
        {
            var a = _large[i];
            foreach (var b in _colliders)
                if (b != a && (b.Index > a.Index || !_large.Contains(b))) TryPair(a, b);
        }
        // Pairs whose colliders both stood still keep touching without a new test.
        foreach (var (key, pair) in _contacts)
        {
            if (_next.ContainsKey(key)) continue;
            var (a, b) = pair;
            if (a.Registered && b.Registered && !a.Querying && !b.Querying && (a.isTrigger || b.isTrigger))
                _next[key] = pair;
        }
    }

    private void TryPair(Collider a, Collider b)
    {
        if (!a.Querying && !b.Querying) return;
        if (!a.isTrigger && !b.isTrigger) return;
        if (a.BoundsMax.X < b.BoundsMin.X || a.BoundsMin.X > b.BoundsMax.X || a.BoundsMax.Y < b.BoundsMin.Y
            || a.BoundsMin.Y > b.BoundsMax.Y || a.BoundsMax.Z < b.BoundsMin.Z || a.BoundsMin.Z > b.BoundsMax.Z) return;
        if (a.gameObject == b.gameObject || (a.Body != null && a.Body == b.Body)) return;
        if (!Touch(a, b)) return;
        // Parts of one object tree without a body are one thing: they do not meet each other.
        if (a.Body == null && b.Body == null && (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform))) return;
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        _next[key] = a.Id < b.Id ? (a, b) : (b, a);
    }

    /// <summary>Overlap over the step: a moving sphere is swept along its motion relative to the other;
    /// other shapes are tested at a few points along it.</summary>
    private static bool Touch(Collider a, Collider b)
    {
        var rel = a.Motion - b.Motion;
        if (rel == Vector3.Zero) return Geometry.Overlap(a.Shape, b.Shape);
        if (IsSphere(a.Shape))
            return Geometry.Overlap(Shape.Capsule(a.Shape.A - rel, a.Shape.A, a.Shape.Radius), b.Shape);
        if (IsSphere(b.Shape))
            return Geometry.Overlap(Shape.Capsule(b.Shape.A + rel, b.Shape.A, b.Shape.Radius), a.Shape);
        float size = MathF.Max(MathF.Min(Thinnest(a.Shape), Thinnest(b.Shape)), 0.01f);
        int n = (int)Math.Clamp(MathF.Ceiling(rel.Length() / size), 1, 16);
        for (int k = 0; k <= n; k++)
            if (Geometry.Overlap(a.Shape.Offset(-rel * (1f - (float)k / n)), b.Shape)) return true;
        return false;
    }

    private static bool IsSphere(in Shape s) => !s.IsBox && s.A == s.B;

    private static float Thinnest(in Shape s) =>
        s.IsBox ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) * 2f : s.Radius * 2f;

    private const int Enter = 0, Stay = 1, Exit = 2;

    private void Deliver()
    {
        _events.Clear();
        foreach (var (key, pair) in _contacts)
            if (!_next.ContainsKey(key)) Queue(pair, Exit);
        foreach (var (key, pair) in _next)
            Queue(pair, _contacts.ContainsKey(key) ? Stay : Enter);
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
        if (!self.IsAttached) return;
        var go = self.gameObject;
        if (go.IsDestroyed) return;
        var handlers = self.Handlers ??= new List<ITriggerHandler>();
        if (self.HandlersStep != _steps)
        {
            self.HandlersStep = _steps;
            handlers.Clear();
            Collect(go, handlers);
            var body = self.Body;
            if (body != null && body.IsAttached && body.gameObject != go) Collect(body.gameObject, handlers);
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

/// <summary>Hashes packed pairs of ints (cells, collider pairs); the default long hash folds one half onto the
/// other and piles a grid into few buckets.</summary>
internal sealed class PackedKeyComparer : IEqualityComparer<long>
{
    public static readonly PackedKeyComparer Instance = new();
    public bool Equals(long a, long b) => a == b;
    public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
}
