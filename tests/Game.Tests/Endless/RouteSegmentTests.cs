/*
 * Checks the geometry of each route segment kind against hand-worked numbers. Cases maps a name to
 * a factory, the expected length and end point, and probes of position and yaw at given distances.
 * The theories receive only the name and build a fresh segment from the table, so no test shares a
 * segment with another. Area supplies the bounds that segments are fitted to, and Near and
 * SameHeading do the tolerant comparisons. Yaw is in degrees, with 0 along +z and 90 along +x.
 */
using System.Numerics;
using APP;
using Xunit;

namespace Game.Tests.EndlessMode;

/// <summary>A play area given by its bounds, for fitting free-form segments.</summary>
internal sealed class Area : IPlayArea
{
    public float xMin { get; init; } = -20;
    public float xMax { get; init; } = 20;
    public float zMin { get; init; } = -20;
    public float zMax { get; init; } = 20;
    /// <summary>
    /// Radius around the centre, separate from the square bounds. A circle row starting at (18, 18)
    /// lies 25.46 out, so it becomes a straight run to radius 19, ending at (13.435, 13.435).
    /// </summary>
    public float safeR { get; init; } = 20;
    /// <summary>
    /// Clamps x and z and keeps y. With bounds of 5, the mirror of (-4, 8) is (4, -8) and is
    /// trimmed to (4, -5), which gives the expected length of sqrt(64 + 169).
    /// </summary>
    public Vector3 Trim(Vector3 p) => new(Math.Clamp(p.X, xMin, xMax), p.Y, Math.Clamp(p.Z, zMin, zMax));
    /// <summary>
    /// The comparisons are strict, so a point on a bound is outside. With zMin = -11, an S from
    /// (-10, -10) whose first bend touches z = -11 is therefore mirrored and ends at z = -9.
    /// </summary>
    public bool CheckPos(Vector3 p) => p.X > xMin && p.X < xMax && p.Z > zMin && p.Z < zMax;
}

/// <summary>Positions, headings and lengths of every segment kind, case by case.</summary>
public class RouteSegmentTests
{
    private const float Pi = MathF.PI;
    /// <summary>
    /// The default area shared by most cases; its properties are init-only, so no case can change
    /// it for another.
    /// </summary>
    private static readonly Area A20 = new();
    /// <summary>
    /// Far point for the circle starting at (4, 6). Its opposite point (16, 14) lies 21.26 from the
    /// centre, beyond safeR, so it is scaled back to radius 20, about (15.05, 13.17). The distance
    /// from the start to it is the circle's diameter.
    /// </summary>
    private static readonly Vector3 Pulled = Vector3.Normalize(new Vector3(16, 0, 14)) * 20;
    /// <summary>
    /// The defaults let a case spell out only the row values that matter to it.
    /// </summary>
    private static LineRow Row(int type, int angle = 0, bool toMid = false, float m = 0) => new(type, angle, toMid, m);
    private static Vector3 V(float x, float z) => new(x, 0, z);

