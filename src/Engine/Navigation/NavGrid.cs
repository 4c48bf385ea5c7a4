using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>The walkable ground of a level: a grid of square cells on the plane y = ground height, put on the
/// level scene's root. Cells are walkable with an area id (0 to 31, for agents' area masks) or blocked.
/// The grid's corner is the object's position plus <see cref="origin"/>; cell (x, z) spans
/// [corner.x + x·cellSize, +cellSize) × [corner.z + z·cellSize, +cellSize).</summary>
[RegisteredComponent("NavGrid")]
public sealed partial class NavGrid : Behaviour
{
    public const byte Blocked = 255;
    /// <summary>Largest grid read; a bigger one is refused with an error (a broken level file, not a level).</summary>
    public const int MaxCells = 16 * 1024 * 1024;

    [SerializeField]
    public Vector3 origin { get; set; }
    [SerializeField]
    public float cellSize { get; set; } = 0.5f;
    /// <summary>Cells along x and z; taken from <see cref="rows"/> when left at 0.</summary>
    [SerializeField]
    public int width { get; set; }
    [SerializeField]
    public int height { get; set; }
    /// <summary>The map drawn as seen from above, far edge (largest z) first: '.' walkable area 0, '0'–'9' walkable
    /// with that area, '#' or 'x' blocked. Missing characters are walkable.</summary>
    [SerializeField]
    public List<string> rows { get; set; } = new();
    /// <summary>Further blocked cells as [x, z].</summary>
    [SerializeField]
    public List<Vector2> blocked { get; set; } = new();
    /// <summary>Box colliders on this layer in the grid's scene block the cells under them (-1: none).</summary>
    [SerializeField]
    public int obstacleLayer { get; set; } = -1;
    /// <summary>Extra width around each obstacle, in world units.</summary>
    [SerializeField]
    public float obstacleMargin { get; set; }

    private byte[] _cells = Array.Empty<byte>();
    // Steps (8-neighbour) from each cell to the nearest blocked cell or the grid's edge, for agents' room.
    private byte[] _room = Array.Empty<byte>();
    private bool _roomDirty;
    private bool _built;
    private int _w, _h;

    public int Width { get { Build(); return _w; } }
    public int Height { get { Build(); return _h; } }
    public Vector3 Corner => (IsAttached ? transform.position : Vector3.Zero) + origin;
    public float GroundY => Corner.Y;
    private float Size => cellSize > 1e-4f ? cellSize : 0.5f;

    /// <summary>Read the cells again (after rows, blocked cells or obstacles changed).</summary>
    public void Rebuild() { _built = false; Build(); }

    protected internal override void OnEnable() => NavWorld.For(World.Current).AddGrid(this);

    protected internal override void OnDisable() => NavWorld.Find(World.Current)?.RemoveGrid(this);

    private void Build()
    {
        if (_built) return;
        _built = true;
        _h = height > 0 ? height : rows.Count;
        _w = width > 0 ? width : rows.Count == 0 ? 0 : rows.Max(r => r?.Length ?? 0);
        if ((long)_w * _h > MaxCells)
        {
            Debug.LogError($"NavGrid on \"{(IsAttached ? gameObject.name : "?")}\": {_w} x {_h} cells is too large; no walkable ground");
            _w = _h = 0;
        }
        _cells = new byte[Math.Max(0, _w * _h)];
        for (int i = 0; i < rows.Count && i < _h; i++)
        {
            int z = _h - 1 - i;
            var row = rows[i] ?? "";
            for (int x = 0; x < row.Length && x < _w; x++)
            {
                char ch = row[x];
                _cells[z * _w + x] = ch is '#' or 'x' or 'X' ? Blocked : ch is >= '0' and <= '9' ? (byte)(ch - '0') : (byte)0;
            }
        }
        foreach (var b in blocked) SetCell((int)b.X, (int)b.Y, Blocked);
        if (obstacleLayer >= 0 && IsAttached) MarkObstacles();
        CellsChanged();
    }

