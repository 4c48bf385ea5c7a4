using System.Numerics;
using APP;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Survival drops: each kind's fixed drop and random extra, the run's limits, and kills in a run played headless.</summary>
[Collection(BattleCollection.Name)]
public class SurvivalRewardsTests
{
    // The card windows of level-ups and boxes take their first card, so the run never waits on a choice.
    private static void StartFromLobby(BattleFixture f)
    {
        f.Lua.DoString("require('battle.survival').auto_pick = function() return 1 end");
        var r = f.Lua.State!.DoStringResults("return require('battle.survival').start()");
        Assert.True(r[0] is true, "start refused: " + (r.Length > 1 ? r[1] : null));
        Assert.True(f.StepUntil(() => f.Logic.State == BattleState.Started, 200));
    }

    // Demo enemy rows: 1 (type 1, white exp, "1:5:60,3:1:10"), 4 (type 1, green, "1:10:70,4:1:5"),
    // 26 (type 1, yellow, "1:20:100,4:2:20"), 40 (type 2, yellow, "1:200:100,2:20:100").
    public static TheoryData<int, int, int[]> Rolls => new()
    {
        { 1, 1, new[] { -1, 1 } },
        { 1, 60, new[] { -1, 1 } },
        { 1, 61, new[] { -1, 3 } },
        { 1, 70, new[] { -1, 3 } },
        { 1, 71, new[] { -1 } },       // past the summed rates: only the exp
        { 4, 70, new[] { -2, 1 } },
        { 4, 75, new[] { -2, 4 } },
        { 4, 76, new[] { -2 } },
        { 26, 100, new[] { -3, 1 } },  // a rate of 100 always drops
        { 40, 1, new[] { -3, 0, 1 } }, // not of type 1: a chest after the exp
        { 40, 100, new[] { -3, 0, 1 } },
    };

    [Theory, MemberData(nameof(Rolls))]
    public void A_kind_drops_its_exp_a_chest_unless_of_type_1_and_the_extra_the_roll_picks(int enemy, int roll, int[] ids)
    {
        using var f = new BattleFixture();
        var rewards = GameRewards.InitSurvivalReward("");
        rewards.LoadSurvivalReward(enemy);
        var drops = rewards.RandomReward(enemy, roll)!;
        Assert.Equal(ids, drops.Select(d => d.id));
        // The fixed drop is never changed by an extra.
        Assert.Equal(enemy == 40 ? 2 : 1, rewards.gameRewardDic[enemy].ary.Length);
    }

    [Fact]
    public void A_run_loads_each_planned_kind_counts_chests_by_wave_entry_and_holds_the_limits()
    {
        using var f = new BattleFixture();
        StartFromLobby(f);
        var logic = f.Logic;
        var rewards = logic.gameRewards!;
        // The demo map plans 1 and 2, then 1, 2 and 4, then 1, 4, 26 and the boss 40.
        Assert.Equal(new[] { 1, 2, 4, 26, 40 }, rewards.gameRewardDic.Keys.Order());
        Assert.Equal(1, rewards.maxBoxCount);
        Assert.Equal(new[] { (1, 100), (4, 3) }, rewards.dropMax!.Select(d => (d.id, d.cnt)));

        // Coins drop until 100 have dropped; the pile that crosses the limit drops whole, later ones are skipped.
        var at = logic.Player!.transform.position + new Vector3(30, 0, 30);
        int piles = logic.rewardList!.Count;
        for (int i = 0; i < 3; i++) rewards.CreateReward(new[] { new GameRewardData(1, 60) }, at);
        Assert.Equal(piles + 2, logic.rewardList.Count);
        Assert.Equal(120, rewards.getRewardData![0].cnt);
        // One chest for the run's one boss entry; exp is never limited.
        rewards.CreateReward(new[] { new GameRewardData(0, 1) }, at);
        rewards.CreateReward(new[] { new GameRewardData(0, 1) }, at);
        Assert.Equal(1, rewards.getBoxCount);
        Assert.Equal(piles + 3, logic.rewardList.Count);
        int balls = logic.expBallList!.Count;
        for (int i = 0; i < 5; i++) rewards.CreateReward(new[] { new GameRewardData(-1, 1) }, at);
        Assert.Equal(balls + 5, logic.expBallList.Count);

        // The survival chest opens the box window once when the hero reaches it.
        var chest = logic.rewardList.OfType<ChestAI>().Single();
        int boxes = f.Count("open_box_window");
        var hero = logic.Player!;
        hero.database!.SetData(GameDefine.IsInvincible, true);
        hero.transform.position = chest.transform.position + new Vector3(1.5f, 0, 0);
        Assert.True(f.StepUntil(() => !chest.gameObject.activeSelf, 300), "the chest was not picked up");
        f.Frames(5);
        Assert.Equal(boxes + 1, f.Count("open_box_window"));
        f.Lua.DoString("require('battle.screen').exit()");
    }

