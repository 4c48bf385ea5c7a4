using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Draws lines of text (any mix of Latin and Chinese) from the glyph atlas onto the 2D overlay.</summary>
public sealed class TextRenderer : IDisposable
{
    private readonly GlyphAtlas _atlas;
    private readonly AlphaTexture _texture = new();

    public TextRenderer(GlyphAtlas atlas) => _atlas = atlas;

    /// <summary>Width in pixels of one line at a pixel size.</summary>
    public int Measure(string text, int pixelSize)
    {
        int w = 0;
        foreach (var rune in text.EnumerateRunes()) w += _atlas.Get(rune.Value, pixelSize).Glyph.Advance;
        return w;
    }

    /// <summary>Draw one line with its top-left corner at <paramref name="topLeft"/> (pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, int pixelSize, Raylib_cs.Color color)
    {
        // Rasterise first: new glyphs change the atlas, which must be uploaded before any quad is drawn.
        foreach (var rune in text.EnumerateRunes()) _atlas.Get(rune.Value, pixelSize);
        var tex = _texture.Sync(_atlas.Width, _atlas.Height, _atlas.Pixels, _atlas.Version);
        float baseline = topLeft.Y + _atlas.Source.Ascent(pixelSize);
        float x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var e = _atlas.Get(rune.Value, pixelSize);
            var g = e.Glyph;
            if (g.Width > 0)
            {
                var src = new Rectangle(e.X, e.Y, g.Width, g.Height);
                var dst = new Rectangle(MathF.Round(x + g.OffsetX), MathF.Round(baseline - g.Top), g.Width, g.Height);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            }
            x += g.Advance;
        }
    }

    public void Dispose() => _texture.Dispose();
}
