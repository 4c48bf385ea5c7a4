namespace Engine.Raylib;

/// <summary>
/// An 8-bit alpha atlas that glyphs are added to as texts need them (shelf packing, one pixel of padding).
/// <see cref="Version"/> grows with every change so the drawing side knows to upload again.
/// When the page is full it starts over; the glyphs still in use come back on the next request.
/// </summary>
public sealed class GlyphAtlas
{
    public readonly record struct Entry(GlyphBitmap Glyph, int X, int Y);

    private readonly GlyphSource _source;
    private readonly Dictionary<(int cp, int size), Entry> _entries = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(GlyphSource source, int width = 1024, int height = 1024)
    {
        _source = source;
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public int GlyphCount => _entries.Count;
    public GlyphSource Source => _source;

    public Entry Get(int codepoint, int pixelSize)
    {
        if (_entries.TryGetValue((codepoint, pixelSize), out var e)) return e;
        var g = _source.Rasterise(codepoint, pixelSize);
        if (!TryPlace(g.Width, g.Height, out var x, out var y))
        {
            Debug.LogWarning($"glyph atlas full ({_entries.Count} glyphs): starting a new page");
            Clear();
            if (!TryPlace(g.Width, g.Height, out x, out y)) { x = y = 0; g = new GlyphBitmap { Codepoint = codepoint, Advance = g.Advance }; }
        }
        for (int row = 0; row < g.Height; row++)
            Array.Copy(g.Alpha, row * g.Width, Pixels, (y + row) * Width + x, g.Width);
        e = new Entry(g, x, y);
        _entries[(codepoint, pixelSize)] = e;
        if (g.Width > 0) Version++;
        return e;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w == 0 || h == 0) return true;
        if (w + 1 > Width || h + 1 > Height) return false;
        if (_shelfX + w + 1 > Width) { _shelfY += _shelfHeight; _shelfX = 0; _shelfHeight = 0; }
        if (_shelfY + h + 1 > Height) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        return true;
    }

    private void Clear()
    {
        _entries.Clear();
        Array.Clear(Pixels);
        _shelfX = _shelfY = _shelfHeight = 0;
        Version++;
    }
}
