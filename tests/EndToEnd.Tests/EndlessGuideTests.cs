using System.Numerics;
using APP;
using Engine;
using Xunit;
using static EndToEnd.Tests.EndlessItemTests;

namespace EndToEnd.Tests;

/// <summary>The endless tutorial, offline: its own formations, the four item lessons, the boss step and the clear.</summary>
[Collection(BattleCollection.Name)]
public class EndlessGuideTests
{
    private static void Until(BattleFixture f, Func<bool> done, string what, int frames = 3000)
    {
        for (int i = 0; i < frames && !done(); i++) f.World.Step(BattleFixture.Step);
        Assert.True(done(), what);
    }

    private static Vector3 KillOne(BattleFixture f)
    {
        Until(f, () => f.Logic.arrayList!.Any(a => a.enemyList.Any(e => e.isRunning)), "a tutorial enemy up");
        var e = f.Logic.arrayList!.SelectMany(a => a.enemyList).First(e => e.isRunning);
        var at = e.transform.position;
        e.HP = 0;
        f.Frames(2);
        return at;
    }

    private static void Pick(BattleFixture f, string ball)
    {
        var b = EndlessItemBallCretae.Find(ball)!;
        f.Logic.endlessPlayer!.transform.position = b.transform.position with { Y = 0 };
        Until(f, () => EndlessItemBallCretae.Find(ball) == null, "ball " + ball + " picked", 20);
    }

    private static int Guide(BattleFixture f, string name) => Sent(f, "guide", name);

    [Fact]
    public void The_lessons_run_offline_move_on_by_themselves_and_send_nothing()
    {
        using var f = Battle();
        var timer = f.Logic.gameTimer!;
        f.Lua.DoString("APP.GameGuide.DoGuide(5)");
        Assert.True(GameGuide.isGuide);
        Assert.Equal(-1, timer.GetTimerInfoIdx(GuideCreateEnemyTimer.Name));
        f.Lua.DoString("APP.GameGuide.DoGuide(12) APP.GameGuide.DoGuide(12)");
        Assert.Single(timer.timerInfoList, t => t.className == GuideCreateEnemyTimer.Name);
        Until(f, () => f.Logic.arrayList!.Count >= 3, "tutorial formations");
        Assert.Contains(f.Logic.arrayList!.SelectMany(a => a.enemyList), e => e.uniqueId.EndsWith("_1"));

        // 17: the poison ball drops at the next death; picked, it hides the pointer; the lesson ends with the item.
        f.Lua.DoString("APP.GameGuide.DoGuide(17) APP.GameGuide.DoGuide(17)"); // twice: still one ball
        KillOne(f);
        Assert.NotNull(EndlessItemBallCretae.Find("1_0_1"));
        Assert.Equal(1, Guide(f, "show_drop_guide"));
        KillOne(f);
        Assert.Equal(1, Guide(f, "show_drop_guide"));
        Pick(f, "1_0_1");
        Assert.Equal(1, Guide(f, "hide"));
        var poison = f.Logic.endlessItemList![0]!;
        Assert.True(poison.isStart);
        Assert.Equal(10f, poison.endTime - GameTimer.gameTime, 1);
        Until(f, () => Guide(f, "next") == 1, "the poison lesson ends with the item");
        Assert.False(poison.isStart);

        // 18: the ball is left lying: after 8 s the lesson moves on by itself and the ball stays.
        KillOne(f);
        Assert.NotNull(EndlessItemBallCretae.Find("2_0_1"));
        Until(f, () => Guide(f, "next") == 2, "the boomerang lesson's cool-down", 600);
        Assert.Equal(2, Guide(f, "hide"));
        Assert.NotNull(EndlessItemBallCretae.Find("2_0_1"));

        // 19: picking the freeze ball hides the pointer; 3 s later, the next step.
        KillOne(f);
        Pick(f, "3_0_1");
        Assert.Equal(3, Guide(f, "hide"));
        Until(f, () => Guide(f, "next") == 3, "3 s after the freeze", 300);

        // 20: the treat ball is not picked: 3 s of cool-down and 3 s more, then the scripts hear of the end.
        KillOne(f);
        Assert.NotNull(EndlessItemBallCretae.Find("4_0_1"));
        Until(f, () => Guide(f, "to_next") == 1, "the treat lesson ends by itself", 600);

        // Nothing went to the server the whole time, not even the own state.
        Assert.Equal(0, Sent(f, "send") + Sent(f, "send_lua"));

        // 23: everything goes and stays gone.
        f.Lua.DoString("APP.GameGuide.DoGuide(23)");
        Assert.False(GameGuide.isGuide);
        Assert.Equal(-1, timer.GetTimerInfoIdx(GuideCreateEnemyTimer.Name));
        f.Frames(5);
        Assert.Empty(f.Logic.arrayList!);
        f.Frames(100);
        Assert.Empty(f.Logic.arrayList!);
    }

    [Fact]
    public void A_new_tutorial_job_counts_its_enemies_with_one_listener()
    {
        using var f = Battle();
        f.Lua.DoString("APP.GameGuide.DoGuide(12)");
        f.Frames(5);
        f.Lua.DoString("APP.GameGuide.DoGuide(23)");
        Until(f, () => f.Logic.arrayList!.Count == 0, "the field cleared");
        f.Lua.DoString("APP.GameGuide.DoGuide(12)");
        Until(f, () => f.Logic.arrayList!.Count >= 1, "a formation of the new job");
        f.Frames(20);
        KillOne(f);
        KillOne(f);
        // One death, one count off: the old job's listener went with it.
        int made = f.Logic.arrayList!.Sum(a => a.enemyList.Count);
        Assert.Equal(made, GuideCreateEnemyTimer.sum);
    }
}
