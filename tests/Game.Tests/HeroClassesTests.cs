/*
 * Covers the heroes that have classes of their own, reached by listing their ids in the debug
 * setting. Own writes that setting, creates the hero and stops it from running, so a test can tick
 * a single action by hand or switch the hero on itself. Actions read their aim and target from the
 * hero's database at tick time, and shots are observed by replacing ShotFactory.current with a
 * small recorder. Dispose clears the setting again, since it outlives the test instance.
 */
using System.Numerics;
using APP;
using BT;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests;

/// <summary>Heroes 1, 3, 5 and 6 with their own classes: the debug mapping, beams, sniper, hyper-beam turns and bombs.</summary>
public partial class HeroesTests
{
    /// <summary>
    /// A list left in place would change which class later tests get from NewPlayer.
    /// </summary>
    public override void Dispose()
    {
        Settings.Set(PlayerCreate.DebugHeroClassesKey, null);
        base.Dispose();
    }

    private PlayerAI Own(int id, Vector3 at)
    {
        Settings.Set(PlayerCreate.DebugHeroClassesKey, "1, 3,4,5,6");
        var h = PlayerCreate.NewPlayer(id, at)!;
        h.isRunning = false;
        return h;
    }

    /// <summary>
    /// Turns a yaw in degrees into a unit vector on the ground: 0 gives +z and 90 gives +x.
    /// </summary>
    private static Vector3 Dir(float yaw)
    {
        float r = (90f - yaw) * MathF.PI / 180f;
        return new Vector3(MathF.Cos(r), 0, MathF.Sin(r));
    }

    /// <summary>
    /// An id that is not listed plays as hero 2, so asking for 5 with the setting "3" gives
    /// PlayerAI002. Blanks around an id are ignored, and unreadable or empty entries are skipped
    /// without spoiling the rest, as in "x,,5".
    /// </summary>
    [Theory]
    // setting, id → class, id the hero plays with, model
    [InlineData("1,3,5,6", 1, typeof(PlayerAI001), 1, "Hero001")]
    [InlineData("1,3,5,6", 3, typeof(PlayerAI003), 3, "Hero003")]
    [InlineData("1,3,5,6", 5, typeof(PlayerAI005), 5, "Hero005")]
    [InlineData(" 6 ", 6, typeof(PlayerAI006), 6, "Hero006")]
    [InlineData("1,3,5,6", 2, typeof(PlayerAI002), 2, "Hero002")]
    [InlineData("3", 5, typeof(PlayerAI002), 2, "Hero002")]
    [InlineData("x,,5", 5, typeof(PlayerAI005), 5, "Hero005")]
    [InlineData("", 3, typeof(PlayerAI002), 2, "Hero002")]
    public void The_debug_setting_gives_listed_ids_their_own_model_and_class(string setting, int id, Type type, int plays, string model)
    {
        Settings.Set(PlayerCreate.DebugHeroClassesKey, setting);
        var h = PlayerCreate.NewPlayer(id, Vector3.Zero)!;
        Assert.IsType(type, h);
        Assert.Equal(plays, h.personId);
        Assert.StartsWith(model, h.gameObject.name);
    }

    [Fact]
    public void An_id_without_a_class_of_its_own_is_reported_and_plays_as_hero_2()
    {
        using var log = new Game.Tests.Battle.LogCapture();
        // Id 7 is listed but has no class, which must log an error and still yield a playable
        // hero.
        Settings.Set(PlayerCreate.DebugHeroClassesKey, "7");
        var h = PlayerCreate.NewPlayer(7, Vector3.Zero)!;
        Assert.IsType<PlayerAI002>(h);
        Assert.Contains(log.Errors, e => e.Contains("hero 7, which has no class of its own"));
    }

    [Fact]
    public void An_airdrop_of_a_listed_id_joins_with_its_own_class()
    {
        // Own also writes the debug setting, which is still in force when the crate creates the
        // joining hero.
        var lead = Own(1, Vector3.Zero);
        var crate = Crate(3);
        PlayerCreate.AirdropToPlayer(crate);
        var joined = _logic.playerList.Single(p => p != lead);
        Assert.IsType<PlayerAI003>(joined);
        Assert.Equal(3, joined.personId);
    }

