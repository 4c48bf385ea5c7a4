/*
 * Checks the weapons that hurt directly, without a projectile: the shotgun's cones, the
 * flamethrower and the poison ring. A test places enemies around the hero at the origin, triggers
 * the weapon once and reads the result from the enemies' HP, where the base tables' attack of 10
 * or 12 turns 100 into 90 or 88. Most weapons are built straight from an id; the upgrade test goes
 * through the equipment manager because it needs one gun to change level. Visible effects are
 * checked by their parent, direction, size and destruction.
 */
using System.Numerics;
using APP;
using APP.Sci;

namespace Game.Tests.SurvivalMode;

public class DirectWeaponTests : ArmsTestBase
{
    // Range 5, half-angle 30°, hero at the origin facing +z; "right" is +x.
    [Theory]
    [InlineData(9, 0f, 0f, 3f, true)]       // straight ahead
    [InlineData(9, 0f, 0f, 5f, true)]       // exactly at the range
    [InlineData(9, 0f, 0f, 5.05f, false)]   // just beyond it
    [InlineData(9, 2.4f, 0f, 4.3f, true)]   // about 29°: inside the cone
    [InlineData(9, 2.5f, 0f, 4.2f, false)]  // about 31°: outside
    [InlineData(9, 0f, 3f, 3f, false)]      // 45° up: the cone is measured in 3-D
    [InlineData(9, 0f, 0f, -3f, false)]     // behind, one cone only
    [InlineData(11, 0f, 0f, -3f, true)]     // behind, from 11 on
    [InlineData(11, -3f, 0f, 0f, false)]
    [InlineData(13, -3f, 0f, 0f, true)]     // left from 13
    [InlineData(13, 3f, 0f, 0f, false)]
    [InlineData(15, 3f, 0f, 0f, true)]      // right from 15
    public void Shotgun_cones_hit_the_enemies_inside_them(int id, float x, float y, float z, bool hit)
    {
        // The point at (2.5, 4.2) is about 4.9 units away, so it is missed for its angle and not
        // for its range.
        var e = Enemy(x, y, z);
        var gun = new Shotgun(id);
        // The range is held squared: 5 × 5 = 25, so 5.05 units, about 25.5 squared, fall outside.
        gun.AtkRangeSqr = 25f;
        Nearest();
        gun.Trigger();
        Assert.Equal(hit ? 90 : 100, e.HP);
    }

    [Fact]
    public void Four_cones_play_the_sound_once_and_each_enemy_is_hit_by_its_own_cone()
    {
        var ahead = Enemy(0, 0, 2);
        var behind = Enemy(0, 0, -2);
        var left = Enemy(-2, 0, 0);
        var right = Enemy(2, 0, 0);
        // Id 15 is level 7, the first with all four cones. An enemy struck by two cones would show
        // 80, so 90 for all four proves one hit apiece.
        var gun = new Shotgun(15);
        Nearest();
        gun.Trigger();
        Assert.Equal(new[] { 90, 90, 90, 90 }, new[] { ahead.HP, behind.HP, left.HP, right.HP });
        Assert.Equal(1, Sounds("shotgun"));
        // The trigger has started the cooldown, so the gun is not ready again at once.
        Assert.False(gun.CheckCD());
    }

