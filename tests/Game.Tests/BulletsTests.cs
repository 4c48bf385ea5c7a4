/*
 * Fires bullets through BulletCreate.NewBullet and steps frames until they leave the live list,
 * then checks what they did to the units. Shot and Attack build the data, Fire launches it, and
 * Live, Kids and Effects read the outcome from the shared GameLogic.Instance, whose bulletGroup
 * holds the effects. Units start with 100 HP and the shooter has an attack of 30, so 70 means hit
 * exactly once. Ended bullets go back to a pool, so several tests fire again to see that no old
 * state is left.
 */
using System.Numerics;
using APP;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests;

/// <summary>Bullets from the factory flying through a real physics step against dummy units.</summary>
public class BulletsTests : UnitsTestBase
{
    private const string Normal = "Prefabs/Particle/hero/1/bullet";
    private const string Hit = "Prefabs/Particle/hero/1/hit";
    private const string Bomb = "Prefabs/Particle/hero/6/bullet";
    private const string BombHit = "Prefabs/Particle/hero/6/hit";
    private const string Sniper = "Prefabs/Particle/hero/5/bullet";

    /// <summary>
    /// Carries the name that Enemy looks up, so enemies are gathered under this object and no
    /// second group is made.
    /// </summary>
    private readonly GameObject _enemies = new("EnemyGroup");
    private readonly GameObject _heroes = new("PlayerGroup");
    private readonly TestUnit _shooter;

    public BulletsTests()
    {
        // GameLogic.Instance is shared, so a fresh list makes Live count only the bullets of this
        // test.
        GameLogic.Instance.bulletList = new List<BulletAI>();
        // Stands 50 units behind the origin, out of the way of the shots.
        _shooter = Unit(Soldier, new Vector3(0, 0, -50), u => u.atk = 30);
        _shooter.transform.SetParent(_heroes.transform, true);
    }

    private TestUnit Enemy(float x, float z, string parent = "EnemyGroup")
    {
        var e = Unit(Monster, new Vector3(x, 0, z));
        var group = GameObject.Find(parent) ?? new GameObject(parent);
        e.transform.SetParent(group.transform, true);
        return e;
    }

    /// <summary>
    /// What the block means to a bullet comes from the name of its parent and from its tag; the
    /// block's own name is the same in all cases. Water and obstacle blocks are both untagged, so
    /// only the parent tells them apart.
    /// </summary>
    private static GameObject Block(string parent, Vector3 at, string tag = "Untagged")
    {
        var group = GameObject.Find(parent) ?? new GameObject(parent);
        var go = new GameObject("block") { tag = tag };
        go.transform.SetParent(group.transform, false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 4, 4);
        return go;
    }

    /// <summary>
    /// The tag names the side the bullet damages, enemies unless a test says otherwise. The range
    /// is used by the bomb tests; the other shots leave it at 0.
    /// </summary>
    private ShootBulletData Shot(string path, BulletType type, int penetrating = 0, float range = 0, string hit = Hit, string tag = GameDefine.EnemyTag)
    {
        var d = new ShootBulletData(_shooter, tag, 30, "", path, "", hit, type, penetrating) { _range = range };
        return d;
    }

    private AttackData Attack() => new(_shooter, GameDefine.ATK, GameDefine.ATKType, "");

    /// <summary>
    /// NewBullet takes the direction before the position, the reverse of this method. Both are
    /// vectors, so swapping them would still compile.
    /// </summary>
    private void Fire(ShootBulletData shot, Vector3 from, Vector3 dir) => BulletCreate.NewBullet(shot._bulletName, dir, from, shot, Attack());

    /// <summary>
    /// Counts by name prefix and does not look at whether the effect is active.
    /// </summary>
    private int Effects(string name) => Kids().Count(t => t.name.StartsWith(name));

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. A bullet
    /// that never ends fails the assertion after max frames instead of hanging the run.
    /// </summary>
    private void RunUntil(Func<bool> done, int max = 600)
    {
        for (int i = 0; i < max && !done(); i++) Frame();
        Assert.True(done());
    }

