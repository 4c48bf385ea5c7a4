/*
 * Checks the geometry that the UI produces, with no window involved. Some tests call
 * UIDraw.Collect and inspect finished batches in screen pixels, where Y grows downwards from the
 * top left; others call Rebuild on an image and read its mesh in local units, where the centre is
 * the origin and Y grows upwards. Each test resets the world before it builds a canvas.
 * UIDraw.CoversScreen describes the latest Collect, so that call has to come first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

public class UIDrawTests
{
    [Fact]
    public void Image_quad_reaches_screen_pixels_top_left_origin_with_flipped_uvs()
    {
        World.Reset();
        var canvas = NewCanvas();
        // Centred on a 1280 × 720 screen, 100 × 50 units span 590 to 690 in X and 335 to 385 in Y.
        var img = With<Image>(Centered(canvas, "img", Vector2.Zero, new(100, 50)));
        img.color = Color.red;
        var batches = UIDraw.Collect(1280, 720);
        var b = Assert.Single(batches);
        Assert.Same(UITexture.White, b.Texture);
        Assert.Null(b.Clip);
        // Image quad: left-bottom, left-top, right-top, right-bottom; triangles (0,1,2), (2,3,0).
        Assert.Equal(new[] { new Vector2(590, 385), new(590, 335), new(690, 335), new(690, 335), new(690, 385), new(590, 385) },
            b.Vertices.Select(v => v.Position).ToArray());
        Assert.Equal(new Vector2(0, 1), b.Vertices[0].UV); // lower-left of the image is the last row
        Assert.All(b.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }

    [Fact]
    public void Batches_follow_hierarchy_order_merge_by_texture_and_carry_mask_clips_and_group_alpha()
    {
        World.Reset();
        var canvas = NewCanvas();
        With<Image>(Centered(canvas, "back", Vector2.Zero, new(400, 400)));
        With<Image>(Centered(canvas, "back2", Vector2.Zero, new(300, 300)));
        // The text uses another texture and lies between the plain images in drawing order, so it
        // closes the first batch. The clipped row after it therefore needs a third.
        var label = With<Text>(Centered(canvas, "label", Vector2.Zero, new(300, 40)));
        label.text = "Hi";
        var view = Centered(canvas, "view", new(0, 0), new(200, 100));
        With<RectMask2D>(view);
        var group = With<CanvasGroup>(view);
        group.alpha = 0.5f;
        With<Image>(Centered(view, "row", Vector2.Zero, new(500, 20)));
        var hidden = With<Image>(Centered(canvas, "hidden", Vector2.Zero, new(10, 10)));
        // An inactive object must add nothing; its quad would otherwise change the batch or vertex
        // counts below.
        hidden.gameObject.SetActive(false);

        var batches = UIDraw.Collect(1280, 720);
        Assert.Equal(3, batches.Count);
        // Two quads of six vertices each: the two backgrounds share a texture and are merged.
        Assert.Equal(12, batches[0].Vertices.Count);
        Assert.Equal(UITextureKind.FontAtlas, batches[1].Texture.Kind);
        Assert.Equal(12, batches[1].Vertices.Count); // two glyphs, six vertices each
        // The mask is 200 × 100 around (640, 360), so its corner is at 640 − 100 = 540 and 360 −
        // 50 = 310.
        Assert.Equal(new RectInt(540, 310, 200, 100), batches[2].Clip);
        // Half of 255 is 127.5, which is rounded up to 128.
        Assert.All(batches[2].Vertices, v => Assert.Equal(128, v.Color.a));
    }

    [Fact]
    public void Glyph_quads_land_on_whole_pixels_at_any_scale()
    {
        World.Reset();
        var canvas = NewCanvas(1000, 563); // scale 0.78…
        // The fractional offset and the uneven scale would put glyph corners between pixels if
        // they were not snapped.
        var t = With<Text>(Centered(canvas, "t", new(0.3f, 0.7f), new(300, 40)));
        t.fontSize = 23;
        t.text = "Ab中";
        var batch = Assert.Single(UIDraw.Collect(1000, 563));
        Assert.All(batch.Vertices, v => Assert.True(v.Position.X == MathF.Round(v.Position.X) && v.Position.Y == MathF.Round(v.Position.Y)));
    }

    [Fact]
    public void Sliced_image_makes_nine_quads_in_rows_from_the_bottom_with_corners_kept()
    {
        World.Reset();
        var canvas = NewCanvas();
        var img = With<Image>(Centered(canvas, "panel", Vector2.Zero, new(100, 60)));
        // A border of 10 on a 40-unit sprite puts the inner edge at 10 / 40 = 0.25 in UV space.
        img.sprite = new Sprite(UITexture.FromPath("missing/panel.png"), new Rect(0, 0, 40, 40), new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        img.Rebuild();
        var vh = img.Mesh;
        Assert.Equal(36, vh.currentVertCount);
        // First quad is the lower-left corner, 10 × 10 units; the fifth is the centre.
        Assert.Equal(new Vector3(-50, -30, 0), vh.GetUIVertex(0).position);
        Assert.Equal(new Vector3(-40, -20, 0), vh.GetUIVertex(2).position);
        Assert.Equal(new Vector2(0.25f, 0.25f), vh.GetUIVertex(2).uv0);
        // Vertex 2 of a quad is its top right corner. For the centre quad that is 50 − 10 = 40 and
        // 30 − 10 = 20.
        Assert.Equal(new Vector3(40, 20, 0), vh.GetUIVertex(4 * 4 + 2).position);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50, -30, -25, 30)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25, -30, 50, 30)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -50, -30, 50, 0)]
    public void Filled_image_covers_the_fill_amount_from_its_origin(Image.FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1)
    {
        World.Reset();
        var canvas = NewCanvas();
        var img = With<Image>(Centered(canvas, "bar", Vector2.Zero, new(100, 60)));
        // A fill of 0.25 on a width of 100 is 25 units: −50 to −25 from origin 0, or 25 to 50 from
        // origin 1. Vertically, 0.5 of 60 reaches from −30 up to 0.
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.Rebuild();
        Assert.Equal(4, img.Mesh.currentVertCount);
        Assert.Equal(new Vector3(x0, y0, 0), img.Mesh.GetUIVertex(0).position);
        Assert.Equal(new Vector3(x1, y1, 0), img.Mesh.GetUIVertex(2).position);
        // The property itself limits the amount to 1, so reading it back shows the clamped value
        // without a rebuild.
        img.fillAmount = 7f;
        Assert.Equal(1f, img.fillAmount);
    }

    private sealed class Shift(float dx, List<string> log, string id) : BaseMeshEffect
    {
        public Shift() : this(0, new List<string>(), "") { }

        public override void ModifyMesh(VertexHelper vh)
        {
            // Logged before the shift, so the entry shows what the previous effect left behind.
            log.Add(id + ":" + vh.GetUIVertex(0).position.X);
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                var v = vh.GetUIVertex(i);
                v.position.X += dx;
                vh.SetUIVertex(v, i);
            }
        }
    }

    private sealed class ToStream : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var stream = new List<MeshVertex>();
            vh.GetUIVertexStream(stream);
            // The stream already holds the expanded triangles; without clearing first they would
            // be added on top of the old quad.
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void Mesh_effects_rewrite_vertices_in_component_order_and_disabled_ones_are_skipped()
    {
        World.Reset();
        var canvas = NewCanvas();
        var rt = Centered(canvas, "img", Vector2.Zero, new(100, 50));
        var img = With<Image>(rt);
        var log = new List<string>();
        rt.gameObject.AddComponent(new Shift(10, log, "a"));
        var b = (Shift)rt.gameObject.AddComponent(new Shift(100, log, "b"));
        rt.gameObject.AddComponent(new ToStream());
        img.Rebuild();
        // The second effect starts at −50 + 10 = −40, which proves the order. After both, vertex 0
        // is at −50 + 10 + 100 = 60.
        Assert.Equal(new[] { "a:-50", "b:-40" }, log);
        Assert.Equal(6, img.Mesh.currentVertCount); // quad as a stream: c0, c1, c2, c2, c3, c0
        Assert.Equal(img.Mesh.GetUIVertex(2).position, img.Mesh.GetUIVertex(3).position);
        Assert.Equal(60f, img.Mesh.GetUIVertex(0).position.X);

        log.Clear();
        b.enabled = false;
        img.Rebuild();
        // The log starts at −50 again, so a rebuild begins with a fresh quad and does not shift
        // the earlier result further.
        Assert.Equal(new[] { "a:-50" }, log);
        Assert.Equal(-40f, img.Mesh.GetUIVertex(0).position.X);
    }
    [Theory]
    [InlineData("opaque, whole screen", 1f, 1400f, 0f, true)]
    [InlineData("see-through", 0.9f, 1400f, 0f, false)]
    [InlineData("short of the edges", 1f, 1200f, 0f, false)]
    [InlineData("turned", 1f, 1400f, 10f, false)]
    public void A_frame_covers_the_screen_only_under_an_opaque_axis_aligned_full_screen_rectangle(string name, float alpha, float width, float turn, bool covers)
    {
        World.Reset();
        var canvas = NewCanvas();
        var panel = Centered(canvas, name, Vector2.Zero, new(width, width));
        // Turned by 10 degrees, a 1400 square still reaches past the screen corners (they lie
        // about 693 from its centre along its own axis, out of 700), yet it must not count as
        // covering.
        panel.transform.localEulerAngles = new Vector3(0, 0, turn);
        With<Image>(panel).color = new Color(0.2f, 0.3f, 0.4f, alpha);
        With<Text>(Centered(canvas, "label", Vector2.Zero, new(300, 40))).text = "on top";
        // Called for its effect on CoversScreen; the returned batches are not needed.
        UIDraw.Collect(1280, 720);
        Assert.Equal(covers, UIDraw.CoversScreen);
    }
}
