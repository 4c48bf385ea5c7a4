/*
 * Drives the debug console through a gate battle twice, once by clicking its buttons and reading
 * battle state, once by rendering frames and reading pixels back. GameLogic.debugMode has to be
 * set before StartGate, because the console exists for a battle in that mode alone. The console
 * shows one button group at a time, lobby or battle, and the fixture counts the Lua functions
 * called so that a test can tell one win from two. The window test saves a screenshot through
 * RaylibHost and samples it with Picture.
 */
using APP;
using Debuger;
using Engine;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>The debug console over a real gate battle of the demo scripts.</summary>
[Collection(BattleCollection.Name)]
public class ConsoleBattleTests
{
    /// <summary>
    /// The win button's parent is the battle button group, so the tests read that parent's active
    /// flag to learn which group is shown.
    /// </summary>
    private const string Win = "SettingView/Viewport/Content/normalAndSurvival/win";

    [Fact]
    public void In_debug_mode_the_win_command_ends_a_gate_battle_and_the_lobby_group_returns()
    {
        using var f = new BattleFixture();
        GameLogic.debugMode = true;
        var console = DebugHelper.Instance;
        var win = console.transform.Find(Win)!.gameObject;
        win.GetComponent<Button>()!.onClick.Invoke(); // no battle yet: nothing happens
        Assert.Equal(0, f.Count("open_win_window"));

        f.StartGate(2);
        Assert.True(win.transform.parent!.gameObject.activeSelf);
        Assert.False(console.transform.Find("SettingView/Viewport/Content/lobby")!.gameObject.activeSelf);
        // Both messages carry the same group prefix, and the console must list that group once,
        // not once per message.
        Debug.Log("<group=wave>wave 1");
        Debug.Log("<group=wave>wave 2");
        Assert.Single(console.Logs, e => e.group == "<group=wave>");

        win.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(f.Logic.isEnd);
        Assert.Equal(BattleState.Ended, f.Logic.State);
        Assert.Equal(1, f.Count("open_win_window")); // at once, without the delay
        // A second click on a battle that has ended must not win again, and ten more frames give
        // any delayed win window time to show up as a second count.
        win.GetComponent<Button>()!.onClick.Invoke();
        f.Frames(10);
        Assert.Equal(1, f.Count("open_win_window"));
        Assert.Equal(1, f.Count("gate_win"));

        f.Lua.DoString("require('battle.screen').exit()");
        Assert.True(console.transform.Find("SettingView/Viewport/Content/lobby")!.gameObject.activeSelf);
        Assert.False(win.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void Outside_debug_mode_a_battle_makes_no_console()
    {
        using var f = new BattleFixture();
        f.StartGate(2);
        Assert.False(DebugHelper.Exists);
    }
}

/// <summary>The console drawn in the real window under Xvfb over a running gate battle.</summary>
[Collection(BattleCollection.Name)]
public class ConsoleWindowTests
{
    [WindowFact]
    public void The_console_log_page_draws_over_the_battle_with_its_warning_in_yellow()
    {
        using var f = new BattleFixture();
        GameLogic.debugMode = true;
        f.StartGate(2);
        Debug.LogWarning("<group=net>connecting");
        Debug.LogWarning("<group=net>connected to the demo server");
        DebugHelper.ToggleConsole();
        Assert.True(DebugHelper.Instance.transform.Find("LogView")!.gameObject.activeSelf);
        f.Frames(5);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("QUELL_BATTLE_SHOT_DIR") ?? Path.GetTempPath(), "quell-console-" + Guid.NewGuid().ToString("N") + ".png");
        // The host draws five frames of the world, writes the picture to the shot path and returns
        // 0 when all went well.
        int code = new Engine.Raylib.RaylibHost(f.World, new Engine.Raylib.HostOptions { Frames = 5, ScreenshotPath = shot }).Run();
        Assert.Equal(0, code);
        var pic = Picture.Load(shot);
        File.Delete(shot);

        // The log page covers the left of the screen (20 to 700 across at 1280 wide) with dark rows of text.
        int sx(float x) => (int)(x * pic.Width / 1280f);
        int ink = pic.WhitePixels(sx(24), pic.Height / 8, sx(660), pic.Height / 2, 200);
        Assert.True(ink > 300, $"the log rows have {ink} pixels of white text");
        int yellow = 0;
        // Rows run from one eighth to seven eighths of the height, 90 to 629 in a 720-high
        // picture, which takes in the warnings wherever they sit in the list.
        for (int y = pic.Height / 8; y < pic.Height * 7 / 8; y++)
            for (int x = sx(24); x < sx(690); x++)
            {
                var (r, g, b) = pic.At(x, y);
                // Strong red and green with little blue is yellow; white text also passes the
                // first two tests, so the blue limit is what keeps it out.
                if (r > 200 && g > 200 && b < 90) yellow++;
            }
        Assert.True(yellow > 40, $"the warning has {yellow} yellow pixels");
        // The console's log button at the top right.
        var (br, bg, bb) = pic.At(sx(1060), pic.Height * 28 / 720);
        Assert.True(bg > br + 30 && bg > bb + 10, $"no green log button at the top right ({br},{bg},{bb})");
    }
}
