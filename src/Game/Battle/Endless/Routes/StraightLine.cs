/*
 * Moves a walker from startPos along the unit vector vn with a fixed heading. Both constructors
 * work out direction, length and heading once; the free form also passes its end through the
 * area's Trim and applies minLength.
 */
using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>A straight segment: to the start's mirror (free form) or to a given point (sequence form).</summary>
public sealed class StraightLine : EnemyLine
{
    public Vector3 vn;
    public Vector3 eulerAngle;

    public StraightLine(int id, LineRow row, Vector3 start, IPlayArea area) : base(id, row, start)
    {
        var s = start;
        Vector3 e;
        if (toMid) e = -s;
        else
        {
            float a = angle * Deg2Rad, S = MathF.Sin(a), C = MathF.Cos(a);
            float q = C * C + S * S;
            // Mirrors s in the line through the origin at right angles to angle, so the path runs
            // parallel to angle: at 0 degrees (3, 0, 4) goes to (-3, 0, 4).
            e = new Vector3((s.X * S * S - s.X * C * C - 2f * s.Z * S * C) / q, 0f,
                            (s.Z * C * C - s.Z * S * S - 2f * s.X * S * C) / q);
        }
        e = area.Trim(e);
        vn = Norm(e - s);
        length = (e - s).Length();
        // Comes after Trim, so the stretched end can lie beyond the point Trim returned.
        if (length < minLength)
        {
            length = minLength;
            e = s + vn * minLength;
        }
        endPos = e;
        eulerAngle = Heading(vn);
    }

    public StraightLine(int id, LineRow row, Vector3 start, Vector3 end) : base(id, row, start, end)
    {
        vn = Norm(end - start);
        length = (end - start).Length();
        eulerAngle = Heading(vn);
    }

    public override Vector3 GetPos(float len) => startPos + vn * len;
    public override Vector3 GetEulerAngles(float len) => eulerAngle;
    /// <summary>
    /// vn and eulerAngle are directions, which an offset leaves unchanged.
    /// </summary>
    protected override void Shift(Vector3 offset) { }
}
