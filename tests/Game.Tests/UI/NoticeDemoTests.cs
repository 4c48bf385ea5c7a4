/*
 * Runs the notice demo end to end, once from its JSON template on a UiKit canvas and once through
 * the Lua lobby in a PanelWorld. Both tests find parts by their path in the panel, so renaming a
 * node in the content breaks them. The first sets its own text and clicks a link; the second uses
 * the text supplied by the content, opens the panel with the lobby button and closes it again.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

public class NoticeDemoTests
{
    /// <summary>
    /// The content is read from beside the test binaries, so it must be copied to the output
    /// directory.
    /// </summary>
    private static string Bundle(string file) => Path.Combine(AppContext.BaseDirectory, "content", "bundles-src", "panels_uikit", file);

    [Fact]
    public void The_demo_notice_shows_its_paragraphs_and_its_links_open()
    {
        var kit = new UiKit();
        var opened = new List<string>();
        // Catches URLs in a list, so the click below opens no browser.
        Application.UrlOpener = opened.Add;
        var template = Template.FromJson(File.ReadAllText(Bundle("NoticeDemo.json")), "NoticeDemo");
        var panel = template.Instantiate(kit.Canvas.transform)!;
        kit.Frame();
        var view = panel.transform.Find("Window/NoticeBox/Body/Link")!.gameObject.GetComponent<LinkTextView>()!;
        view.text = "<p>a</p><p>详情见 <a href=\"https://example.org/season3\" target=\"_blank\">官方网站</a>，论坛 <a href=\"https://example.org/forum\">玩家论坛</a>。</p>";
        kit.Frame();
        kit.Frame();
        var para = (HyperlinkText)view.paragraphs[1].GetComponent<Text>()!;
        Assert.Equal(2, para.hrefInfos.Count);
        // Second letter of the second link in the paragraph.
        var area = para.hrefInfos[1].clickAreas[1];
        var screen = UiKit.ScreenOf(para, new Vector2((area.xMin + area.xMax) / 2, (area.yMin + area.yMax) / 2));
        // The raycast is checked before the click, so a graphic covering the link shows up as such
        // and not as a missing URL.
        Assert.Same(para.gameObject, EventSystem.current.Raycast(screen).gameObject);
        kit.Click(screen);
        Assert.Equal(["https://example.org/forum"], opened);
    }
}

public class NoticeDemoLobbyTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_lobby_button_opens_the_notice_with_its_paragraphs_and_effects_and_the_close_button_shuts_it()
    {
        // Localization state is static and could carry over from an earlier test.
        Localization.ResetForTests();
        using var w = new Game.Tests.PanelWorld();
        // The order matters: bundles are built into the data directory before Resources reads it,
        // and the search path is added before Lua is started and asked for the lobby module.
        Quellbase.AssetBundleBuilder.Build(Path.Combine(Content, "bundles-src"), w.DataDir);
        w.Resources.Initialize();
        w.Lua.AddSearchPath(Path.Combine(Content, "lua"));
        w.Lua.Start();
        w.Lua.DoString("lobby = require 'lobby.lobby'");
        w.Frame(5);
        var button = w.UiRoot.Find("lobbyPanel/uikit_NoticeButton/Button")!.gameObject;
        w.Click(button);
        w.Frame(3);
        var panel = w.UiRoot.Find("lobbyPanel/uikit_NoticeDemo")!.gameObject;
        var view = panel.transform.Find("Window/NoticeBox/Body/Link")!.gameObject.GetComponent<LinkTextView>()!;
        Assert.Equal(5, view.paragraphs.Count);
        Assert.Contains("<a href=\"https://example.org/forum\">", view.paragraphs[2].GetComponent<Text>()!.text);

        // The same notice in the advanced rich text, and its caption from the table through LocalTextRich.
        var advanced = panel.transform.Find("Window/NoticeBox/AdvancedNotice")!.gameObject.GetComponent<RichTextView>()!;
        // The links must come in reading order, and each needs at least one box to be clickable.
        Assert.Equal(["https://example.org/season3", "https://example.org/forum"], advanced.linkInfo.Select(l => l.linkId));
        Assert.All(advanced.linkInfo, l => Assert.NotEmpty(l.boxes));
        var caption = panel.transform.Find("Window/NoticeBox/AdvancedCaption")!.gameObject.GetComponent<RichTextView>()!;
        Assert.Contains("<link=https://example.org/help>", caption.text);
        var outline = panel.transform.Find("Window/Effects/OutlineTitle")!.gameObject.GetComponent<APP.OutlineEx>()!;
        Assert.Equal(3, outline.OutlineWidth);
        var hollow = panel.transform.Find("Window/Effects/HollowArea/Hollow")!.gameObject.GetComponent<APP.UIHollowOutImage>()!;
        Assert.NotNull(hollow.inner_trans);

        w.Click(panel.transform.Find("Window/Close")!.gameObject);
        // The panel must be gone within two frames of the click.
        w.Frame(2);
        Assert.True(panel.IsDestroyed);
    }
}
