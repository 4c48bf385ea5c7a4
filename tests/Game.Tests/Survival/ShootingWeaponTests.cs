/*
 * Fires rifles, snipers and grenades and steps the world until their bullets have hit, expired or
 * exploded. The constructor overwrites config rows in Lua, builds the scene groups and managers
 * that the weapons use, and puts a hero at the origin; each test then triggers a weapon and finds
 * its bullets through Flying. Battle time does not follow the frames by itself: Until moves
 * GameTimer.gameTime along with each frame, and some tests move the clock alone.
 * SurvivalWeaponTimer.DV is the shared line of fire and is set before a rifle is triggered.
 */
using System.Numerics;
using APP;
using Engine;

namespace Game.Tests.SurvivalMode;

/// <summary>The shooting weapons with real bullets flying in the world, against stand-in enemies.</summary>
public class ShootingWeaponTests : SurvivalTestBase
{
    /// <summary>
    /// The expected results below rest on these amounts, which follow the colon: penetrating "1:6"
    /// lets a beam hurt six enemies. Tests that need another value overwrite single fields after
    /// this has run.
    /// </summary>
    private const string Rows = """
        _G.item_proxy.get_all_equipped_badge = function() return {} end -- no badge crits
        local equip = game.config_mgr.all_data.survival_equip
        for i = 1, 8 do equip[i].bulletSpd = "1:20" end
        equip[33] = { id = 33, type = 1, level = 1, levelMax = 8, sid = 0, name = "sniper", icon = "sniper", debuff = "0",
          bulletCount = 1, atk = "1:50", aSpd = "1:1", bulletSpd = "1:1", duration = "1:0.5", penetrating = "1:6", atkRange = "1:12" }
        equip[41] = { id = 41, type = 1, level = 1, levelMax = 8, sid = 0, name = "grenade", icon = "grenade", debuff = "0",
          bulletCount = 1, atk = "1:40", atkArea = "1:3", aSpd = "1:2", bulletSpd = "1:10", repel = "1:0.5" }
        equip[153] = { id = 153, type = 3, level = 1, levelMax = 1, sid = 2, name = "split", icon = "split", debuff = "0",
          bulletCount = 1, atk = "1:100", gfAtk = "1:20", gfCount = 4, atkArea = "1:3", aSpd = "1:2", bulletSpd = "1:10" }
        """;

    private readonly TestHero hero;
    private readonly GameObject enemies;

    public ShootingWeaponTests()
    {
        // The rows go in before the managers start and before a weapon is built.
        Lua.DoString(Rows);
        var logic = GameLogic.Instance;
        logic.dmgTextParent = new GameObject("dmgTextParent").transform;
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.bulletGroup = new GameObject("BulletBroup");
        // Both lists belong to the shared GameLogic instance, so units or bullets left by an
        // earlier test would otherwise be counted in this one.
        logic.enemyList.Clear();
        logic.bulletList?.Clear();
        enemies = new GameObject("EnemyGroup");
        PoolManager.Init();
        GameEvent.Start();
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
        // The clock starts at 5, so times in the tests are offsets from that: a beam lasting 0.5 s
        // ends at 5.5.
        GameTimer.gameTime = 5f;
        hero = UnitsTestBase.Hero(Vector3.Zero);
        logic.Player = hero;
    }

    public override void Dispose()
    {
        GameEvent.Close();
        // The clock is static and would carry over into the next test.
        GameTimer.gameTime = 0;
        base.Dispose();
    }

    private TestUnit Enemy(Vector3 at, int hp = 1000)
    {
        var e = UnitsTestBase.Unit(UnitsTestBase.Monster, at, u => u.startHp = hp);
        // The enemy goes under the shared group with its world position kept, so the given
        // coordinates stay valid.
        e.transform.SetParent(enemies.transform, true);
        return e;
    }

    private static List<WeaponBulletAI> Flying() =>
        (GameLogic.Instance.bulletList ?? new()).OfType<WeaponBulletAI>().Where(b => b.gameObject.activeSelf).ToList();