    private static IEnumerable<Transform> Kids()
    {
        var t = GameLogic.Instance.bulletGroup!.transform;
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    private static List<BulletAI> Live => GameLogic.Instance.bulletList!;

    [Fact]
    public void A_bullet_that_meets_nothing_ends_past_the_flight_limit_and_its_pool_hands_it_out_again()
    {
        Fire(Shot(Normal, BulletType.Normal), new Vector3(0, 1, 0), Vector3.UnitX);
        var bullet = Assert.Single(Live);
        Assert.Equal(90f, bullet.transform.localEulerAngles.Y, 2);
        float far = 0;
        // The position is read before the frame, so far keeps the last place where the bullet was
        // still live. The bound of 40 stops the loop if the flight limit fails.
        while (Live.Count > 0) { far = bullet.transform.position.X; Frame(); Assert.True(far < 40); }
        // The limit is a distance of about 31.62, the root of 1000; 0.6 either way leaves room for
        // the length of one step.
        Assert.InRange(far, MathF.Sqrt(1000f) - 0.6f, MathF.Sqrt(1000f) + 0.6f);
        Assert.False(bullet.gameObject.activeSelf);
        Assert.Equal(0, Effects("hero1_hit"));

        // The same component comes back, so yaw and velocity must be set anew: the yaw goes from
        // 90 to 0 and the speed now points along +Z.
        Fire(Shot(Normal, BulletType.Normal), new Vector3(5, 1, 5), Vector3.UnitZ);
        Assert.Same(bullet, Assert.Single(Live));
        Assert.True(bullet.gameObject.activeSelf);
        Assert.Equal(0f, bullet.transform.localEulerAngles.Y, 2);
        Assert.Equal(new Vector3(0, 0, 30), bullet.GetComponent<Rigidbody>()!.velocity);
    }

    /// <summary>
    /// A count of n passes n targets and ends at the next, so 2 with four targets damages three.
    /// With a count of 5 and only three targets, all are hit and the flight limit ends the bullet.
    /// </summary>
    [Theory]
    // pass-through count, targets in the line → damaged, hit effects, bullet still flying at the end
    [InlineData(0, 3, 1, 1)]
    [InlineData(2, 4, 3, 3)]
    [InlineData(5, 3, 3, 3)]
    public void A_bullet_passes_through_its_count_of_targets_and_ends_at_the_next_one(int count, int targets, int damaged, int effects)
    {
        var line = Enumerable.Range(0, targets).Select(i => Enemy(3 + 3 * i, 0)).ToList();
        Fire(Shot(Normal, BulletType.Normal, count), new Vector3(0, 1, 0), Vector3.UnitX);
        var bullet = Live[0];
        RunUntil(() => Live.Count == 0);
        Assert.Equal(damaged, line.Count(e => e.HP == 70));
        // The damaged ones must be the nearest, in the order of flight.
        Assert.True(line.Take(damaged).All(e => e.HP == 70));
        Assert.Equal(effects, Effects("hero1_hit"));
        Assert.False(bullet.gameObject.activeSelf);
    }

    [Fact]
    public void Water_heroes_and_other_bullets_do_not_stop_a_hero_bullet_and_an_obstacle_stops_it_without_damage()
    {
        Block("Water", new Vector3(3, 1, 0));
        Block("Heroes", new Vector3(6, 1, 0), GameDefine.PlayerTag);
        Block("Shots", new Vector3(9, 1, 0), GameDefine.BulletTag);
        var wall = Block(BulletAI.ObstacleName, new Vector3(12, 1, 0));
        Fire(Shot(Normal, BulletType.Normal), new Vector3(0, 1, 0), Vector3.UnitX);
        var bullet = Live[0];
        float last = 0;
        while (Live.Count > 0) { last = bullet.transform.position.X; Frame(); }
        // The wall stands at 12, so ending between 11 and 14 shows that the blocks at 3, 6 and 9
        // were passed; the single effect shows they gave none.
        Assert.InRange(last, 11, 14);
        Assert.Equal(1, Effects("hero1_hit"));

        // With a pass-through count of 1 the obstacle only uses the count up.
        var behind = Enemy(16, 0);
        Fire(Shot(Normal, BulletType.Normal, 1), new Vector3(0, 1, 0), Vector3.UnitX);
        RunUntil(() => Live.Count == 0);
        Assert.Equal(70, behind.HP);
        Assert.NotNull(wall);
    }

    /// <summary>
    /// The pass-through count is 0, so if the ally at 4 counted as a target the bullet would end
    /// there and the hero at 8 would keep 100.
    /// </summary>
    [Fact]
    public void An_enemy_bullet_passes_through_enemies_and_hits_a_hero()
    {
        var ally = Enemy(4, 0);
        var hero = Unit(Soldier, new Vector3(8, 0, 0));
        hero.transform.SetParent(_heroes.transform, true);
        Fire(Shot(Normal, BulletType.Normal, 0, 0, Hit, GameDefine.PlayerTag), new Vector3(0, 1, 0), Vector3.UnitX);
        RunUntil(() => Live.Count == 0);
        Assert.Equal((100, 70), (ally.HP, hero.HP));
    }

    [Fact]
    public void Pausing_holds_a_flying_bullet_and_resuming_goes_on_with_the_damage_of_the_launch()
    {
        var target = Enemy(10, 0);
        Fire(Shot(Normal, BulletType.Normal), new Vector3(0, 1, 0), Vector3.UnitX);
        var bullet = Live[0];
        Frames(5);
        bullet.Pause();
        float at = bullet.transform.position.X;
        Frames(30);
        Assert.Equal(at, bullet.transform.position.X);
        // Raised while the bullet is in the air. The target must still lose the 30 fixed at launch
        // and end at 70; the new value would leave 10.
        _shooter.database!.SetData(GameDefine.ATK, 90);
        bullet.Resume();
        Assert.Equal(new Vector3(30, 0, 0), bullet.GetComponent<Rigidbody>()!.velocity);
        RunUntil(() => Live.Count == 0);
        Assert.Equal(70, target.HP);
    }

    /// <summary>
    /// The hero block at 3 and the collider part at 5 must let the bomb through, so it goes off at
    /// the wall at 9. From there the enemy at (11, 1) is about 2.2 away and the one at (11, 6)
    /// about 6.3.
    /// </summary>
    [Fact]
    public void A_bomb_explodes_on_the_ground_or_a_wall_with_its_ring_but_not_on_a_hero_or_a_collider_part()
    {
        Block("Heroes", new Vector3(3, 1, 0), GameDefine.PlayerTag);
        Block(BulletBombAI.ColliderName, new Vector3(5, 1, 0));
        Block(BulletAI.ObstacleName, new Vector3(9, 1, 0));
        var near = Enemy(11, 1);
        var outside = Enemy(11, 6);
        Fire(Shot(Bomb, BulletType.Bomb, 0, 2f, BombHit), new Vector3(0, 1, 0), Vector3.UnitX);
        var bomb = Assert.IsType<BulletBombAI>(Live[0]);
        float last = 0;
        while (Live.Count > 0) { last = bomb.transform.position.X; Frame(); }
        Assert.InRange(last, 8, 10);
        Assert.Equal((70, 100), (near.HP, outside.HP)); // radius 2 × 1.5 = 3 around the bomb
        var blast = Kids().Single(t => t.name.StartsWith("hero6_hit"));
        Assert.Equal(new Vector3(1f), blast.Find("ring")!.localScale);

        // Handed out again, the added component (type Normal) is replaced at once; the blackboard stays.
        var board = bomb.database;
        Fire(Shot(Bomb, BulletType.Bomb, 0, 2f, BombHit), new Vector3(0, 1, -20), Vector3.UnitX);
        var again = Assert.IsType<BulletBombAI>(Live[0]);
        Assert.NotSame(bomb, again);
        Assert.Same(bomb.gameObject, again.gameObject);
        Assert.True(bomb.IsDestroyed);
        Assert.Same(board, again.database);
        // The replaced component must be gone from the object, or one bullet object would carry
        // two behaviours.
        Assert.Single(again.gameObject.GetComponents<BulletAI>());
    }

    [Fact]
    public void A_penetrating_volume_hits_what_enters_up_to_its_count_and_ends_after_a_fifth_of_a_second_of_battle_clock()
    {
        // Six enemies stand close to the line of fire, at z 2 to 9.5 in steps of 1.5, so that one
        // volume covers them all.
        var inside = Enumerable.Range(0, 6).Select(i => Enemy(0.2f * (i % 2), 2 + 1.5f * i)).ToList();
        Fire(Shot(Sniper, BulletType.Penetrating, 4), new Vector3(0, 1, 0), Vector3.UnitZ);
        var volume = Assert.IsType<BulletPenetratingAI>(Live[0]);
        var box = volume.GetComponent<BoxCollider>()!;
        Frames(4);
        Assert.Equal("70 70 70 70 70 70", string.Join(' ', inside.Select(e => e.HP))); // one physics step meets all six
        // The count of 4 is used up, so the box is switched off, but the volume stays live until
        // its time is over.
        Assert.False(box.enabled);
        Assert.Single(Live);
        GameTimer.gameTime += 0.1f;
        Frame();
        Assert.Single(Live);
        // Together with the 0.1 above this makes 0.21 on the battle clock, just past the fifth of
        // a second.
        GameTimer.gameTime += 0.11f;
        Frames(2);
        Assert.Empty(Live);

        // The next volume from the pool can hit again.
        var later = Enemy(0, 5);
        // A count of 10 is more than the seven units in the line, so the box stays enabled this
        // time. The first enemy is hit again and goes from 70 to 40.
        Fire(Shot(Sniper, BulletType.Penetrating, 10), new Vector3(0, 1, 0), Vector3.UnitZ);
        Frames(4);
        Assert.Equal(70, later.HP);
        Assert.Equal(40, inside[0].HP);
        Assert.True(Live[0].GetComponent<BoxCollider>()!.enabled);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 270f)]
    public void A_launch_effect_turns_to_the_yaw_of_its_direction(float x, float z, float yaw)
    {
        BulletCreate.CreateLaunchParticle(new Vector3(x, 0, z), new Vector3(1, 1, 1), "Prefabs/Particle/hero/1/launch");
        var fx = Kids().Single();
        // Adding 360 before the remainder makes -90 and 270 compare as the same yaw.
        Assert.Equal(yaw, (fx.localEulerAngles.Y + 360f) % 360f, 2);
        // An empty path means no effect: the hit version returns null, and the launch version
        // leaves the one effect from above alone.
        Assert.Null(BulletCreate.CreateHitParticle(Vector3.Zero, ""));
        BulletCreate.CreateLaunchParticle(Vector3.UnitX, Vector3.Zero, "");
        Assert.Single(Kids());
    }

    [Theory]
    [InlineData("Prefabs/Particle/hero/9/bullet")]
    [InlineData("../../../etc/passwd")]
    public void A_bullet_template_that_is_missing_or_outside_the_content_is_reported_and_the_shot_left_out(string path)
    {
        using var log = new Game.Tests.Battle.LogCapture();
        Fire(Shot(path, BulletType.Normal), Vector3.Zero, Vector3.UnitX);
        Assert.Empty(Live);
        Assert.Contains(log.Errors, e => e.Contains("BulletCreate"));
        // One more frame has to run without an exception after the refused shot.
        Frame();
    }
}
