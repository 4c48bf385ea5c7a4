/*
 * Plays gate 2 headless with a one-hero team for ids 1 to 6 and checks that the hero on the field
 * has the expected class and id and that it damages an enemy. Battle builds the fixture, selects
 * the hero, starts the gate and pulls a few enemies close. FightUntilHit then steps the world
 * until one of them has lost HP. The caller owns the fixture that Battle returns and disposes it
 * with using. The last test takes the same path and then draws the battle in a real window.
 */
using System.Numerics;
using APP;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Gate battles whose squad hero plays with its own class through the debug setting.</summary>
[Collection(BattleCollection.Name)]
public class BattleHeroClassesTests
{
    /// <summary>
    /// The setting and the Lua team are written before StartGate, because the hero is created while
    /// the gate starts. Id 2 is not in the setting's list, yet the theory expects PlayerAI002 for
    /// it.
    /// </summary>
    private static BattleFixture Battle(int id)
    {
        var f = new BattleFixture();
        Settings.Set(PlayerCreate.DebugHeroClassesKey, "1,3,4,5,6");
        f.Lua.DoString("_G.character_proxy.team = { " + id + " }");
        f.StartGate(2);
        f.Frames(100);
        var lead = f.Logic.Player!;
        // For i = 0, 1, 2 the x offsets are -1.5, 0 and 1.5 at z 4.5, so the outer two stand about
        // 4.7 units from the hero. With fewer than three enemies the loop stops early.
        for (int i = 0; i < 3 && i < f.Logic.enemyList.Count; i++)
            f.Logic.enemyList[i].transform.position = lead.transform.position + new Vector3(1.5f * i - 1.5f, 0, 4.5f);
        return f;
    }

    private static void FightUntilHit(BattleFixture f)
    {
        // The loop also ends when its 1500 steps run out, so the condition is asserted again
        // afterwards.
        for (int i = 0; i < 1500 && !f.Logic.enemyList.Any(e => e.HP < e.LimitHp); i++) f.World.Step(BattleFixture.Step);
        Assert.True(f.Logic.enemyList.Any(e => e.HP < e.LimitHp), "the hero has hit no enemy");
    }

    [Theory]
    [InlineData(1, typeof(PlayerAI001))]
    [InlineData(2, typeof(PlayerAI002))]
    [InlineData(3, typeof(PlayerAI003))]
    [InlineData(4, typeof(PlayerAI004))]
    [InlineData(5, typeof(PlayerAI005))]
    [InlineData(6, typeof(PlayerAI006))]
    public void Each_hero_fights_a_gate_with_its_own_class(int id, Type type)
    {
        using var f = Battle(id);
        Assert.IsType(type, f.Logic.Player);
        Assert.Equal(id, f.Logic.Player!.personId);
        FightUntilHit(f);
        if (id == 3)
        {
            // The beams are drawn to the target while it stands in the ray.
            for (int i = 0; i < 200 && !Beams(f.Logic.Player).Any(b => b.activeSelf && Length(b) > 0.5f); i++) f.World.Step(BattleFixture.Step);
            Assert.Contains(Beams(f.Logic.Player), b => b.activeSelf && Length(b) > 0.5f);
        }
        Assert.False(f.Logged("Exception", LogType.Exception));
    }

    [Fact]
    public void Hero_4s_drone_flies_over_the_enemies_and_its_kills_count_for_the_hero()
    {
        using var f = Battle(4);
        var hero = Assert.IsType<PlayerAI004>(f.Logic.Player);
        var drone = Assert.Single(hero.uavList);
        bool lockedNear = false, shotDown = false;
        // Ends at the first kill, when the battle leaves Started, or after 3000 steps; the two
        // flags remember what was seen on the way.
        for (int i = 0; i < 3000 && f.Count("gate_kill") == 0 && f.Logic.State == BattleState.Started; i++)
        {
            f.World.Step(BattleFixture.Step);
            if (drone.IsDestroyed) continue;
            if (drone.database!.GetData<object>(UavAI.lockEnemy) is GameObject e && !e.IsDestroyed
                && Vector3.Distance(e.transform.position, drone.transform.position) <= 5f) lockedNear = true;
            // The drone hovers above head height; its bullets must come down to reach the enemies.
            foreach (var b in f.Logic.bulletList!)
                if (b.name.StartsWith("4_bullet") && b.gameObject.activeSelf && b.transform.position.Y < drone.transform.position.Y - 0.3f) shotDown = true;
        }
        Assert.True(lockedNear, "the drone never circled a locked enemy");
        Assert.True(shotDown, "no drone bullet came down from the drone's height");
        Assert.True(f.Count("gate_kill") > 0, "the drone killed no enemy");
        // The first value of the kill report is the hero's id; the comma in the prefix keeps an id
        // such as 40 from matching.
        Assert.StartsWith("4,", (string)f.Eval("table.concat(require('battle.services').last('gate_kill'), ',')")!);
        Assert.False(f.Logged("Exception", LogType.Exception));
    }

    private static IEnumerable<GameObject> Beams(PlayerAI hero) =>
        Enumerable.Range(0, hero.transform.childCount).Select(i => hero.transform.GetChild(i).gameObject).Where(g => g.name.StartsWith("hero3_beam"));

    /// <summary>
    /// Takes the line's second point as its length, which holds while the first point lies at the
    /// local origin.
    /// </summary>
    private static float Length(GameObject beam) => beam.transform.GetChild(0).gameObject.GetComponent<LineRenderer>()!.GetPosition(1).Length();

    [WindowFact]
    public void Each_hero_is_drawn_fighting_in_the_window()
    {
        foreach (int id in new[] { 1, 2, 3, 4, 5, 6 })
        {
            using var f = Battle(id);
            FightUntilHit(f);
            var shot = Path.Combine(Environment.GetEnvironmentVariable("QUELL_BATTLE_SHOT_DIR") ?? Path.GetTempPath(), "quell-hero-" + id + ".png");
            Assert.Equal(0, new RaylibHost(f.World, new HostOptions { Frames = 6, ScreenshotPath = shot }).Run());
            var pic = Picture.Load(shot);
            Assert.True(pic.DistinctColours(0, 0, pic.Width, pic.Height) > 60, "hero " + id + ": the level is not drawn");
        }
    }
}
