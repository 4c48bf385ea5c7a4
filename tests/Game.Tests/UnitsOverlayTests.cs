/*
 * Checks what is drawn over or around units, and the timing and reuse behind it. Tests that need a
 * flash or a number to fade first call Camera, because the camera's pass in each frame advances
 * both; cooldowns and the merging of numbers go by GameTimer.gameTime instead, which the tests set
 * by hand. Numbers, effects and units are reused rather than rebuilt, so several tests compare
 * object identity.
 */
using System.Numerics;
using APP;
using BT;
using Engine;

namespace Game.Tests;

/// <summary>HP bars, hit flash, damage numbers, the battle camera, pools and cooldowns.</summary>
public class UnitsOverlayTests : UnitsTestBase
{
    /// <summary>
    /// Builds the rig from two objects: the parent carries GameCamera and follows the player, while
    /// the child holds the view at a fixed offset, 14 up and 12 back. The child's camera is
    /// registered in GameLogic before Init runs.
    /// </summary>
    private GameCamera Camera()
    {
        var offset = new GameObject("CameraOffest");
        var cam = new GameObject("Camera");
        cam.transform.SetParent(offset.transform, false);
        cam.transform.localPosition = new Vector3(0, 14, -12);
        cam.transform.localEulerAngles = new Vector3(50, 0, 0);
        GameLogic.Instance.gameCamera = cam.AddComponent<Camera>();
        return offset.AddComponent<GameCamera>().Init();
    }

    [Fact]
    public void Bars_go_hidden_under_the_enemy_root_or_shown_under_the_player_root_once_and_leave_with_their_unit()
    {
        var enemy = Unit(Monster, Vector3.Zero, u => u.HPBarName = "enemyHPBar");
        var hero = Unit(Soldier, Vector3.Zero, u => u.HPBarName = "playerHPBar");
        var bare = Unit(Soldier, Vector3.Zero);
        // The unit already has its bar from being built, so this second call must not add another;
        // the child count of 1 below proves it.
        enemy.CreateUI();
        Assert.Same(GameLogic.Instance.enemyHpParent, enemy.HPbar!.transform.parent);
        Assert.False(enemy.HPbar.activeSelf);
        Assert.Same(GameLogic.Instance.playerHpParent, hero.HPbar!.transform.parent);
        Assert.True(hero.HPbar.activeSelf);
        Assert.Null(bare.HPbar);
        Assert.Equal(1, GameLogic.Instance.enemyHpParent!.childCount);

        var bar = hero.HPbar;
        GameObject.Destroy(hero.gameObject);
        // Destroy takes effect with the frame, and the bar, which hangs under a different parent,
        // has to go along with its unit.
        Frame();
        Assert.True(bar.IsDestroyed);
    }

    [Fact]
    public void The_hit_flash_fades_in_tenths_per_camera_pass_and_skips_a_renderer_that_went()
    {
        Camera();
        var enemy = Unit(Monster, Vector3.Zero);
        Assert.True(enemy.meshRenderer.Count >= 4);
        var gone = enemy.meshRenderer[0];
        // The destroyed renderer stays in the unit's list, so both setting the flash and fading it
        // have to step over it.
        GameObject.DestroyImmediate(gone.gameObject);
        enemy.ChangeHitMat(true);
        var body = enemy.meshRenderer[1];
        Assert.Equal(1f, body.material.GetFloat(Material.HitName));
        Frame();
        // Each pass takes off 0.1: one frame leaves 0.9 and ten leave 0. The later checks for 0
        // have no tolerance, so rounding must not leave a remainder.
        Assert.Equal(0.9f, enemy.hitMatValue, 4);
        Frames(9);
        Assert.Equal(0f, enemy.hitMatValue);
        Assert.Equal(0f, body.material.GetFloat(Material.HitName));
        Assert.True(enemy.refreshes >= 10);
    }