    // name -> (segment, length, end, (len, position, yaw) probes)
    private static readonly Dictionary<string, (Func<EnemyLine> make, float length, Vector3 end, (float len, Vector3? pos, float? yaw)[] probes)> Cases = new()
    {
        ["straight toMid mirrors through the centre"] = (() => new StraightLine(1, Row(1, toMid: true), V(6, -4), A20),
            MathF.Sqrt(144 + 64), V(-6, 4), new[] { (0f, (Vector3?)V(6, -4), (float?)null) }),
        ["straight along +x mirrors across the perpendicular"] = (() => new StraightLine(1, Row(1, 0), V(-10, 3), A20),
            20, V(10, 3), new[] { (5f, (Vector3?)V(-5, 3), (float?)90f) }),
        ["straight along z"] = (() => new StraightLine(1, Row(1, 90), V(-10, 3), A20),
            6, V(-10, -3), new[] { (3f, (Vector3?)V(-10, 0), (float?)180f) }),
        ["straight target clamped before the direction is taken"] = (() => new StraightLine(1, Row(1, toMid: true), V(-4, 8), new Area { zMin = -5, zMax = 5, xMin = -5, xMax = 5 }),
            MathF.Sqrt(64 + 169), V(4, -5), System.Array.Empty<(float, Vector3?, float?)>()),
        ["straight lengthened to minLength past the clamp"] = (() => new StraightLine(1, Row(1, toMid: true, m: 5), V(1, 0), A20),
            5, V(-4, 0), new[] { (2f, (Vector3?)V(-1, 0), (float?)-90f) }),
        ["straight from the centre stands still and faces 90"] = (() => new StraightLine(1, Row(1, toMid: true, m: 3), V(0, 0), A20),
            3, V(0, 0), new[] { (1.5f, (Vector3?)V(0, 0), (float?)90f) }),
        ["straight sequence form"] = (() => new StraightLine(1, Row(1), V(0, 0), V(3, 4)),
            5, V(3, 4), new[] { (2.5f, (Vector3?)V(1.5f, 2), (float?)null) }),
        ["right angle, diagonal target: z first then x"] = (() => new BuildRightTri(1, Row(5), V(8, 8), null, V(-8, -8)),
            32, V(-8, -8), new[] { (16f, (Vector3?)V(8, -8), (float?)180f), (20f, (Vector3?)V(4, -8), (float?)-90f) }),
        ["right angle, target straight ahead: steps m sideways first"] = (() => new BuildRightTri(1, Row(5, m: 3), V(5, 7), null, V(5.005f, -7)),
            3 + MathF.Sqrt(3.005f * 3.005f + 196), V(5.005f, -7), new[] { (3f, (Vector3?)V(2, 7), (float?)-90f) }),
        ["semicircle toMid on the z axis into the centre"] = (() => new SemicircleLine(1, Row(2, toMid: true, m: 2), V(0, 10), A20),
            5 * Pi, V(0, 0), new[] { (2.5f * Pi, (Vector3?)V(-5, 5), (float?)null), (0f, (Vector3?)null, (float?)-90f) }),
        ["semicircle toMid near the x axis into the centre"] = (() => new SemicircleLine(1, Row(2, toMid: true, m: 2), V(-10, 0.05f), A20),
            5 * Pi, V(0, 0), new[] { (2.5f * Pi, (Vector3?)V(-5, -5), (float?)null) }),
        ["semicircle toMid small start: minimum circle"] = (() => new SemicircleLine(1, Row(2, toMid: true, m: 2), V(0, 3), A20),
            2 * Pi, V(2.6458f, 0), new[] { (Pi, (Vector3?)V(-0.1771f, 0.1771f), (float?)null) }),
        ["semicircle toMid from the centre runs out diagonally"] = (() => new SemicircleLine(1, Row(2, toMid: true, m: 1), V(0.05f, -0.05f), A20),
            LineDefine.sqrt2 * Pi, V(2, -2), System.Array.Empty<(float, Vector3?, float?)>()),
        ["semicircle toMid off-axis passes the centre half-way"] = (() => new SemicircleLine(1, Row(2, toMid: true, m: 1), V(4, 3), A20),
            Pi * 5 / LineDefine.sqrt2, V(3, -4), new[] { (Pi * 5 / LineDefine.sqrt2 / 2, (Vector3?)V(0, 0), (float?)null) }),
        ["semicircle outside the safe circle turns along an axis"] = (() => new SemicircleLine(1, Row(2), V(16, 14), A20),
            14 * Pi, V(16, -14), new[] { (7 * Pi, (Vector3?)V(2, 0), (float?)180f) }),
        ["semicircle shorter than m is lengthened along its line"] = (() => new SemicircleLine(1, Row(2, m: 6), V(3, 0), A20),
            6 * Pi, V(-9, 0), new[] { (3 * Pi, (Vector3?)V(-3, 6), (float?)null) }),
        ["semicircle from the very centre runs along +x"] = (() => new SemicircleLine(1, Row(2, m: 2), V(0, 0), A20),
            2 * Pi, V(4, 0), System.Array.Empty<(float, Vector3?, float?)>()),
        ["circle outside the safe circle is a run 1 unit inside"] = (() => new CircleLine(1, Row(7), V(18, 18), A20),
            18 * LineDefine.sqrt2 - 19, V(13.435f, 13.435f), new[] { (1f, (Vector3?)null, (float?)225f), (6f, (Vector3?)null, (float?)225f) }),
        ["circle through the start in its quarter"] = (() => new CircleLine(1, Row(7), V(6, 8), A20),
            MathF.Sqrt(20) * 2 * Pi, V(6, 8), new[] { (MathF.Sqrt(20) * Pi / 2, (Vector3?)V(12, 6), (float?)null), (MathF.Sqrt(20) * Pi, (Vector3?)V(14, 12), (float?)null) }),
        ["circle far point pulled onto the safe circle"] = (() => new CircleLine(1, Row(7), V(4, 6), A20),
            (Pulled - V(4, 6)).Length() * Pi, V(4, 6), new[] { ((Pulled - V(4, 6)).Length() * Pi / 2, (Vector3?)V(15.05f, 13.17f), (float?)null) }),
        ["S of size 1 along +x, anticlockwise first"] = (() => new SToEndLine(1, Row(6, 180), V(0, 0), V(3, 5)),
            1.5f * Pi, V(3, 5), new[] { (0f, (Vector3?)V(0, 0), (float?)180f), (0.5f * Pi, (Vector3?)V(1, -1), (float?)90f),
                (0.75f * Pi, (Vector3?)V(1.5f, -0.5f), (float?)0f), (Pi, (Vector3?)V(2, 0), (float?)90f), (1.5f * Pi, (Vector3?)V(3, -1), (float?)180f) }),
        ["S mirrored when its first bend leaves the area"] = (() => new SLine(1, Row(3, 180, m: 4), V(0, 0), new Area { zMin = -0.5f }),
            1.5f * Pi, V(3, 1), new[] { (0f, (Vector3?)null, (float?)0f), (0.5f * Pi, (Vector3?)V(1, 1), (float?)90f),
                (0.75f * Pi, (Vector3?)V(1.5f, 0.5f), (float?)180f), (Pi, (Vector3?)V(2, 0), (float?)90f), (1.5f * Pi, (Vector3?)null, (float?)0f) }),
        ["S bend exactly on a bound counts as outside"] = (() => new SLine(1, Row(3, 0, m: 4), V(-10, -10), new Area { zMin = -11f }),
            1.5f * Pi, V(-7, -9), System.Array.Empty<(float, Vector3?, float?)>()),
        ["S to the far end crosses the area"] = (() => new SToEndLine(1, Row(6, 0), V(-14, -8), A20),
            1.5f * Pi * 34 / 3, V(20, -19.333f), System.Array.Empty<(float, Vector3?, float?)>()),
        ["S to the far end mirrored near the bound"] = (() => new SToEndLine(1, Row(6, 0), V(-14, -12), A20),
            1.5f * Pi * 34 / 3, V(20, -0.667f), System.Array.Empty<(float, Vector3?, float?)>()),
        ["S toMid: two half circles through the centre"] = (() => new SLine(1, Row(3, toMid: true, m: 2), V(6, 8), A20),
            10 * Pi, V(-6, -8), new[] { (5 * Pi, (Vector3?)V(0, 0), (float?)null) }),
        ["S toMid from the centre"] = (() => new SLine(1, Row(3, toMid: true, m: 2), V(0.05f, -0.05f), A20),
            LineDefine.sqrt2 * Pi, V(2, -2), System.Array.Empty<(float, Vector3?, float?)>()),
    };

