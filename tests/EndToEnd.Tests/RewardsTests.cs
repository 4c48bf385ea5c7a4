/*
 * Checks what deaths, chests and airdrops leave in a battle and how the hero collects it. The
 * battle tests open a BattleFixture, start a battle through StartWith with a Lua table of
 * overrides, and then step frames with Until or f.Frames while reading the state from f.Logic.
 * Enemies die when a test sets their HP to 0, and heroes are moved by writing their position.
 * Credits are read back from the Lua side with f.Eval. A frame is 0.02 s of game time, so the
 * frame counts decide which phase of a drop or a body is being looked at.
 */
using System.Numerics;
using APP;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Drops, pick-ups, corpses and airdrops in gate battles played headless.</summary>
[Collection(BattleCollection.Name)]
public class RewardsTests
{
    private static void StartWith(BattleFixture f, int kind, string overrides) => f.StartGateWith(kind, overrides);

    /// <summary>
    /// Returns false when the condition still does not hold after max frames, so callers wrap it in
    /// Assert.True; 400 frames are 8 s of game time.
    /// </summary>
    private static bool Until(BattleFixture f, Func<bool> done, int max) => f.StepUntil(done, max);

    /// <summary>
    /// Call it after StartWith, since it only reaches heroes already in playerList. Invincible
    /// heroes outlive the waits, and paused ones leave the kills to the test, which sets HP itself.
    /// A paused hero still picks up drops that lie close enough.
    /// </summary>
    private static void Calm(BattleFixture f)
    {
        foreach (var h in f.Logic.playerList)
        {
            h.database!.SetData(GameDefine.IsInvincible, true);
            h.Pause();
        }
    }

    /// <summary>
    /// The rates are summed in order and the first sum that is at least the roll wins. With 60 and
    /// 10 the sums are 60 and 70: a roll of 60 picks index 0, 61 picks index 1, and 71 passes both
    /// and gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60f, 10f }, 1, 0)]
    [InlineData(new[] { 60f, 10f }, 60, 0)]
    [InlineData(new[] { 60f, 10f }, 61, 1)]
    [InlineData(new[] { 60f, 10f }, 70, 1)]
    [InlineData(new[] { 60f, 10f }, 71, -1)]
    [InlineData(new[] { 50f, 50f }, 100, 1)]   // the roll reaches 100: rates of 100 always drop
    [InlineData(new[] { 0f }, 1, -1)]
    [InlineData(new float[0], 50, -1)]
    public void A_random_extra_is_the_first_whose_running_rate_sum_reaches_the_roll(float[] rates, int roll, int pick)
    {
        var list = rates.Select((r, i) => new GameRewardRandomData(i + 1, 1, r)).ToArray();
        Assert.Equal(pick, GameRewards.PickByRate(list, roll));
    }

    [Fact]
    public void Rolls_cover_1_to_100_and_bad_reward_texts_are_reported_and_skipped()
    {
        BattleRandom.Seed(4);
        var all = new[] { new GameRewardRandomData(1, 1, 100f) };
        // A single rate of 100 must be picked on each roll, which fails if a roll ever exceeds
        // 100.
        for (int i = 0; i < 3000; i++) Assert.Equal(0, GameRewards.RandomByRate(all));
        var one = new[] { new GameRewardRandomData(1, 1, 1f) };
        // A rate of 1 is reached only by a roll of 1, so about 200 of 20000 hit. If rolls started
        // at 0, both 0 and 1 would hit and the count would be near 400, above the allowed 320.
        int hits = Enumerable.Range(0, 20000).Count(_ => GameRewards.RandomByRate(one) == 0);
        Assert.InRange(hits, 100, 320); // about 1 in 100

        using var f = new BattleFixture();
        // Entries read as id first and rate last. "zz" has no fields and "3:1:x" has no numeric
        // rate, so both are left out and the entry with id 4 moves up to index 1.
        var parsed = GameRewards.ParseRandom("1:5:60,zz,3:1:x,4:2:7.5", 9);
        Assert.Equal(new[] { 1, 4 }, parsed.Select(p => p.id));
        Assert.Equal(7.5f, parsed[1].rate);
        Assert.True(f.Logged("\"zz\""));
        var limits = GameRewards.InitSurvivalReward("1:100,bad,4:3");
        Assert.Equal(new[] { 1, 4 }, limits.dropMax!.Select(d => d.id));
    }

