using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>One rasterised glyph: an 8-bit coverage bitmap placed against the baseline.</summary>
public sealed class FaceGlyph
{
    public int Codepoint { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Pixels from the pen position to the bitmap's left edge.</summary>
    public int OffsetX { get; init; }
    /// <summary>Pixels from the baseline up to the bitmap's top edge.</summary>
    public int Top { get; init; }
    public int Advance { get; init; }
    /// <summary>Row-major coverage, Width × Height bytes.</summary>
    public byte[] Alpha { get; init; } = [];
}

/// <summary>
/// A .ttf file kept in memory and rasterised one glyph at a time through raylib's font loader
/// (stb_truetype underneath). Collections (.ttc) are not read by it, so they are refused here.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly byte[] _data;
    private GCHandle _pin;
    private readonly short _ascender;
    private readonly short _descender;

    public string Path { get; }

    private FontFace(string path, byte[] data, short ascender, short descender)
    {
        Path = path;
        _data = data;
        _ascender = ascender;
        _descender = descender;
        _pin = GCHandle.Alloc(_data, GCHandleType.Pinned);
    }

    /// <summary>Open a TrueType file; null (with a logged reason) when it is missing or not a plain .ttf.</summary>
    public static FontFace? Open(string path)
    {
        try
        {
            if (!File.Exists(path)) { Debug.LogWarning($"font not found: {path}"); return null; }
            var data = File.ReadAllBytes(path);
            if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366) // "ttcf"
            {
                Debug.LogWarning($"font {path} is not a single TrueType face");
                return null;
            }
            if (!TryReadVerticalMetrics(data, out var asc, out var desc))
            {
                Debug.LogWarning($"font {path} has no hhea table");
                return null;
            }
            return new FontFace(path, data, asc, desc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"font {path} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>Baseline distance from the line top at a pixel size, as raylib's loader places glyphs.</summary>
    public int Ascent(int pixelSize) => (int)(_ascender * Scale(pixelSize));

    public int Descent(int pixelSize) => (int)(-_descender * Scale(pixelSize));

    // stb_truetype's "scale for pixel height": ascender minus descender spans the pixel size.
    private float Scale(int pixelSize) => pixelSize / (float)Math.Max(1, _ascender - _descender);

    /// <summary>The glyph at a pixel size; null when this face has no glyph for the codepoint.</summary>
    public FaceGlyph? Rasterise(int codepoint, int pixelSize)
    {
        int cp = codepoint;
        GlyphInfo* glyphs = Raylib_cs.Raylib.LoadFontData((byte*)_pin.AddrOfPinnedObject(), _data.Length, pixelSize, &cp, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var g = glyphs[0];
            var img = g.Image;
            bool hasBitmap = img.Data != null && img.Width > 0 && img.Height > 0;
            if (!hasBitmap && g.AdvanceX <= 0) return null;
            var alpha = new byte[hasBitmap ? img.Width * img.Height : 0];
            if (hasBitmap && codepoint != ' ') new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
            else Array.Clear(alpha); // the loader's blank space image
            return new FaceGlyph
            {
                Codepoint = codepoint,
                Width = hasBitmap ? img.Width : 0,
                Height = hasBitmap ? img.Height : 0,
                OffsetX = g.OffsetX,
                Top = Ascent(pixelSize) - g.OffsetY,
                Advance = g.AdvanceX,
                Alpha = alpha,
            };
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private static bool TryReadVerticalMetrics(byte[] d, out short ascender, out short descender)
    {
        ascender = descender = 0;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length) return false;
            if (d[rec] != 'h' || d[rec + 1] != 'h' || d[rec + 2] != 'e' || d[rec + 3] != 'a') continue;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            if (off < 0 || off + 8 > d.Length) return false;
            ascender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(off + 4));
            descender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(off + 6));
            return ascender > 0;
        }
        return false;
    }

    public void Dispose()
    {
        if (_pin.IsAllocated) _pin.Free();
    }
}