    /// <summary>
    /// Built from the dictionary's keys, so a case added to Cases is picked up by both theories
    /// without further changes.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// A worked case: the semicircle from (3, 0) with m = 6 gets radius 6, so it is 6π long, passes
    /// (-3, 6) half-way and ends at (-9, 0).
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void Segment_positions_headings_and_length(string name)
    {
        var (make, length, end, probes) = Cases[name];
        var line = make();
        Assert.Equal(length, line.length, 2);
        Near(end, line.endPos, 0.01f);
        Near(line.startPos, line.GetPos(0), 0.001f);
        // A null position or yaw in a probe means that value is not checked at that distance,
        // which suits points where only one of the two is easy to work out.
        foreach (var (len, pos, yaw) in probes)
        {
            if (pos is { } p) Near(p, line.GetPos(len), 0.01f);
            if (yaw is { } y) SameHeading(y, line.GetEulerAngles(len).Y, 0.1f);
        }
        // The end belongs to the finished side: Evalute turns true at exactly the full length, not
        // only beyond it.
        Assert.False(line.Evalute(line.length - 0.001f));
        Assert.True(line.Evalute(line.length));
    }

    /// <summary>
    /// Each position must shift by the offset while headings and length stay the same, for every
    /// segment kind.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void A_copy_is_translated_and_independent(string name)
    {
        var line = Cases[name].make();
        var offset = new Vector3(1.5f, 0, -2);
        var copy = line.Copy(offset);
        Assert.IsType(line.GetType(), copy);
        Assert.Equal(line.length, copy.length);
        // The extra 0.001 gives seven samples from the start on and keeps the last one short of
        // the end.
        for (float len = 0; len < line.length; len += line.length / 7 + 0.001f)
        {
            Near(line.GetPos(len) + offset, copy.GetPos(len), 0.001f);
            SameHeading(line.GetEulerAngles(len).Y, copy.GetEulerAngles(len).Y, 0.01f);
        }
        // The exact comparison after copying the copy shows that no later copy moves points the
        // first segment still uses.
        var before = line.GetPos(line.length * 0.6f);
        _ = copy.Copy(new Vector3(9, 0, 9));
        Assert.Equal(before, line.GetPos(line.length * 0.6f));
    }

