namespace Engine;

public sealed partial class NavGrid
{
    // Counts of the cells a line may not cross, summed over every box from the grid's corner, for a few
    // (area mask, room) pairs: a line whose cells' box holds none is clear without walking it. Agents ask this for
    // every destination they are given, most of them over open ground.
    private sealed class ClearanceTable
    {
        public int Mask, Room, Version = -1;
        public int[] Sum = Array.Empty<int>();
    }

    private const int MaxClearanceCells = 1 << 20;
    private readonly ClearanceTable?[] _clearance = new ClearanceTable?[4];
    private int _cellsVersion;
    // Cells walked without a table since the cells last changed: a table is made once walking has cost about as
    // much as making it, so a grid changed every frame is not re-summed every frame.
    private long _walkedSinceChange;

    private void CellsChanged()
    {
        _roomDirty = true;
        _cellsVersion++;
        _walkedSinceChange = 0;
    }

    /// <summary>True when every cell of the box (inside the grid) is walkable for the mask and has the room;
    /// false when some is not, or when no table is kept for the pair yet.</summary>
    private bool BoxClear(int x0, int z0, int x1, int z1, int areaMask, int room)
    {
        var t = ClearanceFor(areaMask, room, (x1 - x0) + (z1 - z0) + 1);
        if (t == null) return false;
        var sum = t.Sum;
        int stride = _w + 1;
        int lo = z0 * stride, hi = (z1 + 1) * stride;
        return sum[hi + x1 + 1] - sum[lo + x1 + 1] - sum[hi + x0] + sum[lo + x0] == 0;
    }

    private ClearanceTable? ClearanceFor(int areaMask, int room, int walk)
    {
        ClearanceTable? reuse = null;
        foreach (var t in _clearance)
        {
            if (t == null) continue;
            if (t.Mask == areaMask && t.Room == room)
            {
                if (t.Version == _cellsVersion) return t;
                reuse = t;
                break;
            }
            if (t.Version != _cellsVersion) reuse ??= t;
        }
        int cells = _w * _h;
        if (cells > MaxClearanceCells) return null;
        _walkedSinceChange += walk;
        if (_walkedSinceChange < cells / 8) return null;
        if (reuse == null)
        {
            int free = Array.IndexOf(_clearance, null);
            if (free < 0) return null; // enough pairs kept; the rest walk
            reuse = _clearance[free] = new ClearanceTable();
        }
        reuse.Mask = areaMask;
        reuse.Room = room;
        reuse.Version = _cellsVersion;
        SumBlocked(reuse, areaMask, room);
        return reuse;
    }

    private void SumBlocked(ClearanceTable t, int areaMask, int room)
    {
        int stride = _w + 1;
        int size = stride * (_h + 1);
        if (t.Sum.Length != size) t.Sum = new int[size];
        var sum = t.Sum;
        Array.Clear(sum, 0, stride);
        for (int z = 0; z < _h; z++)
        {
            int run = 0, row = (z + 1) * stride, above = z * stride;
            sum[row] = 0;
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                byte area = _cells[i];
                bool bad = area == Blocked || (areaMask & (1 << (area & 31))) == 0 || (room > 0 && _room[i] < room);
                if (bad) run++;
                sum[row + x + 1] = sum[above + x + 1] + run;
            }
        }
    }
}
