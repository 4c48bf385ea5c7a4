/*
 * Joins start to target by two straight legs through midPos. The constructor picks the corner,
 * then stores a direction, length and heading for each leg; GetPos and GetEulerAngles only compare
 * the travelled length with len1 to choose the leg.
 */
using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>A segment that reaches its target along two legs at a right angle.</summary>
public sealed class BuildRightTri : EnemyLine
{
    public Vector3 midPos;
    public float len1, len2;
    public Vector3 vn1, vn2;
    public Vector3 eulerAngle1, eulerAngle2;

    /// <summary>Both forms; the play area is not used.</summary>
    public BuildRightTri(int id, LineRow row, Vector3 start, IPlayArea? area, Vector3 target) : base(id, row, start, target)
    {
        var s = start;
        var g = target;
        float m = minLength;
        // With nearly equal X one leg would vanish, so the path first steps minLength sideways
        // towards X = 0, then runs slanted to the target. From (5, 0, 8) to (5, 0, 2) with
        // minLength 2, midPos is (3, 0, 8) and len2 about 6.32.
        if (MathF.Abs(s.X - g.X) <= tolerance)
        {
            if (s.X > 0) { midPos = new Vector3(s.X - m, 0f, s.Z); vn1 = new Vector3(-1, 0, 0); }
            else { midPos = new Vector3(s.X + m, 0f, s.Z); vn1 = new Vector3(1, 0, 0); }
            len1 = m;
            len2 = (g - midPos).Length();
            vn2 = Norm(g - midPos);
        }
        else if (MathF.Abs(s.Z - g.Z) <= tolerance)
        {
            if (s.Z > 0) { midPos = new Vector3(s.X, 0f, s.Z - m); vn1 = new Vector3(0, 0, -1); }
            else { midPos = new Vector3(s.X, 0f, s.Z + m); vn1 = new Vector3(0, 0, 1); }
            len1 = m;
            len2 = (g - midPos).Length();
            vn2 = Norm(g - midPos);
        }
        else
        {
            // Z is covered first, then X: from (5, 0, 8) to (1, 0, 2) the corner is (5, 0, 2) and
            // the legs are 6 and 4.
            midPos = new Vector3(s.X, 0f, g.Z);
            len1 = MathF.Abs(g.Z - s.Z);
            vn1 = s.Z > g.Z ? new Vector3(0, 0, -1) : new Vector3(0, 0, 1);
            len2 = MathF.Abs(g.X - s.X);
            vn2 = s.X > g.X ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);
        }
        length = len1 + len2;
        eulerAngle1 = Heading(vn1);
        eulerAngle2 = Heading(vn2);
    }

    public override Vector3 GetPos(float len) => len <= len1 ? startPos + vn1 * len : midPos + vn2 * (len - len1);
    public override Vector3 GetEulerAngles(float len) => len <= len1 ? eulerAngle1 : eulerAngle2;
    /// <summary>
    /// Copy has already moved startPos and endPos; directions and lengths survive a translation.
    /// </summary>
    protected override void Shift(Vector3 offset) => midPos += offset;
}
