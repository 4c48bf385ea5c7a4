using APP;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>A running gate battle drawn in the real window under Xvfb: the level, the units and their overlay under the HUD.</summary>
[Collection(BattleCollection.Name)]
public class BattleScreenshotTests
{
    [WindowFact]
    public void A_running_gate_battle_shows_the_level_the_units_their_bars_and_a_hit_under_the_countdown()
    {
        using var f = new BattleFixture();
        f.StartGate(2);
        f.Frames(150);
        // An enemy walks into the shotgun's reach; its fresh hit keeps a damage number up for the picture.
        var lead = f.Logic.Player!;
        // Enemies spawn out of sight on the ring around the hero: bring three of them into the picture.
        for (int i = 0; i < 3 && i < f.Logic.enemyList.Count; i++)
            f.Logic.enemyList[i].transform.position = lead.transform.position + new System.Numerics.Vector3(4, 0, 1 + 1.2f * i);
        for (int i = 0; i < 1500 && GameCamera.dmgTextList.Count == 0; i++) f.World.Step(BattleFixture.Step);
        Assert.NotEmpty(f.Logic.playerList);
        Assert.NotEmpty(f.Logic.enemyList);
        Assert.True(f.Logic.enemyList.Any(e => e.HP < e.LimitHp), "the hero has hit no enemy");
        Assert.NotEmpty(GameCamera.dmgTextList);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("QUELL_BATTLE_SHOT_DIR") ?? Path.GetTempPath(), "quell-battle-gate.png");
        int code = new RaylibHost(f.World, new HostOptions { Frames = 10, ScreenshotPath = shot }).Run();
        Assert.Equal(0, code);

        var pic = Picture.Load(shot);
        Assert.True(pic.DistinctColours(0, 0, pic.Width, pic.Height) > 60, "the level scene is not drawn");
        // The top bar: a dark panel at the top centre with the white countdown text in it.
        var (r, g, b) = pic.At(pic.Width / 2 - 160, 20);
        Assert.True(r < 60 && g < 60 && b < 80, $"no HUD bar at the top ({r},{g},{b})");
        int ink = pic.WhitePixels(pic.Width / 2 - 170, 50, 340, 56, 225);
        Assert.True(ink > 150, $"the countdown has {ink} pixels of ink");
        Assert.StartsWith("剩余时间 1:5", (string)f.Eval("require('battle.screen').detail_text(require('battle.screen').detail)")!);

        // The bars are flat UI colours; the lit bodies keep their hue (blue soldiers, red monsters) at any shade.
        int heroBar = Count(pic, (r, g, b) => Near(r, 77) && Near(g, 217) && Near(b, 89));
        int enemyBar = Count(pic, (r, g, b) => Near(r, 230) && Near(g, 64) && Near(b, 51));
        int soldier = Count(pic, (r, g, b) => b > 90 && b > r * 2 && b > g * 1.4 && b - g > 40);
        int monster = Count(pic, (r, g, b) => r > 90 && r > g * 2.2 && r > b * 2.2);
        Assert.True(heroBar > 60, $"the hero's HP bar has {heroBar} pixels");
        // Ordinary enemies (config type 1) carry no HP bar at all.
        Assert.All(f.Logic.enemyList, e => Assert.Null(e.HPbar));
        Assert.True(soldier > 300, $"the soldier model has {soldier} pixels");
        Assert.True(monster > 300, $"the monster models have {monster} pixels");
    }

    private static bool Near(int v, int want) => Math.Abs(v - want) <= 12;

    private static int Count(Picture pic, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
