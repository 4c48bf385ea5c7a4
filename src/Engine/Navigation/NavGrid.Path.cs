using System.Numerics;

namespace Engine;

public sealed partial class NavGrid
{
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Vector3> _raw = new();

    private static readonly (int dx, int dz, float cost)[] Steps =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
    };

    /// <summary>Corners of a way from <paramref name="from"/> to <paramref name="to"/> (both on walkable cells):
    /// the straight line when it is clear, else A* over the cells with the corners pulled tight.
    /// Returns false when the goal cannot be reached; the corners then lead to the reachable cell nearest to it.
    /// An agent's radius keeps the way off walls where there is room: cells nearer a wall cost more, and
    /// shortcuts keep the room.</summary>
    public bool FindPath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, float radius = 0f)
    {
        Build();
        corners.Clear();
        int room = RoomFor(radius);
        if (_roomDirty) MeasureRoom();
        if (Clear(from, to, areaMask, room)) { corners.Add(to); return true; }
        int n = _w * _h;
        if (_g.Length != n)
        {
            _g = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
            _search = 0;
        }
        _search++;
        var (sx, sz) = CellOf(from);
        var (gx, gz) = CellOf(to);
        if (!Walkable(sx, sz, areaMask)) return false;
        int start = sz * _w + sx, goal = gz * _w + gx;
        _open.Clear();
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _search;
        _open.Enqueue(start, Heuristic(sx, sz, gx, gz));
        int best = start;
        float bestH = Heuristic(sx, sz, gx, gz);
        bool reached = false;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur] == _search) continue;
            _closed[cur] = _search;
            if (cur == goal) { reached = true; best = cur; break; }
            int cx = cur % _w, cz = cur / _w;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            foreach (var (dx, dz, cost) in Steps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!Walkable(nx, nz, areaMask)) continue;
                // No cutting a blocked corner on a diagonal step.
                if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz, areaMask) || !Walkable(cx, cz + dz, areaMask))) continue;
                int next = nz * _w + nx;
                if (_closed[next] == _search) continue;
                float g = _g[cur] + cost;
                if (room > 0 && _room[next] < room) g += 2f * cost;
                if (_seen[next] == _search && g >= _g[next]) continue;
                _seen[next] = _search;
                _g[next] = g;
                _parent[next] = cur;
                _open.Enqueue(next, g + Heuristic(nx, nz, gx, gz));
            }
        }
        _raw.Clear();
        for (int c = best; c != -1; c = _parent[c]) _raw.Add(CellCenter(c % _w, c / _w));
        _raw.Reverse();
        _raw[0] = from;
        if (reached) _raw[^1] = to;
        Smooth(_raw, areaMask, room, corners);
        return reached;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        // Octile distance, a hair over so that among equal ways the one nearer the goal is opened first.
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * 1.001f;
    }

    /// <summary>Keep only the points that the straight way cannot skip.</summary>
    private void Smooth(List<Vector3> pts, int areaMask, int room, List<Vector3> corners)
    {
        int i = 0;
        while (i < pts.Count - 1)
        {
            int j = i + 1;
            while (j + 1 < pts.Count && Clear(pts[i], pts[j + 1], areaMask, room)) j++;
            corners.Add(pts[j]);
            i = j;
        }
    }
}