    [Fact]
    public void Damage_numbers_merge_within_one_second_of_battle_time_and_never_exceed_a_hundred()
    {
        Camera();
        var a = Unit(Monster, new Vector3(1, 0, 3));
        DmgText.CreateDmgText(10, a.gameObject, false);
        // Within a second of the first number, 10 and 15 merge into 25. The critical 5 stays apart
        // although it has the same target.
        GameTimer.gameTime = 0.9f;
        DmgText.CreateDmgText(15, a.gameObject, false);
        DmgText.CreateDmgText(5, a.gameObject, true);
        Assert.Equal(new[] { "-25", "暴击-5" }, GameCamera.dmgTextList.Select(t => t.textComp!.text));
        // The second counts from when the number was made, not from its last merge: 1.5 is only
        // 0.6 after the merge but 1.5 after the start, so the 7 gets its own entry. The 0 adds
        // none.
        GameTimer.gameTime = 1.5f;
        DmgText.CreateDmgText(7, a.gameObject, false);
        DmgText.CreateDmgText(0, a.gameObject, false);
        Assert.Equal(3, GameCamera.dmgTextList.Count);

        var targets = Enumerable.Range(0, 150).Select(i => new GameObject("t" + i)).ToList();
        foreach (var t in targets) DmgText.CreateDmgText(3, t, false);
        // The oldest numbers give way to new ones. Of 150 new targets the last 100 remain, so the
        // list starts at index 50.
        Assert.Equal(DmgText.MaxCount, GameCamera.dmgTextList.Count);
        Assert.Equal(DmgText.MaxCount, GameLogic.Instance.dmgTextParent!.childCount);
        Assert.Same(targets[^1], GameCamera.dmgTextList[^1].target);
        Assert.Same(targets[50], GameCamera.dmgTextList[0].target);
    }

    [Fact]
    public void A_number_fades_for_fifty_one_frames_and_its_object_is_reused()
    {
        Camera();
        var a = Unit(Monster, Vector3.Zero);
        DmgText.CreateDmgText(10, a.gameObject, false); // drawn once at once
        var first = GameCamera.dmgTextList[0];
        // The draw at creation plus 49 frames make 50 draws, with the number still shown; the next
        // frame is the 51st and removes it.
        Frames(49);
        Assert.Single(GameCamera.dmgTextList);
        Frame();
        Assert.Empty(GameCamera.dmgTextList);
        Assert.False(first.gameObject.activeSelf);
        GameTimer.gameTime = 5;
        DmgText.CreateDmgText(4, a.gameObject, false);
        Assert.Same(first, GameCamera.dmgTextList[0]);
        Assert.True(first.gameObject.activeSelf);
    }

    [Fact]
    public void The_camera_sits_on_the_player_and_the_lock_marker_hides_with_its_target()
    {
        var camera = Camera();
        var hero = Hero(new Vector3(4, 0, 2));
        GameLogic.Instance.Player = hero;
        Frame();
        Assert.Equal(new Vector3(4, 0, 2), camera.transform.position);
        // Without a player the camera keeps its last position instead of jumping to the origin.
        GameLogic.Instance.Player = null;
        Frame();
        Assert.Equal(new Vector3(4, 0, 2), camera.transform.position);

        GameLogic.Instance.gameMode = 3;
        var marker = new GameObject("focus");
        GameCamera.focusUI = marker;
        var enemy = Unit(Monster, new Vector3(4, 0, 6));
        GameCamera.SetFocus(enemy.gameObject, "e-1");
        Frame();
        Assert.True(marker.activeSelf);
        // The focus outlives its target's inactive spell: the marker hides, and it returns with
        // the target without another SetFocus.
        enemy.gameObject.SetActive(false); // pooled
        Frame();
        Assert.False(marker.activeSelf);
        enemy.gameObject.SetActive(true);
        Frame();
        Assert.True(marker.activeSelf);
        GameCamera.SetFocus(null, "");
        // Clearing the focus hides the marker at once, with no frame in between.
        Assert.False(marker.activeSelf);
    }

    /// <summary>
    /// Counts how many units are really built, which tells a reused unit from a new one.
    /// </summary>
    private sealed class Pool : PersonPool<TestUnit>
    {
        public int made;
        public override TestUnit? New(Vector3 pos) { made++; return Unit(Monster, pos, null, 9); }
    }

    [Fact]
    public void A_unit_pool_hands_out_the_last_returned_first_and_stores_a_double_return_once()
    {
        var pool = new Pool();
        var a = pool.Get(Vector3.Zero)!;
        var b = pool.Get(Vector3.One)!;
        Assert.Equal((2, 0), (pool.made, pool.Count));
        using var logs = new Battle.LogCapture();
        pool.Recovery(a);
        pool.Recovery(b);
        // Storing b twice would later hand the same unit to two owners, so the second return is
        // dropped with a warning.
        pool.Recovery(b);
        Assert.Equal(2, pool.Count);
        Assert.Single(logs.Warnings);
        // The order is last in, first out: b, then a. The third Get finds the pool empty and
        // builds unit number 3.
        Assert.Same(b, pool.Get(Vector3.Zero));
        Assert.Same(a, pool.Get(Vector3.Zero));
        Assert.NotSame(a, pool.Get(Vector3.Zero));
        Assert.Equal(3, pool.made);
    }

