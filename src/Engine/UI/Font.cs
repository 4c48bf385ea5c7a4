namespace Engine.UI;

/// <summary>Vertical metrics of a font at one pixel size, in pixels.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>One rasterised glyph: metrics in pixels and an alpha bitmap (row-major from the top).</summary>
public sealed class GlyphBitmap
{
    public int Width;
    public int Height;
    /// <summary>From the pen position to the left edge of the bitmap.</summary>
    public float BearingX;
    /// <summary>From the baseline up to the top edge of the bitmap.</summary>
    public float BearingY;
    public float Advance;
    public byte[] Alpha = Array.Empty<byte>();
}

/// <summary>Rasterises glyphs on demand. The window back end registers a real one; headless runs use
/// <see cref="HeadlessFontBackend"/>.</summary>
public interface IFontBackend
{
    FontMetrics GetMetrics(int pixelSize);
    /// <summary>The glyph of a code point at a pixel size, or null when the font has none.</summary>
    GlyphBitmap? Rasterize(int codepoint, int pixelSize);
}

/// <summary>Fixed metrics and blank glyphs: half-square Latin, full-square wide (CJK) characters.</summary>
public sealed class HeadlessFontBackend : IFontBackend
{
    public FontMetrics GetMetrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize);

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        float advance = IsWide(codepoint) ? pixelSize : pixelSize * 0.5f;
        if (codepoint == ' ' || codepoint == '\t' || codepoint == 0x3000)
            return new GlyphBitmap { Advance = codepoint == '\t' ? advance * 4 : advance };
        int w = Math.Max(1, (int)MathF.Round(advance * 0.8f));
        int h = Math.Max(1, (int)MathF.Round(pixelSize * 0.7f));
        return new GlyphBitmap
        {
            Width = w, Height = h, BearingX = advance * 0.1f, BearingY = h, Advance = advance, Alpha = new byte[w * h],
        };
    }

    /// <summary>East Asian wide ranges: Hangul Jamo, CJK and punctuation, Hangul, compatibility, full-width forms.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>Where a glyph sits in the atlas and how it is placed, in pixels at its raster size.</summary>
public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, float BearingX, float BearingY, float Advance);

/// <summary>
/// The engine's glyph atlas: one 8-bit alpha page shared by all texts, filled on demand through the
/// font back end. When the page is full it grows once, then starts over; either way <see cref="Generation"/>
/// moves on so texts re-mesh with fresh coordinates.
/// </summary>
public static class FontAtlas
{
    private const int StartSize = 1024;
    private const int MaxSize = 2048;
    private const int Padding = 1;

    private static IFontBackend _backend = new HeadlessFontBackend();
    private static readonly Dictionary<(int codepoint, int size), GlyphInfo?> Glyphs = new();
    private static readonly Dictionary<int, FontMetrics> Metrics = new();
    // A small opaque block at the atlas origin lets solid shapes (a text field's caret) share the glyphs' texture.
    private const int Solid = 4;
    private static int _shelfX = Solid + Padding, _shelfY, _shelfHeight = Solid + Padding;

    public static UITexture Texture { get; private set; } = WithSolid(UITexture.NewAtlas(StartSize, StartSize));

    /// <summary>A texture coordinate inside the opaque block: quads drawn with it show their vertex colour.</summary>
    public static System.Numerics.Vector2 SolidUV => new(Solid * 0.5f / Texture.Width, 1f - Solid * 0.5f / Texture.Height);

    private static UITexture WithSolid(UITexture atlas)
    {
        for (int y = 0; y < Solid; y++)
            for (int x = 0; x < Solid; x++) atlas.Pixels[y * atlas.Width + x] = 255;
        return atlas;
    }

    /// <summary>Changes whenever earlier glyph coordinates become invalid.</summary>
    public static int Generation { get; private set; }

    public static IFontBackend Backend
    {
        get => _backend;
        set { _backend = value ?? throw new ArgumentNullException(nameof(value)); Clear(grow: false); }
    }

    public static FontMetrics GetMetrics(int pixelSize)
    {
        if (!Metrics.TryGetValue(pixelSize, out var m)) Metrics[pixelSize] = m = _backend.GetMetrics(pixelSize);
        return m;
    }

    /// <summary>The glyph of a code point at a pixel size, rasterised and packed on first use.</summary>
    public static GlyphInfo? Get(int codepoint, int pixelSize)
    {
        if (Glyphs.TryGetValue((codepoint, pixelSize), out var info)) return info;
        GlyphBitmap? bmp;
        try { bmp = _backend.Rasterize(codepoint, pixelSize); }
        catch (Exception e)
        {
            Debug.LogException(e, $"rasterising U+{codepoint:X4}");
            bmp = null;
        }
        info = bmp == null ? null : Pack(bmp);
        Glyphs[(codepoint, pixelSize)] = info;
        return info;
    }

    private static GlyphInfo Pack(GlyphBitmap bmp)
    {
        int w = Math.Max(0, bmp.Width), h = Math.Max(0, bmp.Height);
        if (w == 0 || h == 0 || bmp.Alpha.Length < w * h)
            return new GlyphInfo(0, 0, 0, 0, bmp.BearingX, bmp.BearingY, bmp.Advance);
        var tex = Texture;
        if (w + Padding > tex.Width || h + Padding > tex.Height)
        {
            Debug.LogWarning($"glyph of {w}x{h} px does not fit the atlas; drawn empty");
            return new GlyphInfo(0, 0, 0, 0, bmp.BearingX, bmp.BearingY, bmp.Advance);
        }
        if (_shelfX + w + Padding > tex.Width) { _shelfX = 0; _shelfY += _shelfHeight; _shelfHeight = 0; }
        if (_shelfY + h + Padding > tex.Height)
        {
            Clear(grow: true);
            return Pack(bmp);
        }
        int x = _shelfX, y = _shelfY;
        for (int row = 0; row < h; row++)
            Array.Copy(bmp.Alpha, row * w, tex.Pixels, (y + row) * tex.Width + x, w);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        tex.Touch();
        return new GlyphInfo(x, y, w, h, bmp.BearingX, bmp.BearingY, bmp.Advance);
    }

    private static void Clear(bool grow)
    {
        Glyphs.Clear();
        Metrics.Clear();
        _shelfX = Solid + Padding;
        _shelfY = 0;
        _shelfHeight = Solid + Padding;
        int size = grow ? Math.Min(MaxSize, Texture.Width * 2) : Texture.Width;
        Texture.ResizeAtlas(size, size);
        WithSolid(Texture);
        Generation++;
    }
}
