/*
 * Tests clickable links in LinkTextView and HyperlinkText, from parsing through vertex ranges and
 * hit boxes to the opened URL, and the building of HTML paragraphs from a template. Kit redirects
 * the static Application.UrlOpener into a list, so a test can see which URLs a click would open.
 * View and Paragraphs build the two usual scenes on top of it. Text is set first, then kit.Frame
 * lays it out, and then boxes are turned into screen points through UiKit.ScreenOf for clicking.
 * LinkTextBlankGlyphTests swaps the font backend to show that blanks do not shift link areas.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

public class LinkTextTests
{
    /// <summary>
    /// UrlOpener is static and keeps pointing at this list until it is set again, so a test that
    /// inspects opened URLs must use the list from its own call.
    /// </summary>
    private static (UiKit kit, List<string> opened) Kit()
    {
        var kit = new UiKit();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        return (kit, opened);
    }

    /// <summary>
    /// The frame at the end fills the mesh; a caller that changes the text later must run another
    /// frame before it reads vertices.
    /// </summary>
    private static LinkTextView View(UiKit kit, string text, Vector2 size)
    {
        var v = kit.Add<LinkTextView>(kit.Canvas, "link", Vector2.Zero, size);
        v.fontSize = 20;
        v.text = text;
        kit.Frame();
        return v;
    }

    /// <summary>
    /// Boxes are in the graphic's local space, while clicks are given in screen space.
    /// </summary>
    private static Vector2 CentreOf(Graphic g, Rect box) => UiKit.ScreenOf(g, box.center);

    [Fact]
    public void Link_view_draws_the_link_text_and_indexes_its_vertices()
    {
        var (kit, _) = Kit();
        var v = View(kit, "See <a href=u>here</a>.", new Vector2(400, 40));
        Assert.Equal("See here.", v.outputText);
        var info = Assert.Single(v.hrefInfos);
        // Indices count four vertices per character, blanks included, and the end is inclusive.
        // "See " is four characters, so the link starts at 16, and its last letter, character 7,
        // ends at 7 × 4 + 3 = 31.
        Assert.Equal((16, 31, "u"), (info.startIndex, info.endIndex, info.name));
        Assert.Equal(9 * 4, v.Mesh.currentVertCount);

        // A quoted href keeps its quotes; a link with a further attribute is not one for this view.
        v.text = "<a href=\"u\">x</a>";
        Assert.Equal("\"u\"", Assert.Single(v.hrefInfos).name);
        v.text = "<a href=\"u\" target=\"_blank\">x</a>";
        Assert.Empty(v.hrefInfos);
        Assert.Equal(v.text, v.outputText);
    }

    [Fact]
    public void Clicking_a_link_opens_its_url_without_the_quotes_and_only_inside_its_box()
    {
        var (kit, opened) = Kit();
        var v = View(kit, "See <a href=\"https://example.org/a\">here</a> and <a href=https://example.org/b>there</a>.", new Vector2(600, 40));
        var boxes = v.hrefInfos.Select(i => Assert.Single(i.boxes)).ToArray();
        // The first box spans the four letters of "here": from its first quad to its last.
        var h = v.Mesh.GetUIVertex(4 * 4);
        // Vertex 2 of the last letter's quad lies on its right edge, which must be the right edge
        // of the box.
        var e = v.Mesh.GetUIVertex(7 * 4 + 2);
        Assert.Equal(h.position.X, boxes[0].xMin, 3);
        Assert.Equal(e.position.X, boxes[0].xMax, 3);
        Assert.True(boxes[0].xMax <= boxes[1].xMin);

        // The second link is clicked first, so the order in the list proves that each box leads to
        // its own URL. The third click lands 30 units left of the first box and must add nothing.
        kit.Click(CentreOf(v, boxes[1]));
        kit.Click(CentreOf(v, boxes[0]));
        kit.Click(UiKit.ScreenOf(v, new Vector2(boxes[0].xMin - 30, boxes[0].center.Y)));
        Assert.Equal(["https://example.org/b", "https://example.org/a"], opened);
    }

    /// <summary>
    /// Half-open boxes keep a point on a shared edge from belonging to two neighbours.
    /// </summary>
    [Fact]
    public void Box_edges_left_and_bottom_inclusive_right_and_top_exclusive()
    {
        var (kit, opened) = Kit();
        var v = View(kit, "<a href=https://example.org/>link</a>", new Vector2(400, 40));
        var b = Assert.Single(Assert.Single(v.hrefInfos).boxes);
        var data = new PointerEventData(EventSystem.current);
        (Vector2 local, bool opens)[] cases =
        [
            (new Vector2(b.xMin, b.yMin), true),
            (new Vector2(b.xMax, b.center.Y), false),
            (new Vector2(b.center.X, b.yMax), false),
            (new Vector2(b.xMin - 0.5f, b.center.Y), false),
        ];
        // OnPointerClick is called directly, so raycasting plays no part and just the box test
        // decides.
        foreach (var (local, opens) in cases)
        {
            opened.Clear();
            data.position = UiKit.ScreenOf(v, local);
            v.OnPointerClick(data);
            Assert.Equal(opens, opened.Count == 1);
        }
    }

    [Fact]
    public void A_link_over_two_lines_gets_one_box_per_line()
    {
        var (kit, _) = Kit();
        // A width of 60 forces a wrap inside the link. The number of lines depends on glyph
        // widths, hence the check for at least two boxes; y grows upwards, so the second box must
        // end below the start of the first.
        var v = View(kit, "ab <a href=https://example.org/>cd ef gh</a>", new Vector2(60, 200));
        var boxes = Assert.Single(v.hrefInfos).boxes;
        Assert.True(boxes.Count >= 2);
        Assert.True(boxes[1].yMax <= boxes[0].yMin + 0.01f);
    }

    /// <summary>
    /// The values cover a script scheme, a file scheme, a quoted value with shell syntax and a word
    /// without any scheme. Each still gets a box, so the click does reach the link and the refusal
    /// happens at opening.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("\"$(id)\"")]
    [InlineData("u")]
    public void Links_that_are_not_http_or_https_are_refused_and_logged(string href)
    {
        var (kit, opened) = Kit();
        using var log = new LogCapture(quiet: true);
        var v = View(kit, $"<a href={href}>go</a>", new Vector2(400, 40));
        kit.Click(CentreOf(v, Assert.Single(Assert.Single(v.hrefInfos).boxes)));
        Assert.Empty(opened);
        Assert.True(log.Has(LogType.Error, "refused"));
    }

    [Fact]
    public void Hyperlink_text_colours_links_counts_visible_characters_and_raises_its_event()
    {
        var (kit, opened) = Kit();
        var t = kit.Add<HyperlinkText>(kit.Canvas, "h", Vector2.Zero, new Vector2(400, 40));
        t.fontSize = 20;
        t.color = new Color(1, 1, 1, 1);
        t.text = "a b <a href=https://example.org/>c d</a>";
        var info = Assert.Single(t.hrefInfos);
        // Unlike LinkTextView, blanks are not counted and the end is exclusive: a and b give 2 × 4
        // = 8, and c and d add 8 more, giving 16.
        Assert.Equal((8, 16), (info.startIndex, info.endIndex));
        // Without a HyperlinkColor the tag carries white, the text's own colour here.
        Assert.Equal("a b <color=#FFFFFF>c d</color>", t.colorAddedStr);

        var c = t.gameObject.AddComponent<HyperlinkColor>();
        c.linkColor = new Color(1, 0, 0, 1);
        // The text is assigned after linkColor, so the coloured string is built with red.
        t.text = "x <a href=https://example.org/>c d</a>";
        Assert.StartsWith("x <color=#FF0000>", t.colorAddedStr);
        kit.Frame();
        info = Assert.Single(t.hrefInfos);
        // There is one area for each visible letter, c and d; the blank between them has none of
        // its own.
        Assert.Equal(2, info.clickAreas.Count);
        var seen = new List<string>();
        t.onHrefClick.AddListener(seen.Add);
        var area = info.clickAreas[1];
        kit.Click(UiKit.ScreenOf(t, new Vector2((area.xMin + area.xMax) / 2, (area.yMin + area.yMax) / 2)));
        Assert.Equal(["https://example.org/"], seen);
        Assert.Equal(["https://example.org/"], opened);
        // The blank inside the link is part of it; the point just past its last character is not.
        Assert.Equal(info.clickAreas[0].xMax, area.xMin);
        // Half a unit left of d lies in the blank, which the first area covers up to d, so the
        // count rises to 2. Half a unit right of d is outside and leaves it at 2.
        kit.Click(UiKit.ScreenOf(t, new Vector2(area.xMin - 0.5f, (area.yMin + area.yMax) / 2)));
        Assert.Equal(2, seen.Count);
        kit.Click(UiKit.ScreenOf(t, new Vector2(area.xMax + 0.5f, (area.yMin + area.yMax) / 2)));
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Four top-level paragraphs: a centred bold one, one with a link, one with a coloured span,
    /// and one holding just a line break, which becomes an empty text.
    /// </summary>
    private const string Notice = "<p class=\"ql-align-center\"><strong>公告</strong></p><p>See <a href=\"https://example.org/n\" target=\"_blank\">here</a>.</p><p><span style=\"color: rgb(230, 0, 0);\">red</span></p><p><br></p>";

    /// <summary>
    /// The view finds its template by name among its siblings, so the template must be in place
    /// before the text is assigned. It is inactive and serves as a pattern for the paragraphs,
    /// which are shown active.
    /// </summary>
    private static (UiKit kit, LinkTextView view, GameObject body, List<string> opened) Paragraphs(bool templateIsLinkView = false)
    {
        var (kit, opened) = Kit();
        var body = kit.Node(kit.Canvas, "Body", Vector2.Zero, new Vector2(600, 400));
        var layout = body.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlHeight = false;
        layout.childControlWidth = true;
        kit.Add<Text>(body, "Title", Vector2.Zero, new Vector2(600, 30)).text = "Notice";
        var view = kit.Add<LinkTextView>(body, "Link", Vector2.Zero, new Vector2(600, 0));
        var templateRt = kit.Node(body, LinkTextView.ParagraphTemplateName, Vector2.Zero, new Vector2(600, 30));
        if (templateIsLinkView) templateRt.gameObject.AddComponent<LinkTextView>();
        else
        {
            templateRt.gameObject.AddComponent<HyperlinkText>().fontSize = 20;
            templateRt.gameObject.AddComponent<HyperlinkColor>();
        }
        templateRt.gameObject.SetActive(false);
        kit.Frame();
        view.text = Notice;
        kit.Frame();
        return (kit, view, body.gameObject, opened);
    }

    [Fact]
    public void Html_becomes_one_paragraph_per_top_level_node_with_working_links()
    {
        var (kit, view, _, opened) = Paragraphs();
        var texts = view.paragraphs.Select(p => p.GetComponent<Text>()!).ToArray();
        // rgb(230, 0, 0) becomes E60000, since 230 is E6 in hexadecimal.
        Assert.Equal(["<b>公告</b>", "See <a href=\"https://example.org/n\"><color=blue>here</color></a>.", "<color=#E60000>red</color>", ""],
            texts.Select(t => t.text));
        Assert.Equal(TextAnchor.MiddleCenter, texts[0].alignment);
        Assert.All(view.paragraphs, p => Assert.True(p.activeSelf));
        Assert.Equal(0, view.Mesh.currentVertCount); // the view itself draws nothing meanwhile

        // The cast holds because the template carries a HyperlinkText.
        var link = (HyperlinkText)texts[1];
        var area = Assert.Single(link.hrefInfos).clickAreas[0];
        kit.Click(UiKit.ScreenOf(link, new Vector2((area.xMin + area.xMax) / 2, (area.yMin + area.yMax) / 2)));
        Assert.Equal(["https://example.org/n"], opened);
    }

    [Fact]
    public void A_syntax_error_keeps_the_paragraphs_shown_and_a_new_text_replaces_only_its_own()
    {
        var (kit, view, body, _) = Paragraphs();
        // The copy keeps the old objects at hand after the view replaces its own list.
        var before = view.paragraphs.ToArray();
        using (var log = new LogCapture(quiet: true))
        {
            // The single-quoted attribute is the syntax error; the view logs it and leaves the
            // current paragraphs alone.
            view.text = "<p class='x'>broken</p>";
            kit.Frame();
            Assert.True(log.Has(LogType.Error, "意料之外的字符'"));
        }
        Assert.Equal(before, view.paragraphs);
        Assert.All(before, p => Assert.False(p.IsDestroyed));

        view.text = "<p>one</p>";
        kit.Frame();
        Assert.All(before, p => Assert.True(p.IsDestroyed));
        Assert.Equal("one", Assert.Single(view.paragraphs).GetComponent<Text>()!.text);
        Assert.Equal(4, body.transform.childCount); // title, view, template, the new paragraph
    }

    [Fact]
    public void A_template_that_is_a_link_view_does_not_build_paragraphs_itself()
    {
        var (kit, view, body, _) = Paragraphs(templateIsLinkView: true);
        Assert.Equal(4, view.paragraphs.Count);
        // Two further frames would reveal nested building: if the copies made paragraphs too, the
        // child count would pass 3 + 4, which is title, view, template and four paragraphs.
        kit.Frame();
        kit.Frame();
        Assert.Equal(3 + 4, body.transform.childCount);
        foreach (var p in view.paragraphs) Assert.Empty(p.GetComponent<LinkTextView>()!.paragraphs);
    }

    [Fact]
    public void Without_a_paragraph_template_the_view_draws_its_own_text()
    {
        var (kit, _) = Kit();
        var v = View(kit, "<p>x</p>", new Vector2(200, 40));
        Assert.Empty(v.paragraphs);
        // The markup is drawn as it stands, eight characters of four vertices each.
        Assert.Equal(8 * 4, v.Mesh.currentVertCount);
    }
}

/// <summary>A font whose blank has a bitmap, as some real faces rasterise it.</summary>
internal sealed class InkedBlankFont : IFontBackend
{
    private readonly HeadlessFontBackend _inner = new();
    public FontMetrics GetMetrics(int pixelSize) => _inner.GetMetrics(pixelSize);

    /// <summary>
    /// A blank gets a bitmap at least one pixel wide and half the font size high, with its advance
    /// unchanged, so layout stays the same and only the bitmap's presence differs. Other glyphs and
    /// null pass through.
    /// </summary>
    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        var g = _inner.Rasterize(codepoint, pixelSize);
        if (codepoint != ' ' || g == null) return g;
        int w = Math.Max(1, (int)g.Advance), h = pixelSize / 2;
        return new GlyphBitmap { Width = w, Height = h, BearingY = h, Advance = g.Advance, Alpha = new byte[w * h] };
    }
}

public class LinkTextBlankGlyphTests
{
    [Fact]
    public void A_blank_with_a_bitmap_draws_no_quad_so_link_areas_stay_on_the_link()
    {
        var kit = new UiKit();
        // The backend is static, so it is replaced before the text is laid out and put back in the
        // finally block for later tests.
        FontAtlas.Backend = new InkedBlankFont();
        try
        {
            var t = kit.Add<HyperlinkText>(kit.Canvas, "h", Vector2.Zero, new Vector2(400, 40));
            t.fontSize = 20;
            t.text = "a b <a href=https://example.org/>cd</a>";
            kit.Frame();
            // Four visible letters give four quads. With quads for blanks, quad 2 would be b
            // instead of c and the link area would sit on the wrong letter.
            Assert.Equal(4 * 4, t.Mesh.currentVertCount);
            var areas = Assert.Single(t.hrefInfos).clickAreas;
            var c = t.Mesh.GetUIVertex(2 * 4).position;
            Assert.Equal(c.X, areas[0].xMin, 3);
        }
        finally { FontAtlas.Backend = new HeadlessFontBackend(); }
    }
}
