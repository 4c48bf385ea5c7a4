/*
 * Checks the boss skills in two ways. The static steps Turn and Swing are called with plain
 * numbers, while the stateful skills are built on a boss made by Boss and led through Activate,
 * Tick and Clear. Those skills find their target on the boss's blackboard under TrackTarget, so a
 * test stores the hero there before the first tick. Cooldowns and hit intervals follow
 * GameTimer.gameTime, which is static and set by hand, so the order of clock changes and calls
 * matters.
 */
using System.Numerics;
using APP;
using BT;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests;

/// <summary>The boss skills on the demo boss: charge, laser, spin ring, flame, summons, and the boss's bar.</summary>
public partial class HeroesTests
{
    /// <summary>
    /// A destroyed parent is still a non-null reference, so both cases get a new one. isRunning
    /// goes off after AIInit, which leaves the test to drive the skills itself; a test that needs
    /// the boss running turns it on again.
    /// </summary>
    private EnemyBossAI Boss(Vector3 at)
    {
        if (_logic.enemyHpParent == null || _logic.enemyHpParent.IsDestroyed) _logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        var go = Engine.Object.Instantiate(Resources.Load("Prefabs/Enemy/Boss040"), _logic.enemyGroup!.transform)!;
        go.transform.position = at;
        var boss = go.AddComponent<EnemyBossAI>();
        boss.AIInit(41);
        boss.isRunning = false;
        return boss;
    }

    /// <summary>
    /// The id given here must match the id passed beside the row to the skill's constructor.
    /// </summary>
    private static LuaBinding.LuaTable Row(int id) => GameDefine.GetConfigTable(GameDefine.defineGame, "skill", id)!;

