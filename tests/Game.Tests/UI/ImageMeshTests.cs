/*
 * Checks the geometry of ChildImage, UIHollowOutImage and UISkewImage, and the anchors that
 * SafeAreaHelper computes. The image tests build a small UI through UiKit, set properties, run
 * kit.Frame so the mesh is rebuilt, and read vertices by index, so their numbers depend on the
 * order in which the images emit vertices. Hollow prepares the scene shared by the hollow-out
 * tests. The last safe-area test also changes static Screen and SafeAreaHelper state and resets it
 * at its end.
 */
using System.Numerics;
using APP;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// The drawn width is 100 × fill and the sprite border makes each cap 10 wide. At 0.5 the bar
    /// is 50 wide, giving stops 0, 10, 40, 50. At 0.1 it is 10 wide, too narrow for two caps of 10,
    /// so each shrinks to 5 and the middle quad has no width.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0f, 10f, 40f, 50f })]
    [InlineData(0.1f, new[] { 0f, 5f, 5f, 10f })]
    [InlineData(1f, new[] { 0f, 10f, 90f, 100f })]
    public void Bar_fills_from_the_left_with_its_caps_kept_or_halved(float fill, float[] stops)
    {
        var kit = new UiKit();
        var bar = kit.Add<ChildImage>(kit.Canvas, "bar", Vector2.Zero, new Vector2(100, 16), pivot: Vector2.Zero);
        bar.sprite = new Sprite(UITexture.White, new Rect(0, 0, 64, 16), new Vector4(10, 0, 10, 0));
        bar.type = Image.Type.Sliced;
        bar.FillAmount = fill;
        kit.Frame();
        var xs = UiKit.Positions(bar.Mesh).Select(p => p.X).ToArray();
        Assert.Equal(12, xs.Length);
        // Three quads of four vertices: vertex 0 lies on a quad's left edge and vertex 2 on its
        // right, so neighbouring quads must meet at the same stop.
        for (int q = 0; q < 3; q++)
        {
            Assert.Equal(stops[q], xs[q * 4], 3);
            Assert.Equal(stops[q + 1], xs[q * 4 + 2], 3);
        }
        Assert.All(UiKit.Positions(bar.Mesh), p => Assert.True(p.Y is 0 or 16));
    }

    [Fact]
    public void Bar_without_a_sprite_or_not_sliced_keeps_the_usual_mesh()
    {
        // No sprite is set, so one plain quad remains in spite of the Sliced type and the half
        // fill.
        var kit = new UiKit();
        var bar = kit.Add<ChildImage>(kit.Canvas, "bar", Vector2.Zero, new Vector2(100, 16));
        bar.type = Image.Type.Sliced;
        bar.FillAmount = 0.5f;
        kit.Frame();
        Assert.Equal(4, bar.Mesh.currentVertCount);
    }

    /// <summary>
    /// The button is added before the hollow image, which covers the whole canvas and so lies over
    /// it; a click can reach the button only if the hollow image declines the hit.
    /// </summary>
    private static (UiKit kit, UIHollowOutImage hollow, Button below) Hollow(Vector2 innerSize, float radius = 10, int triangles = 6)
    {
        var kit = new UiKit();
        var below = kit.Add<Image>(kit.Canvas, "below", new Vector2(0, 0), innerSize).gameObject.AddComponent<Button>();
        var hollow = kit.Add<UIHollowOutImage>(kit.Canvas, "hollow", Vector2.Zero, new Vector2(1280, 720));
        hollow.Radius = radius;
        hollow.TriangleNum = triangles;
        hollow.SetInnerTrans(below.GetComponent<RectTransform>());
        kit.Frame();
        return (kit, hollow, below);
    }

    [Fact]
    public void Hollow_out_makes_a_frame_and_rounded_corners()
    {
        var (_, hollow, _) = Hollow(new Vector2(100, 80));
        // The counts fit 8 frame vertices plus 4 corner fans of 6 + 2 vertices, and 8 frame
        // triangles plus 4 × 6 in the corners.
        Assert.Equal(40, hollow.Mesh.currentVertCount);
        Assert.Equal(32 * 3, hollow.Mesh.currentIndexCount);
        // The left-bottom arc runs on the circle of radius 10 around (-40, -30).
        var arc = UiKit.Positions(hollow.Mesh).Skip(10).Take(6).ToArray();
        Assert.All(arc, p => Assert.Equal(10f, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(-40, -30)), 3));
    }

    [Fact]
    public void Hollow_out_writes_back_a_negative_radius_and_keeps_the_corners_inside_a_low_hole()
    {
        var (_, hollow, _) = Hollow(new Vector2(100, 100), radius: -5, triangles: 0);
        // The property reads 0 after the frame, while the mesh uses radius 50, half the hole's
        // side, which puts the corner's centre at (0, 0).
        Assert.Equal(0, hollow.Radius);
        Assert.Equal(1, hollow.TriangleNum);
        var p = UiKit.Positions(hollow.Mesh);
        Assert.Equal(new Vector3(-50, 0, 0), p[9]); // arc start of the left-bottom corner at radius 50

        // The hole is 40 high, so corner vertices must stay within 20 of its middle; Skip(8)
        // leaves out the frame's own vertices.
        var (_, low, _) = Hollow(new Vector2(300, 40), radius: 10);
        Assert.All(UiKit.Positions(low.Mesh).Skip(8), v => Assert.InRange(v.Y, -20.001f, 20.001f));
    }

    [Fact]
    public void Clicks_pass_through_the_hole_only_while_it_is_shown()
    {
        var (kit, hollow, below) = Hollow(new Vector2(100, 80));
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);
        var centre = new Vector2(640, 360);
        // A false result means that the hollow image lets the point through; the hole spans x 590
        // to 690 and y 320 to 400 on screen.
        Assert.False(hollow.IsRaycastLocationValid(centre, null));
        Assert.True(hollow.IsRaycastLocationValid(new Vector2(100, 100), null));
        kit.Click(centre);
        Assert.Equal(1, clicks);

        hollow.ShowHollowOut = false;
        Assert.True(hollow.IsRaycastLocationValid(centre, null));
        kit.Click(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Skew_moves_only_the_corner_it_names()
    {
        var kit = new UiKit();
        var img = kit.Add<UISkewImage>(kit.Canvas, "skew", Vector2.Zero, new Vector2(100, 50));
        kit.Frame();
        var before = UiKit.Positions(img.Mesh);
        img.OffsetRightTop = new Vector3(5, 0, 0);
        kit.Frame();
        var after = UiKit.Positions(img.Mesh);
        // Vertex 2 is the right-top corner of the quad.
        Assert.Equal(before[2] + new Vector3(5, 0, 0), after[2]);
        Assert.Equal([before[0], before[1], before[3]], new[] { after[0], after[1], after[3] });
    }

    // Screen W × H, safe rectangle → anchors (min x, min y, max x, max y).
    public static TheoryData<float, float, ScreenRect, float[]> SafeAreas => new()
    {
        { 2400, 1080, new ScreenRect(100, 0, 2300, 1080), [100f / 2400, 0, 2300f / 2400, 1] },
        { 1280, 720, new ScreenRect(0, 0, 1280, 720), [0, 0, 1, 1] },
        { 1000, 500, new ScreenRect(-50, -10, 1200, 600), [0, 0, 1, 1] },
        { 1000, 500, new ScreenRect(0, 0, 1000, 460), [0, 40f / 500, 1, 460f / 500] },
        { 1000, 500, new ScreenRect(600, 0, 400, 500), [0.5f, 0, 0.5f, 1] },
    };

    /// <summary>
    /// The larger inset of two opposite sides is applied to both. In the first row the left inset
    /// is 100 and the right 0, so both become 100. Insets below zero count as zero, and an inset of
    /// 600 in a width of 1000 stops at the middle, 0.5.
    /// </summary>
    [Theory, MemberData(nameof(SafeAreas))]
    public void Safe_area_is_made_symmetric_and_clamped(float w, float h, ScreenRect safe, float[] anchors)
    {
        var s = new SafeAreaHelper();
        s.SetDefaultSafeArea(w, h, safe);
        Assert.Equal(anchors[0], s.anchorMin.X, 5);
        Assert.Equal(anchors[1], s.anchorMin.Y, 5);
        Assert.Equal(anchors[2], s.anchorMax.X, 5);
        Assert.Equal(anchors[3], s.anchorMax.Y, 5);
    }

    [Fact]
    public void Safe_area_of_a_window_without_size_keeps_its_anchors_and_is_copied_onto_panels()
    {
        var kit = new UiKit();
        var s = new SafeAreaHelper();
        s.SetDefaultSafeArea(2400, 1080, new ScreenRect(100, 0, 2300, 1080));
        var before = (s.anchorMin, s.anchorMax);
        // Dividing by a zero width or height would give NaN anchors, so the earlier values must
        // survive this call.
        s.SetDefaultSafeArea(0, 0, new ScreenRect(0, 0, 0, 0));
        Assert.Equal(before, (s.anchorMin, s.anchorMax));
        Assert.False(float.IsNaN(s.anchorMin.X));

        var panel = kit.Node(kit.Canvas, "panel", Vector2.Zero, new Vector2(10, 20));
        s.SetRectSafeArea(panel);
        Assert.Equal(before, (panel.anchorMin, panel.anchorMax));
        Assert.Equal(new Vector2(10, 20), panel.sizeDelta);

        // The shared instance is dropped first so that Instance reflects the new Screen area: 700
        // of 720 leaves an inset of 20, mirrored to the other edge.
        SafeAreaHelper.ResetInstance();
        Screen.SetSafeArea(new ScreenRect(0, 0, 1280, 700));
        Assert.Equal(new Vector2(1, 700f / 720), SafeAreaHelper.Instance.anchorMax);
        Assert.Equal(new Vector2(0, 20f / 720), SafeAreaHelper.Instance.anchorMin);
        Assert.Same(SafeAreaHelper.Instance, SafeAreaHelper.Instance);
        SafeAreaHelper.ResetInstance();
        Screen.Reset();
    }
}
