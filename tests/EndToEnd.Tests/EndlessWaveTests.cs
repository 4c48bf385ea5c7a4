/*
 * Feeds sequences and bosses to a battle as Lua table text, the way the server's data comes in,
 * and checks what appears on the battle clock. The helpers build that text; the tests then set
 * GameTimer.gameTime directly or step the world, and read the results from the battle logic and
 * SequenceCreate. That clock and SequenceCreate are static, so each test opens its own battle
 * before touching them. Expected times and positions follow from the row's delays, interval and
 * speed, which the tests note beside their setup.
 */
using System.Numerics;
using APP;
using Engine;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The server's sequences in a real battle: waves on the clock, arrays at their delays, late joins, and the boss.</summary>
[Collection(BattleCollection.Name)]
public class EndlessWaveTests
{
    /// <summary>
    /// Builds one enemy as Lua table text; max_hp is raised to at least 1, so an enemy with hp 0
    /// still gets a positive maximum.
    /// </summary>
    private static string Enemy(string id, int eid = 1, int hp = 100) =>
        "{ id = '" + id + "', eid = " + eid + ", hp = " + hp + ", max_hp = " + Math.Max(1, hp) + ", frozen = 0, frozen_sec = 0, mul = 0, uid = 0 }";

    /// <summary>
    /// Names enemies by tag, wave and position, both counted from 1: tag "d" gives d1_1 to d1_8 for
    /// one wave of eight. Tests rely on these ids to address single enemies.
    /// </summary>
    private static string Waves(int waves, int rows, string tag) =>
        "{" + string.Join(",", Enumerable.Range(1, waves).Select(w => "{ data = {" + string.Join(",", Enumerable.Range(1, rows).Select(k => Enemy(tag + w + "_" + k))) + "} }")) + "}";

    private const string Boss = "{ eid = 10, id = 'boss_s', hp = 5000, max_hp = 5000, frozen_sec = 0, mul = 0, frozen = 0 }";

    /// <summary>
    /// Looks a wave up by its id and gives null both before it is created and after it is removed.
    /// </summary>
    private static Sequence? Wave(BattleFixture f, int id) => f.Logic.sequenceList!.FirstOrDefault(s => s.waveId == id);

    [Fact]
    public void A_late_join_creates_the_due_waves_placed_by_their_time_and_releases_the_rest_on_time()
    {
        using var f = EndlessPlayerTests.Battle("");
        // Row 3: three arrays of three, delays 0, 3 and 6, waves every 10 s, 48 units of route at speed 2.
        GameTimer.gameTime = 100.7f;
        // The sequence is already 25 s old at 100.7, and the start comes out as the whole second
        // 75. Waves are then due at 75, 85, 95, 105 and 115, so three exist at once.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateSequence({ sequence_id = 3, live_sec = 25, waves = " + Waves(5, 9, "w") + ", boss = " + Boss + " })");
        Assert.Equal(75f, SequenceCreate.startTime);
        Assert.Equal(new[] { 1, 2, 3 }, f.Logic.sequenceList!.Select(s => s.waveId));
        // Reads the first enemy of an array, so it throws if that array is still empty or already
        // gone.
        float Z(int wave, int array) => Wave(f, wave)!.enemyList[array][0].transform.position.Z;
        // Wave 1 (75): its first array has walked 51.4 of 48 units and is gone; the second is 45.4 along.
        Assert.Empty(Wave(f, 1)!.enemyList[0]);
        // Due at 75 + 3 = 78, it has walked 22.7 s at speed 2, which is 45.4 units from z = 24
        // down to -21.4.
        Assert.Equal(24 - 22.7f * 2, Z(1, 1), 2);
        // Wave 2 (85): 15.7, 12.7 and 9.7 s along, at the wave's own speed.
        Assert.Equal(24 - 15.7f * 2, Z(2, 0), 2);
        Assert.Equal(24 - 12.7f * 2, Z(2, 1), 2);
        Assert.Equal(24 - 9.7f * 2, Z(2, 2), 2);
        // Wave 3 (95): 5.7 and 2.7 s along; its third array is due at 101.
        Assert.Equal(24 - 5.7f * 2, Z(3, 0), 2);
        Assert.Empty(Wave(f, 3)!.enemyList[2]);
        Assert.Equal("boss_s", f.Logic.endlessBoss!.uniqueId);
        while (GameTimer.gameTime < 101.05f) f.World.Step(BattleFixture.Step);
        Assert.Equal(3, Wave(f, 3)!.enemyList[2].Count);
        while (GameTimer.gameTime < 104.9f) f.World.Step(BattleFixture.Step);
        // Wave 4 is due at 75 + 30 = 105, so the clock is checked just before and just after that
        // moment.
        Assert.Null(Wave(f, 4));
        while (GameTimer.gameTime < 105.1f) f.World.Step(BattleFixture.Step);
        Assert.NotNull(Wave(f, 4));
        while (GameTimer.gameTime < 114.9f) f.World.Step(BattleFixture.Step);
        Assert.Null(Wave(f, 5));
        while (GameTimer.gameTime < 115.1f) f.World.Step(BattleFixture.Step);
        Assert.NotNull(Wave(f, 5));
        Assert.Equal(3, Wave(f, 5)!.enemyList[0].Count);
    }

