/*
 * Tests effects that rewrite a graphic's mesh: TextSpacing, ImageGradientColor and OutlineEx. Most
 * tests lay out a graphic with UiKit, add the effect as a component, run another frame and examine
 * the vertices, in the spacing and outline tests against a snapshot taken beforehand. The outline
 * is also followed into the batch from UIDraw.Collect, and its ModifyMesh is called directly on
 * small hand-made meshes for the degenerate cases.
 */
using System.Numerics;
using APP;
using Engine;
using Engine.UI;
using GameFrame.UIs;

namespace Game.Tests.UI;

public class MeshEffectTests
{
    /// <summary>
    /// Glyph i moves by i × spacing, less the part of the total growth that the alignment gives
    /// back. Three glyphs at spacing 1 grow by 2: left alignment gives back 0, centre 1 and right
    /// 2, so the centred shifts are -1, 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 1f, 2f })]
    [InlineData(TextAnchor.MiddleCenter, new[] { -1f, 0f, 1f })]
    [InlineData(TextAnchor.LowerRight, new[] { -2f, -1f, 0f })]
    public void Letter_spacing_moves_each_ideograph_by_its_place_in_the_line(TextAnchor align, float[] expected)
    {
        var kit = new UiKit();
        var text = kit.Add<Text>(kit.Canvas, "t", Vector2.Zero, new Vector2(400, 60));
        text.fontSize = 20;
        text.alignment = align;
        text.text = "生存模";
        kit.Frame();
        // The snapshot comes before the component is added, so the difference is the work of the
        // effect alone.
        var before = UiKit.Positions(text.Mesh);
        text.gameObject.AddComponent<TextSpacing>().spacing = 1;
        kit.Frame();
        var after = UiKit.Positions(text.Mesh);
        Assert.Equal(12, after.Length);
        for (int i = 0; i < 12; i++)
        {
            // Four vertices belong to one glyph, so i / 4 is its place in the line.
            Assert.Equal(expected[i / 4], after[i].X - before[i].X, 3);
            Assert.Equal(before[i].Y, after[i].Y);
        }
    }

    /// <summary>
    /// One Latin letter, line break or blank is enough to switch spacing off for the whole text,
    /// ideographs included.
    /// </summary>
    [Theory]
    [InlineData("生a")]
    [InlineData("生存\n")]
    [InlineData("生 存")]
    public void Letter_spacing_leaves_any_text_with_a_non_ideograph_alone(string s)
    {
        var kit = new UiKit();
        var text = kit.Add<Text>(kit.Canvas, "t", Vector2.Zero, new Vector2(400, 60));
        text.text = s;
        kit.Frame();
        var before = UiKit.Positions(text.Mesh);
        text.gameObject.AddComponent<TextSpacing>().spacing = 5;
        kit.Frame();
        Assert.Equal(before, UiKit.Positions(text.Mesh));
    }

