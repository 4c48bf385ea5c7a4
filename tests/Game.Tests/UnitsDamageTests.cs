/*
 * Pins down how damage is worked out, applied and shown, and how blows and shooters deliver it.
 * Plain hits go through CountDmg, which weighs the types, and then CauseDmg, which changes the
 * target; the other tests activate an action on a unit's database and tick it. Critical chance and
 * multiplier are static on PersonCauseDmg, and the damage numbers gather in a static list on
 * GameCamera. Where effects or bullets matter, a RecordingShots is put into ShotFactory.current
 * before the tick, and the test reads its counts afterwards.
 */
using System.Numerics;
using APP;
using BT;
using Engine;

namespace Game.Tests;

public class UnitsDamageTests : UnitsTestBase
{
    /// <summary>
    /// The stronger type of rock, paper and scissors multiplies damage by 1.5, the weaker by 0.75
    /// and equal types by 1, so 20 becomes 30, 15 or 20.
    /// </summary>
    public static TheoryData<string, ATKType, ATKType, float, float, float, bool, int, string> Hits => new()
    {
        // target template, attacker type, target type, damage, cri %, cri multiplier, invincible → HP lost, number
        { Monster, ATKType.Rock, ATKType.Scissors, 20, 0, 1, false, 30, "-30" },
        { Monster, ATKType.Scissors, ATKType.Rock, 20, 0, 1, false, 15, "-15" },
        { Monster, ATKType.Paper, ATKType.Scissors, 20, 0, 1, false, 15, "-15" },
        { Monster, ATKType.Scissors, ATKType.Paper, 20, 0, 1, false, 30, "-30" },
        { Monster, ATKType.Paper, ATKType.Paper, 20, 0, 1, false, 20, "-20" },
        { Monster, ATKType.Rock, (ATKType)0, 20, 0, 1, false, 30, "-30" },       // untyped target takes 1.5
        { Monster, (ATKType)0, ATKType.Rock, 20, 0, 1, false, 15, "-15" },       // untyped attacker deals 0.75
        { Monster, ATKType.Rock, ATKType.Rock, 7.9f, 0, 1, false, 7, "-7" },     // rounded down
        { Monster, ATKType.Rock, ATKType.Rock, 20, 100, 2, false, 40, "暴击-40" }, // every hit critical
        { Soldier, ATKType.Rock, ATKType.Rock, 20, 100, 2, false, 20, "-20" },   // heroes are never hit critically
        { Monster, ATKType.Rock, ATKType.Rock, 20, 100, 1, false, 20, "暴击-20" }, // only a chance badge: times 1
        { Monster, ATKType.Rock, ATKType.Rock, 20, 0, 1, true, 0, "" },          // invincible: nothing at all
        { Monster, ATKType.Rock, ATKType.Rock, -5, 0, 1, false, 0, "" },         // negative: no number
        { Monster, ATKType.Rock, ATKType.Rock, 1e30f, 100, 1e9f, false, int.MaxValue, "暴击-2147483647" }, // never wraps into a heal
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_follows_the_damage_rules(string template, ATKType attacker, ATKType targetType, float damage, float cri, float criDmg,
        bool invincible, int lost, string number)
    {
        // The largest possible HP leaves room for the row that loses int.MaxValue, which ends at
        // exactly 0.
        var target = Unit(template, Vector3.Zero, u => { u.atkType = targetType; u.startHp = int.MaxValue; });
        if (invincible) target.database!.SetData(GameDefine.IsInvincible, true);
        // A known 0 is stored first, so the invincible row can prove that the attacker's id 42 was
        // not written.
        target.database!.SetData(GameDefine.SourceOfHurtID, 0);
        PersonCauseDmg.cri = cri;
        PersonCauseDmg.criDmg = criDmg;

        PersonCauseDmg.CauseDmg(target, PersonCauseDmg.CountDmg(damage, attacker, target.gameObject), 42);

        Assert.Equal((long)int.MaxValue - lost, target.HP);
        // Joining all the texts gives an empty string when no number was made, and would also
        // reveal a second number.
        Assert.Equal(number, string.Concat(GameCamera.dmgTextList.Select(t => t.textComp!.text)));
        // These three depend on invincibility alone, not on the amount. The row with -5 damage
        // loses no HP and shows no number, yet it still records the source, sets the flash to 1
        // and reports one HP change.
        Assert.Equal(invincible ? 0 : 42, target.database.GetData<int>(GameDefine.SourceOfHurtID));
        Assert.Equal(invincible ? 0f : 1f, target.hitMatValue);
        Assert.Equal(invincible ? 0 : 1, target.hpChanges);
    }

    [Fact]
    public void The_action_hits_the_tagged_target_on_its_blackboard_with_the_attackers_descriptor()
    {
        var enemy = Unit(Monster, new Vector3(0, 0, 3), u => u.atkType = ATKType.Scissors);
        var hero = Unit(Soldier, Vector3.Zero, u => { u.atkType = ATKType.Rock; u.atk = 40; });
        hero.database!.SetData("ATKSkillIncrease", 0.5f);
        // The attack comes from the hero's descriptor, 40 raised by the skill bonus; the 2 passed
        // first has no part in the expected 90.
        var hit = new PersonCauseDmg(2, "collideObj", new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, ""), GameDefine.EnemyTag, null);
        hit.Activate(hero.database);

        hero.database.SetData("collideObj", hero.gameObject); // wrong tag: nothing
        hit.Tick();
        Assert.Equal(100, hero.HP);
        hero.database.SetData("collideObj", enemy.gameObject);
        hit.Tick();
        Assert.Equal(100 - 90, enemy.HP); // (0.5 + 1) × 40 × 1.5
    }

