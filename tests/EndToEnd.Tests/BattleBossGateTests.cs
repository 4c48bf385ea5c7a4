/*
 * Runs the boss gate at the fixed step and watches the world from outside: a skill counts as used
 * when its object is active, the boss moves fast enough or the summon list is filled. Each test
 * first steps until the boss appears, and the skill tests then raise the squad's health so the
 * fight lasts long enough to sample. Win and loss are forced by setting HP to zero and are read
 * from the reports the demo services keep.
 */
using System.Numerics;
using APP;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>The lobby's boss gate: the boss comes last, uses every skill on the squad, and the gate is won or lost.</summary>
[Collection(BattleCollection.Name)]
public class BattleBossGateTests
{
    private const int BossGate = 5;

    /// <summary>
    /// Steps until an EnemyBossAI joins the enemy list, for at most 4000 steps or 80 s at 0.02 s
    /// each, and fails the test if none came.
    /// </summary>
    private static EnemyBossAI WaitForBoss(BattleFixture f)
    {
        f.StartGate(BossGate);
        EnemyBossAI? boss = null;
        for (int i = 0; i < 4000 && boss == null; i++)
        {
            f.World.Step(BattleFixture.Step);
            boss = f.Logic.enemyList.OfType<EnemyBossAI>().FirstOrDefault();
        }
        Assert.NotNull(boss);
        return boss!;
    }

    /// <summary>
    /// Raises both the stored limit and the current HP, so that heroes at 1,000,000 outlast the
    /// boss's hits while the skills are collected. It covers only the heroes in the list at the
    /// time of the call.
    /// </summary>
    private static void Tough(BattleFixture f)
    {
        foreach (var h in f.Logic.playerList)
        {
            h.database!.SetData(h.hpLimitDataId, 1_000_000);
            h.HP = 1_000_000;
        }
    }

    private static bool Active(EnemyBossAI boss, string name) =>
        boss.gameObject.GetComponentsInChildren<Transform>().Any(t => t.name == name && t.gameObject.activeInHierarchy);

    /// <summary>
    /// Samples after each step and gathers names in a set, so a skill that stays active for many
    /// frames counts once. It ends early when stop accepts the set or when the boss or the lead is
    /// destroyed, so callers must check what came back.
    /// </summary>
    private static HashSet<string> SeenSkills(BattleFixture f, EnemyBossAI boss, int frames, Func<HashSet<string>, bool>? stop = null)
    {
        var seen = new HashSet<string>();
        var lead = f.Logic.Player!;
        for (int i = 0; i < frames && !(stop?.Invoke(seen) ?? false); i++)
        {
            f.World.Step(BattleFixture.Step);
            if (boss.IsDestroyed || lead.IsDestroyed) break;
            // Keep the boss near the squad so every skill finds its target.
            if ((boss.transform.position - lead.transform.position).Length() > 7f)
                boss.transform.position = lead.transform.position + new Vector3(0, 0, 5);
            if (Active(boss, "rect_atk_area(Clone)") || Active(boss, "rect_atk_area")) seen.Add("strip");
            if (boss.GetComponent<Rigidbody>()!.velocity.Length() > 20f) seen.Add("charge");
            if (Active(boss, "launch")) seen.Add("laser");
            if (Active(boss, "atkArea")) seen.Add("ring");
            if (Active(boss, "fire")) seen.Add("flame");
            if (boss.database!.ContainsData(GameDefine.SummonAry) && boss.database.GetData<object>(GameDefine.SummonAry) is List<EnemyAI> { Count: > 0 }) seen.Add("summon");
        }
        return seen;
    }

    [Fact]
    public void The_boss_gate_shows_every_boss_skill_and_is_won_when_all_fall()
    {
        using var f = new BattleFixture();
        var boss = WaitForBoss(f);
        Tough(f);
        Assert.NotNull(boss.HPbar);
        var seen = SeenSkills(f, boss, 2500, s => s.Count == 6);
        Assert.Equal(new[] { "charge", "flame", "laser", "ring", "strip", "summon" }.OrderBy(s => s), seen.OrderBy(s => s));
        Assert.True(boss.HPbar!.activeSelf || boss.HP == boss.LimitHp, "a hurt boss shows its bar");
        Assert.Equal(0, f.Count("open_win_window"));
        // The zeroing is repeated before every step, so enemies that join later fall too, and it
        // goes over a copy because the list may change as they die.
        for (int i = 0; i < 4000 && f.Count("open_win_window") == 0; i++)
        {
            foreach (var e in f.Logic.enemyList.ToArray()) if (e.HP > 0) e.HP = 0;
            f.World.Step(BattleFixture.Step);
        }
        Assert.Equal(1, f.Count("open_win_window"));
        Assert.False(f.Logged("Exception", LogType.Exception));
    }

    [Fact]
    public void The_boss_gate_is_lost_when_the_squad_falls()
    {
        using var f = new BattleFixture();
        WaitForBoss(f);
        for (int i = 0; i < 2000 && f.Count("open_lose_window") == 0; i++)
        {
            foreach (var h in f.Logic.playerList.ToArray()) if (h.HP > 0) h.HP = 0;
            f.World.Step(BattleFixture.Step);
        }
        Assert.Equal(1, f.Count("open_lose_window"));
    }

    [WindowFact]
    public void Two_boss_skills_are_drawn_in_the_window()
    {
        using var f = new BattleFixture();
        var boss = WaitForBoss(f);
        Tough(f);
        var dir = Environment.GetEnvironmentVariable("QUELL_BATTLE_SHOT_DIR") ?? Path.GetTempPath();
        // SeenSkills stops right after the step in which the skill showed, so the host's four
        // frames begin while it is still active. Each round starts with an empty set.
        foreach (var (skill, file) in new[] { ("strip", "quell-boss-charge.png"), ("laser", "quell-boss-laser.png") })
        {
            var seen = SeenSkills(f, boss, 3000, s => s.Contains(skill));
            Assert.Contains(skill, seen);
            var shot = Path.Combine(dir, file);
            Assert.Equal(0, new RaylibHost(f.World, new HostOptions { Frames = 4, ScreenshotPath = shot }).Run());
            var pic = Picture.Load(shot);
            // More than 60 distinct colours rules out a blank or single-colour picture.
            Assert.True(pic.DistinctColours(0, 0, pic.Width, pic.Height) > 60);
        }
    }
}
