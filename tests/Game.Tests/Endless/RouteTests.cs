/*
 * Checks how EnemyRoute chains segments from a RouteTable, how Walk carries a distance across them
 * and how a copied route is rebuilt for the next lap. Table supplies a small set of line rows and
 * routes used by most tests, while the last test loads the demo configuration through Lua. Bad
 * input is refused at two levels: AddRoute returns false for a malformed row, and the EnemyRoute
 * constructor throws for a route that has no usable length or points.
 */
using System.Numerics;
using APP;
using Game.Tests.Battle;
using Xunit;

namespace Game.Tests.EndlessMode;

using LogCapture = Game.Tests.Battle.LogCapture;

/// <summary>Chains of segments, the walker rule, laps and the refusal of routes that cannot be walked.</summary>
public class RouteTests : BattleTestBase
{
    /// <summary>
    /// Lines must be added before the routes that name them, because AddRoute refuses an unknown
    /// line id. Route 2 has spaces around its ids to show that they are tolerated.
    /// </summary>
    private static RouteTable Table()
    {
        var t = new RouteTable();
        t.AddLine(1, new LineRow(5, 0, true, 3));
        t.AddLine(2, new LineRow(1, 0, false, 0.5f));
        t.AddLine(3, new LineRow(2, 0, false, 0.5f));
        t.AddLine(4, new LineRow(1, 0, true, 0));
        t.AddLine(5, new LineRow(7, 0, false, 0));
        Assert.True(t.AddRoute(1, "1,1"));
        Assert.True(t.AddRoute(2, "2, 3 ,2"));
        Assert.True(t.AddRoute(3, "4"));
        Assert.True(t.AddRoute(4, "5"));
        return t;
    }

    [Fact]
    public void Two_right_angle_rows_run_out_and_back_and_the_next_lap_repeats()
    {
        // Both rows are of type 5 with toMid. The first becomes a straight run from (6, 4) through
        // the centre to (-6, -4), and the second returns along z and then x, with its corner at
        // (-6, 4).
        var route = new EnemyRoute(1, new Vector3(6, 0, 4), new Area(), Table());
        Assert.IsType<StraightLine>(route.lineAry[0]);
        var back = Assert.IsType<BuildRightTri>(route.lineAry[1]);
        RouteSegmentTests.Near(new Vector3(-6, 0, -4), route.lineAry[0].endPos, 0.001f);
        RouteSegmentTests.Near(new Vector3(6, 0, 4), back.endPos, 0.001f);
        RouteSegmentTests.Near(new Vector3(-6, 0, 4), back.midPos, 0.001f);

        // Next rebuilds the route in place from where the last lap ended, so it is called on a
        // copy to keep the first lap for comparison.
        var lap2 = route.Copy(Vector3.Zero);
        lap2.Next();
        RouteSegmentTests.Near(new Vector3(6, 0, 4), lap2.startPos, 0.001f);
        RouteSegmentTests.Near(route.lineAry[1].endPos, lap2.lineAry[1].endPos, 0.001f);
        // The first lap is untouched by rebuilding the copy.
        RouteSegmentTests.Near(new Vector3(6, 0, 4), route.startPos, 0f);
    }

    [Fact]
    public void The_walker_moves_on_at_a_segment_end_and_skips_short_segments()
    {
        var route = new EnemyRoute(2, new Vector3(-10, 0, -10), new Area(), Table());
        float l0 = route.lineAry[0].length, l1 = route.lineAry[1].length;

        // The distance counts from the start of the current segment. Standing exactly on the end
        // of segment 0 already means segment 1 at distance 0.
        int index = 0; float len = l0;
        Assert.True(route.Walk(ref index, ref len));
        Assert.Equal((1, 0f), (index, len));

        // One call may pass several segments: subtracting both lengths leaves 0.25 on segment 2.
        index = 0; len = l0 + l1 + 0.25f;
        Assert.True(route.Walk(ref index, ref len));
        Assert.Equal(2, index);
        Assert.Equal(0.25f, len, 3);

        // Past the last segment Walk returns false, leaves index at count and keeps the 1 unit
        // left over, which a caller can carry into the next lap.
        index = 0; len = route.totalLength + 1f;
        Assert.False(route.Walk(ref index, ref len));
        Assert.Equal(route.count, index);
        Assert.Equal(1f, len, 3);
        Assert.Equal(route.lineAry.Sum(l => l.length), route.totalLength, 3);
    }