    [Fact]
    public void Critical_values_come_from_the_current_set_up_and_destroyed_list_entries_are_skipped()
    {
        PersonCauseDmg.cri = 100;
        PersonCauseDmg.criDmg = 3;
        // Init has to replace the leftover 100 and 3 with neutral values, no critical chance and a
        // multiplier of 1, or one battle's bonuses would carry over into the next.
        using (new Battle.LogCapture()) PersonCauseDmg.Init(); // no badges to read here
        Assert.Equal((0f, 1f), (PersonCauseDmg.cri, PersonCauseDmg.criDmg));

        var shots = new RecordingShots();
        ShotFactory.current = shots;
        var bullet = Unit(Soldier, Vector3.Zero);
        var a = Unit(Monster, new Vector3(1, 0, 0));
        var gone = Unit(Monster, new Vector3(2, 0, 0));
        var shielded = Unit(Monster, new Vector3(3, 0, 0));
        shielded.database!.SetData(GameDefine.IsInvincible, true);
        // The list below still holds a reference to this destroyed object, so the action has to
        // notice that itself.
        GameObject.DestroyImmediate(gone.gameObject);
        bullet.database!.SetData("hits", new List<GameObject> { a.gameObject, gone.gameObject, shielded.gameObject });
        var pierce = new PenetratingCauseDmg(bullet, "hit", "hits", 10, ATKType.Rock, GameDefine.EnemyTag, null);
        pierce.Activate(bullet.database);
        Assert.Equal(BTResult.Ended, pierce.Tick());
        // The 10 damage becomes 15 on the untyped monster. Only that target yields a hit effect;
        // the destroyed and the invincible entries yield none.
        Assert.Equal((85, 100, 1), (a.HP, shielded.HP, shots.Hits)); // an untyped target takes 1.5 times
    }

    [Fact]
    public void An_area_blow_hits_enemies_within_the_bonus_range_on_the_ground_plane_and_skips_the_invincible()
    {
        var shots = new RecordingShots();
        ShotFactory.current = shots;
        var hero = Unit(Soldier, Vector3.Zero);
        // The bonus stretches the reach to 4 × (1 + 0.5) = 6.
        hero.database!.SetData(PersonAoe.RangeIncrease, 0.5f);
        // In three dimensions this unit would be about 7.8 away and out of reach; it is hit
        // because height is ignored.
        var edge = Unit(Monster, new Vector3(6, 5, 0));      // exactly 4 × 1.5 away, higher up
        var beyond = Unit(Monster, new Vector3(0, 0, 6.01f));
        var safe = Unit(Monster, new Vector3(1, 0, 0));
        safe.database!.SetData(GameDefine.IsInvincible, true);
        var cd = new CheckCD(1, "");
        var blow = new PersonAoe(4, hero, "", "", 10f, GameDefine.EnemyTag, "boom", cd);
        blow.Activate(hero.database);
        // Ending the cooldown by hand makes the blow ready without moving battle time.
        cd.EndCD();
        Assert.Equal(BTResult.Ended, blow.Tick());
        // The blow carries no attack type, so the untyped monster loses the plain 10 and not 15.
        Assert.Equal((90, 100, 100), (edge.HP, beyond.HP, safe.HP));
        Assert.Equal(1, shots.Hits);
        Assert.False(cd.Check()); // restarted

        // An enemy blast reaches a hero within range + the hero's agent radius (0.45).
        var enemy = Unit(Monster, new Vector3(20, 0, 0));
        // The hero is 4.4 away, beyond the range of 4 but inside 4 + 0.45.
        var near = Hero(new Vector3(24.4f, 0, 0));
        var blast = new PersonAoe(4, enemy, "", "", 10f, GameDefine.PlayerTag, "", null);
        blast.Activate(enemy.database!);
        blast.Tick();
        Assert.Equal(90, near.HP);
    }