    [Fact]
    public void Each_kill_drops_its_own_entry_of_the_list_and_the_hero_picks_the_drops_up_and_they_are_credited()
    {
        using var f = new BattleFixture();
        // Four enemies meet four reward entries, and kill number k must drop entry k: 7 coins,
        // nothing, 150 coins with 3 of id 2, and one exp drop of id -2.
        StartWith(f, 2, "{ staff = '1:4', time = 600, rewardList = { { { id = 1, cnt = 7 } }, {}, { { id = 1, cnt = 150 }, { id = 2, cnt = 3 } }, { { id = -2, cnt = 1 } } } }");
        var logic = f.Logic;
        Calm(f);
        Assert.True(Until(f, () => logic.enemyList.Count == 4, 400));
        var hero = logic.Player!;
        var at = hero.transform.position;
        int coins = 0, gems = 0;
        for (int k = 0; k < 4; k++)
        {
            var e = logic.enemyList[0];
            // The enemy is paused while both its agent and its transform are moved, so the two
            // agree on the spot when it resumes and dies there.
            e.Pause();
            // Far enough that no drop lands within the hero's reach before it walks up.
            e.navMeshAgent!.Warp(at + new Vector3(10f, 0, 0));
            e.transform.position = at + new Vector3(10f, 0, 0);
            e.Resume();
            e.HP = 0;
            f.Frames(3);
            switch (k)
            {
                case 0:
                    Assert.Single(logic.rewardList!);
                    Assert.Equal(CoinPileCretae.ResOf(7), logic.rewardList![0].resName);
                    break;
                case 1:
                    Assert.Empty(logic.rewardList!); // an empty entry drops nothing; the last pile is picked
                    break;
                case 2:
                    Assert.Equal(2, logic.rewardList!.Count);
                    Assert.Contains(logic.rewardList!, r => r.resName == "Prefabs/Other/coinPileMid");
                    Assert.Contains(logic.rewardList!, r => r is DiamnodAI && r.transform.position.Y == 0.6f);
                    Assert.All(logic.rewardList!, r => Assert.NotEqual(at + new Vector3(10f, 0, 0), r.transform.position)); // two drops scatter
                    break;
                case 3:
                    Assert.Single(logic.expBallList!); // a gate's exp drop has a list to go to
                    break;
            }
            // The hero walks up to each drop in turn.
            foreach (RewardAI r in logic.rewardList!.Concat(logic.expBallList ?? new List<ExpAI>()).ToArray())
            {
                // 1.5 units to the side is close enough for the drop to be taken, unlike the 10
                // units at which it fell. The loop runs over a copy because picked drops leave the
                // live lists.
                hero.transform.position = new Vector3(r.transform.position.X + 1.5f, 0, r.transform.position.Z);
                Assert.True(Until(f, () => !r.gameObject.activeSelf, 300), "a drop of kill " + k + " was not picked up");
            }
            Assert.Empty(logic.rewardList!);
            Assert.Empty(logic.expBallList ?? new List<ExpAI>());
            // Back at the start, the hero is again 10 units from where the next enemy dies;
            // otherwise it could take the next drops before they are counted.
            hero.transform.position = at;
        }
        coins = Picked(f, 1);
        gems = Picked(f, 2);
        // 7 from the first kill and 150 from the third.
        Assert.Equal(157, coins);
        Assert.Equal(3, gems);
        Assert.Equal(157.0, f.Eval("require('battle.screen').picked[1]"));
    }