    [Fact]
    public void A_wave_whose_arrays_all_wait_still_appears_and_ends_when_its_enemies_are_gone()
    {
        using var f = EndlessPlayerTests.Battle("");
        // Row 2: two arrays of four, delays 2 and 4, waves every 15 s.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateSequence({ sequence_id = 2, live_sec = 0, waves = " + Waves(1, 8, "d") + ", boss = " + Boss + " })");
        // The wave must be listed at once although no array is due; an empty wave must not be
        // taken for a finished one.
        var wave = Assert.Single(f.Logic.sequenceList!);
        Assert.All(wave.enemyList, l => Assert.Empty(l));
        float t0 = GameTimer.gameTime;
        while (GameTimer.gameTime < t0 + 2.1f) f.World.Step(BattleFixture.Step);
        Assert.Equal(4, wave.enemyList[0].Count);
        Assert.Empty(wave.enemyList[1]);
        while (GameTimer.gameTime < t0 + 4.1f) f.World.Step(BattleFixture.Step);
        Assert.Equal(4, wave.enemyList[1].Count);
        f.Frames(30);
        // Kills all eight by id through the same call that carries the server's HP updates; the
        // wave may go only when both arrays are empty.
        foreach (var id in Enumerable.Range(1, 8)) EndlessLuaCallHelper.SetEnemyHp(1, "d1_" + id, 0, 0, 0);
        f.Frames(5);
        Assert.Empty(f.Logic.sequenceList!);
        // With the only wave finished, the stored sequence data is dropped as well.
        Assert.Null(SequenceCreate.sequenceNetData);
    }

    [Fact]
    public void A_bad_sequence_is_refused_whole_and_the_running_one_stays()
    {
        using var f = EndlessPlayerTests.Battle("");
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateSequence({ sequence_id = 3, live_sec = 0, waves = " + Waves(2, 9, "ok") + ", boss = " + Boss + " })");
        var boss = f.Logic.endlessBoss;
        // Each entry breaks one thing: sequence id 0, id 9, eight enemies where row 3 takes nine,
        // no boss, a live_sec that is not a number (0/0 in Lua), and an enemy id with a space.
        foreach (var bad in new[]
                 {
                     "{ sequence_id = 0, live_sec = 0, waves = " + Waves(1, 9, "b") + ", boss = " + Boss + " }",
                     "{ sequence_id = 9, live_sec = 0, waves = " + Waves(1, 9, "b") + ", boss = " + Boss + " }",
                     "{ sequence_id = 3, live_sec = 0, waves = " + Waves(1, 8, "b") + ", boss = " + Boss + " }",
                     "{ sequence_id = 3, live_sec = 0, waves = " + Waves(1, 9, "b") + " }",
                     "{ sequence_id = 3, live_sec = 0/0, waves = " + Waves(1, 9, "b") + ", boss = " + Boss + " }",
                     "{ sequence_id = 3, live_sec = 0, waves = " + Waves(1, 9, "b x") + ", boss = " + Boss + " }",
                 })
        {
            f.Lua.DoString("APP.EndlessLuaCallHelper.CreateSequence(" + bad + ")");
            // Same compares the object itself, so a boss rebuilt from equal data would fail too.
            // The two stored waves show that the old sequence was not partly overwritten.
            Assert.Same(boss, f.Logic.endlessBoss);
            Assert.Equal(2, SequenceCreate.sequenceNetData!.Count);
        }
        Assert.True(f.Logged("sequence refused", LogType.Error));
    }

