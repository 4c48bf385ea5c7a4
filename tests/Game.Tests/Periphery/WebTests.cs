/*
 * Runs web requests, the notice web view and the HTML reader against a notice server on a local
 * port. xUnit builds a new instance for each test, so each one gets its own world, server and
 * settings override. Tests that wait for a reply do so through Until, which steps the world frame
 * by frame until a condition holds. Dispose drops the override again, because it is static state
 * that would otherwise carry over into later tests.
 */
using APP;
using Engine;
using Engine.UI;
using Quellbase;
using Servers;

namespace Game.Tests.Periphery;

/// <summary>Web requests and the web view against the notice stand-in.</summary>
public sealed class WebTests : IDisposable
{
    private readonly NoticeServer notice = new(ResourceServer.FreePort());
    private readonly World world;
    private readonly LogCapture log = new();

    public WebTests()
    {
        world = ShellWorld.Fresh();
        notice.Start();
        // Settings are text pairs, so the port goes in as a string. This has to happen before a
        // test reads AppConst.AnnounceURL, which is expected to lead to this server.
        ShellSettings.Override(new() { [ShellSettings.NoticePortKey] = notice.Port.ToString() });
    }

    public void Dispose()
    {
        log.Dispose();
        notice.Dispose();
        ShellSettings.Override(null);
    }

    private void Until(Func<bool> done, string what)
    {
        // The limit is real time, while each pass moves the world by one 1/60 s frame. The short
        // sleep lets the server's threads run between frames.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The third value is the exact callback order, joined by spaces: a good request calls success
    /// and then end, a failed one calls fail and no end.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        { "Get", "notice 1", "success end" },
        { "Get", "notice 404", "fail" },
        { "Get", "closed port", "fail" },
        { "Get", "not http", "fail" },
        { "Post", "notice 1", "fail" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void ARequestEndsInItsCallbacks(string type, string target, string calls)
    {
        var url = target switch
        {
            "notice 1" => AppConst.AnnounceURL + "1",
            "notice 404" => AppConst.AnnounceURL + "404",
            "closed port" => $"http://127.0.0.1:{ResourceServer.FreePort()}/x",
            _ => "file:///etc/passwd",
        };
        var helper = new GameObject("web").AddComponent<LuaWebRequestHelper>();
        var seen = new List<string>();
        string body = "";
        // The last argument is the post body. It must not be empty for the Post row, since an
        // empty post starts nothing and the wait below would time out.
        helper.SendWebRequest(type, url, b => { seen.Add("success"); body = b; }, () => seen.Add("fail"), () => seen.Add("end"), "form text");
        // Waiting for success would stop too early, because end comes after it.
        Until(() => seen.Contains("fail") || seen.Contains("end"), "the request's end");
        Assert.Equal(calls, string.Join(" ", seen));
        if (calls.StartsWith("success")) Assert.Contains("<title>版本公告</title>", body);
        else Assert.True(log.Entries.Count > 0);
    }

    [Fact]
    public void UnknownTypesAndEmptyPostsDoNothing()
    {
        var helper = new GameObject("web").AddComponent<LuaWebRequestHelper>();
        int calls = 0;
        // Type names are case-sensitive, so "get" is not "Get".
        helper.SendWebRequest("get", AppConst.AnnounceURL + "1", _ => calls++, () => calls++, () => calls++);
        helper.SendWebRequest("Post", AppConst.AnnounceURL + "1", _ => calls++, () => calls++, () => calls++, "");
        // With no routine running, the zero call count below is final and not just early.
        Assert.Equal(0, world.RoutineCount);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheNoticeShowsInThePanelAndTheViewIsReused()
    {
        var panel = new GameObject("NoticePanel");
        UIRuntime.RectOf(panel);
        // Starts hidden, so that the check after ShowAnnounce proves the call activates the panel.
        panel.SetActive(false);
        LuaWebViewHelper.ShowAnnounce(panel, 7);
        Assert.True(panel.activeSelf);
        var view = panel.transform.Find("uni")!.gameObject.GetComponent<WebView>()!;
        Assert.EndsWith("/config/getNoticeUrl?id=7", view.Url);
        // The wait also ends on a failed load; the tuple below tells the two outcomes apart.
        Until(() => view.Status != "Loading", "the page");
        Assert.Equal(("Loaded", "Notice", "A test notice in plain English."), (view.Status, view.Title, view.Text));
        Assert.True(view.Visible);

        LuaWebViewHelper.Close(panel);
        Assert.False(panel.activeSelf);
        Assert.False(view.Visible);
        // Another scheme fails within the call itself, so no stepping is needed before the status
        // is checked.
        LuaWebViewHelper.Show(panel, "javascript:alert(1)");
        Assert.Same(view, panel.transform.Find("uni")!.gameObject.GetComponent<WebView>());
        // Counts the children named "uni": a second one would mean Show built a new view instead
        // of reusing the first.
        Assert.Single(Enumerable.Range(0, panel.transform.childCount), i => panel.transform.GetChild(i).name == "uni");
        Assert.Equal("Failed", view.Status);
        Assert.Equal(1, log.Count(LogType.Error, "only http and https"));
    }

    [Fact]
    public void TheBrowserOpensOnRequestThroughTheUrlOpener()
    {
        var opened = new List<string>();
        // The opener is static, so the finally block resets it even when an assertion fails.
        Application.UrlOpener = opened.Add;
        try
        {
            Settings.Set(WebView.BrowserSetting, "true");
            var panel = new GameObject("NoticePanel");
            LuaWebViewHelper.ShowAnnounce(panel, 2);
            Assert.Equal([AppConst.AnnounceURL + "2"], opened);
        }
        finally { Application.Reset(); }
    }

    /// <summary>
    /// Entities are decoded, style, script and comment content is dropped, and paragraphs and br
    /// break lines while inline tags such as b do not. In the first row the heading that repeats
    /// the title is absent from the expected text.
    /// </summary>
    public static TheoryData<string, string, string> Pages => new()
    {
        { "<html><head><title>T &amp; U</title><style>p{}</style></head><body><h1>T &amp; U</h1><p>one</p><p>two <b>2</b></p><script>x()</script></body></html>", "T & U", "one\ntwo 2" },
        { "plain text", "", "plain text" },
        { "<p>a<br>b</p><!-- hidden -->", "", "a\nb" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void PagesShowTheirTitleAndText(string html, string title, string text) =>
        Assert.Equal((title, text), WebPage.Read(html));
}