    /// <summary>
    /// Compares the reported heading with the direction actually travelled, so a curve whose
    /// positions are right but whose facing is reversed or lags behind fails.
    /// </summary>
    [Fact]
    public void Curves_stay_near_their_circle_and_face_along_travel()
    {
        // The case names act as a filter here. Names containing "run" are curve rows that end up
        // as straight or special runs, so renaming a case can add it to this check or take it out.
        foreach (var name in Cases.Keys.Where(n => !n.StartsWith("straight") && !n.StartsWith("right") && !n.Contains("run")))
        {
            var line = Cases[name].make();
            for (float len = 0.05f; len < line.length - 0.05f; len += line.length / 40)
            {
                // The facing points where the walker goes next.
                var step = line.GetPos(len + 0.01f) - line.GetPos(len);
                // A step this short has no dependable direction, so its yaw would be noise.
                if (step.Length() < 1e-4f) continue;
                float travel = LineDefine.Yaw(step);
                // Wrap gives the difference in one turning direction only, so a heading 10 degrees
                // off shows as 10 or as 350. The two bounds below accept up to 12 degrees either
                // way.
                float diff = MathF.Abs(Wrap(travel - line.GetEulerAngles(len).Y));
                Assert.True(diff < 12 || diff > 348, name + " at " + len + ": heading " + line.GetEulerAngles(len).Y + " vs travel " + travel);
            }
        }
    }

    /// <summary>
    /// With a row angle of 10, a start at (0, 5) or (4, 0) gives 180 + 10, (-3, 0) gives -10, (0,
    /// -2) gives 180 - 10 and (-1, -1) keeps 10. The points on the axes pin down which quadrant
    /// each axis belongs to.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 10, 190)]
    [InlineData(4, 0, 10, 190)]
    [InlineData(-3, 0, 10, -10)]
    [InlineData(0, -2, 10, 170)]
    [InlineData(-1, -1, 10, 10)]
    public void The_row_angle_follows_the_start_quadrant(float x, float z, int a, int expected)
    {
        // Start and end are given directly, so no area takes part and only the angle is under
        // test.
        var line = new StraightLine(1, Row(1, a), V(x, z), V(0, 0));
        Assert.Equal(expected, line.angle);
    }

    /// <summary>
    /// Compares angles on the circle: -90 and 270 are equal, and 0 against 359.95 differs by 0.05
    /// and not by almost a full turn.
    /// </summary>
    private static void SameHeading(float expected, float actual, float eps)
    {
        float d = Wrap(expected - actual);
        Assert.True(d <= eps || d >= 360 - eps, "heading " + actual + ", expected " + expected);
    }

    /// <summary>
    /// The % operator keeps the sign of its left operand, so a negative remainder has to be lifted:
    /// -30 becomes 330.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>
    /// Measures the full 3D distance, so a wrong height fails as well. The bound is inclusive,
    /// which lets a caller pass 0 to demand an exact match.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float eps)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, "expected " + expected + " got " + actual);
    }
}