    [Fact]
    public void Each_cone_shows_its_own_fan_turned_along_it_and_reaching_to_its_range()
    {
        var gun = new Shotgun(15);
        Nearest();
        gun.Trigger();
        var group = GameLogic.Instance.bulletGroup!.transform;
        // The bullet group may hold other children, so a fan is known by its child named "fan".
        // The comparison below relies on the children standing in the order the cones were fired.
        var fans = Enumerable.Range(0, group.childCount).Select(i => group.GetChild(i)).Where(c => c.Find("fan") != null).ToList();
        Assert.Equal(4, fans.Count);
        // Forward, back, left, right of a hero facing +z: each fan starts a unit out along its cone.
        var dirs = new[] { Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX };
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(dirs[i], fans[i].forward) < 1e-3f, "cone " + i + " faces " + fans[i].forward);
            Assert.True(Vector3.Distance(dirs[i] + Vector3.UnitY, fans[i].position) < 1e-3f, "cone " + i + " starts at " + fans[i].position);
            // The fan starts one unit out and is scaled to 4, so it ends at the row's range of 5.
            Assert.Equal(new Vector3(4, 1, 4), fans[i].Find("fan")!.localScale);
        }
    }

    [Fact]
    public void Upgrades_add_cones_and_a_knock_back_that_only_a_later_level_carries()
    {
        var gun = Equipped<Shotgun>(9);
        Assert.Equal(new[] { ShotgunShootType.forward }, gun.shootTypeList);
        Assert.Null(gun.repelData);
        // Ids 10 to 15 raise the same gun to level 7. The tables give "repel" from level 3, id 11,
        // so the knock-back is missing at first and present afterwards.
        for (int id = 10; id <= 15; id++) Assert.True(SurvivalEquipManager.AddEquip(id));
        Assert.Equal(new[] { ShotgunShootType.forward, ShotgunShootType.back, ShotgunShootType.left, ShotgunShootType.right }, gun.shootTypeList);
        Assert.True(gun.CheckUseAtbDic("repel"));
        Assert.Equal(0.8f, gun.repelData!.distance, 3);
        // The check of a cone writes that cone's direction into the shared repelData, even with no
        // enemy about. It must therefore run before the hits of its own cone use dv.
        gun.CheckAllTarget(ShotgunShootType.left);
        Assert.Equal(-Vector3.UnitX, gun.repelData.dv);
        gun.CheckAllTarget(ShotgunShootType.back);
        Assert.Equal(-Vector3.UnitZ, gun.repelData.dv);
    }

    [Fact]
    public void The_flamethrower_burns_the_living_in_front_and_skips_the_dead()
    {
        var alive = Enemy(0, 0, 3);
        // The dead enemy is nearer than the living one and in the same line, so only its HP of 0
        // can spare it.
        var dead = Enemy(0, 0, 2);
        dead.HP = 0;
        var aside = Enemy(3, 0, 0);
        var flame = new Flamethrower(123);
        flame.AtkRangeSqr = 16f;
        Assert.True(flame.IsActive());
        flame.Trigger();
        Assert.Equal((88, 0, 100), (alive.HP, dead.HP, aside.HP));
    }

    [Fact]
    public void Lasting_effects_follow_the_hero_and_go_when_the_weapon_is_cleared_or_reset()
    {
        // The constructors already attach the effects to the hero, who must be in place by then.
        var flame = new Flamethrower(123);
        var tank = new PosionTank(126);
        var firstFlame = flame.flameParticle!;
        var firstRing = tank.rosionRing!;
        Assert.Same(hero.transform, firstFlame.transform.parent);
        Assert.Same(hero.transform, firstRing.transform.parent);
        Assert.Single(CallsNamed("play_loop_sound"));

        // Reset replaces the effect: the old object goes and a new one is made. The frame is
        // needed because destruction completes at its end.
        flame.Reset();
        tank.Reset();
        Frame();
        Assert.True(firstFlame.IsDestroyed);
        Assert.True(firstRing.IsDestroyed);
        Assert.False(flame.flameParticle!.IsDestroyed);
        Assert.False(tank.rosionRing!.IsDestroyed);

        // The references are taken before Clear, since the tank's field is null afterwards.
        var (lastFlame, lastRing) = (flame.flameParticle, tank.rosionRing);
        flame.Clear();
        tank.Clear();
        Frame();
        Assert.True(lastFlame.IsDestroyed);
        Assert.True(lastRing.IsDestroyed);
        Assert.Null(tank.rosionRing);
    }

    [Fact]
    public void The_poison_ring_hurts_within_its_area_plus_the_enemy_s_radius_and_drains_for_each()
    {
        // The entry gives id 126 a drain of 25 percent, read as 0.25, and is added before the tank
        // is made. The hero is lowered to 500 HP so that the healing has room to show.
        ScienceManager.Instance.extraAtbList.Add(new DrainHp("28", "1", "126:0:25"));
        hero.HP = 500;
        // Area 2, agent radius 0.45: flat reach 2.45, whatever the height.
        var near = Enemy(1, 0, 0);
        var edge = Enemy(0, 0, 2.44f);
        var high = Enemy(2.4f, 5f, 0);
        var far = Enemy(0, 0, -2.5f);
        var tank = new PosionTank(126);
        Assert.Equal(0.25f, tank.drainHp);
        tank.Trigger();
        Assert.Equal(new[] { 90, 90, 90, 100 }, new[] { near.HP, edge.HP, high.HP, far.HP });
        Assert.Equal(500 + 3 * 3, hero.HP); // ⌈10 × 0.25⌉ = 3 per enemy
        Assert.Equal(new Vector3(2, 2, 2), tank.rosionRing!.transform.localScale);
        Assert.Equal((1.6f, 2f), (tank.rosionRingBall!.shapeRadius, tank.rosionRingOutParticle!.shapeRadius));
    }
}