    [Fact]
    public void Kills_in_a_run_drop_exp_balls_where_they_fall_and_the_hero_walking_over_them_gains_their_experience()
    {
        using var f = new BattleFixture();
        BattleRandom.Seed(18);
        StartFromLobby(f);
        var logic = f.Logic;
        var hero = logic.Player!;
        hero.database!.SetData(GameDefine.IsInvincible, true);
        Assert.True(f.StepUntil(() => logic.enemyList.Count > 0, 200));

        // One enemy killed well away from the hero: its ball lies there, out of the hero's reach.
        var e = logic.enemyList[0];
        var spot = hero.transform.position + new Vector3(8f, 0, 0);
        e.Pause();
        e.navMeshAgent!.Warp(spot);
        e.transform.position = spot;
        e.Resume();
        int kills = f.Count("survival_kill");
        int gained = f.Count("survival_exp");
        e.HP = 0;
        Assert.True(f.StepUntil(() => f.Count("survival_kill") > kills, 20));
        var ball = logic.expBallList!.FirstOrDefault(b => Vector3.Distance(new Vector3(b.transform.position.X, 0, b.transform.position.Z), spot) < 4.5f);
        Assert.NotNull(ball);
        Assert.Equal(1, ball!.GetExp());
        f.Frames(30);
        Assert.True(ball.gameObject.activeSelf, "the ball flew to a hero 8 units away");

        // The player walks over with the keyboard; the ball is drawn in, picked and credited once.
        double before = Convert.ToDouble(f.Eval("require('battle.survival').exp"));
        int level = Convert.ToInt32(f.Eval("require('battle.survival').level"));
        bool picked = f.StepUntil(() =>
        {
            Steer(hero.transform.position, ball.transform.position);
            return !ball.gameObject.activeSelf;
        }, 600);
        Steer(Vector3.Zero, Vector3.Zero);
        Assert.True(picked, "the hero never picked the ball up");
        f.Frames(2);
        Assert.DoesNotContain(ball, logic.expBallList!);
        Assert.True(f.Count("survival_exp") > gained);
        double after = Convert.ToDouble(f.Eval("require('battle.survival').exp"));
        int levelAfter = Convert.ToInt32(f.Eval("require('battle.survival').level"));
        Assert.True(after > before || levelAfter > level, "the picked ball gave no experience");
        f.Lua.DoString("require('battle.screen').exit()");
    }

    // Holds the keys that point from one place to another on the ground; zero offsets release them all.
    private static void Steer(Vector3 from, Vector3 to)
    {
        var d = to - from;
        Input.SimulateKey(KeyCode.D, d.X > 0.3f);
        Input.SimulateKey(KeyCode.A, d.X < -0.3f);
        Input.SimulateKey(KeyCode.W, d.Z > 0.3f);
        Input.SimulateKey(KeyCode.S, d.Z < -0.3f);
    }
}
