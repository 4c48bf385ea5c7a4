using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI's batches over the scene: textured triangles through rlgl, each batch under its scissor
/// rectangle. Image textures are loaded from content on first use; the glyph atlas is uploaded when its
/// version moves.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly AlphaTexture _atlas = new();
    private readonly UiOutlineShader _outline = new();
    private readonly TextureCache _images;

    public UiRenderer(TextureCache images) => _images = images;

    /// <summary>Draw this frame's batches.</summary>
    public void Draw(int screenWidth, int screenHeight) => Draw(UIDraw.Collect(screenWidth, screenHeight));

    /// <summary>Draw batches already collected for this frame.</summary>
    public void Draw(IReadOnlyList<UIDrawBatch> batches)
    {
        // UI meshes are wound for y up; on a y-down screen they face away, so draw both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < batches.Count; i++) DrawBatch(batches[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawBatch(UIDrawBatch batch)
    {
        var verts = batch.Vertices;
        if (verts.Count < 3) return;
        uint texture = TextureOf(batch.Texture);
        if (batch.Clip is { } c)
        {
            if (c.width <= 0 || c.height <= 0) return;
            Raylib_cs.Raylib.BeginScissorMode(c.x, c.y, c.width, c.height);
        }
        if (batch.Shader?.name == UiOutlineShader.Name && _outline.Draw(batch, texture))
        {
            if (batch.Clip != null) Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        // rlBegin resets the texture of a fresh draw call when the mode changes, so start from an empty batch,
        // set the mode, then the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        int count = verts.Count - verts.Count % 3;
        for (int i = 0; i < count; i++)
        {
            // Flush before a triangle would straddle a full vertex buffer (rlgl keeps mode and texture).
            if (i % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
            var v = verts[i];
            Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
            Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (batch.Clip != null) Raylib_cs.Raylib.EndScissorMode();
    }

    private uint TextureOf(UITexture t) => t.Kind switch
    {
        UITextureKind.FontAtlas => _atlas.Sync(t.Width, t.Height, t.Pixels, t.Version).Id,
        UITextureKind.Image => (t.Png.Length > 0 ? _images.Get(t.Path, t.Png) : _images.Get(t.Path)).Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    public void Dispose()
    {
        _atlas.Dispose();
        _outline.Dispose();
    }
}