    /// <summary>
    /// The step is 60 / (count - 1) rounded down, so the whole fan spans at most 60 degrees: 8
    /// shots give 60 / 7 = 8.57 and thus 8, and 9 shots give 7.5 and thus 7.
    /// </summary>
    [Theory]
    [InlineData(2, 60)]
    [InlineData(3, 30)]
    [InlineData(4, 20)]
    [InlineData(5, 15)]
    [InlineData(7, 10)]
    [InlineData(8, 8)]
    [InlineData(9, 7)]
    public void A_fan_of_shots_spreads_at_whole_degree_steps_about_the_aim(int count, int step)
    {
        var shots = new RecordingShots();
        ShotFactory.current = shots;
        var hero = Unit(Soldier, Vector3.Zero);
        // Equal X and Z make the aim a yaw of 45 degrees, the middle of the expected fan.
        var aim = Vector3.Normalize(new Vector3(1, 0, 1));
        hero.database!.SetData("aim", aim);
        hero.database.SetData(GameDefine.Muzzle, hero.transform.Find("Muzzle")!.gameObject);
        var data = new ShootBulletData(hero, GameDefine.EnemyTag, 10, "aim", "Units/TestBullet", "launch", "hit", BulletType.Normal, 0);
        var shoot = new PersonShootHash(count, data, null, null);
        shoot.Activate(hero.database);
        Assert.Equal(BTResult.Running, shoot.Tick()); // never in the entering tick
        Assert.Equal(BTResult.Ended, shoot.Tick());

        // The whole fan shares one launch effect, however many bullets it has.
        Assert.Equal((count, 1), (shots.Bullets.Count, shots.Launches));
        var yaws = shots.Bullets.Select(b => MathF.Atan2(b.dir.X, b.dir.Z) * 180f / MathF.PI).ToArray();
        float mid = (count - 1) * 0.5f;
        // Bullets are made from the largest yaw to the smallest. Three shots at 30 degrees have
        // mid 1 and give 75, 45 and 15.
        for (int i = 0; i < count; i++) Assert.Equal(45f + (mid - i) * step, yaws[i], 3);
    }

    [Fact]
    public void Side_by_side_shots_touch_across_the_aim_and_a_template_without_a_sphere_uses_a_fallback_spacing()
    {
        var shots = new RecordingShots();
        ShotFactory.current = shots;
        var hero = Unit(Soldier, Vector3.Zero);
        hero.database!.SetData("aim", new Vector3(0, 0, 1));
        var data = new ShootBulletData(hero, GameDefine.EnemyTag, 10, "aim", "Units/TestBullet", "", "", BulletType.Normal, 0);
        var pair = new PersonShootAbreast(2, data, null, null);
        pair.Activate(hero.database);
        pair.Tick();
        pair.Tick();
        // The aim is +Z, so the row lies along X. Two shots 0.5 apart are centred on the unit,
        // which puts them at -0.25 and 0.25.
        Assert.Equal(new[] { new Vector3(-0.25f, 0, 0), new Vector3(0.25f, 0, 0) }, shots.Bullets.Select(b => b.pos));

        using var logs = new Battle.LogCapture();
        // Emptying the record lets the second salvo be checked alone.
        shots.Bullets.Clear();
        // The monster template stands in as a bullet that has no sphere to measure. The spacing is
        // then 0.5, giving -0.5, 0 and 0.5 for three shots, with a single warning for the whole
        // salvo.
        var odd = new PersonShootAbreast(3, new ShootBulletData(hero, GameDefine.EnemyTag, 10, "aim", Monster, "", "", BulletType.Normal, 0), null, null);
        odd.Activate(hero.database);
        odd.Tick();
        odd.Tick();
        Assert.Equal(new[] { -0.5f, 0f, 0.5f }, shots.Bullets.Select(b => b.pos.X));
        Assert.Single(logs.Warnings, w => w.Contains("no sphere collider"));
    }

    [Fact]
    public void A_shooter_waits_for_its_cooldown_and_then_one_more_tick()
    {
        var shots = new RecordingShots();
        ShotFactory.current = shots;
        var hero = Unit(Soldier, Vector3.Zero);
        hero.database!.SetData("aim", new Vector3(0, 0, 1));
        var cd = new CheckCD(0.5f, "");
        var shoot = new PersonShoot(new ShootBulletData(hero, GameDefine.EnemyTag, 10, "aim", "b", "l", "h", BulletType.Normal, 0), null, cd);
        shoot.Activate(hero.database);
        Assert.Equal(BTResult.Running, shoot.Tick());
        // The cooldown is over exactly at 0.5, yet the tick that sees this only enters the shot;
        // the bullet leaves in the tick after it.
        GameTimer.gameTime = 0.5f;
        Assert.Equal(BTResult.Running, shoot.Tick());
        Assert.Empty(shots.Bullets);
        Assert.Equal(BTResult.Ended, shoot.Tick());
        Assert.Single(shots.Bullets);
        // A remaining fraction of 1 means that shooting has restarted the cooldown in full.
        Assert.Equal(1f, cd.GetCDPrecent());
    }
}
