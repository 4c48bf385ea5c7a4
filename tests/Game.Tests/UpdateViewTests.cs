using Engine;
using Quellbase;

namespace Game.Tests;

/// <summary>The update view on a "StartPanel", and the whole start-up through the facade.</summary>
[Collection("Update")]
public class UpdateViewTests : IDisposable
{
    private readonly UpdateFixture f = new();
    private int _starts;
    private GameObject _panel = null!;

    public UpdateViewTests()
    {
        AppView.StartScripts = _ => _starts++;
    }

    public void Dispose()
    {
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
        World.Reset();
        AppFacade.ResetForTests();
        new GameObject(ManagerName.Game);
        _panel = new GameObject("StartPanel");
        foreach (var path in new[] { "bar", "bar/text", "start_ani", "start_ani/bg", "window", "window/text", "window/btn_sure", "window/btn_sure/text" })
        {
            var cut = path.LastIndexOf('/');
            var parent = cut < 0 ? _panel.transform : _panel.transform.Find(path[..cut])!;
            new GameObject(path[(cut + 1)..]).transform.SetParent(parent, false);
        }
        return _panel;
    }

    /// <summary>Start-up as the entry component does it; the facade puts the view on the panel.</summary>
    private AppView StartUp(UpdateSettings settings)
    {
        var panel = NewPanel();
        AppView.Hook(); // other tests may have cleared the facade's hook
        GameManager.SettingsOverride = settings;
        ThreadManager.SettingsOverride = f.Settings;
        AppFacade.Instance.StartUp();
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
        Send(NotiConst.UPDATE_EXTRACT, "(3/7)");
        Assert.Equal(37, view.Screen.Progress);
        Assert.Equal(120, view.Screen.ProgressMax);
        Assert.Equal("(3/7)", view.Screen.BarText);
        Assert.False(view.Screen.WindowShown);
        Assert.Equal("计算更新大小中。", view.Screen.WindowText);

        Send(NotiConst.UPDATE_SHOW_WINDOW, "发现新版本,正在计算中");
        Assert.True(view.Screen.WindowShown);
        Assert.Equal("发现新版本,正在计算中", view.Screen.BarText);
        Assert.Equal("计算更新大小中。", view.Screen.WindowText);

        Send(NotiConst.UPDATE_SIZE, 0.1);
        Assert.Equal("当前游戏版本有<color=#ff0000>0.1MB</color>内容需要更新，建议在wifi环境内进行。是否立即更新？", view.Screen.WindowText);
        Send(NotiConst.UPDATE_SIZE, 12.0);
        Assert.Contains(">12MB<", view.Screen.WindowText);
    }

    [Fact]
    public void Confirm_before_the_size_is_known_does_nothing()
    {
        var view = NewView();
        World.Current.Step(1 / 60f);
        Send(NotiConst.UPDATE_SHOW_WINDOW, "正在计算更新文件大小");
        view.Screen.Confirm();
        Assert.True(view.Screen.WindowShown);
        Send(NotiConst.UPDATE_SIZE, 0.1);
        view.Screen.Confirm();
        Assert.False(view.Screen.WindowShown);
    }

    [Fact]
    public void Scripts_start_once_when_both_the_animation_and_the_update_have_ended()
    {
        var view = NewView();
        var world = World.Current;
        world.Run(60);                       // 1 s in
        Send(NotiConst.UPDATE_END, "");
        Assert.Equal(0, _starts);
        world.Run(80);                       // 2.33 s
        Assert.Equal(0, _starts);
        Assert.True(view.Screen.BarShown);
        world.Run(12);                       // past 2.5 s
        Assert.Equal(1, _starts);
        Assert.False(view.Screen.BarShown);
        Assert.False(view.Screen.Child("start_ani")!.activeSelf);
        Assert.Equal(1f, view.Screen.StartAlpha);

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

        Assert.True(World.Current.RunUntil(() =>
        {
            Thread.Sleep(1);
            if (view.Screen.WindowShown && AppView.canUpdate) { askedSize = true; view.Screen.Confirm(); }
            return _starts > 0;
        }, 30_000));

        Assert.True(askedSize);
        Assert.True(GameManager.initialize);
        Assert.Equal("1.0.1", AppConst.Version);
        f.AssertConsistent("1.0.1_demo");
        Assert.Equal(1, _starts);
    }

    [Fact]
    public void The_started_scripts_are_the_updated_ones_in_the_data_directory()
    {
        f.PublishChanged("1.0.1_demo");
        ShellSettings.Override(new Dictionary<string, string> { [ShellSettings.DataDirKey] = f.Data });
        AppView.StartScripts = lua =>
        {
            AppView.RunScripts(lua);
            _starts++;
        };
        var view = StartUp(f.Settings);
        Assert.True(World.Current.RunUntil(() =>
        {
            Thread.Sleep(1);
            if (view.Screen.WindowShown && AppView.canUpdate) view.Screen.Confirm();
            return _starts > 0;
        }, 30_000));

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.DoString("assert(_G.patched == 436, 'patch chunk'); assert(_G.root == '" + f.Data.Replace('\\', '/') + "/lua', _G.root)");
        Assert.EndsWith("-- 1.0.1_demo\n", f.DataText("lua/Main.lua"));
    }

    [Fact]
    public void A_failure_offers_a_retry_that_runs_the_update_again()
    {
        f.PublishChanged("1.0.1_demo");
        var view = StartUp(f.SettingsFor(f.Server.Port, "wrongpw1"));
        var world = World.Current;
        Assert.True(world.RunUntil(() => { Thread.Sleep(1); return view.Screen.WindowShown && view.Screen.ButtonText == "重试"; }, 30_000));
        Assert.StartsWith("更新失败!>", view.Screen.WindowText);
        Assert.Contains("401", view.Screen.BarText);

        GameManager.SettingsOverride = f.Settings;
        view.Screen.Confirm();
        Assert.True(world.RunUntil(() =>
        {
            Thread.Sleep(1);
            if (view.Screen.WindowShown && AppView.canUpdate) view.Screen.Confirm();
            return _starts > 0;
        }, 30_000));
        f.AssertConsistent("1.0.1_demo");
    }
}
