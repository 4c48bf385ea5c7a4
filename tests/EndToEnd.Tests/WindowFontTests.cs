using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>The glyph chain the window draws text with: Latin from DejaVu, Chinese from Droid, packed on demand.</summary>
public sealed class WindowFontTests
{
    private static int Ink(GlyphBitmap g) => g.Alpha.Count(a => a > 128);

    [Theory]
    [InlineData('A')]
    [InlineData('7')]
    [InlineData('中')]
    [InlineData('更')]
    public void EveryScriptGetsRealGlyphs(char c)
    {
        using var source = new GlyphSource();
        Assert.Equal(2, source.FaceCount);
        var g = source.Rasterise(c, 32);
        Assert.True(g.Width > 0 && g.Height > 0 && Ink(g) > 20, $"'{c}' has no ink");
        Assert.True(g.Advance > 0);
        Assert.InRange(g.Top, 1, 32); // sits on the shared baseline, not hanging below it
    }

    [Fact]
    public void ChineseFallsBackPastTheLatinFace()
    {
        using var latinOnly = new GlyphSource([GlyphSource.DefaultFaces[0]]);
        var missing = latinOnly.Rasterise('中', 32);
        Assert.Equal(0, Ink(missing)); // DejaVu has no Han glyphs: blank, not a box
        using var chain = new GlyphSource();
        Assert.True(Ink(chain.Rasterise('中', 32)) > 20);
    }

    [Fact]
    public void UnusableFontFilesAreRefused()
    {
        var dir = Directory.CreateTempSubdirectory("quell-font-");
        try
        {
            var ttc = Path.Combine(dir.FullName, "x.ttc");
            File.WriteAllBytes(ttc, "ttcf\0\0\0\0\0\0\0\0"u8.ToArray());
            var junk = Path.Combine(dir.FullName, "junk.ttf");
            File.WriteAllBytes(junk, new byte[64]);
            using var source = new GlyphSource([ttc, junk, Path.Combine(dir.FullName, "missing.ttf")]);
            Assert.Equal(0, source.FaceCount);
            Assert.Equal(0, Ink(source.Rasterise('A', 20))); // no crash, just no text
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AtlasAddsGlyphsOnceAndBumpsItsVersion()
    {
        using var source = new GlyphSource();
        var atlas = new GlyphAtlas(source, 256, 256);
        var first = atlas.Get('中', 24);
        int version = atlas.Version;
        var again = atlas.Get('中', 24);
        Assert.Equal(first, again);
        Assert.Equal(version, atlas.Version);
        atlas.Get('A', 24);
        Assert.True(atlas.Version > version);
        Assert.Equal(2, atlas.GlyphCount);
        // The atlas holds the glyph's pixels where the entry says.
        int sum = 0;
        for (int y = 0; y < first.Glyph.Height; y++)
            for (int x = 0; x < first.Glyph.Width; x++)
                sum += atlas.Pixels[(first.Y + y) * atlas.Width + first.X + x];
        Assert.Equal(first.Glyph.Alpha.Sum(a => a), sum);
    }

    [Fact]
    public void FullAtlasStartsOverInsteadOfOverflowing()
    {
        using var source = new GlyphSource();
        var atlas = new GlyphAtlas(source, 64, 64);
        for (int cp = 0x4E00; cp < 0x4E00 + 40; cp++) atlas.Get(cp, 24);
        Assert.InRange(atlas.GlyphCount, 1, 9); // a 64×64 page holds a few 24 px glyphs at a time
        var e = atlas.Get(0x4E00 + 39, 24);
        Assert.InRange(e.X + e.Glyph.Width, 0, 64);
        Assert.InRange(e.Y + e.Glyph.Height, 0, 64);
    }
}