    /// <summary>
    /// Sums the amounts of the recorded record_reward calls whose reward has this id, by running a
    /// Lua function built as text. For id 1 the calls carry 7 and 150, giving 157.
    /// </summary>
    private static int Picked(BattleFixture f, int id) => Convert.ToInt32(f.Eval(
        "(function() local n = 0 for _, e in ipairs(require('battle.services').record) do if e.what == 'record_reward' and e.args[1][1] == " + id
        + " then n = n + e.args[1][2] end end return n end)()"));

    [Fact]
    public void A_chest_of_id_0_in_a_gate_is_credited_and_opens_no_survival_window()
    {
        using var f = new BattleFixture();
        StartWith(f, 2, "{ staff = '1:1', time = 600 }");
        Calm(f);
        var hero = f.Logic.Player!;
        // Placed 1.5 units from the hero, so it is collected without anyone moving.
        var chest = ChestCreate.Create(hero.transform.position + new Vector3(1.5f, 0, 0))!;
        Assert.True(Until(f, () => f.Logic.rewardList!.Count == 0, 300));
        Assert.Equal(0, f.Count("open_survival_box_window"));
        Assert.Equal(0.0, f.Eval("require('battle.services').last('record_reward')[1][1]"));
        Assert.False(chest.gameObject.activeSelf);
    }

    [Fact]
    public void Past_100_balls_a_drop_merges_balls_into_a_yellow_one_and_the_merged_balls_go_back_to_their_pool()
    {
        using var f = new BattleFixture();
        StartWith(f, 2, "{ staff = '1:1', time = 600 }");
        Calm(f);
        BattleRandom.Seed(9);
        var far = new Vector3(30, 0, 30);
        // Lays the balls on a 10 by 10 grid, one unit apart: ball 57 lies at offset 7, 5 because i
        // / 10 is an integer division.
        for (int i = 0; i < 100; i++) ExpCretae.Create(1, far + new Vector3(i % 10, 0, i / 10));
        var list = f.Logic.expBallList!;
        Assert.Equal(100, list.Count);
        var before = list.ToList();
        ExpCretae.Create(1, far);
        // The 100 balls of 1 exp became one yellow ball worth 100, and the drop that set off the
        // merge adds its own ball.
        Assert.Equal(2, list.Count);
        var yellow = Assert.Single(list, b => b.expBallType == ExpBallType.yellow);
        Assert.Equal(100, yellow.GetExp());
        ExpCretae.Create(2, far); // a yellow ball takes the next drops while 100 lie on the ground: none here, so a new ball
        Assert.Equal(3, list.Count);
        Assert.Contains(list[^1], before); // made from a merged ball out of the pool
    }

