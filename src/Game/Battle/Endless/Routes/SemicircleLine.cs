/*
 * Takes a walker round half a circle, split at midPos into two quarter arcs drawn as cubic
 * Beziers. The free form chooses its end from the start position, toMid, minLength and the area's
 * safeR; the sequence form is given its end and turning sense. Centre, midPos, endPos and length
 * must be settled before MakeControls, which derives the control points used by GetPos.
 */
using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>Half a circle in two arc pieces.</summary>
public sealed class SemicircleLine : EnemyLine
{
    public Vector3 midPos;
    public Vector3 center;
    public float len1, len2;
    public Vector3 ctrlPoint1, ctrlPoint2, ctrlPoint3, ctrlPoint4;
    public bool isAntiClock;

    public SemicircleLine(int id, LineRow row, Vector3 start, IPlayArea area) : base(id, row, start)
    {
        var s = start;
        float m = minLength;
        isAntiClock = true;
        if (toMid)
        {
            if (NearZero(s.X))
            {
                if (MathF.Abs(s.Z) > 2f * m)
                {
                    // The path ends at the origin: s = (0, 0, 8) with m = 2 gives centre (0, 0,
                    // 4), midPos (-4, 0, 4) and length 4 * PI.
                    endPos = Vector3.Zero;
                    center = s / 2f;
                    midPos = new Vector3(-s.Z / 2f, 0f, s.Z / 2f);
                    length = MathF.Abs(center.Z) * PI;
                }
                else if (NearZero(s.Z))
                {
                    var v = new Vector3(s.X >= 0 ? m : -m, 0f, s.Z >= 0 ? m : -m);
                    endPos = 2f * v;
                    center = (endPos + s) / 2f;
                    var r = (endPos - s) / 2f;
                    midPos = center + Cw(r);
                    length = m * sqrt2 * PI;
                }
                else BuildUseMinLength();
            }
            else if (NearZero(s.Z))
            {
                if (MathF.Abs(s.X) > 2f * m)
                {
                    endPos = Vector3.Zero;
                    center = s / 2f;
                    midPos = new Vector3(center.X, 0f, s.X / 2f);
                    length = MathF.Abs(center.X) * PI;
                }
                else BuildUseMinLength();
            }
            else
            {
                // The origin becomes the halfway point, because s and its quarter turn form a
                // right angle there: (3, 0, 3) ends at (3, 0, -3) about (3, 0, 0) with radius 3.
                endPos = Cw(s);
                center = (endPos + s) / 2f;
                midPos = Vector3.Zero;
                float rho = (s - center).Length();
                if (rho < m) BuildUseMinLength();
                else length = rho * PI;
            }
        }
        else
        {
            var r = -s;
            float rho = r.Length(), b;
            if (rho > area.safeR)
            {
                // Outside safeR the end mirrors the start in one axis, and b, the size of the
                // coordinate that flips, is the radius: (3, 0, 4) ends at (3, 0, -4) with b = 4.
                var e = -s;
                if (s.X > 0 && s.Z > 0) { e.X = s.X; b = s.Z; }
                else if (s.X > 0) { e.Z = s.Z; b = s.X; }
                else if (s.Z > 0) { e.Z = s.Z; b = -s.X; }
                else { e.X = s.X; b = -s.Z; }
                endPos = e;
                r = (e - s) / 2f;
            }
            else
            {
                // From rho = m upwards the circle is centred on the origin and ends at -s; a
                // nearer start stretches r to m, which puts the centre beyond the origin.
                if (rho < m)
                {
                    b = m;
                    // A start at the very centre has no direction of its own: run along +x.
                    r = rho > 0f ? r * (m / rho) : new Vector3(m, 0f, 0f);
                }
                else b = rho;
                endPos = 2f * r + s;
            }
            center = r + s;
            midPos = center + Cw(r);
            length = b * PI;
        }
        len1 = len2 = length / 2f;
        MakeControls();
    }

    public SemicircleLine(int id, LineRow row, Vector3 start, Vector3 end, bool antiClock) : base(id, row, start, end)
    {
        var r = (end - start) / 2f;
        length = r.Length() * PI;
        center = r + start;
        isAntiClock = antiClock;
        // An anticlockwise path bulges to the Cw(r) side, so the sign here has to agree with
        // isAntiClock.
        midPos = antiClock ? center + Cw(r) : center - Cw(r);
        len1 = len2 = length / 2f;
        MakeControls();
    }

    /// <summary>The circle of radius minLength through the start and the centre of the play area.</summary>
    public void BuildUseMinLength()
    {
        var s = startPos;
        float m = minLength;
        length = m * PI;
        var h = s / 2f;
        // Half of s and d are the legs of a right triangle with hypotenuse m: s = (0, 0, 2) with m
        // = 2 gives d = 1.732, centre (1.732, 0, 1) and end (3.464, 0, 0). Abs keeps the root real
        // when the start lies more than 2 * m from the origin.
        float d = MathF.Sqrt(MathF.Abs(m * m - h.LengthSquared()));
        center = h + Norm(Cw(s)) * d;
        endPos = s + Norm(center - s) * (2f * m);
        var r = (endPos - s) / 2f;
        midPos = center + Cw(r);
    }

    private void MakeControls()
    {
        Controls(center, startPos, midPos, isAntiClock, out ctrlPoint1, out ctrlPoint2);
        Controls(center, midPos, endPos, isAntiClock, out ctrlPoint3, out ctrlPoint4);
    }

    /// <summary>
    /// At exactly len1 the second arc takes over with parameter 0, which is midPos again, so the
    /// join has no jump.
    /// </summary>
    public override Vector3 GetPos(float len) => len < len1
        ? Bezier(startPos, ctrlPoint1, ctrlPoint2, midPos, Param(len, len1))
        : Bezier(midPos, ctrlPoint3, ctrlPoint4, endPos, Param(len - len1, len2));

    public override Vector3 GetEulerAngles(float len) => ArcHeading(center, GetPos(len), isAntiClock);

    protected override void Shift(Vector3 o)
    {
        midPos += o; center += o;
        ctrlPoint1 += o; ctrlPoint2 += o; ctrlPoint3 += o; ctrlPoint4 += o;
    }
}