    /// <summary>Frames until the condition holds (a bound keeps a broken bullet from hanging the test).</summary>
    private void Until(Func<bool> done, int max = 600)
    {
        // The condition is tested before each step, so a state already reached costs no frame. 600
        // steps of 1/60 s allow ten seconds of battle time.
        for (int i = 0; i < max && !done(); i++)
        {
            GameTimer.gameTime += 1f / 60f;
            Frame();
        }
        Assert.True(done(), "the state was not reached");
    }

    /// <summary>
    /// X comes first in Atan2, so +z is 0 degrees and +x is 90, the line of fire in the volley
    /// test.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    // bullets → headings of their flight (degrees from +z towards +x) and their offsets across the line of fire
    [Theory]
    [InlineData(1, new[] { 90f }, new[] { 0f })]
    [InlineData(2, new[] { 90f, 90f }, new[] { -0.5f, 0.5f })]
    [InlineData(3, new[] { 120f, 90f, 60f }, new[] { 0f, 0f, 0f })]
    [InlineData(4, new[] { 120f, 100f, 80f, 60f }, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(8, new[] { 118f, 110f, 102f, 94f, 86f, 78f, 70f, 62f }, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void A_volley_is_one_bullet_a_pair_side_by_side_or_a_fan_of_60_degrees(int count, float[] headings, float[] across)
    {
        Lua.DoString("game.config_mgr.all_data.survival_equip[1].bulletCount = " + count);
        var rifle = new Suncha(1);
        SurvivalWeaponTimer.DV = Vector3.UnitX;
        rifle.Trigger();
        var shots = Flying();
        // The fan is centred on 90 and its step is 60 divided by the gaps in whole degrees: 3
        // bullets step by 30, 4 by 20. For 8 bullets 60 / 7 gives 8, so the fan covers 56 degrees,
        // from 118 to 62.
        Assert.Equal(headings, shots.Select(b => MathF.Round(Heading(b.GetComponent<Rigidbody>()!.velocity), 2)).ToArray());
        // Start points: the hero + the direction + 1 up; a pair stands across the line of fire (z), not along it.
        Assert.Equal(across, shots.Select(b => MathF.Round(b.transform.position.Z, 3)).OrderBy(z => z).ToArray());
        Assert.All(shots, b => Assert.Equal(1f, b.transform.position.X, 3));
        Assert.All(shots, b => Assert.Equal(20f, b.GetComponent<Rigidbody>()!.velocity.Length(), 3));
        // The next shot is due one second after this one.
        Assert.Equal(GameTimer.gameTime + 1f, rifle.evaluated);
    }

    [Fact]
    public void A_bullet_hurts_as_many_enemies_as_it_penetrates_and_an_obstacle_ends_it()
    {
        // The enemies stand in line at x = 3, 5 and 7, so the number of them hurt equals the
        // number of bullets' penetrations.
        var row = Enumerable.Range(0, 3).Select(i => Enemy(new Vector3(3 + 2 * i, 0, 0))).ToArray();
        var rifle = new Suncha(2); // penetrating 1:1 → one enemy
        SurvivalWeaponTimer.DV = Vector3.UnitX;
        rifle.Trigger();
        Until(() => Flying().Count == 0);
        Assert.Equal(new[] { 980, 1000, 1000 }, row.Select(e => e.HP).ToArray());

        Lua.DoString("game.config_mgr.all_data.survival_equip[2].penetrating = '1:3'");
        new Suncha(2).Trigger();
        Until(() => Flying().Count == 0);
        // The first enemy is hit for the second time, 980 to 960, and the other two for the first
        // time.
        Assert.Equal(new[] { 960, 980, 980 }, row.Select(e => e.HP).ToArray());
        // Damage is summed by weapon name across both rifle objects: 20 from the first shot and 3
        // x 20 from the second.
        Assert.Equal(80f, SurvivalEquipManager.weaponDmgDic["rifle"]);

        // The block is a soldier unit; its parent being named "Obstacle" sets it apart from the
        // enemies. The rifle can still penetrate three, so the enemy at z = 6 stays whole because
        // of the obstacle, not because the count ran out.
        var wall = new GameObject("Obstacle");
        var block = UnitsTestBase.Unit(UnitsTestBase.Soldier, new Vector3(0, 0, 4));
        block.transform.SetParent(wall.transform, true);
        var behind = Enemy(new Vector3(0, 0, 6));
        SurvivalWeaponTimer.DV = Vector3.UnitZ;
        new Suncha(2).Trigger();
        Until(() => Flying().Count == 0);
        Assert.Equal(1000, behind.HP);
    }

    [Fact]
    public void The_sniper_lays_its_beams_a_compass_step_further_each_shot_from_east()
    {
        var sniper = new Sniper(33);
        Assert.Equal(33, sniper.weaponFirstId);
        var firstBeams = new List<Vector3>();
        for (int shot = 0; shot < 9; shot++)
        {
            // Earlier beams are still active, so the list is emptied to leave only the newest for
            // Assert.Single.
            GameLogic.Instance.bulletList?.Clear();
            sniper.Trigger();
            firstBeams.Add(Assert.Single(Flying()).transform.position);
        }
        float s = 0.70710677f;
        // Each shot turns 45 degrees from +x towards -z, one unit from the hero and one up; s is
        // the cosine of 45 degrees. The ninth shot is back at the first place.
        var expected = new[] { new Vector3(1, 1, 0), new Vector3(s, 1, -s), new Vector3(0, 1, -1), new Vector3(-s, 1, -s),
            new Vector3(-1, 1, 0), new Vector3(-s, 1, s), new Vector3(0, 1, 1), new Vector3(s, 1, s), new Vector3(1, 1, 0) };
        for (int i = 0; i < 9; i++) Assert.True(Vector3.Distance(expected[i], firstBeams[i]) < 1e-4f, "shot " + i + " at " + firstBeams[i]);
    }

    [Fact]
    public void A_beam_holds_beside_the_hero_for_its_duration_and_hurts_each_enemy_it_touches_once()
    {
        var east = Enemy(new Vector3(6, 0, 0));
        var sniper = new Sniper(33);
        sniper.Trigger();
        var beam = Assert.Single(Flying());
        // Twenty frames are a third of a second, less than the beam's 0.5 s, so it is still on. It
        // touches the enemy for many frames but costs it 50 only once.
        for (int i = 0; i < 20; i++)
        {
            GameTimer.gameTime += 1f / 60f;
            Frame();
        }
        Assert.Equal(950, east.HP);
        hero.transform.position = new Vector3(0, 0, 2);
        Frame();
        // The beam keeps its offset of (1, 1, 0) from the hero and moves with it, here two units
        // along z.
        Assert.Equal(new Vector3(1, 1, 2), beam.transform.position);
        Until(() => !beam.gameObject.activeSelf);
        Assert.True(GameTimer.gameTime >= 5.5f);
        Assert.Equal(950, east.HP);
    }

    [Fact]
    public void A_bomb_explodes_on_the_first_enemy_hurts_all_within_its_radius_but_the_invincible_and_burns_them()
    {
        Lua.DoString("game.config_mgr.all_data.survival_equip[41].debuff = '5:10:2'");
        var first = Enemy(new Vector3(4, 0, 0));
        // With a radius of 3 around the burst near x = 4, the enemy 2.5 to the side is caught and
        // the one at 3.2 is not. The guarded one is well inside and keeps its HP only through the
        // IsInvincible flag.
        var near = Enemy(new Vector3(4, 0, 2.5f));
        var guarded = Enemy(new Vector3(5, 0, 0));
        guarded.database!.SetData(GameDefine.IsInvincible, true);
        var far = Enemy(new Vector3(4, 0, 3.2f));
        var grenade = new Grenade(41);
        BattleRandom.Seed(4);
        grenade.Trigger(); // not the main weapon: throws at once
        var bomb = Assert.Single(Flying());
        // Aim the bomb (its direction is random) straight at the first enemy.
        bomb.GetComponent<Rigidbody>()!.velocity = new Vector3(10, 0, 0);
        bomb.transform.position = new Vector3(1, 1, 0);
        Until(() => !bomb.gameObject.activeSelf);
        Assert.Equal((960, 960, 1000, 1000), (first.HP, near.HP, guarded.HP, far.HP));
        Assert.Contains(CallsNamed("play_sound_2d"), c => Equals(c[1], "grenade_bomb"));
        var burns = ((BurningBuff)BuffTimer.FindBuff(BuffType.burning)!).dataList;
        // Two burns match the two enemies that lost HP; the invincible one does not burn either.
        Assert.Equal(2, burns.Count);
        var ring = GameLogic.Instance.bulletGroup!.transform.Children.Select(c => c.Find("ring")).FirstOrDefault(r => r != null);
        Assert.NotNull(ring);
        Assert.Equal(new Vector3(1f), ring!.localScale);
        // The bomb flew at height 1, but its ring is laid on the ground.
        Assert.Equal(0f, ring.parent!.position.Y);
    }

    [Fact]
    public void A_main_grenade_throws_once_the_hero_s_throw_animation_is_over()
    {
        var grenade = new Grenade(41) { isMainWeapon = true };
        grenade.Trigger();
        // The first Trigger only raises the flag that asks for the animation. While the flag is
        // up, further calls throw nothing.
        Assert.True(hero.database!.GetData<bool>(GameDefine.SurvivalPlayAtkAni));
        Assert.Empty(Flying());
        grenade.Trigger();
        Assert.Empty(Flying());
        // The test plays the hero's part here: lowering the flag reports the animation as
        // finished, and the next Trigger throws.
        hero.database.SetData<object>(GameDefine.SurvivalPlayAtkAni, false);
        grenade.Trigger();
        Assert.Single(Flying());
        // A hero that never clears the flag still throws after a second of battle clock.
        GameTimer.gameTime += 3f;
        grenade.Trigger();
        GameTimer.gameTime += 1.1f;
        grenade.Trigger();
        // Only the clock moved and no frame ran, so the first grenade is still in flight and
        // counts beside the second.
        Assert.Equal(2, Flying().Count);
    }

    [Fact]
    public void A_split_bomb_releases_its_child_bombs_on_the_first_tick_after_half_a_second()
    {
        var split = new SplitGrenade(153);
        // The big bomb and its children have separate damage: atk gives 100 for the parent, gfAtk
        // 20 for each child.
        Assert.Equal(100f, split.GetParentAtk());
        Assert.Equal(20f, split.GetAtk());
        // This only queues the position. IsActive both answers whether work is pending and
        // releases the children when they are due, so it has to be called on every tick.
        split.AddChildData(new Vector3(2, 0, 2));
        Assert.True(split.IsActive());
        Assert.Empty(Flying());
        // At exactly 0.5 s nothing is released yet; the wait has to be exceeded, which the extra
        // 0.02 does.
        GameTimer.gameTime += 0.5f;
        split.IsActive();
        Assert.Empty(Flying());
        GameTimer.gameTime += 0.02f;
        split.IsActive();
        var children = Flying();
        // The number comes from gfCount. The children start one unit above the queued point, and
        // their blast range is 1.5, half the parent's area of 3.
        Assert.Equal(4, children.Count);
        Assert.All(children, c => Assert.Equal(new Vector3(2, 1, 2), c.transform.position));
        Assert.All(children, c => Assert.Equal(new Vector3(0.3f), c.transform.localScale));
        Assert.All(children, c => Assert.Equal(1.5f, ((WeaponBulletBombAI)c)._range));
        Assert.All(children, c => Assert.True(c.GetComponent<Rigidbody>()!.velocity.Length() <= 2.5f + 1e-4f));
    }

    [Fact]
    public void A_grenade_upgraded_into_the_split_grenade_is_one_in_its_slot()
    {
        var grenade = new Grenade(41) { isMainWeapon = true };
        // The grenade is put into its slot by hand because ChangeID replaces the object in
        // weaponList. The old variable still refers to the plain grenade afterwards, so the slot
        // is read again.
        SurvivalEquipManager.weaponList[0] = grenade;
        grenade.ChangeID(153);
        var split = Assert.IsType<SplitGrenade>(SurvivalEquipManager.weaponList[0]);
        Assert.True(split.isMainWeapon);
        Assert.Equal(153, split.ID);
    }
}