    /// <summary>Two chamfer passes: the distance in cells to the nearest blocked cell or edge, capped at 255.</summary>
    private void MeasureRoom()
    {
        _roomDirty = false;
        _room = new byte[_cells.Length];
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                int d = _cells[i] == Blocked ? 0 : Math.Min(Math.Min(x + 1, z + 1), Math.Min(_w - x, _h - z));
                if (x > 0) d = Math.Min(d, _room[i - 1] + 1);
                if (z > 0)
                {
                    d = Math.Min(d, _room[i - _w] + 1);
                    if (x > 0) d = Math.Min(d, _room[i - _w - 1] + 1);
                    if (x < _w - 1) d = Math.Min(d, _room[i - _w + 1] + 1);
                }
                _room[i] = (byte)Math.Min(d, 255);
            }
        for (int z = _h - 1; z >= 0; z--)
            for (int x = _w - 1; x >= 0; x--)
            {
                int i = z * _w + x;
                int d = _room[i];
                if (x < _w - 1) d = Math.Min(d, _room[i + 1] + 1);
                if (z < _h - 1)
                {
                    d = Math.Min(d, _room[i + _w] + 1);
                    if (x < _w - 1) d = Math.Min(d, _room[i + _w + 1] + 1);
                    if (x > 0) d = Math.Min(d, _room[i + _w - 1] + 1);
                }
                _room[i] = (byte)d;
            }
    }

    /// <summary>Cells of room an agent of this radius wants around its centre's cell.</summary>
    public int RoomFor(float radius) => radius > 0f ? (int)MathF.Ceiling(radius / Size + 0.5f) : 0;

    /// <summary>Steps from a cell to the nearest blocked cell or edge (0 for blocked or outside).</summary>
    public int Room(int x, int z)
    {
        Build();
        if (_roomDirty) MeasureRoom();
        return x >= 0 && z >= 0 && x < _w && z < _h ? _room[z * _w + x] : 0;
    }

    private void MarkObstacles()
    {
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed || go.layer != obstacleLayer || go.scene != gameObject.scene || !go.activeInHierarchy) continue;
            foreach (var box in go.GetComponents<BoxCollider>())
            {
                if (!box.enabled || box.isTrigger) continue;
                box.WorldShape().Bounds(out var min, out var max);
                var m = new Vector3(obstacleMargin, 0, obstacleMargin);
                var (x0, z0) = CellOf(min - m);
                var (x1, z1) = CellOf(max + m);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        SetCell(x, z, Blocked);
            }
        }
    }

    /// <summary>Set a cell's area (or <see cref="Blocked"/>); kept until <see cref="Rebuild"/> reads the level data again.</summary>
    public void SetCell(int x, int z, byte area)
    {
        Build();
        if (x < 0 || z < 0 || x >= _w || z >= _h) return;
        _cells[z * _w + x] = area;
        CellsChanged();
    }

    /// <summary>Area id of a cell, or <see cref="Blocked"/> (also outside the grid).</summary>
    public byte AreaAt(int x, int z)
    {
        Build();
        return x >= 0 && z >= 0 && x < _w && z < _h ? _cells[z * _w + x] : Blocked;
    }

    public (int x, int z) CellOf(Vector3 p)
    {
        var c = Corner;
        return ((int)MathF.Floor((p.X - c.X) / Size), (int)MathF.Floor((p.Z - c.Z) / Size));
    }

    public Vector3 CellCenter(int x, int z)
    {
        var c = Corner;
        return new Vector3(c.X + (x + 0.5f) * Size, c.Y, c.Z + (z + 0.5f) * Size);
    }

    public bool Contains(Vector3 p)
    {
        var (x, z) = CellOf(p);
        Build();
        return x >= 0 && z >= 0 && x < _w && z < _h;
    }

    /// <summary>The cells and where they lie, read once for a run of queries in which the grid cannot change
    /// (the navigation step); gives the same answers as the grid's own methods.</summary>
    internal readonly struct Cells
    {
        public readonly float X, Y, Z, Size;
        // 1 / Size when Size is a power of two (then multiplying by it is exactly dividing by Size), else 0.
        private readonly float _inverse;
        private readonly byte[] _area;
        private readonly int _w, _h;

        public Cells(Vector3 corner, float size, byte[] area, int w, int h)
        {
            X = corner.X; Y = corner.Y; Z = corner.Z; Size = size;
            _inverse = float.IsNormal(size) && (BitConverter.SingleToInt32Bits(size) & 0x7FFFFF) == 0 ? 1f / size : 0f;
            _area = area; _w = w; _h = h;
        }

        public bool Walkable(Vector3 p, int areaMask)
        {
            float fx = p.X - X, fz = p.Z - Z;
            if (_inverse != 0f) { fx *= _inverse; fz *= _inverse; }
            else { fx /= Size; fz /= Size; }
            int x = FloorToInt(fx), z = FloorToInt(fz);
            if ((uint)x >= (uint)_w || (uint)z >= (uint)_h) return false;
            byte a = _area[z * _w + x];
            return a != Blocked && (areaMask & (1 << (a & 31))) != 0;
        }
    }

    /// <summary>Same as <c>(int)MathF.Floor(v)</c>, without the slow saturating conversion for values in range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int FloorToInt(float v)
    {
        float f = MathF.Floor(v);
        if (Sse.IsSupported)
        {
            // Out of range and NaN give int.MinValue here: those take the saturating conversion.
            int r = Sse.ConvertToInt32WithTruncation(Vector128.CreateScalarUnsafe(f));
            if (r != int.MinValue) return r;
        }
        return (int)f;
    }

    internal Cells Read()
    {
        Build();
        return new Cells(Corner, Size, _cells, _w, _h);
    }

    public bool Walkable(int x, int z, int areaMask)
    {
        byte a = AreaAt(x, z);
        return a != Blocked && (areaMask & (1 << (a & 31))) != 0;
    }

    public bool Walkable(Vector3 p, int areaMask)
    {
        var (x, z) = CellOf(p);
        return Walkable(x, z, areaMask);
    }

    /// <summary>Nearest point on walkable ground within <paramref name="maxDistance"/> (measured in 3D).</summary>
    public bool Sample(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out byte area, out float distance)
    {
        Build();
        var ground = new Vector3(p.X, GroundY, p.Z);
        var (cx, cz) = CellOf(p);
        point = default;
        area = 0;
        distance = float.MaxValue;
        float dy = MathF.Abs(p.Y - GroundY);
        if (!(maxDistance >= dy)) return false;
        float reach = MathF.Sqrt(maxDistance * maxDistance - dy * dy);
        int n = (int)MathF.Ceiling(reach / Size) + 1;
        var c = Corner;
        for (int x = Math.Max(cx - n, 0); x <= Math.Min(cx + n, _w - 1); x++)
            for (int z = Math.Max(cz - n, 0); z <= Math.Min(cz + n, _h - 1); z++)
            {
                if (!Walkable(x, z, areaMask)) continue;
                // Clamp into the cell, just short of its far edges so the point maps back to it.
                float inset = Size * 1e-3f;
                var q = new Vector3(
                    Math.Clamp(ground.X, c.X + x * Size, c.X + (x + 1) * Size - inset), GroundY,
                    Math.Clamp(ground.Z, c.Z + z * Size, c.Z + (z + 1) * Size - inset));
                float d = Vector3.Distance(q, p);
                if (d < distance) { distance = d; point = q; area = AreaAt(x, z); }
            }
        return distance <= maxDistance;
    }

    /// <summary>True when every cell the segment crosses on the ground plane is walkable, and every cell but its
    /// two ends has at least <paramref name="room"/> (see <see cref="RoomFor"/>).</summary>
    public bool Clear(Vector3 a, Vector3 b, int areaMask, int room = 0)
    {
        Build();
        if (room > 0 && _roomDirty) MeasureRoom();
        // Read the tables directly: this walk runs for every destination an agent is given.
        var cells = _cells;
        var rooms = _room;
        int w = _w, h = _h;
        var c = Corner;
        float s = Size;
        float ax = (a.X - c.X) / s, az = (a.Z - c.Z) / s, bx = (b.X - c.X) / s, bz = (b.Z - c.Z) / s;
        int x = FloorToInt(ax), z = FloorToInt(az);
        int ex = FloorToInt(bx), ez = FloorToInt(bz);
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.MaxValue;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.MaxValue;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        int sx0 = x, sz0 = z;
        // A line stays within the box of its end cells, so a box with no closed or cramped cell is clear.
        int bx0 = Math.Min(x, ex), bx1 = Math.Max(x, ex), bz0 = Math.Min(z, ez), bz1 = Math.Max(z, ez);
        if (bx0 >= 0 && bz0 >= 0 && bx1 < w && bz1 < h && BoxClear(bx0, bz0, bx1, bz1, areaMask, room)) return true;
        while (guard-- > 0)
        {
            if ((uint)x >= (uint)w || (uint)z >= (uint)h) return false;
            int i = z * w + x;
            byte area = cells[i];
            if (area == Blocked || (areaMask & (1 << (area & 31))) == 0) return false;
            if (x == ex && z == ez) return true;
            if (room > 0 && rooms[i] < room && (x != sx0 || z != sz0)) return false;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both side cells must be open, or the line squeezes between two blocks.
                if (!Open(cells, w, h, x + sx, z, areaMask) || !Open(cells, w, h, x, z + sz, areaMask)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
        }
        return true;
    }

    private static bool Open(byte[] cells, int w, int h, int x, int z, int areaMask)
    {
        if ((uint)x >= (uint)w || (uint)z >= (uint)h) return false;
        byte area = cells[z * w + x];
        return area != Blocked && (areaMask & (1 << (area & 31))) != 0;
    }
}
