/*
 * Drives the Ray and Lighting weapons against enemies standing at measured distances from the
 * origin. A ray is stepped through Tick, which evaluates it and triggers it only if it agrees, and
 * the tests then read its target, beam, spark and hit lists. Damage depends on GameTimer.gameTime,
 * which a test moves by hand between ticks. Ranges are given squared, so a position is chosen by
 * comparing its squared distance with AtkRangeSqr.
 */
using System.Numerics;
using APP;
using Engine;
using Ray = APP.Ray;

namespace Game.Tests.SurvivalMode;

public class RayTests : ArmsTestBase
{
    private Ray NewRay(int id)
    {
        // With 9 as the squared range, an enemy at 2.8 (7.84) is a candidate and one at 3.2
        // (10.24) is not.
        var ray = new Ray(id);
        ray.AtkRangeSqr = 9f; // range 3
        return ray;
    }

    private static void Tick(Weapon w)
    {
        // Enemies are moved through their transforms, so the physics side is synced first;
        // otherwise a beam's cast could meet a collider where it stood before. Nearest runs before
        // the weapon is asked, as the Lightning tests also do before Trigger.
        Physics.SyncTransforms();
        Nearest();
        if (w.DoEvaluate()) w.Trigger();
    }

    /// <summary>
    /// Effects stay in the weapon's lists while hidden, so the list length says nothing about what
    /// is visible. IsDestroyed is tested first, which keeps activeSelf from being read on a
    /// destroyed object.
    /// </summary>
    private static int Shown(List<GameObject> effects) => effects.Count(o => !o.IsDestroyed && o.activeSelf);

    [Fact]
    public void A_held_target_is_kept_when_a_nearer_enemy_comes_until_it_leaves_the_range()
    {
        var first = Enemy(0, 0, 2.5f);
        var ray = NewRay(17);
        Tick(ray);
        Assert.Same(first.gameObject, ray.targetList.Single().obj);
        // At 1.5 this enemy is closer than the held one at 2.5, yet it must not take over while
        // the first is in range.
        var nearer = Enemy(-1.5f, 0, 0);
        Tick(ray);
        Assert.Same(first.gameObject, ray.targetList.Single().obj);
        // 3.5 squared is 12.25, above 9, so the hold ends and the remaining enemy is picked on the
        // same tick.
        first.transform.position = new Vector3(0, 0, 3.5f);
        Tick(ray);
        Assert.Same(nearer.gameObject, ray.targetList.Single().obj);
    }

    [Fact]
    public void Four_targets_draw_eight_beams_and_new_enemies_are_taken_nearest_first()
    {
        Enemy(0, 0, 2.5f);
        Enemy(2.5f, 0, 0);
        var ray = NewRay(23);
        Tick(ray);
        Assert.Equal(2, ray.targetList.Count);
        // Each target has two beams: two targets show 4 here, four show 8 below.
        Assert.Equal(4, Shown(ray.launchList));
        var far = Enemy(-2.8f, 0, 0);
        var close = Enemy(0, 0, -2f);
        var out_ = Enemy(0, 0, -3.2f);
        Tick(ray);
        Assert.Equal(4, ray.targetList.Count);
        // The enemy at 2.0 was created after the one at 2.8 but is added before it. Slots 0 and 1
        // stay with the targets already held, so new ones start at index 2.
        Assert.Same(close.gameObject, ray.targetList[2].obj);
        Assert.Same(far.gameObject, ray.targetList[3].obj);
        Assert.Equal(8, Shown(ray.launchList));
        Assert.Equal(2, Sounds("ray_shoot")); // once for each tick that made effects
    }

    [Theory]
    [InlineData(1.9f, true)]  // near: a unit beam, no cast
    [InlineData(2.1f, false)] // the cast decides
    public void Near_targets_get_unit_beams_without_a_cast(float squared, bool unitBeam)
    {
        // The inputs are squared distances, so the enemy stands at about 1.38 or 1.45, on either
        // side of the limit between a unit beam and a cast.
        var e = Enemy(0, 0, MathF.Sqrt(squared));
        var ray = NewRay(17);
        Tick(ray);
        var line = ray.launchList[0].transform.GetChild(0).gameObject.GetComponent<LineRenderer>()!;
        var end = line.GetPosition(1);
        Assert.Equal(unitBeam, MathF.Abs(end.Length() - 1f) < 1e-4f);
        // Both ways of drawing must record the enemy as hit, because damage is dealt from what the
        // beams touched.
        Assert.Contains(e.gameObject, ray.hitObjList);
    }

    [Fact]
    public void The_damage_goes_to_what_the_beams_touched_at_the_last_redraw_once_per_interval()
    {
        var e = Enemy(0, 0, 2.5f);
        var ray = NewRay(17);
        Tick(ray);
        Assert.Equal(100, e.HP); // the first tick only draws
        GameTimer.gameTime = 0.5f;
        Tick(ray);
        Assert.Equal(100, e.HP);
        GameTimer.gameTime = 1.0f;
        Tick(ray);
        // One interval costs 7 HP and makes one hit sound, although two beams rest on the enemy:
        // 100, 93 at 1.0 s, 86 at 2.0 s. The ticks at 0.5 and 1.5 fall inside an interval and
        // change nothing.
        Assert.Equal(93, e.HP);
        Assert.Equal(1, Sounds("ray_hit"));
        GameTimer.gameTime = 1.5f;
        Tick(ray);
        Assert.Equal(93, e.HP);
        GameTimer.gameTime = 2.0f;
        Tick(ray);
        Assert.Equal(86, e.HP);
    }