    [Fact]
    public void A_self_ending_effect_goes_back_to_its_pool_after_duration_and_lifetime()
    {
        PoolManager.Init();
        var path = "Units/TestHitEffect";
        var fx = PoolManager.Get(path, Vector3.Zero, null, true)!;
        var ps = fx.GetComponent<AutoDestroyPS>()!;
        // The effect carries the path it was loaded from, and its time of 1.5 s is the sum of
        // duration and lifetime.
        Assert.Equal((path, 1.5f), (ps.particleName, ps.time));
        // 89 frames are about 1.483 s, just short of the end, and 91 are about 1.517 s, just past
        // it.
        Frames(89);
        Assert.True(fx.activeSelf);
        Frames(2); // 1.5 s of 1/60 steps, give or take the rounding of the sum
        Assert.False(fx.activeSelf);
        Assert.Same(fx, PoolManager.Get(path, Vector3.One, null, true));
        Assert.True(fx.activeSelf);
        // Reuse has to wind the timer back to its full time, or the effect would end immediately.
        Assert.Equal(1.5f, ps.timeLeft);
    }

    [Theory]
    [InlineData(2f, 0f, 2f, 1f)]      // ready at 12 from 10: 2 s left
    [InlineData(2f, 0.5f, 1f, 0.5f)]  // attack-speed bonus 0.5 halves it
    [InlineData(0f, 0f, 0f, 0f)]      // no interval: 0 %, not infinity
    public void A_cooldown_restarts_with_its_bonus_and_reports_its_remaining_fraction(float interval, float bonus, float left, float fraction)
    {
        GameTimer.gameTime = 10;
        var go = new GameObject("u");
        var db = go.AddComponent<Database>();
        if (bonus > 0) db.SetData("ASPDSkillIncrease", bonus);
        var cd = new CheckCD(interval, "ASPDSkillIncrease");
        cd.Activate(db);
        cd.ResetCD(1);
        // The bonus shortens the wait to 2 × (1 - 0.5) = 1 s, but the fraction is still taken of
        // the full interval, 1 / 2 = 0.5.
        Assert.Equal(fraction, cd.GetCDPrecent(), 4);
        Assert.Equal(interval == 0, cd.Check());
        GameTimer.gameTime = 10 + left;
        // The cooldown counts as over at the exact moment it runs out, not only after it.
        Assert.True(cd.Check());
    }

    /// <summary>
    /// The two rows tell the rounding rules apart: rounding halves up would turn 2.5 into 3, while
    /// 3.5 gives 4 either way.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void Whole_seconds_left_round_halves_to_even(float left, int expected)
    {
        var cd = new CheckCD(10, "");
        cd.SetCD(left);
        Assert.Equal(expected, cd.GetCD());
    }

    [Fact]
    public void The_attack_range_picks_the_first_nearest_and_writes_the_aim_and_a_target_on_the_unit_writes_no_nan()
    {
        var hero = Unit(Soldier, Vector3.Zero);
        // The first two monsters are both exactly 3 away, so the earlier one must win, and a
        // distance equal to the range has to count as inside.
        var list = new List<PersonAI> { Unit(Monster, new Vector3(0, 0, 3)), Unit(Monster, new Vector3(3, 0, 0)), Unit(Monster, new Vector3(0, 0, 5)) };
        var guard = new CheckInAttackRange<PersonAI>(3, hero.transform, list, "trackTarget", "aim", "angle");
        guard.Activate(hero.database!);
        Assert.True(guard.Check());
        Assert.Same(list[0].gameObject, hero.database!.GetData<GameObject>("trackTarget"));
        Assert.Equal(new Vector3(0, 0, 1), hero.database.GetData<Vector3>("aim"));
        Assert.Equal(0f, hero.database.GetData<float>("angle"));
        // The target now shares the hero's position and gives no direction; the aim must still
        // read (0, 0, 1) rather than NaN.
        list[0].transform.position = Vector3.Zero;
        Assert.True(guard.Check());
        Assert.Equal(new Vector3(0, 0, 1), hero.database.GetData<Vector3>("aim"));
        // After the first removal the monster at distance 5 has index 1, so the one at (3, 0, 0)
        // is left. A target toward +X gives an angle of -90, the opposite sign to a yaw.
        list.RemoveAt(0);
        list.RemoveAt(1);
        Assert.True(guard.Check());
        Assert.Equal(-90f, hero.database.GetData<float>("angle"), 3);
    }
}
