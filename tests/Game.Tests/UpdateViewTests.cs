/*
 * Drives the update view in a simulated world, first alone with hand-sent notifications and then
 * through the facade's whole start-up against the fixture's server. NewPanel resets the world and
 * the facade and builds the objects the view looks up; StartUp adds the settings and lets the
 * facade attach the view. Waiting tests step the world until a condition holds, and their
 * condition also plays the user by confirming the size question. Settings overrides and the script
 * hook are static, so Dispose must reset them after every test.
 */
using Engine;
using Engine.UI;
using Quellbase;
using TestSupport;

namespace Game.Tests;

/// <summary>The update view on a "StartPanel", and the whole start-up through the facade.</summary>
[Collection("Update")]
public class UpdateViewTests : IDisposable
{
    private readonly UpdateFixture f = new();
    /// <summary>
    /// Counts calls of the AppView.StartScripts hook, which is how the tests tell that the update
    /// has ended and the game would begin.
    /// </summary>
    private int _starts;
    /// <summary>
    /// Set by NewPanel. Find, TextOf and Click work on this panel, so they need NewView or StartUp
    /// to have run first.
    /// </summary>
    private GameObject _panel = null!;

    public UpdateViewTests()
    {
        // The hook is replaced so that reaching the end of the update is counted without running
        // real scripts.
        AppView.StartScripts = _ => _starts++;
    }

    public void Dispose()
    {
        // These are static and would otherwise carry over into the next test, which could then run
        // with this test's settings or count into its hook.
        ShellSettings.Override(null);
        GameManager.SettingsOverride = null;
        ThreadManager.SettingsOverride = null;
        AppView.StartScripts = _ => { };
        World.Current.RunUntil(() => true, 1);
        World.Reset();
        AppFacade.ResetForTests();
        f.Dispose();
    }

    private AppView NewView() => NewPanel().AddComponent<AppView>();

    // The framework object and the start panel with the children the view uses.
    private GameObject NewPanel()
    {
        // The reset comes first because the objects below must belong to the new world.
        World.Reset();
        AppFacade.ResetForTests();
        new GameObject(ManagerName.Game);
        _panel = new GameObject("StartPanel");
        // Parents must be listed before their children, because the loop looks the parent up among
        // the objects already made.
        foreach (var path in new[] { "bar", "bar/text", "start_ani", "start_ani/bg", "window", "window/text", "window/btn_sure", "window/btn_sure/text", "window/btn_offline", "window/btn_offline/text" })
        {
            // The last slash splits parent from name: window/btn_sure/text becomes a text object
            // under window/btn_sure. A path without a slash goes directly under the panel.
            var cut = path.LastIndexOf('/');
            var parent = cut < 0 ? _panel.transform : _panel.transform.Find(path[..cut])!;
            new GameObject(path[(cut + 1)..]).transform.SetParent(parent, false);
        }
        // The bar gets no Slider here, yet a test reads one from it later, so it is added once the
        // view is in place.
        foreach (var path in new[] { "bar/text", "window/text", "window/btn_sure/text" }) Find(path).AddComponent<Text>();
        Find("start_ani/bg").AddComponent<Image>();
        Find("window/btn_sure").AddComponent<Button>();
        Find("window/btn_offline").AddComponent<Button>();
        Find("window/btn_offline").SetActive(false);
        return _panel;
    }

    private GameObject Find(string path) => _panel.transform.Find(path)!.gameObject;