    [Fact]
    public void The_boss_wanders_near_the_centre_attacks_and_leaves_after_184_seconds()
    {
        using var f = EndlessPlayerTests.Battle("");
        // The boss is created at 50, so its 184 seconds end at 234; the checks at 233.9 and 234.1
        // stand on either side.
        GameTimer.gameTime = 50f;
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateBoss(" + Boss + ")");
        var boss = f.Logic.endlessBoss!;
        Assert.True(boss.isBoss);
        var anim = boss.GetComponent<Animator>()!;
        bool attacked = false;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 1500; i++)
        {
            f.World.Step(BattleFixture.Step);
            var p = boss.transform.position;
            Assert.InRange(p.X, -1.001f, 1.001f);
            Assert.InRange(p.Z, -1.001f, 1.001f);
            seen.Add(p);
            // The attack shows on animator layer 1 for only part of the time, so the result is
            // gathered over the whole run.
            attacked |= anim.GetCurrentStateName(1) == GameDefine.ATTACK_ANIMATION;
        }
        Assert.True(attacked, "the boss never attacked");
        Assert.True(seen.Count > 20, "the boss does not wander");
        // Counted beforehand so that the later check measures one new death event, whatever came
        // before.
        int deaths = f.Count("endless_boss_death");
        // The clock is moved by hand instead of stepping through the remaining minutes; two frames
        // let the battle react without reaching 234.
        GameTimer.gameTime = 233.9f;
        f.Frames(2);
        Assert.Same(boss, f.Logic.endlessBoss);
        GameTimer.gameTime = 234.1f;
        f.Frames(2);
        Assert.Null(f.Logic.endlessBoss);
        Assert.Equal(deaths + 1, f.Count("endless_boss_death"));
        Assert.True(boss.IsDestroyed);
    }

    [Fact]
    public void A_second_boss_replaces_the_first_a_dying_boss_clears_only_itself_and_its_kill_pauses_the_items()
    {
        using var f = EndlessPlayerTests.Battle("");
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateBoss(" + Boss + ")");
        var first = f.Logic.endlessBoss!;
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateBoss({ eid = 10, id = 'boss_2', hp = 99999, max_hp = 1, frozen_sec = 0, mul = 0, frozen = 0 })");
        var second = f.Logic.endlessBoss!;
        Assert.NotSame(first, second);
        // The replaced boss is destroyed within the next frame, while endlessBoss already points
        // to the new one.
        f.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Equal(5000, second.HP); // capped at the config HP, whatever max_hp says
        f.Frames(30);
        var poison = f.Logic.endlessItemList![0]!;
        // The item is made to look as if it were running, with an end at 100, so a kill has
        // something to pause.
        poison.isStart = true;
        poison.endTime = 100;
        // HP 10 leaves the item alone; only the update to 0 pauses it and moves its end by 19,
        // from 100 to 119.
        EndlessLuaCallHelper.SetEnemyHp(1, "boss_2", 10, 500, 0);
        Assert.Equal(10, second.HP);
        Assert.Equal(100, poison.endTime);
        EndlessLuaCallHelper.SetEnemyHp(1, "boss_2", 0, 500, 0);
        Assert.True(poison.isPause);
        Assert.Equal(119, poison.endTime);
        EndlessLuaCallHelper.SetEnemyHp(1, "boss_2", 0, 500, 0);
        Assert.Equal(119, poison.endTime); // paused items are not extended twice
        f.Frames(3);
        Assert.Null(f.Logic.endlessBoss);
        Assert.False(second.IsDestroyed); // its corpse lies a while
        // A new boss arrives before the dead one's corpse has gone: the corpse must not clear it.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateBoss({ eid = 10, id = 'boss_3', hp = 100, max_hp = 100, frozen_sec = 0, mul = 0, frozen = 0 })");
        var third = f.Logic.endlessBoss!;
        // Long enough for the second boss's corpse to be destroyed while the third is current;
        // clearing endlessBoss without comparing objects would lose the third here.
        f.Frames(300);
        Assert.True(second.IsDestroyed);
        Assert.Same(third, f.Logic.endlessBoss);
        f.Lua.DoString("APP.EndlessLuaCallHelper.BossDisappear()");
        f.Frames(40);
        Assert.Null(f.Logic.endlessBoss);
    }
}
