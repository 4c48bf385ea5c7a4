/*
 * Checks the rich text view from markup to parsed characters, mesh quads and link boxes. NewView
 * builds and lays out one view, and the tests then read its cached characters, layout lines,
 * vertices or linkInfo. Vertex numbers rest on four vertices per quad, no quad for blanks, and
 * underline bars coming after all the glyphs. NewView resets the world, so a test finishes with
 * one view before it makes the next.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

/// <summary>The advanced rich text: its extra tags, underlines, per-line alignment and link boxes. Headless glyphs:
/// 20 px Latin advances 10, CJK 20, lines 20 high; the text rect is centred on a 1280×720 canvas.</summary>
public class UIRichTextViewTests
{
    /// <summary>
    /// Size is in canvas units around the centre, so the left edge is at -size.X / 2 and the top at
    /// size.Y / 2. Layout runs last because the cached data and mesh are read straight after the
    /// return.
    /// </summary>
    private static RichTextView NewView(string s, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        World.Reset();
        var canvas = NewCanvas();
        var t = With<RichTextView>(Centered(canvas, "rich", Vector2.Zero, size));
        t.fontSize = 20;
        t.alignment = align;
        t.text = s;
        Layout();
        return t;
    }

    // Visible characters grouped into runs of one style: "text{style}".
    private static string Runs(RichTextView t)
    {
        var sb = new StringBuilder();
        // Null means no visible character yet, while an empty string is a real, plain style that
        // prints as "{}".
        string? style = null;
        foreach (var c in t.cachedCharacters)
        {
            if (c.IsTag) continue;
            var parts = new List<string>();
            if (c.Color is { } col) { var k = (Color32)col; parts.Add($"{k.r:X2}{k.g:X2}{k.b:X2}{k.a:X2}"); }
            if (c.Size > 0) parts.Add(c.Size.ToString());
            if (c.Bold) parts.Add("b");
            if (c.Italic) parts.Add("i");
            if (c.Underline) parts.Add("u");
            // Link is one-based with 0 for no link, hence the - 1 when indexing linkInfo.
            if (c.Link > 0) parts.Add("link=" + t.linkInfo[c.Link - 1].linkId);
            if (c.Align != LineAlign.None) parts.Add(c.Align.ToString().ToLowerInvariant());
            var s = string.Join(" ", parts);
            if (style != null && s != style) sb.Append('{').Append(style).Append('}');
            style = s;
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        if (style != null) sb.Append('{').Append(style).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Colours print as RRGGBBAA, so blue is 0000FFFF. The nested link case shows that closing the
    /// inner link brings the outer one back: z belongs to a again.
    /// </summary>
    public static TheoryData<string, string> Markup => new()
    {
        { "<u>ab</u>c", "ab{u}c{}" },
        { "<link=https://example.org/a>go</link>", "go{link=https://example.org/a}" },
        { "<link=\"q\">x</link>", "x{link=q}" },
        { "<color=blue><u><link=u><b>x</b></link></u></color>", "x{0000FFFF b u link=u}" },
        { "<size=26><align=center>T</align></size>", "T{26 center}" },
        { "<align=right><b>r</b></align>l", "r{b right}l{}" },
        { "<link=a>x<link=b>y</link>z</link>", "x{link=a}y{link=b}z{link=a}" },
        { "<i>一<u>二</u></i>", "一{i}二{i u}" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Advanced_tags_style_their_runs(string source, string runs)
    {
        var t = NewView(source, new(400, 100));
        Assert.Equal(runs, Runs(t));
    }

    /// <summary>
    /// A refused tag keeps its closing tag as text too. In the last case the valid u pair still
    /// disappears and just the stray closing link is drawn.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "<link=>x</link>", "<link=>x</link>" },
        { "<align=top>x</align>", "<align=top>x</align>" },
        { "<u=1>x</u>", "<u=1>x</u>" },
        { "x</link>", "x</link>" },
        { "<u>x</link></u>", "x</link>" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_advanced_tags_are_logged_and_drawn_as_text(string source, string shown)
    {
        // Capturing starts before the view is built, because the warnings come while it parses and
        // lays out.
        using var log = new LogCapture();
        var t = NewView(source, new(400, 100));
        var drawn = string.Concat(t.cachedCharacters.Where(c => !c.IsTag).Select(c => char.ConvertFromUtf32(c.Codepoint)));
        Assert.Equal(shown, drawn);
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("malformed"));
        // Looks at boxes rather than at the number of entries: a refused link must leave nothing
        // to hit.
        Assert.DoesNotContain(t.linkInfo, l => l.boxes.Count > 0);
    }

    [Fact]
    public void The_basic_text_leaves_the_advanced_tags_as_text()
    {
        World.Reset();
        var t = With<Text>(Centered(NewCanvas(), "basic", Vector2.Zero, new(400, 100)));
        t.fontSize = 20;
        t.text = "<u><link=x><align=right>a</align></link></u>";
        Layout();
        // The source is plain ASCII, so its string length equals the number of characters drawn
        // when no tag is recognised.
        Assert.Equal(t.text.Length, t.cachedCharacters.Count(c => !c.IsTag));
    }

    [Fact]
    public void Underlines_are_one_quad_per_line_of_a_run_under_its_glyphs_in_its_colour()
    {
        // "ab cd": c starts at -200 + 30; the bar runs from c's pen position to the end of d's advance.
        var t = NewView("ab <u><color=#FF0000>cd</color></u> ", new(400, 100));
        // Four glyph quads for a, b, c and d plus one bar; the two blanks have none.
        Assert.Equal((4 + 1) * 4, t.Mesh.currentVertCount);
        // Vertices 16 to 19 follow the four glyph quads and form the bar. Vertices 8 to 15, used
        // below, are the quads of c and d.
        var bar = Enumerable.Range(16, 4).Select(i => t.Mesh.GetUIVertex(i)).ToArray();
        Assert.Equal(-170, bar.Min(v => v.position.X), 3);
        Assert.Equal(-150, bar.Max(v => v.position.X), 3);
        float glyphBottom = Enumerable.Range(8, 8).Min(i => t.Mesh.GetUIVertex(i).position.Y);
        float baseline = t.cachedLayout.Characters.First(c => c.Source >= 0).Baseline;
        // The bar lies wholly below the baseline, with its top at most 4 units under the lowest
        // glyph edge.
        Assert.True(bar.Max(v => v.position.Y) < baseline && bar.Max(v => v.position.Y) >= glyphBottom - 4);
        Assert.All(bar, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));

        // Wrapped over two lines: a bar per line; blanks at a bar's ends are left out.
        var wrapped = NewView("<u>aaaa bbbb</u>", new(45, 100));
        Assert.Equal(2, wrapped.cachedLayout.Lines.Count);
        // Eight glyphs and two bars. The bars start at vertex 8 * 4 = 32, after the glyphs of both
        // lines.
        Assert.Equal((8 + 2) * 4, wrapped.Mesh.currentVertCount);
        var first = Enumerable.Range(32, 4).Select(i => wrapped.Mesh.GetUIVertex(i).position.X).ToArray();
        // The line starts at -45 / 2 = -22.5 and four letters take 40, so a bar that included the
        // blank would end 10 further right.
        Assert.Equal(-22.5f + 40, first.Max(), 3);
    }

    [Fact]
    public void A_line_takes_the_alignment_in_force_at_its_first_character()
    {
        // CJK glyphs have a 2 px bearing and 20 px advances: each line is 40 wide in a 200-wide rect.
        var t = NewView("<align=center>一二</align>\n<align=right>三四</align>\n五六", new(200, 100));
        // Quads 0, 2 and 4 are the first glyphs of the three lines, as line breaks have no quad.
        // Taking off the bearing gives the pen position: -20 centred, 100 - 40 = 60 right, -100
        // left.
        var firstGlyph = new[] { 0, 2, 4 }.Select(q => t.Mesh.GetUIVertex(q * 4).position.X - 2).ToArray();
        Assert.Equal(new[] { -20f, 60f, -100f }, firstGlyph);

        // Without align tags the text's own alignment holds for every line.
        var own = NewView("一二\n三四", new(200, 100), TextAnchor.UpperRight);
        Assert.Equal(60f, own.Mesh.GetUIVertex(0).position.X - 2, 3);
        Assert.Equal(60f, own.Mesh.GetUIVertex(8).position.X - 2, 3);
    }

    [Fact]
    public void Links_get_a_box_per_line_and_are_found_under_a_screen_point()
    {
        var t = NewView("see <link=https://a>here</link> and <link=https://b>there</link>", new(400, 100));
        Assert.Equal(2, t.linkCount);
        var here = t.linkInfo[0];
        // Character positions count visible text without tags: "see " takes 0 to 3, so the link
        // starts at 4.
        Assert.Equal(("https://a", "here", 4, 4), (here.GetLinkID(), here.GetLinkText(), here.firstCharacterIndex, here.characterCount));
        var box = Assert.Single(here.boxes);
        // Four characters precede it: -200 + 40 = -160, then 40 wide. The first line runs from the
        // rect's top at 50 down to 30.
        Assert.Equal(Rect.MinMaxRect(-160, 30, -120, 50), box);

        // The rect is centred on the screen: local (0, 0) is screen (640, 360).
        Vector2 Screen(Vector2 local) => local + new Vector2(640, 360);
        Assert.Equal(0, t.FindIntersectingLink(Screen(box.center), null));
        Assert.Equal(1, t.FindIntersectingLink(Screen(Assert.Single(t.linkInfo[1].boxes).center), null));
        // The left and bottom edges belong to the box, while the right edge does not, so touching
        // boxes would not both claim a point.
        Assert.Equal(0, t.FindIntersectingLink(Screen(new Vector2(box.xMin, box.yMin)), null));
        Assert.Equal(-1, t.FindIntersectingLink(Screen(new Vector2(box.xMax, box.center.Y)), null));
        Assert.Equal(-1, t.FindIntersectingLink(Screen(new Vector2(-190, 40)), null));
        // An index past the last link gives an empty string instead of throwing.
        Assert.Equal(("https://b", ""), (t.GetLinkID(1), t.GetLinkID(2)));

        // A link wrapped over two lines has a box on each.
        var wrapped = NewView("<link=w>aaaa bbbb</link>", new(45, 100));
        var boxes = wrapped.linkInfo[0].boxes;
        Assert.Equal(2, boxes.Count);
        // The second line's box is below the first; the small allowance covers float rounding
        // where the two meet.
        Assert.True(boxes[1].yMax <= boxes[0].yMin + 0.01f);
        Assert.Equal(0, wrapped.FindIntersectingLink(Screen(boxes[1].center), null));
    }
}