    /// <summary>
    /// The sphere gives the enemy a surface for rays to meet, half a unit in front of its centre.
    /// </summary>
    private Target Solid(Vector3 at)
    {
        var e = Enemy(at);
        e.gameObject.AddComponent(new SphereCollider { radius = 0.5f });
        return e;
    }

    /// <summary>
    /// The beam stops at the sphere's surface, so an enemy 5 ahead gives 4.5. At 8.6 the surface is
    /// 8.1 away, beyond the reach of 8, and no beam is drawn. A wall at 3 hides the enemy at 6 in
    /// the same way.
    /// </summary>
    [Theory]
    // enemy ahead of the muzzle, wall between (distance, or 0) → beam length, hit shown
    [InlineData(5f, 0f, 4.5f, true)]
    [InlineData(8.4f, 0f, 7.9f, true)]
    [InlineData(8.6f, 0f, 0f, false)]
    [InlineData(6f, 3f, 0f, false)]
    public void A_beam_reaches_to_the_enemy_its_ray_meets_within_8_and_the_target_always_takes_the_damage(float ahead, float wall, float length, bool shown)
    {
        var hero = (PlayerAI003)Own(3, Vector3.Zero);
        var db = hero.database!;
        var muzzles = db.GetData<List<GameObject>>(GameDefine.Muzzle);
        Assert.Equal(new[] { "Bip001 L Weapon", "Bip001 R Weapon" }, muzzles.Select(m => m.name));
        hero.transform.localEulerAngles = new Vector3(0, 30, 0);
        var d = Dir(30);
        var m0 = muzzles[0].transform.position;
        var enemy = Solid(new Vector3(m0.X, m0.Y, m0.Z) + d * ahead);
        if (wall > 0)
        {
            var w = new GameObject("wall");
            w.transform.position = m0 + d * wall;
            w.AddComponent(new BoxCollider { size = new Vector3(3, 3, 0.2f) });
            // Turned by the same 30 degrees as the hero, so the thin box stands square across the
            // beam.
            w.transform.localEulerAngles = new Vector3(0, 30, 0);
        }
        // The objects were moved after creation, and rays see the new positions only once the
        // physics has been synchronised.
        Physics.SyncTransforms();
        db.SetData(hero.faceDV, d);
        db.SetData(PlayerAI003.TargetEnemy, enemy.gameObject);
        GameTimer.gameTime = 100;
        var beam = (PlayerShootRay)hero.GetShootAction();
        beam.Activate(db);
        Assert.Equal(BTResult.Running, beam.Tick());
        // One launch effect for each of the two muzzles.
        Assert.Equal(2, beam.LaunchList.Count);
        var line = beam.LaunchList[0].transform.GetChild(0).gameObject.GetComponent<LineRenderer>()!;
        // The second point of the line is relative to the muzzle, so its length is the beam's
        // length. A direction exists only when that length is above zero, hence the condition on
        // the next check.
        Assert.Equal(length, line.GetPosition(1).Length(), 1);
        if (shown) Assert.True(Vector3.Dot(line.GetPosition(1), d) > 0.99f * length);
        Assert.Equal(shown, beam.HitList[0].activeSelf);
        // Damage goes to the chosen target and does not depend on the ray, so it is expected in
        // the blocked and out-of-range cases too.
        Assert.True(enemy.HP < enemy.LimitHp);
        int after = enemy.HP;
        // The clock has not moved since the first tick, so the second one must not hurt the enemy
        // again.
        beam.Tick();
        Assert.Equal(after, enemy.HP);
    }

