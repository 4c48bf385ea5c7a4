using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the window back end draws of the UI each frame. Vertex positions are screen pixels (origin top-left,
/// y down); UVs have their origin at the texture's top-left (v down), as images and the glyph atlas are stored.
/// Vertex colours already include canvas-group alpha and control tints.
/// </summary>
public static class UIDraw
{
    private static readonly List<UIDrawBatch> Batches = new();
    private static readonly List<UIDrawBatch> Pool = new();

    /// <summary>True when the last collected frame has an opaque, untextured rectangle over the whole screen
    /// (a full-screen panel), so nothing behind the UI can be seen.</summary>
    public static bool CoversScreen { get; private set; }

    private static UIRuntime? _collectedFor;
    private static int _collectedAt = -1, _collectedAtlas = -1;
    private static Vector2 _collectedSize;

    /// <summary>
    /// The frame's batches, back to front, for every active canvas of World.Current. The returned list and its
    /// batches are reused by the next call.
    /// </summary>
    public static IReadOnlyList<UIDrawBatch> Collect(int screenWidth, int screenHeight)
    {
        var ui = UIRuntime.Current;
        var size = new Vector2(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        ui.ScreenSize = size;
        ui.LayoutIfChanged();
        // Nothing of the UI changed since the last collection (a pass over an unchanged UI changes nothing, and
        // meshes, tints, activity and rectangles all mark a change): the batches are the same, so hand them out again.
        if (ui.World.InFrame && ReferenceEquals(_collectedFor, ui) && _collectedAt == Transform.RectChanges
            && _collectedSize == size && _collectedAtlas == FontAtlas.Generation)
            return Batches;
        foreach (var b in Batches) { b.Vertices.Clear(); b.Extra.Clear(); Pool.Add(b); }
        Batches.Clear();
        CoversScreen = false;
        var canvases = ui.Canvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            foreach (var g in canvas.Graphics) Emit(canvas, g, screenWidth, screenHeight);
        }
        _collectedFor = ui;
        _collectedAt = Transform.RectChanges;
        _collectedSize = size;
        _collectedAtlas = FontAtlas.Generation;
        return Batches;
    }

    private static void Emit(Canvas canvas, Graphic g, int screenWidth, int screenHeight)
    {
        if (!g.isActiveAndEnabled) return;
        var mesh = g.Mesh;
        if (mesh.currentIndexCount == 0) return;
        float alpha = g.GroupAlpha;
        if (alpha <= 0f) return;
        RectInt? clip = null;
        if (g.Clip is { } c)
        {
            var min = canvas.CanvasToScreen(c.min);
            var max = canvas.CanvasToScreen(c.max);
            int x0 = (int)MathF.Floor(min.X), x1 = (int)MathF.Ceiling(max.X);
            int y0 = (int)MathF.Floor(screenHeight - max.Y), y1 = (int)MathF.Ceiling(screenHeight - min.Y);
            if (x1 <= x0 || y1 <= y0) return;
            clip = new RectInt(x0, y0, x1 - x0, y1 - y0);
        }
        var texture = g.mainTexture;
        var shader = g.material?.shader;
        var batch = Batches.Count > 0 ? Batches[^1] : null;
        if (batch == null || batch.Texture != texture || batch.Clip != clip || batch.Shader != shader)
        {
            batch = Rent();
            batch.Texture = texture;
            batch.Clip = clip;
            batch.Shader = shader;
            Batches.Add(batch);
        }
        // Local → canvas → screen pixels (y up) → screen pixels with y down, as one matrix per graphic.
        var origin = canvas.rectTransform.rect.min;
        float scale = canvas.scaleFactor;
        var m = g.rectTransform.ToCanvas * Matrix4x4.CreateTranslation(-origin.X, -origin.Y, 0)
            * Matrix4x4.CreateScale(scale, -scale, 1) * Matrix4x4.CreateTranslation(0, screenHeight, 0);
        var tint = g.tintColor;
        bool plain = tint == Color.white && alpha >= 1f;
        bool snap = texture.Kind == UITextureKind.FontAtlas;
        var verts = mesh.Vertices;
        var channels = shader == null ? AdditionalCanvasShaderChannels.None : canvas.additionalShaderChannels;
        float pixelScale = shader == null ? 0 : new Vector2(m.M11, m.M12).Length();
        int first = batch.Vertices.Count;
        foreach (var index in mesh.Indices)
        {
            var v = verts[index];
            var p = Vector2.Transform(new Vector2(v.position.X, v.position.Y), m);
            // Glyphs are rasterised at their screen size; whole-pixel corners keep them sharp.
            if (snap) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            var col = v.color;
            if (!plain)
            {
                Color f = col;
                f *= tint;
                f.a *= alpha;
                col = f;
            }
            batch.Vertices.Add(new UIVertex(p, col, new Vector2(v.uv0.X, 1f - v.uv0.Y)));
            if (shader != null) batch.Extra.Add(ExtraOf(v, channels, pixelScale));
        }
        if (!CoversScreen && clip == null && texture.Kind == UITextureKind.White && verts.Count == 4 && mesh.Indices.Count == 6)
            CoversScreen = IsOpaqueScreenQuad(batch.Vertices, first, screenWidth, screenHeight);
    }

    /// <summary>Six vertices of one axis-aligned opaque rectangle that reaches every screen edge.</summary>
    private static bool IsOpaqueScreenQuad(List<UIVertex> vertices, int first, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = first; i < first + 6; i++)
        {
            var v = vertices[i];
            if (v.Color.a != 255) return false;
            x0 = MathF.Min(x0, v.Position.X); x1 = MathF.Max(x1, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y); y1 = MathF.Max(y1, v.Position.Y);
        }
        if (x0 > 0f || y0 > 0f || x1 < width || y1 < height) return false;
        // Every corner on the bounding box's corners: not turned or sheared.
        for (int i = first; i < first + 6; i++)
        {
            var p = vertices[i].Position;
            if ((p.X != x0 && p.X != x1) || (p.Y != y0 && p.Y != y1)) return false;
        }
        return true;
    }

    private static UIVertexExtra ExtraOf(in MeshVertex v, AdditionalCanvasShaderChannels channels, float pixelScale) => new()
    {
        UV1 = (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0 ? v.uv1 : Vector2.Zero,
        UV2 = (channels & AdditionalCanvasShaderChannels.TexCoord2) != 0 ? v.uv2 : Vector2.Zero,
        UV3 = (channels & AdditionalCanvasShaderChannels.TexCoord3) != 0 ? v.uv3 : Vector2.Zero,
        Tangent = (channels & AdditionalCanvasShaderChannels.Tangent) != 0 ? v.tangent : Vector4.Zero,
        Normal = (channels & AdditionalCanvasShaderChannels.Normal) != 0 ? v.normal * pixelScale : Vector3.Zero,
    };

    private static UIDrawBatch Rent()
    {
        if (Pool.Count == 0) return new UIDrawBatch();
        var b = Pool[^1];
        Pool.RemoveAt(Pool.Count - 1);
        return b;
    }
}
