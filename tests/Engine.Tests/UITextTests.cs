/*
 * Checks the basic text component and the RichText parser: tag styling, wrapping, alignment, best
 * fit and glyph resolution. NewText resets the world, builds one centred text and lays it out,
 * after which tests read its mesh, cached characters or lines. The tag tests call RichText.Strip
 * directly and collect warnings through the log event, so they subscribe before parsing.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

/// <summary>Headless glyphs: 20 px text gives Latin advances of 10 and CJK advances of 20, lines 20 high.</summary>
public class UITextTests
{
    /// <summary>
    /// Wipes the world on each call, so a text from an earlier call should be checked before the
    /// next is made.
    /// </summary>
    private static Text NewText(string s, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        World.Reset();
        var canvas = NewCanvas();
        var t = With<Text>(Centered(canvas, "text", Vector2.Zero, size));
        t.fontSize = 20;
        t.alignment = align;
        t.text = s;
        Layout();
        return t;
    }

    /// <summary>
    /// Returns a list that goes on filling as warnings arrive, so call it first and inspect it
    /// afterwards.
    /// </summary>
    private static List<string> CaptureWarnings()
    {
        var warnings = new List<string>();
        Debug.LogMessageReceived += (m, _, type) => { if (type == LogType.Warning) warnings.Add(m); };
        return warnings;
    }

    [Fact]
    public void Colour_size_bold_and_italic_tags_style_their_runs_and_draw_no_quads()
    {
        var t = NewText("a<color=#FF000080>bc</color><size=40>D</size><b>e</b><i>f</i>", new(400, 100));
        // Six visible letters with four vertices each; tags add none.
        Assert.Equal(6 * 4, t.Mesh.currentVertCount);
        // The first vertex of a quad stands for its colour. Hex alpha 80 is 128.
        var colours = Enumerable.Range(0, 6).Select(i => t.Mesh.GetUIVertex(i * 4).color).ToArray();
        Assert.Equal(Color32.White, colours[0]);
        Assert.Equal(new Color32(255, 0, 0, 128), colours[1]);
        Assert.Equal(new Color32(255, 0, 0, 128), colours[2]);
        Assert.Equal(Color32.White, colours[3]);
        var chars = t.cachedCharacters.Where(c => !c.IsTag).ToArray();
        Assert.Equal(40, chars[3].Size);
        Assert.True(chars[4].Bold && !chars[3].Bold);
        Assert.True(chars[5].Italic);
        // Italic shears the top edge to the right of the bottom edge.
        float topX = t.Mesh.GetUIVertex(5 * 4).position.X, bottomX = t.Mesh.GetUIVertex(5 * 4 + 3).position.X;
        Assert.True(topX > bottomX);
    }

    /// <summary>
    /// These tags have known names but a bad value or no opening partner. In the last case the b
    /// pair is still removed and just the stray closing i remains.
    /// </summary>
    [Theory]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<b>x</i></b>", "x</i>")]
    public void Malformed_tags_stay_as_text_with_a_warning(string source, string shown)
    {
        var warnings = CaptureWarnings();
        World.Reset();
        Assert.Equal(shown, RichText.Strip(source));
        Assert.NotEmpty(warnings);
    }

    /// <summary>
    /// The basic parser does not know u, so it passes the tag through quietly; a warning is kept
    /// for broken forms of tags it knows.
    /// </summary>
    [Theory]
    [InlineData("a < b > c")]
    [InlineData("<u>under</u>")]
    public void Unknown_tags_and_lone_brackets_are_plain_text_without_warnings(string source)
    {
        var warnings = CaptureWarnings();
        Assert.Equal(source, RichText.Strip(source));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Lines_wrap_at_blanks_and_between_wide_characters()
    {
        var t = NewText("aaaa bbbb cc", new(45, 200));
        // Four letters take 40 of the 45 units and a fifth would need 50, so each word gets its
        // own line.
        Assert.Equal(3, t.cachedLayout.Lines.Count);
        var cjk = NewText("一二三四五六七", new(65, 200));
        Assert.Equal(3, cjk.cachedLayout.Lines.Count); // three per line at 20 wide
        // One line end entry per line: line k starts at its first quad index + k.
        Assert.Equal(new[] { 0, 4, 8 }, cjk.cachedLayout.Lines.Select(l => l.startCharIdx).ToArray());
        Assert.Equal(7 + 3, cjk.cachedLayout.characterCount);
    }

    /// <summary>
    /// The block is 40 × 20 in a 200 × 100 rect centred on the origin. Lower right gives left = 100
    /// - 40 = 60 and top = -50 + 20 = -30.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100, 50)]
    [InlineData(TextAnchor.MiddleCenter, -20, 10)]
    [InlineData(TextAnchor.LowerRight, 60, -30)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, float left, float top)
    {
        var t = NewText("一二", new(200, 100), align);
        // Glyph quads run top-left first; the headless glyph has a 2 px bearing and 14 px height under a 16 px ascent.
        var v0 = t.Mesh.GetUIVertex(0).position;
        Assert.Equal(left + 2, v0.X, 3);
        Assert.Equal(top - 16 + 14, v0.Y, 3);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        World.Reset();
        var canvas = NewCanvas();
        var t = With<Text>(Centered(canvas, "fit", Vector2.Zero, new(100, 30)));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 40;
        // Without wrapping the five characters stay on one line, so the width sets the limit.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.text = "一二三四五";
        Layout();
        // Five wide characters at size 20 fill the width of 100 exactly, and size 21 would need
        // 105. The height of 30 would still allow more.
        Assert.Equal(20, t.usedFontSize);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_canvas_scale()
    {
        World.Reset();
        var canvas = NewCanvas(2560, 1440);
        var t = With<Text>(Centered(canvas, "big", Vector2.Zero, new(200, 50)));
        t.fontSize = 20;
        t.text = "x";
        Layout();
        // The canvas scale is 2560 / 1280 = 2, so size 20 is rasterised at 40 pixels.
        Assert.Equal(40, t.cachedLayout.Characters[0].PixelSize);
        Assert.Equal(10f, t.cachedLayout.Characters[0].Advance); // still 10 canvas units
    }
}
