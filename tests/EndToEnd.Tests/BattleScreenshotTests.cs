using APP;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>A running gate battle drawn in the real window under Xvfb: the level scene under the HUD's countdown.</summary>
[Collection(BattleCollection.Name)]
public class BattleScreenshotTests
{
    [WindowFact]
    public void A_running_gate_battle_shows_the_level_and_the_countdown()
    {
        using var f = new BattleFixture();
        f.StartGate(2);
        f.Frames(120);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("QUELL_BATTLE_SHOT_DIR") ?? Path.GetTempPath(), "quell-battle-gate.png");
        int code = new RaylibHost(f.World, new HostOptions { Frames = 30, ScreenshotPath = shot }).Run();
        Assert.Equal(0, code);

        var pic = Picture.Load(shot);
        Assert.True(pic.DistinctColours(0, 0, pic.Width, pic.Height) > 60, "the level scene is not drawn");
        // The top bar: a dark panel at the top centre with the white countdown text in it.
        var (r, g, b) = pic.At(pic.Width / 2 - 160, 20);
        Assert.True(r < 60 && g < 60 && b < 80, $"no HUD bar at the top ({r},{g},{b})");
        int ink = pic.WhitePixels(pic.Width / 2 - 170, 50, 340, 56, 225);
        Assert.True(ink > 150, $"the countdown has {ink} pixels of ink");
        Assert.StartsWith("剩余时间 1:5", (string)f.Eval("require('battle.screen').detail_text(require('battle.screen').detail)")!);
    }
}
