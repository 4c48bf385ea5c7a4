/*
 * Checks summoned units and the weapons that make them. Tests usually equip a weapon by id, call
 * DoEvaluate or IsActive and Trigger, and then read the weapon's summonList and the shared
 * SurvivalEquipManager.summonList. A turret's removal takes two steps: it is flagged through
 * SummonAI.IsDeath in its database and leaves the lists in later frames. Time is the static
 * GameTimer.gameTime, set by hand where a lifetime matters.
 */
using System.Numerics;
using APP;
using Engine;

namespace Game.Tests.SurvivalMode;

public class SummonTests : ArmsTestBase
{
    /// <summary>
    /// Builds one summon per end time in argument order, so an index in the test data names a
    /// summon. BoomerangAI serves only as a concrete component.
    /// </summary>
    private static List<SummonAI> Fakes(params float[] endTimes)
    {
        var list = new List<SummonAI>();
        foreach (float t in endTimes)
        {
            var go = new GameObject("summon");
            var s = go.AddComponent<BoomerangAI>();
            s.database = go.AddComponent<Database>();
            s.database.SetData(SummonAI.IsDeath, false);
            s.durationTime = t;
            list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// CountMake returns how many to make and, as a side effect, flags those that must go. With cap
    /// 3, three alive and output 2 the excess is 3 + 2 - 3 = 2, so end times 30 and 20 are flagged.
    /// With one alive, 1 + 2 just fits and nothing is flagged.
    /// </summary>
    [Theory]
    [InlineData(3, 1, new float[] { 10, 30, 20 }, 1, new[] { 1 })]      // at the cap: the longest-lived goes
    [InlineData(3, 2, new float[] { 10, 30, 20 }, 2, new[] { 1, 2 })]
    [InlineData(3, 2, new float[] { 10 }, 2, new int[0])]               // room for both
    [InlineData(3, 1, new float[0], 1, new int[0])]                    // none yet: up to the output
    [InlineData(2, 1, new float[] { 20, 20 }, 1, new[] { 0 })]          // a tie goes to the earlier
    [InlineData(0, 1, new float[0], 0, new int[0])]                    // cap 0 makes none
    [InlineData(3, 0, new float[] { 10, 30, 20 }, 0, new int[0])]       // output 0 replaces none
    public void The_replacement_rule_flags_the_latest_end_times_and_makes_what_fits(int cap, int output, float[] ends, int make, int[] flagged)
    {
        var list = Fakes(ends);
        Assert.Equal(make, SummonWeapon.CountMake(list, output, cap));
        var got = list.Select((s, i) => (s, i)).Where(p => p.s.database!.GetData<bool>(SummonAI.IsDeath)).Select(p => p.i).ToArray();
        Assert.Equal(flagged, got);
    }

    [Fact]
    public void Turrets_come_at_the_first_tick_expire_and_are_replaced_at_the_cap()
    {
        var w = Equipped<BatteryWeapon>(114);
        Assert.True(w.DoEvaluate());
        w.Trigger();
        Assert.Single(w.summonList!); // gfOutput starts at 1
        Assert.Single(SurvivalEquipManager.summonList);
        var first = w.summonList![0];
        Assert.Equal(500, first.HP); // hero limit 1000 × 50 / 100
        GameTimer.gameTime = 2f;
        w.Trigger();
        GameTimer.gameTime = 4f;
        w.Trigger();
        Assert.Equal(3, w.summonList!.Count);
        GameTimer.gameTime = 6f;
        w.Trigger(); // at the cap: the newest (latest end) is flagged and one more is made
        // Turrets made at 0, 2 and 4 end at 10, 12 and 14, so index 2 goes. It stays in the list
        // until frames run, hence four entries now and three after StepUntil.
        Assert.True(w.summonList![2].database!.GetData<bool>(SummonAI.IsDeath));
        Assert.Equal(4, w.summonList.Count);
        StepUntil(() => w.summonList.Count == 3);
        Assert.Contains(first, w.summonList);
        // No frame runs between moving the clock and IsActive, so that call itself has to notice
        // the expiry; destruction follows in later frames.
        GameTimer.gameTime = 10f;
        Assert.True(w.IsActive()); // the first has served its 10 s
        Assert.True(first.database!.GetData<bool>(SummonAI.IsDeath));
        StepUntil(() => first.IsDestroyed);
        Assert.DoesNotContain(first, SurvivalEquipManager.summonList);
    }

    [Fact]
    public void Drones_share_one_enemy_and_drop_a_lock_that_leaves_the_range()
    {
        var w = Equipped<UavWeapon>(25);
        // This is a squared range: 36 means 6 units, so enemies at 4 and 3 can be locked, while 7
        // and 8 (49 and 64) are out.
        w.AtkRangeSqr = 36f;
        Assert.Equal(3, w.summonList!.Count);
        var e = Enemy(0, 0, 4);
        Assert.False(w.IsActive());
        Assert.All(w.summonList, d => Assert.Same(e.gameObject, d.GetLockEnemy()));
        var second = Enemy(3, 0, 0);
        foreach (var d in w.summonList) d.SetLockEnemy(null);
        w.IsActive();
        // The nearest free enemy goes to the first drone, then the next; the third shares by the cursor.
        Assert.Equal(new[] { second.gameObject, e.gameObject, second.gameObject }, w.summonList.Select(d => d.GetLockEnemy()).ToArray());
        second.transform.position = new Vector3(7, 0, 0);
        e.transform.position = new Vector3(0, 0, 8);
        w.IsActive();
        Assert.All(w.summonList, d => Assert.Null(d.GetLockEnemy()));
    }

    [Fact]
    public void A_drone_weapon_made_into_the_robot_loses_its_drones_and_the_robot_comes_at_its_first_tick()
    {
        var w = Equipped<UavWeapon>(25);
        // A copy, since the weapon's own list changes as levels are added.
        var drones = w.summonList!.ToList();
        for (int id = 26; id <= 32; id++) Assert.True(SurvivalEquipManager.AddEquip(id));
        Assert.Equal(4, w.summonList!.Count); // a level raised the cap
        Assert.True(SurvivalEquipManager.AddEquip(142));
        Frame();
        Assert.All(drones, d => Assert.True(d.IsDestroyed));
        var robot = Assert.IsType<FightRobotWeapon>(SurvivalEquipManager.weaponList[0]);
        Assert.True(robot.isMainWeapon);
        Assert.True(robot.DoEvaluate());
        robot.Trigger();
        var unit = Assert.IsType<FightRobotAI>(robot.summonList!.Single());
        Assert.Equal(4f, unit.database!.GetData<float>(GameDefine.SPD));
        Assert.Contains(unit, SurvivalEquipManager.summonList);
    }

    /// <summary>
    /// The factor is 1 + age / duration with the quotient held at 1, and plain 1 when the duration
    /// is zero or negative. For 30 of 20 the quotient 1.5 is cut to 1, giving 2.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 1.5f)]
    [InlineData(20f, 20f, 2f)]
    [InlineData(30f, 20f, 2f)]  // served past its time: no more than twice
    [InlineData(0f, 0f, 1f)]    // no lifetime: no division
    [InlineData(5f, 0f, 1f)]
    [InlineData(5f, -1f, 1f)]
    public void The_robot_s_blast_grows_with_its_service_and_never_divides_by_a_zero_lifetime(float age, float duration, float factor)
    {
        Assert.Equal(factor, FightRobotAI.BlastFactor(age, duration), 4);
    }

    /// <summary>
    /// Made at time 0 and killed at 10, halfway through its life, the robot has factor 1.5, and 1.5
    /// × attack 100 takes 150 from 1000. The reach is 1.25, so distance 1.2 is hit and 1.3 is not.
    /// </summary>
    [Fact]
    public void A_robot_that_dies_halfway_blasts_the_enemies_within_its_radius_with_one_and_a_half_its_attack()
    {
        var w = new FightRobotWeapon(142);
        SurvivalEquipManager.weaponList[0] = w;
        w.Trigger();
        var robot = (FightRobotAI)w.summonList!.Single();
        robot.transform.position = new Vector3(10, 0, 0);
        // Radius 0.4 × 2 = 0.8, plus the agent radius 0.45.
        var inside = Enemy(11.2f, 0, 0, 1000);
        var outside = Enemy(11.3f, 0, 0, 1000);
        GameTimer.gameTime = 10f;
        robot.DeathBlast();
        Assert.Equal((850, 1000), (inside.HP, outside.HP));
    }

    /// <summary>
    /// Following starts beyond 4 and stops below the square root of 14, so the answer depends on
    /// the previous one and a single CheckSummonFollow must serve the whole row. After 4.5, 3.8
    /// still follows (14.44 is above 14) and 3.7 stops (13.69); from rest, 3.9 and exactly 4 do not
    /// start it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4.5f, 3.8f, 3.7f }, new[] { true, true, false })]
    [InlineData(new[] { 3.9f, 4.0f, 4.1f }, new[] { false, false, true })]
    public void The_robot_follows_beyond_4_units_and_stops_within_the_square_root_of_14(float[] distances, bool[] following)
    {
        var go = new GameObject("robot");
        go.AddComponent<NavMeshAgent>();
        var follow = new CheckSummonFollow(go, 4f);
        var got = new List<bool>();
        foreach (float d in distances)
        {
            go.transform.position = new Vector3(d, 0, 0);
            got.Add(follow.Check());
        }
        Assert.Equal(following, got.ToArray());
    }

    [Fact]
    public void Boomerangs_fly_to_their_slots_and_a_larger_cap_re_spaces_them_to_quarters()
    {
        var w = Equipped<BoomerangWeapon>(134);
        Assert.Equal(MathF.PI * 2f / 3f, w.angle, 5);
        // An arrival raises createNextBoomerang, so frames must run between triggers; 200 only
        // bounds the wait.
        for (int i = 0; i < 200 && w.summonList!.Count < 3; i++)
        {
            if (w.DoEvaluate()) w.Trigger();
            Frame();
        }
        Assert.Equal(3, w.summonList!.Count);
        var booms = w.summonList.Cast<BoomerangAI>().ToList();
        StepUntil(() => booms.All(b => !b.IsMoving));
        Assert.Equal(new Vector3(2, 0, 0), Round(booms[0].transform.localPosition));
        Assert.True(SurvivalEquipManager.AddEquip(135));
        Assert.True(SurvivalEquipManager.AddEquip(136)); // gfCount 4
        Assert.Equal(MathF.PI / 2f, w.angle, 5);
        Assert.True(w.createNextBoomerang);
        // Slot n lies at radius 2 and n times the angle, so with quarter turns index 1 moves to
        // (0, 0, 2) and index 2 to (-2, 0, 0).
        StepUntil(() => booms.All(b => !b.IsMoving), 60);
        Assert.Equal(new Vector3(0, 0, 2), Round(booms[1].transform.localPosition));
        Assert.Equal(new Vector3(-2, 0, 0), Round(booms[2].transform.localPosition));
        Assert.True(w.DoEvaluate());
        w.Trigger();
        Assert.Equal(4, w.summonList.Count);
        Assert.Equal(30f, ((BoomerangAI)w.summonList[3]).atk); // made at level 3
        Assert.All(booms, b => Assert.Equal(30f, b.atk));      // and the upgrade reached the others
    }

    [Fact]
    public void Clearing_boomerangs_mid_flight_kills_their_moves_and_their_parent()
    {
        var w = Equipped<BoomerangWeapon>(134);
        w.DoEvaluate();
        w.Trigger();
        var b = (BoomerangAI)w.summonList!.Single();
        Frame();
        Assert.True(b.IsMoving);
        var parent = w.boomerangParent!;
        w.Clear();
        Frames(90);
        Assert.True(b.IsDestroyed);
        Assert.True(parent.IsDestroyed);
        Assert.False(w.createNextBoomerang); // the killed flight never reported an arrival
    }

    /// <summary>
    /// Calls the trigger handler directly, without physics. An entry costs an enemy 10, a repeated
    /// one included, so the enemy entered twice falls from 100 to 80.
    /// </summary>
    [Fact]
    public void A_boomerang_hurts_every_enemy_that_enters_it_and_nothing_else()
    {
        var w = Equipped<BoomerangWeapon>(134);
        w.DoEvaluate();
        w.Trigger();
        var b = (BoomerangAI)w.summonList!.Single();
        var a = Enemy(5, 0, 5);
        var c = Enemy(6, 0, 5);
        var other = UnitsTestBase.Unit(UnitsTestBase.Soldier, new Vector3(7, 0, 5));
        b.OnTriggerEnter(a.gameObject.GetComponent<Collider>()!);
        b.OnTriggerEnter(c.gameObject.GetComponent<Collider>()!);
        b.OnTriggerEnter(a.gameObject.GetComponent<Collider>()!);
        b.OnTriggerEnter(other.gameObject.GetComponent<Collider>()!);
        Assert.Equal((80, 90, 100), (a.HP, c.HP, other.HP));
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Two decimals absorb the small errors of computed slot positions, which would otherwise miss
    /// exact values such as 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