    private string TextOf(string path) => Find(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Goes through the button's own event, so it also proves that the view has hooked up its
    /// handler; Screen.Confirm calls the screen directly.
    /// </summary>
    private void Click() => Find("window/btn_sure").GetComponent<Button>()!.onClick.Invoke();

    /// <summary>Start-up as the entry component does it; the facade puts the view on the panel.</summary>
    private AppView StartUp(UpdateSettings settings)
    {
        var panel = NewPanel();
        // Both overrides must be set before the facade starts. The thread manager keeps the
        // fixture's valid settings even when the caller passes a wrong password to the game
        // manager.
        GameManager.SettingsOverride = settings;
        ThreadManager.SettingsOverride = f.Settings;
        AppFacade.Instance.StartUp();
        // Single also fails if the facade put a second view on the panel.
        return Assert.Single(panel.GetComponents<AppView>());
    }

    private static void Send(string name, object? body = null) => AppFacade.Instance.SendMessageCommand(name, body);

    [Fact]
    public void Notifications_set_the_bar_the_window_and_the_size_text()
    {
        var view = NewView();
        World.Current.Step(1 / 60f);
        Send(NotiConst.UPDATE_PROGRESS_MAX, 120);
        Send(NotiConst.UPDATE_PROGRESS, 37);
        // Extraction text goes to the bar and must not open the window, which still holds its
        // initial text.
        Send(NotiConst.UPDATE_EXTRACT, "(3/7)");
        Assert.Equal(37, view.Screen.Progress);
        Assert.Equal(120, view.Screen.ProgressMax);
        Assert.Equal("(3/7)", view.Screen.BarText);
        Assert.Equal("(3/7)", TextOf("bar/text"));
        var slider = Find("bar").GetComponent<Slider>()!;
        Assert.Equal((37f, 120f), (slider.value, slider.maxValue));
        Assert.False(view.Screen.WindowShown);
        Assert.Equal("计算更新大小中。", view.Screen.WindowText);

        Send(NotiConst.UPDATE_SHOW_WINDOW, "发现新版本,正在计算中");
        Assert.True(view.Screen.WindowShown);
        // The message that opens the window is shown on the bar, while the window keeps its own
        // text until a size arrives.
        Assert.Equal("发现新版本,正在计算中", view.Screen.BarText);
        Assert.Equal("计算更新大小中。", view.Screen.WindowText);

        Send(NotiConst.UPDATE_SIZE, 0.1);
        Assert.Equal("当前游戏版本有<color=#ff0000>0.1MB</color>内容需要更新，建议在wifi环境内进行。是否立即更新？", TextOf("window/text"));
        // A whole number of megabytes is written without decimals: 12.0 becomes 12MB, whereas 0.1
        // keeps its fraction.
        Send(NotiConst.UPDATE_SIZE, 12.0);
        Assert.Contains(">12MB<", view.Screen.WindowText);
    }

    [Fact]
    public void Confirm_before_the_size_is_known_does_nothing()
    {
        var view = NewView();
        World.Current.Step(1 / 60f);
        Send(NotiConst.UPDATE_SHOW_WINDOW, "正在计算更新文件大小");
        // The window is open but no size has come, so the click must leave it open. The same click
        // closes it once the size has been sent.
        Click();
        Assert.True(view.Screen.WindowShown);
        Send(NotiConst.UPDATE_SIZE, 0.1);
        Click();
        Assert.False(view.Screen.WindowShown);
    }

    [Fact]
    public void Scripts_start_once_when_both_the_animation_and_the_update_have_ended()
    {
        var view = NewView();
        var world = World.Current;
        world.Run(60);                       // 1 s in
        // The update ends while the animation is still playing, so nothing may start yet.
        Send(NotiConst.UPDATE_END, "");
        Assert.Equal(0, _starts);
        world.Run(80);                       // 2.33 s
        Assert.Equal(0, _starts);
        Assert.True(view.Screen.BarShown);
        // 60 + 80 + 18 frames make 158. The 2.5 s mark is frame 150, which leaves eight frames of
        // slack.
        world.Run(18);                       // 2.63 s: past 2.5 s, within a few frames
        Assert.Equal(1, _starts);
        Assert.False(view.Screen.BarShown);
        Assert.False(view.Screen.Child("start_ani")!.activeSelf);
        Assert.Equal(1f, Find("start_ani/bg").GetComponent<Image>()!.color.a);

        Send(NotiConst.UPDATE_END, "");      // the chain run again by the scripts
        world.Run(5);
        Assert.Equal(1, _starts);
    }

    [Fact]
    public void Start_up_runs_the_update_behind_the_view_and_then_starts_the_scripts()
    {
        f.PublishChanged("1.0.1_demo");
        var view = StartUp(f.Settings);
        bool askedSize = false;

        Assert.True(StateWait.StepUntil(World.Current, () =>
        {
            // Confirms only when the question is open and an answer is accepted. The flag records
            // that the size question really came up on the way.
            if (view.Screen.WindowShown && AppView.canUpdate) { askedSize = true; view.Screen.Confirm(); }
            return _starts > 0;
        }));

        Assert.True(askedSize);
        Assert.True(GameManager.initialize);
        Assert.True(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.Initialized);
        // The app version drops the suffix, although the published folder and the consistency
        // check use the full name.
        Assert.Equal("1.0.1", AppConst.Version);
        f.AssertConsistent("1.0.1_demo");
        Assert.Equal(1, _starts);
    }

    [Fact]
    public void The_started_scripts_are_the_updated_ones_in_the_data_directory()
    {
        f.PublishChanged("1.0.1_demo");
        // Points the script loader at the fixture's data directory, where the update writes its
        // files.
        ShellSettings.Override(new Dictionary<string, string> { [ShellSettings.DataDirKey] = f.Data });
        // Replaces the counting hook from the constructor with one that runs the real scripts
        // first, so the count rises only if they did not throw.
        AppView.StartScripts = lua =>
        {
            AppView.RunScripts(lua);
            _starts++;
        };
        var view = StartUp(f.Settings);
        Assert.True(StateWait.StepUntil(World.Current, () =>
        {
            if (view.Screen.WindowShown && AppView.canUpdate) view.Screen.Confirm();
            return _starts > 0;
        }));

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // A failed Lua assert raises an error and so fails the test. The backslashes are replaced
        // because the root has forward slashes and a Lua string would read a backslash as an
        // escape.
        lua.DoString("assert(_G.patched == 436, 'patch chunk'); assert(_G.root == '" + f.Data.Replace('\\', '/') + "/lua', _G.root)");
        Assert.EndsWith("-- 1.0.1_demo\n", f.DataText("lua/Main.lua"));
    }

    [Fact]
    public void A_failure_offers_a_retry_that_runs_the_update_again()
    {
        f.PublishChanged("1.0.1_demo");
        // The wrong password makes the server answer 401, which has to show up in the bar text
        // below.
        var view = StartUp(f.SettingsFor(f.Server.Port, "wrongpw1"));
        var world = World.Current;
        // The size question uses the same window, so the button text is what identifies the
        // failure.
        Assert.True(StateWait.StepUntil(world, () => view.Screen.WindowShown && view.Screen.ButtonText == "重试"));
        Assert.StartsWith("更新失败!>", view.Screen.WindowText);
        Assert.Contains("401", view.Screen.BarText);

        // The corrected settings must be in place before the retry, which has to read the override
        // again to succeed.
        GameManager.SettingsOverride = f.Settings;
        view.Screen.Confirm();
        Assert.True(StateWait.StepUntil(world, () =>
        {
            if (view.Screen.WindowShown && AppView.canUpdate) view.Screen.Confirm();
            return _starts > 0;
        }));
        f.AssertConsistent("1.0.1_demo");
    }

    [Fact]
    public void With_the_server_down_an_installed_game_offers_to_play_on_beside_the_retry()
    {
        f.PublishChanged("1.0.1_demo");
        // The first start installs the version, without which there would be nothing to play
        // offline.
        var first = StartUp(f.Settings);
        var world = World.Current;
        Assert.True(StateWait.StepUntil(world, () =>
        {
            if (first.Screen.WindowShown && AppView.canUpdate) first.Screen.Confirm();
            return _starts > 0;
        }));
        _starts = 0;
        f.Server.Dispose();

        // StartUp resets the world, so the world variable must be read again below. The data
        // directory keeps its files, and these count as the installed game.
        var view = StartUp(f.Settings);
        world = World.Current;
        Assert.True(StateWait.StepUntil(world, () => view.Screen.WindowShown && view.Screen.ButtonText == "重试"));
        Assert.True(view.Screen.OfflineShown);
        Assert.Contains("以当前版本进入游戏", view.Screen.WindowText);
        Assert.Equal(0, _starts);
        // Playing on must close the window and start the scripts with the version already
        // installed.
        Find("window/btn_offline").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(StateWait.StepUntil(world, () => _starts > 0));
        Assert.False(view.Screen.WindowShown);
        Assert.Equal("1.0.1", AppConst.Version);
    }

    [Fact]
    public void A_first_start_that_cannot_reach_the_server_offers_only_the_retry()
    {
        // Nothing is installed yet when the package itself cannot be read.
        File.Delete(Path.Combine(f.Package, "files.txt"));
        // The server is running here; the failure comes from the package's missing file list,
        // before anything is installed.
        var view = StartUp(f.Settings);
        Assert.True(StateWait.StepUntil(World.Current, () => view.Screen.WindowShown && view.Screen.ButtonText == "重试"));
        Assert.False(view.Screen.OfflineShown);
    }
}