    [Fact]
    public void A_beam_ends_and_hides_when_its_target_goes_and_a_hero_without_a_launch_path_still_deals_damage()
    {
        var hero = (PlayerAI003)Own(3, Vector3.Zero);
        var db = hero.database!;
        var enemy = Solid(new Vector3(0, 1, 4));
        db.SetData(hero.faceDV, Vector3.UnitZ);
        db.SetData(PlayerAI003.TargetEnemy, enemy.gameObject);
        GameTimer.gameTime = 100;
        var beam = (PlayerShootRay)hero.GetShootAction();
        beam.Activate(db);
        beam.Tick();
        // The beam looks its target up on each tick, so clearing the entry is enough to end it and
        // hide its launch and hit objects.
        db.SetData(PlayerAI003.TargetEnemy, (GameObject?)null);
        Assert.Equal(BTResult.Ended, beam.Tick());
        Assert.All(beam.LaunchList.Concat(beam.HitList), o => Assert.False(o.activeSelf));

        var bare = new PlayerShootRay(new ShootBulletData(hero, GameDefine.EnemyTag, 30, hero.faceDV, "", "", "", BulletType.Ray, 0),
            new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, ""), "", "", new CheckCD(0, ""));
        bare.Activate(db);
        // Set again after Activate, which works because the target is read during Tick. LaunchList
        // stays empty and the damage still lands, so dealing it does not rely on the visuals.
        db.SetData(PlayerAI003.TargetEnemy, enemy.gameObject);
        int hp = enemy.HP;
        bare.Tick();
        Assert.Empty(bare.LaunchList);
        Assert.True(enemy.HP < hp);
    }

    [Fact]
    public void The_shield_of_hero_3s_skill_is_made_once_and_taken_off_at_the_end()
    {
        var hero = (PlayerAI003)Own(3, Vector3.Zero);
        hero.PlaySkillParticle(hero.gameObject, true);
        hero.PlaySkillParticle(hero.gameObject, true);
        // Counts children by name, because Find returns just one match and would miss a second
        // shield.
        Assert.Equal(1, Enumerable.Range(0, hero.transform.childCount).Count(i => hero.transform.GetChild(i).name == PlayerAI003.ShieldName));
        hero.PlaySkillParticle(hero.gameObject, false);
        Assert.Null(hero.transform.Find(PlayerAI003.ShieldName));
    }

    /// <summary>
    /// Each tick turns by at most 5 degrees and stops on the aim. From 10 to 200 the way up is 190
    /// degrees and the way down 170, so the yaws are 5, 0 and 355. From 80 to 90 the aim is reached
    /// on the second tick and held.
    /// </summary>
    [Theory]
    // hero yaw, aim yaw → yaws after three strikes (the short way, across 0 where nearer)
    [InlineData(80f, 90f, 85f, 90f, 90f)]
    [InlineData(5f, 355f, 0f, 355f, 355f)]
    [InlineData(355f, 5f, 0f, 5f, 5f)]
    [InlineData(350f, 10f, 355f, 0f, 5f)]
    [InlineData(10f, 200f, 5f, 0f, 355f)]
    [InlineData(170f, 10f, 165f, 160f, 155f)]
    public void The_hyper_beam_turns_the_short_way_5_degrees_a_strike(float from, float to, float y1, float y2, float y3)
    {
        var hero = Hero(Vector3.Zero);
        hero.isRunning = false;
        hero.transform.localEulerAngles = new Vector3(0, from, 0);
        hero.database!.SetData(hero.faceDV, Dir(to));
        var beam = new PlayerAoeHyperBeam(hero, hero.faceDV, GameDefine.Muzzle, new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, ""), GameDefine.EnemyTag, null);
        beam.Activate(hero.database);
        var yaws = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            beam.Tick();
            // Brings the yaw into 0 to 360 before rounding. The last remainder is needed because a
            // value such as 359.97 rounds to 360 and has to compare as 0.
            yaws.Add(MathF.Round(((hero.transform.localEulerAngles.Y % 360f) + 360f) % 360f, 1) % 360f);
        }
        Assert.Equal(new[] { y1, y2, y3 }, yaws);
    }

    [Fact]
    public void The_sniper_pierces_4_enemies_without_science()
    {
        var hero = (PlayerAI005)Own(5, Vector3.Zero);
        var shots = new RecordingPierce();
        // The recorder has to be in place before the tick, since the shot is handed to the current
        // factory.
        ShotFactory.current = shots;
        GameTimer.gameTime = 100;
        var gun = (PlayerShoot)hero.GetShootAction();
        gun.Activate(hero.database!);
        hero.database!.SetData(hero.faceDV, Vector3.UnitZ);
        gun.Tick();
        Assert.Equal((BulletType.Penetrating, 4), shots.Last);
    }

    /// <summary>
    /// Keeps the data of the latest shot and counts them all; launch and hit particles are ignored.
    /// </summary>
    private sealed class RecordingPierce : IShotFactory
    {
        public (BulletType, int) Last;
        public float Range;
        public int Count;
        public void NewBullet(string bulletName, Vector3 direction, Vector3 startPos, ShootBulletData shootData, AttackData? atkData)
        {
            Last = (shootData._type, shootData._bulletPenetrating);
            Range = shootData._range;
            Count++;
        }
        public void CreateLaunchParticle(Vector3 direction, Vector3 position, string particleName) { }
        public void CreateHitParticle(Vector3 position, string particleName) { }
    }

    /// <summary>
    /// A delay of 15 means fifteen ticks without a bomb and the bomb on the sixteenth; with 0 it
    /// leaves on the first tick.
    /// </summary>
    [Theory]
    // delay frames → ticks with no bomb, then the bomb
    [InlineData(15)]
    [InlineData(0)]
    public void A_bomb_leaves_its_delay_in_frames_after_the_cooldown_is_ready(int delay)
    {
        var hero = (PlayerAI006)Own(6, Vector3.Zero);
        var shots = new RecordingPierce();
        ShotFactory.current = shots;
        var data = new ShootBulletData(hero, GameDefine.EnemyTag, 20, hero.BlastRange(), hero.faceDV, "b", "", "h", BulletType.Bomb);
        var bomb = new PlayerShoot(data, null, "grenade_throw", new CheckCD(1, ""), delay);
        GameTimer.gameTime = 100;
        bomb.Activate(hero.database!);
        hero.database!.SetData(hero.faceDV, Vector3.UnitZ);
        int ticks = 0;
        // The loop never moves the clock, so the delay is shown to count ticks and not seconds.
        // The cap of 100 turns a bomb that never leaves into a failed assertion instead of an
        // endless loop.
        while (shots.Count == 0 && ticks < 100)
        {
            bomb.Tick();
            ticks++;
        }
        Assert.Equal(delay + 1, ticks);
        // The shot carries the 2 from BlastRange and not the 20 passed just before it.
        Assert.Equal(2f, shots.Range);
        Assert.Equal(PlayerAI006.BombDelayFrames, ((PlayerShoot)hero.GetShootAction()).DelayFrames);
    }

    [Fact]
    public void The_big_bomb_needs_an_enemy_in_range_and_raises_the_damage_for_one_tick_only()
    {
        var hero = (PlayerAI006)Own(6, Vector3.Zero);
        var shots = new RaiseAtLaunch(hero);
        ShotFactory.current = shots;
        GameTimer.gameTime = 100;
        // Own left the hero stopped, and here its own behaviour has to decide when to use the
        // skill.
        hero.isRunning = true;
        // Three frames without an enemy must not spend the skill; the first frame after one
        // appears at distance 5 does.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(0, shots.Count);
        Enemy(new Vector3(0, 0, 5));
        Frame();
        Assert.Equal(1, shots.Count);
        Assert.Equal((4f, 1.5f), (shots.Range, shots.Raise));
        // The raise was 1.5 at the moment of launch and is back to 0 once the frame is over, so
        // ordinary attacks do not profit from it. The failing cooldown check below shows that the
        // skill was used up.
        Assert.Equal(0f, hero.database!.GetData<float>(PlayerSkill.ATKSkillIncrease));
        Assert.False(hero.checkSkillCD!.Check());
    }

    /// <summary>
    /// Reads the raise inside NewBullet because it is already gone when the frame ends. Other
    /// bullets are filtered out by name, so only the skill's bomb is counted.
    /// </summary>
    private sealed class RaiseAtLaunch(PlayerAI hero) : IShotFactory
    {
        public int Count;
        public float Range, Raise;
        public void NewBullet(string bulletName, Vector3 direction, Vector3 startPos, ShootBulletData shootData, AttackData? atkData)
        {
            if (!bulletName.EndsWith("skill_bullet")) return;
            Count++;
            Range = shootData._range;
            Raise = hero.database!.GetData<float>(PlayerSkill.ATKSkillIncrease);
        }
        public void CreateLaunchParticle(Vector3 direction, Vector3 position, string particleName) { }
        public void CreateHitParticle(Vector3 position, string particleName) { }
    }

    [Fact]
    public void Hero_4_keeps_one_drone_gets_more_for_its_skill_and_dismisses_the_extra_ones_from_the_last()
    {
        var hero = (PlayerAI004)Own(4, Vector3.Zero);
        Assert.Equal((1, 1), (hero.summonCount, hero.uavList.Count));
        var first = hero.uavList[0];
        // Measured from the head position; the height is dropped afterwards, so the 3 is a
        // distance on the ground plane.
        var off = first.transform.position - hero.transform.position - hero.headPos;
        Assert.Equal(3f, new Vector3(off.X, 0, off.Z).Length(), 2);
        hero.CreateUav();
        hero.CreateUav();
        Assert.Equal(3, hero.uavList.Count);
        // ToList takes a snapshot, because RemoveUav shrinks the list the query would otherwise
        // read later.
        var extra = hero.uavList.Skip(1).ToList();
        hero.RemoveUav();
        Frame();
        Assert.Equal(new[] { first }, hero.uavList);
        // Accepts a drone that is destroyed or merely stopped, as either one means it no longer
        // acts.
        Assert.All(extra, u => Assert.True(u.IsDestroyed || !u.isRunning));
    }

    /// <summary>
    /// The attack range is measured from the hero, with its limit between 9.9 and 10.5.
    /// </summary>
    [Theory]
    // enemy distance from the hero → the drone locks it and shoots, crediting the hero
    [InlineData(6f, true)]
    [InlineData(9.9f, true)]
    [InlineData(10.5f, false)]
    public void A_drone_locks_the_enemy_nearest_its_hero_within_the_attack_range_and_shoots_for_the_hero(float distance, bool shoots)
    {
        var shots = new Credits();
        ShotFactory.current = shots;
        var hero = (PlayerAI004)Own(4, Vector3.Zero);
        var enemy = Enemy(new Vector3(distance, 0, 0));
        var uav = hero.uavList[0];
        // Places the drone 2 units short of the enemy on the ground in every case. At 10.5 it is
        // therefore close itself and still must not lock, which tells the hero's distance apart
        // from the drone's.
        uav.transform.position = new Vector3(distance - 2, hero.headPos.Y, 0);
        GameTimer.gameTime = 100;
        // Gives the drone up to ten frames to lock and fire and stops at the first shot; the
        // out-of-range case runs all ten.
        for (int i = 0; i < 10 && shots.Owners.Count == 0; i++) Frame();
        Assert.Equal(shoots ? enemy.gameObject : null, uav.database!.GetData<object>(UavAI.lockEnemy));
        Assert.Equal(shoots, shots.Owners.Count > 0);
        // The owner recorded on a shot is the hero's ID, so what the drone does is credited to the
        // hero.
        if (shoots) Assert.All(shots.Owners, id => Assert.Equal(hero.ID, id));
    }

    private sealed class Credits : IShotFactory
    {
        public readonly List<int> Owners = new();
        public void NewBullet(string bulletName, Vector3 direction, Vector3 startPos, ShootBulletData shootData, AttackData? atkData) => Owners.Add(shootData._ownerID);
        public void CreateLaunchParticle(Vector3 direction, Vector3 position, string particleName) { }
        public void CreateHitParticle(Vector3 position, string particleName) { }
    }
}
