using APP;
using Debuger;
using Engine;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>The debug console over a real gate battle of the demo scripts.</summary>
[Collection(BattleCollection.Name)]
public class ConsoleBattleTests
{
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
        Debug.Log("<group=wave>wave 1");
        Debug.Log("<group=wave>wave 2");
        Assert.Single(console.Logs, e => e.group == "<group=wave>");

        win.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(f.Logic.isEnd);
        Assert.Equal(BattleState.Ended, f.Logic.State);
        Assert.Equal(1, f.Count("open_win_window")); // at once, without the delay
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
