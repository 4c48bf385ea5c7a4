/*
 * Checks where rects end up on screen, given anchors, pivot, offsets, canvas scale, parents and a
 * grid group. Tests build nodes under a fresh canvas and, apart from the bounds test, call Layout
 * before reading ScreenRect, since changes to the tree or the screen size take effect there.
 * Expected values are pixels with y up, compared through AssertRect.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// Scale is the screen size divided by the 1280 × 720 reference, by width at match 0 and by
    /// height at match 1. On a 1280 × 1440 screen that gives 1 or 2, so the same 100 × 50 rect is
    /// 100 or 200 px wide. Where anchors are apart, size is added to the anchored span: 1280 - 20 =
    /// 1260.
    /// </summary>
    public static TheoryData<string, int, int, float, float[], float[]> Cases => new()
    {
        // name, screen w, h, match, { anchorMin xy, anchorMax xy, pivot xy, pos xy, size xy }, expected screen rect { x, y, w, h }
        { "centred", 1280, 720, 0, [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [590, 335, 100, 50] },
        { "stretched with margin", 1280, 720, 0, [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20], [10, 10, 1260, 700] },
        { "top-left corner", 1280, 720, 0, [0, 1, 0, 1, 0, 1, 10, -10, 200, 100], [10, 610, 200, 100] },
        { "bottom bar", 1280, 720, 0, [0, 0, 1, 0, .5f, 0, 0, 0, 0, 40], [0, 0, 1280, 40] },
        { "double screen scales up", 2560, 1440, 0, [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [1180, 670, 200, 100] },
        { "tall screen matching width", 1280, 1440, 0, [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [590, 695, 100, 50] },
        { "tall screen matching height", 1280, 1440, 1, [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [540, 670, 200, 100] },
        { "right edge keeps its offset", 1920, 720, 1, [1, .5f, 1, .5f, 1, .5f, -10, 0, 100, 100], [1810, 310, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_follows_anchors_pivot_and_screen(string name, int w, int h, float match, float[] p, float[] expected)
    {
        World.Reset();
        var canvas = NewCanvas(w, h, match);
        // The flat array is read in pairs: anchorMin, anchorMax, pivot, position, size. A case
        // therefore needs ten numbers.
        var rt = Node(canvas, name, new(p[0], p[1]), new(p[2], p[3]), new(p[4], p[5]), new(p[6], p[7]), new(p[8], p[9]));
        Layout();
        AssertRect(expected, rt.ScreenRect());
    }

    [Fact]
    public void Nested_rect_is_placed_inside_its_parent_and_follows_a_resize()
    {
        World.Reset();
        var canvas = NewCanvas();
        // Stretched over the canvas with a size of -100, which leaves a margin of 50 units on each
        // side.
        var panel = Node(canvas, "panel", Vector2.Zero, Vector2.One, new(.5f), Vector2.Zero, new(-100, -100));
        var corner = Node(panel, "corner", new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50));
        Layout();
        // The panel's right edge is 1230 and its bottom 50. With a bottom-right pivot, x = 1230 -
        // 5 - 50 = 1175 and y = 50 + 5 = 55.
        AssertRect([1175, 55, 50, 50], corner.ScreenRect());

        UIRuntime.Current.ScreenSize = new Vector2(1920, 720); // match width: scale 1.5
        Layout();
        // Parent spans 1920 - 150 px; the corner keeps 5 units (7.5 px) from the parent's right and bottom.
        AssertRect([1920 - 75 - 7.5f - 75, 75 + 7.5f, 75, 75], corner.ScreenRect());
    }

    [Fact]
    public void A_local_position_written_elsewhere_becomes_the_anchored_position()
    {
        World.Reset();
        var canvas = NewCanvas();
        var rt = Node(canvas, "moved", new(0, 0), new(0, 0), new(.5f), new(50, 50), new(10, 10));
        Layout();
        // Read after a layout, so the offset is added to the laid-out position.
        var lp = rt.transform.localPosition;
        rt.transform.localPosition = lp + new Vector3(30, -20, 0); // as a tween would
        Layout();
        // (50, 50) plus (30, -20) gives (80, 30). The centred pivot then puts the 10 px rect's
        // lower-left corner at (75, 25).
        Assert.Equal(new Vector2(80, 30), rt.anchoredPosition);
        AssertRect([75, 25, 10, 10], rt.ScreenRect());
    }

    [Fact]
    public void Grid_places_cells_in_rows_from_the_upper_left()
    {
        World.Reset();
        var canvas = NewCanvas();
        // Width 230 less 10 of padding leaves 220: two cells and a gap take 210, and a third would
        // need 320. Five cells thus form rows of 2, 2 and 1.
        var content = Node(canvas, "content", new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(230, 400));
        var grid = With<GridLayoutGroup>(content);
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(5, 5, 5, 5);
        // The cells' own position and 1 × 1 size must give way to what the grid assigns.
        var cells = Enumerable.Range(0, 5).Select(i => Centered(content, "cell" + i, Vector2.Zero, Vector2.One)).ToArray();
        Layout();
        AssertRect([5, 720 - 5 - 50, 100, 50], cells[0].ScreenRect());
        AssertRect([115, 720 - 5 - 50, 100, 50], cells[1].ScreenRect());
        // The second row starts 60 below the top: 5 padding, 50 cell and 5 spacing.
        AssertRect([5, 720 - 60 - 50, 100, 50], cells[2].ScreenRect());
        Assert.Equal(5 + 3 * 50 + 2 * 5 + 5, grid.preferredHeight);
    }

    [Fact]
    public void Bounds_of_a_descendant_are_given_in_the_ancestor_space()
    {
        World.Reset();
        var canvas = NewCanvas();
        var panel = Centered(canvas, "panel", new(100, 0), new(400, 400));
        var group = Centered(panel, "group", new(0, 0), new(200, 200));
        // In group space the hole spans (0, 0) to (50, 20); the scale of 2 turns that into (100,
        // 40). The panel's own offset of 100 must not appear, because the result is in panel
        // space.
        group.localScale = new Vector3(2, 2, 1);
        var hole = Centered(group, "hole", new(25, 10), new(50, 20));
        var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(panel, hole);
        Assert.Equal(new Vector3(0, 0, 0), min);
        Assert.Equal(new Vector3(100, 40, 0), max);
    }

    /// <summary>
    /// Takes expected as x, y, width, height and allows less than 0.01 of difference on each, since
    /// scaled layouts leave rounding errors in floats.
    /// </summary>
    internal static void AssertRect(float[] expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected[0] - actual.x) < 0.01f && MathF.Abs(expected[1] - actual.y) < 0.01f &&
            MathF.Abs(expected[2] - actual.width) < 0.01f && MathF.Abs(expected[3] - actual.height) < 0.01f,
            $"expected ({string.Join(", ", expected)}), got {actual}");
    }
}
