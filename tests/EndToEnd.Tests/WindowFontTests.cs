/*
 * Checks the glyph source face by face and then through the font backend into the engine's atlas.
 * GlyphSource tries its faces in order and gives null when none has the character;
 * RaylibFontBackend passes that null on. These tests need no window, but the last one swaps the
 * static FontAtlas.Backend and must put it back.
 */
using Engine.Raylib;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>The glyph chain the window draws text with: Latin from DejaVu, Chinese from Droid, packed on demand.</summary>
public sealed class WindowFontTests
{
    /// <summary>
    /// Counts pixels above half coverage, so faint antialiased edges are not taken for ink.
    /// </summary>
    private static int Ink(FaceGlyph g) => g.Alpha.Count(a => a > 128);

    [Theory]
    [InlineData('A')]
    [InlineData('7')]
    [InlineData('中')]
    [InlineData('更')]
    public void EveryScriptGetsRealGlyphs(char c)
    {
        using var source = new GlyphSource();
        Assert.Equal(2, source.FaceCount);
        var g = source.Find(c, 32)!;
        Assert.True(g.Width > 0 && g.Height > 0 && Ink(g) > 20, $"'{c}' has no ink");
        // Under 80 percent coverage rules out a filled placeholder; the check above rules out an
        // empty one.
        Assert.True(Ink(g) < g.Width * g.Height * 0.8, $"'{c}' is a solid box");
        Assert.True(g.Advance > 0);
        Assert.InRange(g.Top, 1, 32); // sits on the shared baseline, not hanging below it
    }

    [Fact]
    public void ChineseFallsBackPastTheLatinFace()
    {
        // Only the first default face is loaded here, so there is nothing to fall back to.
        using var latinOnly = new GlyphSource([GlyphSource.DefaultFaces[0]]);
        Assert.Null(latinOnly.Find('中', 32)); // DejaVu has no Han glyphs: missing, not a box
        using var chain = new GlyphSource();
        Assert.True(Ink(chain.Find('中', 32)!) > 20);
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
            // Three kinds of bad input: a bare collection header, a file of zeros and a path that
            // does not exist.
            using var source = new GlyphSource([ttc, junk, Path.Combine(dir.FullName, "missing.ttf")]);
            Assert.Equal(0, source.FaceCount);
            Assert.Null(source.Find('A', 20)); // no crash, just no text
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void BackendFeedsTheEngineAtlasWithRealGlyphs()
    {
        using var source = new GlyphSource();
        var backend = new RaylibFontBackend(source);
        var m = backend.GetMetrics(24);
        Assert.True(m.Ascent > 0 && m.Descent > 0 && m.LineHeight >= 24);
        Assert.Null(backend.Rasterize(0x10FFFD, 24)); // no face has it: reported missing, not blank
        // A space has no ink but must still give a glyph, unlike a character that no face has.
        Assert.NotNull(backend.Rasterize(' ', 24));

        FontAtlas.Backend = backend;
        try
        {
            var g = FontAtlas.Get('中', 24);
            Assert.NotNull(g);
            var info = g.Value;
            Assert.True(info.Width > 0 && info.Height > 0);
            var atlas = FontAtlas.Texture;
            int ink = 0;
            // Walks the glyph's rectangle inside the atlas, offset by the entry's X and Y and
            // using the atlas width as the row stride.
            for (int y = 0; y < info.Height; y++)
                for (int x = 0; x < info.Width; x++)
                    if (atlas.Pixels[(info.Y + y) * atlas.Width + info.X + x] > 128) ink++;
            Assert.True(ink > 20, "the atlas holds the glyph's pixels where the entry says");
        }
        finally
        {
            FontAtlas.Backend = new HeadlessFontBackend();
        }
    }
}
