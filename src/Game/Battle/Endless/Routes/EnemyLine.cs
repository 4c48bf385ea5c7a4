using System.Numerics;

namespace APP;

/// <summary>One path segment of a route, walked by travelled length; immutable once built.</summary>
public abstract class EnemyLine
{
    public int lineId;
    public int angle;
    public bool toMid;
    public float minLength;
    public Vector3 startPos;
    public Vector3 endPos;
    public float length;

    protected EnemyLine(int id, LineRow row, Vector3 start)
    {
        lineId = id;
        AdjustAngle(row.angle, start);
        toMid = row.toMid;
        minLength = row.minLength;
        startPos = start;
    }

    protected EnemyLine(int id, LineRow row, Vector3 start, Vector3 end) : this(id, row, start) => endPos = end;

    /// <summary>The row's angle mirrored into the quadrant of the start.</summary>
    public void AdjustAngle(int a, Vector3 s)
    {
        if (s.X >= 0 && s.Z >= 0) angle = a + 180;
        else if (s.X <= 0 && s.Z >= 0) angle = -a;
        else if (s.X >= 0 && s.Z <= 0) angle = 180 - a;
        else angle = a;
    }

    public abstract Vector3 GetPos(float len);
    public abstract Vector3 GetEulerAngles(float len);
    public bool Evalute(float len) => len >= length;

    /// <summary>The same segment translated by offset; arrays are copied, not shared.</summary>
    public EnemyLine Copy(Vector3 offset)
    {
        var c = (EnemyLine)MemberwiseClone();
        c.startPos += offset;
        c.endPos += offset;
        c.Shift(offset);
        return c;
    }

    /// <summary>Moves the kind's own points on a fresh clone.</summary>
    protected abstract void Shift(Vector3 offset);

    protected static Vector3[] Moved(Vector3[] points, Vector3 offset)
    {
        var r = new Vector3[points.Length];
        for (int i = 0; i < r.Length; i++) r[i] = points[i] + offset;
        return r;
    }

    /// <summary>The piece of four whose cumulative end is first above len; the last takes the rest.</summary>
    protected static int Piece(float[] lenSumAry, float len)
    {
        for (int k = 0; k < lenSumAry.Length; k++)
            if (len < lenSumAry[k]) return k;
        return lenSumAry.Length;
    }
}