    [Fact]
    public void Gradient_splits_a_quad_in_two_and_runs_top_to_bottom_on_images_and_glyphs()
    {
        var kit = new UiKit();
        var image = kit.Add<Image>(kit.Canvas, "img", Vector2.Zero, new Vector2(100, 40));
        var g = image.gameObject.AddComponent<ImageGradientColor>();
        g.colorTop = Color.red;
        g.colorBottom = Color.blue;
        var text = kit.Add<Text>(kit.Canvas, "t", new Vector2(0, 100), new Vector2(100, 40));
        text.text = "A";
        text.gameObject.AddComponent<ImageGradientColor>().colorTop = Color.red;
        kit.Frame();

        foreach (var mesh in new[] { image.Mesh, text.Mesh })
        {
            // The quad is cut at half height into two quads, and their four triangles do not share
            // vertices: 4 × 3 = 12.
            Assert.Equal(12, mesh.currentVertCount);
            Assert.Equal(12, mesh.currentIndexCount); // four triangles
            var verts = Enumerable.Range(0, 12).Select(mesh.GetUIVertex).ToArray();
            float top = verts.Max(v => v.position.Y), bottom = verts.Min(v => v.position.Y);
            Assert.All(verts.Where(v => v.position.Y == top), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
            // Vertices on neither the top nor the bottom edge lie on the cut. Both components keep
            // their default centre colour, so g serves for the text as well.
            Assert.All(verts.Where(v => v.position.Y != top && v.position.Y != bottom), v => Assert.Equal((Color32)g.colorCenter, v.color));
        }
        // The image is 40 high around its centre, so its bottom edge is at -20. The text's bottom
        // colour was not set, so blue is expected on the image alone.
        var imageBottom = Enumerable.Range(0, 12).Select(image.Mesh.GetUIVertex).Where(v => v.position.Y == -20).ToArray();
        Assert.All(imageBottom, v => Assert.Equal(new Color32(0, 0, 255, 255), v.color));
    }

    [Fact]
    public void Gradient_multiply_divides_by_256()
    {
        var kit = new UiKit();
        var image = kit.Add<Image>(kit.Canvas, "img", Vector2.Zero, new Vector2(10, 10));
        var g = image.gameObject.AddComponent<ImageGradientColor>();
        g.MultiplyColor = true;
        g.colorTop = Color.white;
        kit.Frame();
        var top = Enumerable.Range(0, 12).Select(image.Mesh.GetUIVertex).First(v => v.position.Y == 5);
        // White times white is 255 × 255 / 256 = 254.004, cut to 254, so even white darkens by one
        // step. Likewise 128 × 127 / 256 = 63.5 becomes 63.
        Assert.Equal(new Color32(254, 254, 254, 254), top.color);
        Assert.Equal(new Color32(63, 63, 63, 63), ImageGradientColor.Multiply(new Color32(128, 128, 128, 128), new Color32(127, 127, 127, 127)));
    }

    [Fact]
    public void Outline_enlarges_each_triangle_and_carries_its_colour_width_and_texture_rectangle()
    {
        var kit = new UiKit();
        var text = kit.Add<Text>(kit.Canvas, "t", Vector2.Zero, new Vector2(200, 60));
        text.fontSize = 20;
        text.text = "A";
        kit.Frame();
        // The plain glyph is read before the outline exists; it supplies the positions and texture
        // rectangle for the checks below.
        var glyph = Enumerable.Range(0, 4).Select(text.Mesh.GetUIVertex).ToArray();
        var outline = text.gameObject.AddComponent<OutlineEx>();
        outline.OutlineColor = new Color(0.25f, 0.5f, 0.75f, 1f);
        outline.OutlineWidth = 1;
        kit.Frame();

        Assert.Equal(OutlineEx.ShaderName, text.material?.shader?.name);
        var all = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
            | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;
        // The canvas must pass on these channels, since the outline stores its data in them.
        Assert.Equal(all, kit.Canvas.additionalShaderChannels);

        var mesh = text.Mesh;
        Assert.Equal(6, mesh.currentVertCount); // the triangle stream of one quad
        var centre = new Vector2((glyph.Min(v => v.position.X) + glyph.Max(v => v.position.X)) / 2, (glyph.Min(v => v.position.Y) + glyph.Max(v => v.position.Y)) / 2);
        var uvMin = new Vector2(glyph.Min(v => v.uv0.X), glyph.Min(v => v.uv0.Y));
        var uvMax = new Vector2(glyph.Max(v => v.uv0.X), glyph.Max(v => v.uv0.Y));
        // The effect emits separate triangles, so output vertex i comes from glyph corner
        // order[i], and two corners appear twice.
        int[] order = [0, 1, 2, 2, 3, 0];
        for (int i = 0; i < 6; i++)
        {
            var v = mesh.GetUIVertex(i);
            var src = glyph[order[i]].position;
            // Each corner moves away from the glyph's centre by the outline width, 1, on both
            // axes.
            Assert.Equal(src.X + (src.X > centre.X ? 1 : -1), v.position.X, 4);
            Assert.Equal(src.Y + (src.Y > centre.Y ? 1 : -1), v.position.Y, 4);
            // uv1 and uv2 hold the glyph's texture rectangle, normal.z the width, uv3 red and
            // green, and tangent.z and tangent.w blue and alpha.
            Assert.Equal(uvMin, v.uv1);
            Assert.Equal(uvMax, v.uv2);
            Assert.Equal(new Vector3(0, 0, 1), v.normal);
            Assert.Equal(new Vector4(0, 0, 0.75f, 1f), v.tangent);
            Assert.Equal(new Vector2(0.25f, 0.5f), v.uv3);
            // uv0 is extrapolated beyond the glyph's rectangle by one unit's worth of texture.
            Assert.True(v.uv0.X < uvMin.X || v.uv0.X > uvMax.X);
        }

        // The draw contract hands the extra channels to the outline's batch, the width in screen pixels.
        var batch = UIDraw.Collect(1280, 720).Single(b => b.Shader != null);
        Assert.Equal(OutlineEx.ShaderName, batch.Shader!.name);
        Assert.Equal(batch.Vertices.Count, batch.Extra.Count);
        Assert.Equal(new Vector2(0.25f, 0.5f), batch.Extra[0].UV3);
        Assert.Equal(1f, batch.Extra[0].Normal.Z, 4);
    }

    [Fact]
    public void Outline_passes_short_meshes_and_zero_size_triangles_through_without_nan()
    {
        var outline = new GameObject("o").AddComponent<OutlineEx>();
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(1, 1, 0), Color32.White, Vector2.Zero);
        vh.AddVert(new Vector3(2, 1, 0), Color32.White, Vector2.One);
        // Index 1 is repeated, so two vertices become a stream of three with their positions
        // unchanged.
        vh.AddTriangle(0, 1, 1);
        outline.ModifyMesh(vh);
        Assert.Equal([new Vector3(1, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 1, 0)], UiKit.Positions(vh));

        var empty = new VertexHelper();
        // With four corners on one point, extrapolating uv0 would divide by zero, so the test
        // looks for NaN.
        for (int i = 0; i < 4; i++) empty.AddVert(new Vector3(5, 5, 0), Color32.White, Vector2.Zero);
        empty.AddTriangle(0, 1, 2);
        empty.AddTriangle(2, 3, 0);
        outline.ModifyMesh(empty);
        Assert.All(UiKit.Positions(empty), p => Assert.Equal(new Vector3(5, 5, 0), p));
        Assert.All(Enumerable.Range(0, empty.currentVertCount), i => Assert.False(float.IsNaN(empty.GetUIVertex(i).uv0.X)));

        var two = new VertexHelper();
        two.AddVert(new Vector3(1, 1, 0), Color32.White, Vector2.Zero);
        two.AddVert(new Vector3(3, 4, 0), Color32.White, Vector2.Zero);
        // The output is rebuilt from triangles, and these two vertices belong to none.
        outline.ModifyMesh(two);
        Assert.Equal(0, two.currentVertCount); // no whole triangle: nothing is drawn, as before
    }
}
