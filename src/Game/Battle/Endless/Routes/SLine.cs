/*
 * Lays out an S-shaped segment and leaves the travel along it to SShape. With toMid the free form
 * joins two equal half circles, otherwise it takes the S of BuildS; the sequence form also uses
 * BuildS but pins the last point to the given end. Points, centres, lengths and sense must be set
 * before CreateLine, which derives the control points from them.
 */
using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>An S: two half circles through the centre (toMid), or a small S along the angle.</summary>
public sealed class SLine : SShape
{
    public SLine(int id, LineRow row, Vector3 start, IPlayArea area) : base(id, row, start)
    {
        var s = start;
        float m = minLength;
        if (!toMid)
        {
            BuildS(s, Direction(angle), m * 0.25f, area);
            length = m * PI * 0.375f;
            endPos = pointAry[4];
            CreateLine();
            return;
        }
        // In each case length is PI / 2 times the chord from s to e, the sum of two half circles:
        // s = (4, 0, 0) with m = 2 gives e = (-4, 0, 0) and 4 * PI.
        Vector3 e;
        if (NearZero(s.X) && NearZero(s.Z))
        {
            e = new Vector3(s.X >= 0 ? m : -m, 0f, s.Z >= 0 ? m : -m);
            length = m * sqrt2 * PI * 0.5f;
        }
        else if (s.LengthSquared() < m * m)
        {
            length = m * PI;
            var C = s / 2f + Norm(Cw(s)) * MathF.Sqrt(MathF.Abs(m * m - (s / 2f).LengthSquared()));
            e = s + Norm(C - s) * (2f * m);
        }
        else
        {
            e = -s;
            length = s.Length() * PI;
        }
        var p2 = (s + e) / 2f;
        var c0 = (s + p2) / 2f;
        var p1 = c0 + Cw(c0 - s);
        var c2 = (p2 + e) / 2f;
        var p3 = c2 + Cw(c2 - e);
        pointAry = new[] { s, p1, p2, p3, e };
        centerAry = new[] { c0, c0, c2, c2 };
        float q = length * 0.25f;
        lenAry = new[] { q, q, q, q };
        lenSumAry = new[] { q, 2f * q, 3f * q };
        isAntiClock = true;
        endPos = e;
        CreateLine();
    }

    public SLine(int id, LineRow row, Vector3 start, Vector3 end) : base(id, row, start, end)
    {
        float d = MathF.Abs((end.X - start.X) / 3f);
        BuildS(start, Direction(angle), d, null);
        // Replaced before CreateLine, so that the last arc's control points lead to the given end.
        pointAry[4] = end;
        endPos = end;
        CreateLine();
    }
}
