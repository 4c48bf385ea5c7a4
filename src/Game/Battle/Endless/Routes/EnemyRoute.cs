using System.Numerics;

namespace APP;

/// <summary>A route: a chain of segments laid end to end, in the free form (fitted to a formation) or the sequence form (given points).</summary>
public sealed class EnemyRoute
{
    /// <summary>A route shorter than this in total would keep a walker looping on the spot.</summary>
    public const float MinTotalLength = 0.01f;

    public int routeId;
    public EnemyLine[] lineAry = System.Array.Empty<EnemyLine>();
    public int[] idAry = System.Array.Empty<int>();
    public int count;
    public Vector3 startPos;
    public IPlayArea? array;
    public bool isSequence;
    public Vector3[]? pointAry;
    public int[]? midStateAry;
    public Vector3[]? midPosAry;
    private readonly RouteTable _table;

    /// <summary>The free form from route row id; throws ArgumentException when the route is unknown or has no length.</summary>
    public EnemyRoute(int id, Vector3 start, IPlayArea formation, RouteTable? table = null)
    {
        _table = table ?? RouteTable.Current;
        routeId = id;
        startPos = start;
        array = formation;
        idAry = (int[])(_table.LineIds(id) ?? throw new ArgumentException("no usable route " + id)).Clone();
        count = idAry.Length;
        CreateLine();
    }

    /// <summary>The sequence form; throws ArgumentException when points, lines or far points are missing.</summary>
    public EnemyRoute(int[] lineIdAry, Vector3[] points, int[]? midState, Vector3[]? midPos, RouteTable? table = null)
    {
        _table = table ?? RouteTable.Current;
        isSequence = true;
        idAry = lineIdAry;
        pointAry = points;
        midStateAry = midState;
        midPosAry = midPos;
        count = lineIdAry.Length;
        if (count == 0) throw new ArgumentException("a sequence route without lines");
        if (points.Length < count + 1) throw new ArgumentException("a sequence route of " + count + " lines needs " + (count + 1) + " points, has " + points.Length);
        if (midState != null && midState.Length < count) throw new ArgumentException("a turning sense is missing");
        startPos = points[0];
        CreateLine();
    }

    private EnemyRoute(EnemyRoute from, Vector3 offset)
    {
        _table = from._table;
        routeId = from.routeId;
        startPos = from.startPos + offset;
        idAry = (int[])from.idAry.Clone();
        array = from.array;
        count = from.count;
        isSequence = from.isSequence;
        lineAry = new EnemyLine[count];
        for (int i = 0; i < count; i++) lineAry[i] = from.lineAry[i].Copy(offset);
        totalLength = from.totalLength;
    }

    /// <summary>The sum of the segments' lengths.</summary>
    public float totalLength { get; private set; }

    public void CreateLine()
    {
        var built = new EnemyLine[count];
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            var s = i == 0 ? startPos : built[i - 1].endPos;
            built[i] = isSequence ? SequenceLine(i, s) : FreeLine(i, s, built);
            total += built[i].length;
        }
        if (!float.IsFinite(total) || total < MinTotalLength)
            throw new ArgumentException("route " + routeId + " from (" + startPos.X + ", " + startPos.Z + ") has no length");
        lineAry = built;
        totalLength = total;
    }

    private LineRow Row(int i) => _table.TryLine(idAry[i], out var row) ? row
        : throw new ArgumentException("line " + idAry[i] + " of route " + routeId + " is missing");

    private EnemyLine FreeLine(int i, Vector3 s, EnemyLine[] built)
    {
        var row = Row(i);
        int id = idAry[i];
        var a = array!;
        return row.type switch
        {
            1 => new StraightLine(id, row, s, a),
            2 => new SemicircleLine(id, row, s, a),
            3 => new SLine(id, row, s, a),
            5 when i == 0 => new StraightLine(id, row, s, a),
            5 => new BuildRightTri(id, row, s, a, built[i - 1].startPos),
            6 => new SToEndLine(id, row, s, a),
            7 => new CircleLine(id, row, s, a),
            _ => throw new ArgumentException("line " + id + " has no segment of type " + row.type),
        };
    }

    private EnemyLine SequenceLine(int i, Vector3 s)
    {
        var row = Row(i);
        int id = idAry[i];
        var e = pointAry![i + 1];
        bool anti = midStateAry == null || midStateAry[i] == 1;
        return row.type switch
        {
            1 => new StraightLine(id, row, s, e),
            2 => new SemicircleLine(id, row, s, e, anti),
            3 => new SLine(id, row, s, e),
            5 when i == 0 => new StraightLine(id, row, s, e),
            5 => new BuildRightTri(id, row, s, null, e),
            6 => new SToEndLine(id, row, s, e),
            7 when midPosAry != null && midPosAry.Length > i => new CircleLine(id, row, s, e, anti, midPosAry[i]),
            7 => throw new ArgumentException("circle line " + id + " has no far point"),
            _ => throw new ArgumentException("line " + id + " has no segment of type " + row.type),
        };
    }

    /// <summary>Continues a free-form route from the end of its last segment.</summary>
    public void Next()
    {
        startPos = lineAry[count - 1].endPos;
        CreateLine();
    }

    public Vector3 GetPos(int index, float len) => lineAry[index].GetPos(len);

    public EnemyRoute Copy(Vector3 offset) => new(this, offset);

    /// <summary>
    /// The walker rule: while the current segment is passed, its length is taken off and the index moves on.
    /// False when the route is used up (index = count); len then holds what is left over.
    /// </summary>
    public bool Walk(ref int index, ref float len)
    {
        while (index < count && lineAry[index].Evalute(len))
        {
            len -= lineAry[index].length;
            index++;
        }
        return index < count;
    }
}