    [Fact]
    public void A_body_lies_three_seconds_sinks_for_one_and_is_gone_and_an_exit_removes_it_at_once()
    {
        using var f = new BattleFixture();
        StartWith(f, 2, "{ staff = '1:2', time = 600 }");
        Calm(f);
        var logic = f.Logic;
        Assert.True(Until(f, () => logic.enemyList.Count == 2, 400));
        var e = (EnemyAI)logic.enemyList[0];
        e.HP = 0;
        f.Frames(2);
        Assert.Single(logic.corpseList!);
        Assert.DoesNotContain(e, logic.enemyList);
        Assert.Equal(0, e.gameObject.layer);
        Assert.False(e.navMeshAgent!.enabled);
        // With the 2 frames above this is 2.84 s after death. The next 30 frames reach 3.44 s,
        // inside the sinking second, and up to 60 more go past the end at 4 s.
        f.Frames(140); // 2.8 s: still lying
        Assert.False(e.IsDestroyed);
        Assert.Equal(0f, e.transform.position.Y);
        f.Frames(30);
        Assert.True(e.transform.position.Y < 0f, "the body does not sink");
        Assert.True(Until(f, () => e.IsDestroyed, 60));
        Assert.Empty(logic.corpseList!);

        var second = (EnemyAI)logic.enemyList[0];
        second.HP = 0;
        // 0.4 s after death the body would still lie for over two seconds, so only the exit can
        // explain that it is gone a frame later.
        f.Frames(20);
        f.Lua.DoString("require('battle.screen').exit()");
        f.Frames(1);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void The_box_bursts_into_coins_half_a_second_after_its_death_but_not_once_its_body_is_gone()
    {
        using var f = new BattleFixture();
        StartWith(f, 2, "{ staff = '32:2', time = 600 }");
        Calm(f);
        var logic = f.Logic;
        Assert.True(Until(f, () => logic.enemyList.Count == 2, 400));
        Assert.All(logic.enemyList, b => Assert.IsType<EnemyBoxAI>(b));
        var box = logic.enemyList[0];
        Assert.InRange(box.transform.position.X, -8f, 8f);
        box.HP = 0;
        // 0.2 s after death the coins are still whole; 25 frames later, at 0.7 s, the half second
        // is over.
        f.Frames(10);
        Assert.NotNull(box.transform.Find("coinList"));
        f.Frames(25);
        // Passes when the child is missing, already destroyed or waiting to be destroyed; only a
        // live coinList fails.
        Assert.Null(box.transform.Find("coinList") is { IsDestroyed: false } c && !c.gameObject.IsDestroyPending ? c : null);
        Assert.Contains(box.gameObject.GetComponentsInChildren<ParticleEmitter>(true), p => p.gameObject.name.StartsWith("burst_coin"));

        var other = logic.enemyList[0];
        other.HP = 0;
        // The body is deleted 0.1 s after death, before the burst is due. The 40 frames that
        // follow run past the half second, so a burst still pending would have come up by then.
        f.Frames(5);
        var corpse = logic.corpseList!.Single(k => k.ai == other);
        corpse.Delete();
        f.Frames(40);
        Assert.True(other.IsDestroyed);
        Assert.False(f.Logged("burst_coin", LogType.Error));
    }

    [Fact]
    public void Airdrops_fall_one_after_the_landing_of_the_other_and_join_the_squad_when_touched()
    {
        using var f = new BattleFixture();
        StartWith(f, 1, "{ staff = '1:1', time = 600, airdrop = 2 }");
        var logic = f.Logic;
        // Calm is not used here: the heroes cannot die but are left unpaused.
        foreach (var h in logic.playerList) h.database!.SetData(GameDefine.IsInvincible, true);
        int squad = logic.playerList.Count;
        int stars = logic.playerList.Sum(h => h.database!.GetData<int>(GameDefine.StarLv));
        Assert.True(Until(f, () => logic.airdropList!.Count == 1, 400));
        // The first crate appears at 3 s; the margin of 0.05 s is two and a half frames.
        Assert.InRange(GameTimer.gameTime, 3f, 3.05f);
        var crate = logic.airdropList![0];
        Assert.True(crate.transform.position.Y > 10f);
        // A pause during the fall holds the crate and the job; the fall goes on after it.
        logic.PauseGame();
        float y = crate.transform.position.Y;
        f.Frames(30);
        Assert.Equal(y, crate.transform.position.Y);
        logic.ResumeGame();
        Assert.True(Until(f, () => crate.IsDestroyed || !logic.airdropList!.Contains(crate), 600), "the first crate was not collected");
        float landed = GameTimer.gameTime;
        Assert.True(Until(f, () => logic.airdropList!.Count == 1 && logic.airdropList[0] != crate, 600), "no second crate");
        // Measured from the moment the first crate left the list, not from its creation, so a long
        // fall delays the second crate as well.
        Assert.InRange(GameTimer.gameTime - landed, 2.5f, 3.3f);
        Assert.True(Until(f, () => logic.airdropList!.Count == 0, 600));
        int now = logic.playerList.Count, nowStars = logic.playerList.Sum(h => h.database!.GetData<int>(GameDefine.StarLv));
        // A crate may add a hero or raise a star level, so growth in either total counts.
        Assert.True(now > squad || nowStars > stars, "the crates neither joined nor starred up the squad");
        Assert.Equal(2, logic.playerRescueCount);
        // An index of -1 means the timer is no longer registered once both crates have come.
        Assert.Equal(-1, logic.gameTimer!.GetTimerInfoIdx(nameof(CreateAirdropTimer)));
    }
}