    /// <summary>
    /// The turn takes the shorter way round and lands on the target once it is within one degree:
    /// 90 to 90.5 arrives, and 359.5 to 0 arrives across the wrap. A target exactly opposite, 90 to
    /// -90, turns downwards to 89. Angles are not brought into 0 to 360: -359 is the same direction
    /// as 1, so a target of 10 lies upwards and gives -358.
    /// </summary>
    [Theory]
    // aim angle, target angle, boss forward angle → angle after the step, on target
    [InlineData(90f, 90f, 90f, 90f, true)]
    [InlineData(90f, 60f, 90f, 89f, false)]
    [InlineData(90f, 120f, 90f, 91f, false)]
    [InlineData(90f, 90.5f, 90f, 90.5f, true)]
    [InlineData(90f, -90f, 90f, 89f, false)]
    [InlineData(359.5f, 0f, 0f, 0f, true)]
    [InlineData(-359f, 10f, 0f, -358f, false)]
    public void The_laser_turns_1_degree_a_frame_until_the_target_is_ahead(float now, float target, float face, float after, bool on)
    {
        // Measures from +X towards +Z, so 90 degrees points along +Z.
        static Vector3 D(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), 0, MathF.Sin(deg * MathF.PI / 180f));
        float angle = now;
        bool hit = BossLaserSkill.Turn(ref angle, target, D(target), D(face));
        Assert.Equal((after, on), (MathF.Round(angle, 2), hit));
    }

    /// <summary>
    /// The tilts fit atan(distance / 6.755027) - 10 degrees: at 6.755027 that is 45 - 10 = 35, at 4
    /// it is 30.63 - 10 = 20.63. The yaw moves one degree per call and may pass the limit by that
    /// step before the direction flips: from 280 it goes to 281 and only then turns back.
    /// </summary>
    [Theory]
    // distance, starting yaw, swinging left → tilt, yaw, still left
    [InlineData(0f, 270f, true, -10f, 271f, true)]
    [InlineData(6.755027f, 280f, true, 35f, 281f, false)]
    [InlineData(4f, 280.5f, false, 20.63f, 279.5f, false)]
    [InlineData(8f, 260f, false, 39.82f, 259f, true)]
    public void The_flame_tilts_by_distance_and_swings_between_260_and_280(float distance, float yaw, bool left, float tilt, float yawAfter, bool leftAfter)
    {
        var a = BossFlameoutSkill.Swing(new Vector3(0, yaw, 0), distance, ref left);
        Assert.Equal((tilt, yawAfter, leftAfter), (MathF.Round(a.X, 2), MathF.Round(a.Y, 2), left));
    }

    [Theory]
    // hero distance from the spinning boss → hit
    [InlineData(0f, true)]
    [InlineData(4.9f, true)]
    [InlineData(5.05f, false)]
    [InlineData(8f, false)]
    public void The_spin_ring_hits_everyone_within_5_at_each_interval(float distance, bool hit)
    {
        var boss = Boss(Vector3.Zero);
        var hero = Hero(new Vector3(distance, 0, 0));
        hero.isRunning = false;
        boss.database!.SetData(GameDefine.TrackTarget, hero.gameObject);
        var spin = new BossRotateSkill(boss.gameObject, new CheckCD(0, ""), GameDefine.TrackTarget, 2f, boss.ID, Row(15), 15);
        spin.Activate(boss.database);
        GameTimer.gameTime = 50;
        spin.Tick();
        Assert.True(spin.Ring!.activeSelf);
        // Taken after the first tick, so only damage from the interval that ends at 50.7 is
        // counted.
        int hp = hero.HP;
        GameTimer.gameTime = 50.7f;
        spin.Tick();
        Assert.Equal(hit, hero.HP < hp);
        spin.Clear();
        Assert.False(spin.Ring.activeSelf);
    }

    /// <summary>
    /// The warning area shows from the first tick until the charge itself starts.
    /// </summary>
    [Theory]
    // frame time, held in place (a wall) → frames the charge runs
    [InlineData(1f / 30f, false)]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 120f, false)]
    [InlineData(1f / 30f, true)]
    [InlineData(1f / 60f, true)]
    [InlineData(1f / 120f, true)]
    public void A_charge_stops_after_two_stalled_frames_at_any_frame_rate_but_runs_on_when_free(float dt, bool held)
    {
        var boss = Boss(Vector3.Zero);
        var hero = Hero(new Vector3(0, 0, 30));
        hero.isRunning = false;
        boss.database!.SetData(GameDefine.TrackTarget, hero.gameObject);
        var charge = new BossCollisionSkill(boss.gameObject, new CheckCD(0, ""), GameDefine.TrackTarget, boss.ID, 2f, Row(13), 13);
        charge.Activate(boss.database);
        charge.Tick();
        Assert.True(charge.Area!.isShow);
        // The limit of 2000 steps makes a charge that never starts fail the assertion below
        // instead of looping forever.
        for (int i = 0; i < 2000 && !charge.IsCharging; i++)
        {
            World.Step(dt);
            charge.Tick();
        }
        Assert.True(charge.IsCharging);
        Assert.False(charge.Area.isShow);
        int frames = 0;
        var start = boss.transform.position;
        while (frames < 12)
        {
            World.Step(dt);
            // Put back after the physics step and before the tick, so the skill sees a boss that
            // has a velocity but gains no ground.
            if (held) boss.transform.position = start;
            frames++;
            if (charge.Tick() == BTResult.Ended || !charge.IsCharging || boss.GetComponent<Rigidbody>()!.velocity == Vector3.Zero) break;
        }
        // A held charge must stop by frame 2 or 3 whatever the frame time is, while a free one
        // reaches the cap of 12.
        if (held) Assert.InRange(frames, 2, 3);
        else Assert.Equal(12, frames);
        charge.Clear();
    }

    /// <summary>
    /// The cooldown object is made at time 20 and the clock then moves to 40, past its 9, so the
    /// first evaluation can pass.
    /// </summary>
    [Fact]
    public void A_laser_cleared_before_its_end_still_waits_its_cooldown()
    {
        var boss = Boss(Vector3.Zero);
        var hero = Hero(new Vector3(0, 0, 5));
        hero.isRunning = false;
        boss.database!.SetData(GameDefine.TrackTarget, hero.gameObject);
        GameTimer.gameTime = 20;
        var cd = new CheckCD(9, "");
        GameTimer.gameTime = 40;
        var laser = new BossLaserSkill(boss.gameObject, cd, GameDefine.TrackTarget, boss.ID, Row(14), 14);
        laser.Activate(boss.database);
        Frame();
        Assert.True(laser.Evaluate());
        laser.Tick();
        Assert.True(laser.Laser!.activeSelf);
        laser.Clear();
        Assert.False(laser.Laser.activeSelf);
        Assert.False(cd.Check());
        // A new frame is needed here; without it Evaluate would fail by the once-per-frame rule
        // and prove nothing about the cooldown.
        Frame();
        Assert.False(laser.Evaluate());
    }

    [Fact]
    public void A_minion_not_in_the_gate_list_is_reported_and_its_summon_left_out()
    {
        // Opened before Boss, because the error is logged while the boss is being set up.
        using var log = new Game.Tests.Battle.LogCapture();
        var boss = Boss(Vector3.Zero);
        Assert.Contains(log.Errors, e => e.Contains("summons enemy 2, which the gate's \"staff\" does not list"));
        var skills = BossSkill.SwitchSkill(boss);
        Assert.Equal(new[] { typeof(BossCollisionSkill), typeof(BossLaserSkill), typeof(BossRotateSkill), typeof(BossFlameoutSkill) },
            skills.children!.Select(c => c.GetType()));
    }

    /// <summary>
    /// The two lists belong together by index: each minion and the lifeId it had when summoned.
    /// ResetAI gives the reused unit another life, so its recorded id no longer matches and it must
    /// keep its full HP.
    /// </summary>
    [Fact]
    public void A_dying_boss_kills_its_own_minions_but_not_a_unit_a_pool_handed_out_again()
    {
        var boss = Boss(Vector3.Zero);
        EnemyAI Minion()
        {
            var go = Engine.Object.Instantiate(Resources.Load("Prefabs/Enemy/Enemy001"), _logic.enemyGroup!.transform)!;
            var e = go.AddComponent<EnemyMeleeAI>();
            e.AIInit(1);
            e.isRunning = false;
            return e;
        }
        var own = Minion();
        var reused = Minion();
        boss.database!.SetData(GameDefine.SummonAry, new List<EnemyAI> { own, reused });
        boss.database.SetData(BossSummonSkill.SummonLives, new List<int> { own.lifeId, reused.lifeId });
        reused.ResetAI(); // died and came back from the pool as another enemy
        reused.isRunning = false;
        boss.OnDeath();
        Assert.Equal((0, reused.LimitHp), (Math.Max(own.HP, 0), reused.HP));
    }

    /// <summary>
    /// The bar exists from the start but is inactive; lowering HP through the property is what
    /// shows it.
    /// </summary>
    [Fact]
    public void The_boss_bar_shows_at_its_first_hit()
    {
        var boss = Boss(Vector3.Zero);
        boss.isRunning = true;
        Assert.NotNull(boss.HPbar);
        Assert.False(boss.HPbar!.activeSelf);
        boss.HP -= 100;
        Assert.True(boss.HPbar.activeSelf);
    }
}
