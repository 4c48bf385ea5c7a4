/*
 * Checks the start-up path and the settings behind it: which scene gets loaded, what the Space key
 * does with the package link, and how host and port settings form the service addresses. Settings
 * are shared static state that ShellWorld.Fresh resets, so a test sets its keys only after calling
 * it. Results are read from the addresses themselves, from a recording scene source and from the
 * captured log.
 */
using Engine;
using Quellbase;

namespace Game.Tests;

public class ShellStartTests
{
    /// <summary>
    /// Knows only "main" and records each build, so a test can count the loads. The framework
    /// object it makes carries no Main, so no managers are started.
    /// </summary>
    private sealed class CountingScenes : ISceneSource
    {
        public readonly List<string> Built = new();
        public bool Exists(string sceneName) => sceneName == "main";
        public void Build(string sceneName, Scene scene)
        {
            Built.Add(sceneName);
            new GameObject(ManagerName.Game);
        }
    }

    [Fact]
    public void StartScene_loads_main_only_when_another_scene_is_active()
    {
        var w = ShellWorld.Fresh();
        var scenes = new CountingScenes();
        w.SceneSource = scenes;

        // A fresh world has some other scene active, so this call builds "main". The second call
        // finds it active and builds nothing.
        StartScene.Initialize();
        Assert.Equal(new[] { "main" }, scenes.Built);
        Assert.Equal("main", SceneManager.GetActiveScene().name);

        StartScene.Initialize();
        Assert.Single(scenes.Built);
    }

    [Fact]
    public void Space_logs_the_package_link_from_the_settings_and_opens_nothing()
    {
        var w = ShellWorld.Fresh();
        Settings.Set(ShellSettings.PackageDownloadUrlKey, "https://downloads.test/morvenda/vomb_1_0_537_kelvo_2001.apk");
        ShellWorld.StartScene(w);
        using var log = new LogCapture();

        // The key stays down for three frames, yet one message is expected: the link is logged
        // when the key goes down, not on each frame it is held.
        Input.SimulateKey(KeyCode.Space, true);
        w.Run(3); // held: it went down once
        Input.SimulateKey(KeyCode.Space, false);
        w.Run(2);

        Assert.Equal(1, log.Count(LogType.Log, "https://downloads.test/morvenda/vomb_1_0_537_kelvo_2001.apk"));
    }

    [Fact]
    public void Package_link_default_is_the_secure_address_on_loopback()
    {
        ShellWorld.Fresh();
        Assert.Equal("https://127.0.0.1/morvenda/vomb_1_0_537_kelvo_2001.apk", ShellSettings.PackageDownloadUrl);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a link")]
    public void With_opening_switched_on_only_web_addresses_are_opened(string link)
    {
        ShellWorld.Fresh();
        Settings.Set(ShellSettings.OpenPackageLinkKey, "true");
        using var log = new LogCapture();

        SDK.jumptoouturl.StartURL(link);

        Assert.Equal(1, log.Count(LogType.Warning, "not opened"));
    }

    [Fact]
    public void Hosts_come_from_the_settings()
    {
        ShellWorld.Fresh();
        Assert.Equal("http://127.0.0.1:8083/zib/", AppConst.WebUrl);
        Assert.Equal("http://127.0.0.1:8051/config/getNoticeUrl?id=", AppConst.AnnounceURL);

        Settings.Set(ShellSettings.ResourceHostKey, "res.test");
        Settings.Set(ShellSettings.NoticeHostKey, "notice.test");

        // Addresses follow the settings at each read. New hosts keep the default ports 8083 and
        // 8051, and the new ports set below keep the new hosts.
        Assert.Equal("http://res.test:8083/zib/", AppConst.WebUrl);
        Assert.Equal("http://notice.test:8051/config/getNoticeUrl?id=", AppConst.AnnounceURL);

        Settings.Set(ShellSettings.ResourcePortKey, "9183");
        Settings.Set(ShellSettings.NoticePortKey, "9151");

        Assert.Equal("http://res.test:9183/zib/", AppConst.WebUrl);
        Assert.Equal("http://notice.test:9151/config/getNoticeUrl?id=", AppConst.AnnounceURL);
        Assert.Equal(9183, UpdateSettings.Load().ResourcePort);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("port")]
    public void A_bad_port_setting_is_logged_and_the_default_port_kept(string value)
    {
        ShellWorld.Fresh();
        using var log = new LogCapture();
        Settings.Set(ShellSettings.ResourcePortKey, value);

        Assert.Equal("http://127.0.0.1:8083/zib/", AppConst.WebUrl);
        Assert.Equal(1, log.Count(LogType.Error, "ResourcePort"));
    }
}