    [Fact]
    public void A_sequence_route_without_senses_turns_anticlockwise()
    {
        var pts = new[] { new Vector3(-10, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 10) };
        // Two lines need three points. With no senses given, each semicircle turns anticlockwise;
        // in the second route the 0 turns only the last one the other way.
        var route = new EnemyRoute(new[] { 3, 3 }, pts, null, null, Table());
        Assert.All(route.lineAry, l => Assert.True(((SemicircleLine)l).isAntiClock));
        var mixed = new EnemyRoute(new[] { 3, 3 }, pts, new[] { 1, 0 }, null, Table());
        Assert.False(((SemicircleLine)mixed.lineAry[1]).isAntiClock);
        // The second segment runs along x = 0, so reversing its turn must negate the x of its
        // midPos.
        Assert.Equal(-((SemicircleLine)route.lineAry[1]).midPos.X, ((SemicircleLine)mixed.lineAry[1]).midPos.X, 3);
    }

    /// <summary>
    /// The first value only labels the failure message. The list for "too many" repeats a valid
    /// line, so its count alone makes it wrong.
    /// </summary>
    public static TheoryData<string, string?> BadLineLists => new()
    {
        { "empty", "" }, { "blank", "  " }, { "none", null }, { "double comma", "1,,2" }, { "a word", "1,x" },
        { "zero id", "0" }, { "negative id", "-1" }, { "missing line", "1,99" }, { "refused line", "6" },
        { "too many", string.Join(",", Enumerable.Repeat("2", RouteTable.MaxLinesPerRoute + 1)) },
    };

    [Theory, MemberData(nameof(BadLineLists))]
    public void A_malformed_route_row_is_refused_with_an_error(string why, string? lineAry)
    {
        var t = Table();
        using var log = new LogCapture();
        // The row is refused when added, so the list "6" then names a line that does not exist.
        t.AddLine(6, new LineRow(4, 0, false, 1)); // type 4 has no segment
        Assert.False(t.AddRoute(9, lineAry), why);
        Assert.False(t.HasRoute(9));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Routes_that_cannot_be_walked_are_refused_when_built()
    {
        var t = Table();
        // Straight to the mirror of the centre, with no minimum length: no length at all.
        Assert.Throws<ArgumentException>(() => new EnemyRoute(3, Vector3.Zero, new Area(), t));
        Assert.Throws<ArgumentException>(() => new EnemyRoute(77, Vector3.One, new Area(), t));
        var one = new[] { Vector3.Zero };
        // One line needs a start and an end, so a single point is not enough.
        Assert.Throws<ArgumentException>(() => new EnemyRoute(new[] { 2 }, one, null, null, t));
        Assert.Throws<ArgumentException>(() => new EnemyRoute(System.Array.Empty<int>(), one, null, null, t));
        var two = new[] { Vector3.Zero, new Vector3(3, 0, 0) };
        Assert.Throws<ArgumentException>(() => new EnemyRoute(new[] { 5 }, two, null, null, t)); // a circle needs its far point
        Assert.Throws<ArgumentException>(() => new EnemyRoute(new[] { 2 }, new[] { Vector3.Zero, Vector3.Zero }, null, null, t));
        // NaN fails every ordinary comparison, so a check such as length <= 0 alone would let it
        // through.
        Assert.Throws<ArgumentException>(() => new EnemyRoute(new[] { 2 }, new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0) }, null, null, t));
    }

    [Fact]
    public void The_demo_config_routes_all_load_and_have_length()
    {
        using var lua = new LuaBinding.LuaState();
        lua.RegisterAll();
        // The trailing separator matters, because the file name is appended to this text directly.
        var dir = Path.Combine(BattleLuaTestBase.ContentRoot, "lua", "config") + Path.DirectorySeparatorChar;
        lua.DoString("dofile(" + LuaBinding.LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaBinding.LuaLiteral.String(dir) + ")");
        // Load takes no state as an argument, so the source has to be in place before it is
        // called.
        GameCallLua.StateSource = () => lua;
        using var log = new LogCapture();
        var t = RouteTable.Load();
        Assert.Empty(log.Errors);
        Assert.NotEmpty(t.RouteIds);
        var area = new APP.Endless.Array(1.5f, 1.5f);
        foreach (int id in t.RouteIds)
            foreach (var start in new[] { new Vector3(10, 0, 10), new Vector3(-20, 0, 5), new Vector3(3, 0, -22) })
            {
                var r = new EnemyRoute(id, start, area, t);
                // Each lap starts from the previous lap's end, so five rounds expose a route that
                // shrinks or drifts until it can no longer be built.
                for (int lap = 0; lap < 5; lap++) { r = r.Copy(Vector3.Zero); r.Next(); }
                Assert.True(r.totalLength > 1, "route " + id);
            }
    }
}
