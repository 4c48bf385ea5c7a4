namespace Engine.Raylib;

/// <summary>
/// Glyphs from a chain of faces: the first face that has a codepoint draws it. The desktop chain is
/// DejaVu Sans for Latin, digits and punctuation, then Droid Sans Fallback for Chinese.
/// </summary>
public sealed class GlyphSource : IDisposable
{
    public static readonly string[] DefaultFaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private readonly List<FontFace> _faces = new();
    private readonly HashSet<int> _reportedMissing = new();

    public GlyphSource(IEnumerable<string>? facePaths = null)
    {
        foreach (var path in facePaths ?? DefaultFaces)
        {
            var face = FontFace.Open(path);
            if (face != null) _faces.Add(face);
        }
        if (_faces.Count == 0) Debug.LogError("no usable font: text will not be drawn (install fonts-dejavu-core and fonts-droid-fallback)");
    }

    public int FaceCount => _faces.Count;

    /// <summary>Baseline distance from the line top: the largest of the faces, so mixed lines share one baseline.</summary>
    public int Ascent(int pixelSize) => _faces.Count == 0 ? pixelSize : _faces.Max(f => f.Ascent(pixelSize));

    public int Descent(int pixelSize) => _faces.Count == 0 ? 0 : _faces.Max(f => f.Descent(pixelSize));

    /// <summary>The glyph from the first face that has it; null (logged once per codepoint) when none has it.</summary>
    public FaceGlyph? Find(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        foreach (var face in _faces)
        {
            var g = face.Rasterise(codepoint, pixelSize);
            if (g != null) return g;
        }
        if (!IsBlank(codepoint) && _reportedMissing.Add(codepoint))
            Debug.LogWarning($"no font has a glyph for U+{codepoint:X4}");
        return null;
    }

    private static bool IsBlank(int codepoint) => codepoint < 0x10000 && (char.IsWhiteSpace((char)codepoint) || char.IsControl((char)codepoint));

    public void Dispose()
    {
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