    [Fact]
    public void The_cast_reaches_as_far_as_the_range_not_its_square()
    {
        // The held target is too low for the beams, which pass over it; the enemy behind it stands at 5,
        // inside 9 (the squared range) but outside 3.
        var low = Enemy(0, 0, 2.5f);
        var col = low.gameObject.GetComponent<CapsuleCollider>()!;
        // The capsule now spans heights 0 to 0.5, which leaves it targetable by distance but under
        // the beams.
        col.height = 0.5f;
        col.center = new Vector3(0, 0.25f, 0);
        col.radius = 0.2f;
        var behind = Enemy(0, 0, 5f);
        var ray = NewRay(17);
        Tick(ray);
        Assert.Same(low.gameObject, ray.targetList.Single().obj);
        Assert.DoesNotContain(behind.gameObject, ray.hitObjList);
        // A beam that touched nothing is not shown, even though its target is still held.
        Assert.Equal(0, Shown(ray.launchList));
    }

    [Fact]
    public void With_no_enemy_in_range_the_targets_go_and_the_beams_hide()
    {
        var e = Enemy(0, 0, 2.5f);
        var ray = NewRay(17);
        Tick(ray);
        Assert.Equal(2, Shown(ray.launchList));
        e.transform.position = new Vector3(0, 0, 8);
        Tick(ray);
        Assert.Empty(ray.targetList);
        Assert.Equal(0, Shown(ray.launchList));
        Assert.Equal(0, Shown(ray.hitList));
    }

    [Fact]
    public void A_beam_held_from_tick_to_tick_stays_on_and_its_sparks_keep_playing()
    {
        Enemy(0, 0, 2.5f);
        var ray = NewRay(17);
        Tick(ray);
        var sparks = ray.hitList[0].GetComponent<ParticleEmitter>()!;
        // The emitter is advanced by hand so its time is above zero; a restart on the next tick
        // would then show as a changed time.
        sparks.Simulate(0.1f);
        float played = sparks.time;
        Assert.True(played > 0f);
        Tick(ray);
        Assert.Equal(2, Shown(ray.launchList));
        Assert.Equal(2, Shown(ray.hitList));
        // Switched off and on again, the effect would start over at every tick.
        Assert.Equal(played, sparks.time);
    }

    [Fact]
    public void A_ray_made_into_lightning_drops_its_beams_and_hands_over_its_slot_and_main_flag()
    {
        Enemy(0, 0, 2.5f);
        var ray = Equipped<Ray>(17);
        Assert.True(ray.isMainWeapon);
        Tick(ray);
        // The copy keeps the beams reachable for the check after the ray has been replaced.
        var beams = ray.launchList.ToList();
        // The ray is raised one id at a time from 17 to 24 before 155 is added, and each step has
        // to be accepted.
        for (int id = 18; id <= 24; id++) Assert.True(SurvivalEquipManager.AddEquip(id));
        Assert.True(SurvivalEquipManager.AddEquip(155));
        // A frame passes before the beams are checked for destruction.
        Frame();
        Assert.All(beams, b => Assert.True(b.IsDestroyed));
        var lighting = Assert.IsType<Lighting>(SurvivalEquipManager.weaponList[0]);
        Assert.True(lighting.isMainWeapon);
        Assert.Equal(155, lighting.ID);
    }

    [Theory]
    [InlineData(1, 3, new[] { 73 })]             // one enemy, three strikes of 9
    [InlineData(2, 3, new[] { 82, 91 })]         // first, second, first
    [InlineData(4, 3, new[] { 91, 91, 91, 100 })] // the first three in list order
    public void Lightning_cycles_its_strikes_over_the_first_enemies_in_range(int enemies, int strikes, int[] hp)
    {
        var list = new List<TestUnit>();
        // Enemies stand at 1, 1.5, 2 and 2.5, all inside the range of 4, so only list order and
        // strike count decide who is hit.
        for (int i = 0; i < enemies; i++) list.Add(Enemy(1 + 0.5f * i, 0, 0));
        var l = new Lighting(155);
        l.AtkRangeSqr = 16f;
        // The strike count is not set here but checked against the config row, because the
        // expected HP values rest on it.
        Assert.Equal(strikes, (int)l.Cell("bulletCount"));
        Nearest();
        l.Trigger();
        Assert.Equal(hp, list.Select(e => e.HP).ToArray());
    }

    [Fact]
    public void Lightning_needs_an_enemy_strictly_within_range_and_keeps_its_cooldown_otherwise()
    {
        // The distance squared is exactly 16, equal to the limit, which must count as outside.
        // CheckCD still being true shows that the fruitless Trigger did not start the cooldown.
        var e = Enemy(0, 0, 4);
        var l = new Lighting(155);
        l.AtkRangeSqr = 16f;
        Nearest();
        l.Trigger();
        Assert.Equal(100, e.HP);
        Assert.True(l.CheckCD());
    }
}
