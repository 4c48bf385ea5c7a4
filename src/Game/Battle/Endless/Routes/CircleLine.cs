/*
 * Walks a circle by travelled length, or a straight line when the first constructor finds the
 * start outside safeR. Build lays out five points and eight control points for four Bezier
 * quarters, and GetPos finds the quarter and the place within it. In the straight case Build is
 * not run, so inEdge must be tested before the arrays are read.
 */
using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>A full circle in four arc pieces; from outside the safe circle, a straight run in instead.</summary>
public sealed class CircleLine : EnemyLine
{
    public bool inEdge;
    public Vector3 edgeVn;
    public Vector3 eulerAngle;
    public Vector3 center;
    public Vector3[] pointAry = new Vector3[5];
    public Vector3[] ctrlPointAry = new Vector3[8];
    public float[] lenAry = new float[4];
    /// <summary>
    /// Ends of the first three quarters only; Piece gives any greater length to the fourth.
    /// </summary>
    public float[] lenSumAry = new float[3];
    public bool isAntiClock;

    public CircleLine(int id, LineRow row, Vector3 start, IPlayArea area) : base(id, row, start)
    {
        var s = start;
        isAntiClock = true;
        if (s.LengthSquared() > area.safeR * area.safeR)
        {
            inEdge = true;
            edgeVn = -Norm(s);
            // The run stops one unit inside the safe circle: a start 12 from the origin with safeR
            // 10 gives length 3 and an end 9 out.
            length = s.Length() - area.safeR + 1f;
            endPos = s + edgeVn * length;
            eulerAngle = Heading(edgeVn);
            return;
        }
        float X = s.X > 0 ? area.xMax : area.xMin;
        float Z = s.Z > 0 ? area.zMax : area.zMin;
        var f = new Vector3(X - s.X, 0f, Z - s.Z);
        if (f.LengthSquared() > area.safeR * area.safeR) f = Norm(f) * area.safeR;
        endPos = s;
        Build(s, s, f);
    }

    public CircleLine(int id, LineRow row, Vector3 start, Vector3 end, bool antiClock, Vector3 far) : base(id, row, start, end)
    {
        isAntiClock = antiClock;
        Build(start, end, far);
    }

    private void Build(Vector3 s, Vector3 e, Vector3 f)
    {
        // Start and far point lie opposite each other, so their midpoint is the centre;
        // isAntiClock decides which side q1 and q3 take.
        center = (s + f) / 2f;
        var r = center - s;
        var q1 = isAntiClock ? center + Cw(r) : center - Cw(r);
        var q3 = isAntiClock ? center - Cw(r) : center + Cw(r);
        pointAry = new[] { s, q1, f, q3, e };
        length = Cw(r).Length() * 2f * PI;
        float q = length * 0.25f;
        lenAry = new[] { q, q, q, q };
        lenSumAry = new[] { q, q + q, q * 3f };
        for (int j = 0; j < 4; j++)
        {
            Controls(center, pointAry[j], pointAry[j + 1], isAntiClock, out var k1, out var k2);
            ctrlPointAry[2 * j] = k1;
            ctrlPointAry[2 * j + 1] = k2;
        }
    }

    public Vector3 GetBezier(float t, int idx) =>
        Bezier(pointAry[idx], ctrlPointAry[2 * idx], ctrlPointAry[2 * idx + 1], pointAry[idx + 1], t);

    public override Vector3 GetPos(float len)
    {
        if (inEdge) return startPos + edgeVn * len;
        // With radius 2 each quarter is about 3.14 long, so len 7 falls in piece 2, about 0.72
        // past its start.
        int k = Piece(lenSumAry, len);
        float before = k == 0 ? 0f : lenSumAry[k - 1];
        return GetBezier(Param(len - before, lenAry[k]), k);
    }

    public override Vector3 GetEulerAngles(float len) => inEdge ? eulerAngle : ArcHeading(center, GetPos(len), isAntiClock);

    /// <summary>
    /// The clone still shares its arrays with the source, so each one is replaced; the lengths keep
    /// their values.
    /// </summary>
    protected override void Shift(Vector3 o)
    {
        center += o;
        pointAry = Moved(pointAry, o);
        ctrlPointAry = Moved(ctrlPointAry, o);
        lenAry = (float[])lenAry.Clone();
        lenSumAry = (float[])lenSumAry.Clone();
    }
}
