using System.Numerics;
using Engine;
using Engine.UI;
using Html2RichText;

namespace Game.Tests.UI;

/// <summary>A notice converted to the advanced markup, drawn by the advanced rich text, its links opened by
/// <see cref="LinkOpener"/>.</summary>
public class AdvancedRichTextTests
{
    private const string Notice =
        "<p class=\"ql-align-center\"><strong>公告</strong></p>" +
        "<p>See <a href=\"https://example.org/n\" target=\"_blank\">here</a> or <a href=\"javascript:alert(1)\">this</a>.</p>" +
        "<p><br></p>" +
        "<p class=\"ql-align-right\"><span style=\"color: rgb(230, 0, 0);\">red</span></p>";

    private static (UiKit kit, RichTextView view, List<string> opened) Kit(string markup)
    {
        var kit = new UiKit();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        var view = kit.Add<RichTextView>(kit.Canvas, "rich", Vector2.Zero, new Vector2(400, 200));
        view.gameObject.AddComponent<LinkOpener>();
        view.fontSize = 20;
        view.text = markup;
        kit.Frame();
        return (kit, view, opened);
    }

    [Fact]
    public void A_notice_becomes_one_line_per_paragraph_with_its_alignment_and_links()
    {
        using var log = new LogCapture(quiet: true);
        var markup = Html2RichTextMgr.ToAdvancedText(Notice);
        Assert.Equal(
            "<align=center><b>公告</b></align>\n" +
            "See <color=blue><u><link=https://example.org/n>here</link></u></color> or <color=blue><u><link=javascript:alert(1)>this</link></u></color>.\n" +
            "\n" +
            "<align=right><color=#E60000>red</color></align>", markup);

        var (_, view, _) = Kit(markup!);
        var lines = view.cachedLayout.Lines;
        Assert.Equal(4, lines.Count);
        // Centred title, left body, right-aligned signature: their first glyphs sit apart accordingly.
        (float left, float right) Span(int line)
        {
            var cs = view.cachedLayout.Characters.Where(c => c.Line == line && c.Source >= 0 && !view.cachedCharacters[c.Source].IsTag).ToArray();
            return (cs[0].X, cs[^1].X + cs[^1].Advance);
        }
        Assert.Equal(0f, (Span(0).left + Span(0).right) / 2, 3);
        Assert.Equal(-200f, Span(1).left, 3);
        Assert.Equal(200f, Span(3).right, 3);
        Assert.Equal(["https://example.org/n", "javascript:alert(1)"], view.linkInfo.Select(l => l.linkId));
        Assert.All(view.linkInfo, l => Assert.Single(l.boxes));
    }

    [Fact]
    public void A_click_opens_the_http_link_under_the_pointer_and_refuses_other_schemes()
    {
        var (kit, view, opened) = Kit(Html2RichTextMgr.ToAdvancedText(Notice)!);
        using var log = new LogCapture(quiet: true);
        var here = view.linkInfo[0].boxes[0];
        var other = view.linkInfo[1].boxes[0];

        kit.Click(UiKit.ScreenOf(view, here.center));
        kit.Click(UiKit.ScreenOf(view, new Vector2(here.xMin - 15, here.center.Y)));
        kit.Click(UiKit.ScreenOf(view, other.center));
        Assert.Equal(["https://example.org/n"], opened);
        Assert.True(log.Has(LogType.Error, "refused"));
    }

    [Fact]
    public void Without_a_url_opener_setting_the_link_is_logged_not_opened()
    {
        var (kit, view, _) = Kit("<link=https://example.org/x>x</link>");
        Application.UrlOpener = null;
        using var log = new LogCapture(quiet: true);
        kit.Click(UiKit.ScreenOf(view, view.linkInfo[0].boxes[0].center));
        Assert.True(log.Has(LogType.Log, "OpenURL: https://example.org/x (not opened"));
    }

    [Fact]
    public void An_unreadable_tag_is_logged_and_gives_no_markup()
    {
        using var log = new LogCapture(quiet: true);
        Assert.Null(Html2RichTextMgr.ToAdvancedText("<p class='x'>broken</p>"));
        Assert.True(log.Has(LogType.Error, "the text is not converted"));
        Assert.Equal("plain\ntext", Html2RichTextMgr.ToAdvancedText("plain\ntext"));
    }
}
