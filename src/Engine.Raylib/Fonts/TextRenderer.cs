using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Draws single lines of text (any mix of Latin and Chinese) from the engine's glyph atlas onto the 2D overlay.</summary>
public sealed class TextRenderer : IDisposable
{
    private readonly AlphaTexture _texture = new();

    /// <summary>Width in pixels of one line at a pixel size.</summary>
    public int Measure(string text, int pixelSize)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += FontAtlas.Get(rune.Value, pixelSize)?.Advance ?? 0f;
        return (int)MathF.Ceiling(w);
    }

    /// <summary>Draw one line with its top-left corner at <paramref name="topLeft"/> (pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, int pixelSize, Raylib_cs.Color color)
    {
        // Rasterise first: new glyphs change (or restart) the atlas, which must be uploaded before any quad is drawn.
        int generation = FontAtlas.Generation;
        foreach (var rune in text.EnumerateRunes()) FontAtlas.Get(rune.Value, pixelSize);
        if (generation != FontAtlas.Generation)
            foreach (var rune in text.EnumerateRunes()) FontAtlas.Get(rune.Value, pixelSize);
        var atlas = FontAtlas.Texture;
        var tex = _texture.Sync(atlas.Width, atlas.Height, atlas.Pixels, atlas.Version);
        float baseline = topLeft.Y + FontAtlas.GetMetrics(pixelSize).Ascent;
        float x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (FontAtlas.Get(rune.Value, pixelSize) is not { } g) continue;
            if (g.Width > 0)
            {
                var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
                var dst = new Rectangle(MathF.Round(x + g.BearingX), MathF.Round(baseline - g.BearingY), g.Width, g.Height);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            }
            x += g.Advance;
        }
    }

    public void Dispose() => _texture.Dispose();
}
