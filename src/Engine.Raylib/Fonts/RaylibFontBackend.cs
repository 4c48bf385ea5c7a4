using Engine.UI;

namespace Engine.Raylib;

/// <summary>The window's glyphs for the engine's font atlas: the DejaVu + Droid chain, one glyph at a time.</summary>
public sealed class RaylibFontBackend : IFontBackend
{
    private readonly GlyphSource _source;

    public RaylibFontBackend(GlyphSource source) => _source = source;

    public FontMetrics GetMetrics(int pixelSize)
    {
        int ascent = _source.Ascent(pixelSize);
        int descent = _source.Descent(pixelSize);
        return new FontMetrics(ascent, descent, Math.Max(pixelSize, ascent + descent));
    }

    /// <summary>The glyph, or null when no face has it (so the atlas can tell "missing" from "blank").</summary>
    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        var g = _source.Find(codepoint, pixelSize);
        if (g == null) return null;
        return new GlyphBitmap
        {
            Width = g.Width,
            Height = g.Height,
            BearingX = g.OffsetX,
            BearingY = g.Top,
            Advance = g.Advance,
            Alpha = g.Alpha,
        };
    }
}
