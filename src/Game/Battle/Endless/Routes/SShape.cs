/*
 * Carries a walker along four quarter arcs, each drawn as a cubic Bezier. A subclass constructor
 * fills points, centres, lengths and sense, through BuildS or by itself, and then calls CreateLine
 * for the control points. GetPos and GetEulerAngles both turn a distance into an arc index through
 * Piece, and the heading is taken at the position GetPos returns.
 */
using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>The shared body of the two S-shaped kinds: four arc pieces, the last two turning the other way.</summary>
public abstract class SShape : EnemyLine
{
    public Vector3[] pointAry = new Vector3[5];
    public Vector3[] centerAry = new Vector3[4];
    public Vector3[] ctrlPointAry = new Vector3[8];
    public float[] lenAry = new float[4];
    /// <summary>
    /// Distance from the start to the end of each of the first three arcs; the fourth needs no
    /// entry.
    /// </summary>
    public float[] lenSumAry = new float[3];
    public bool isAntiClock;

    protected SShape(int id, LineRow row, Vector3 start) : base(id, row, start) { }
    protected SShape(int id, LineRow row, Vector3 start, Vector3 end) : base(id, row, start, end) { }

    /// <summary>The S of size d along u from s; with an area, a first bend outside it mirrors the S.</summary>
    protected void BuildS(Vector3 s, Vector3 u, float d, IPlayArea? area)
    {
        var c0 = s + u * d;
        var v = c0 - s;
        var p1 = c0 + Cw(v);
        isAntiClock = true;
        // Only p1 is tested; the later points are built from it, so the whole S flips with it.
        if (area != null && !area.CheckPos(p1)) { p1 = c0 - Cw(v); isAntiClock = false; }
        var c1 = (p1 + c0) / 2f;
        var p2 = c1 + v / 2f;
        var c2 = 2f * p2 - c1;
        var p3 = c2 - (p1 - c1);
        var c3 = 2f * c2 - p3;
        var p4 = c3 + v;
        // Unmirrored, with d = 1, s at the origin and u along +x, the (x, z) points are (0, 0),
        // (1, -1), (1.5, -0.5), (2, 0) and (3, -1). The radii are d, d/2, d/2 and d, hence the 1,
        // 0.5, 0.5, 1 split of the lengths below.
        pointAry = new[] { s, p1, p2, p3, p4 };
        centerAry = new[] { c0, c1, c2, c3 };
        length = 1.5f * PI * d;
        float a = length / 3f;
        lenAry = new[] { a, a * 0.5f, a * 0.5f, a };
        lenSumAry = new[] { a, a * 1.5f, a * 2f };
    }

    public void CreateLine()
    {
        bool t1 = isAntiClock, t2 = !isAntiClock;
        for (int k = 0; k < 4; k++)
        {
            Controls(centerAry[k], pointAry[k], pointAry[k + 1], k < 2 ? t1 : t2, out var k1, out var k2);
            ctrlPointAry[2 * k] = k1;
            ctrlPointAry[2 * k + 1] = k2;
        }
    }

    public Vector3 GetBezier(float t, int idx) =>
        Bezier(pointAry[idx], ctrlPointAry[2 * idx], ctrlPointAry[2 * idx + 1], pointAry[idx + 1], t);

    public override Vector3 GetPos(float len)
    {
        int k = Piece(lenSumAry, len);
        float before = k == 0 ? 0f : lenSumAry[k - 1];
        return GetBezier(Param(len - before, lenAry[k]), k);
    }

    public override Vector3 GetEulerAngles(float len)
    {
        int k = Piece(lenSumAry, len);
        return ArcHeading(centerAry[k], GetPos(len), k < 2 ? isAntiClock : !isAntiClock);
    }

    protected override void Shift(Vector3 o)
    {
        pointAry = Moved(pointAry, o);
        centerAry = Moved(centerAry, o);
        ctrlPointAry = Moved(ctrlPointAry, o);
        // An offset does not change lengths; cloning gives this segment arrays of its own.
        lenAry = (float[])lenAry.Clone();
        lenSumAry = (float[])lenSumAry.Clone();
    }
}
