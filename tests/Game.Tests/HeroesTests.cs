/*
 * Builds heroes with PlayerCreate on the demo Lua config and checks their attacks, skills,
 * movement, deaths and crate merges. GameLogic.Instance and GameTimer.gameTime are shared state,
 * so the constructor gives them fresh lists, a new database, scene parents and time 0 before a
 * test runs. Hero, Enemy and Crate then fill the scene. A test either advances the game with Frame
 * and Frames, setting game time by hand, or builds one attack node, activates it on the hero's
 * database and calls Tick itself. Results are read back from the databases, the transforms and
 * GameLogic's lists.
 */
using System.Numerics;
using APP;
using BT;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests;

/// <summary>A unit that only notes its knock-backs.</summary>
internal sealed class Target : PersonAI
{
    /// <summary>
    /// Filled by Repel in call order, so a test can check both that exactly one knock-back came and
    /// which direction and distance it carried.
    /// </summary>
    public readonly List<(Vector3 dv, float distance)> Repels = new();

    /// <summary>
    /// Starts the unit at full health, 1000 of 1000, which lets the attack tests read HP below
    /// LimitHp as "was struck". The database must already exist when this runs.
    /// </summary>
    protected override void InitDB()
    {
        hpDataId = database!.GetDataId(GameDefine.HP);
        hpLimitDataId = database.GetDataId(GameDefine.HPLimit);
        database.SetData(hpLimitDataId, 1000);
        database.SetData(hpDataId, 1000);
    }

    /// <summary>
    /// Does not call the base method, so a struck target stays where the test put it.
    /// </summary>
    public override void Repel(Vector3 dv, float distance) => Repels.Add((dv, distance));
}

/// <summary>Heroes built by the factory on the demo config: their attacks, skills, movement and merges.</summary>
public partial class HeroesTests : BattleLuaTestBase
{
    /// <summary>
    /// The one shared instance, not a copy: whatever a test leaves in it is still there for the
    /// next one unless the constructor resets it.
    /// </summary>
    private readonly GameLogic _logic = GameLogic.Instance;

    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so this reset runs before
    /// every one of them.
    /// </summary>
    public HeroesTests()
    {
        Resources.UnloadAll();
        // Returns the same base values for any hero and level. The expected numbers below, such as
        // 1000 HP, 50 attack and 1200 HP at star 2, rest on this and not on the config's growth
        // data.
        Lua.DoString("_G.character_proxy.get_character_sum_addition = function(self, id, level) return { hp = 1000, atk = 50 } end");
        _logic.gameMode = 1;
        _logic.playerList = new();
        _logic.enemyList = new();
        _logic.airdropList = new();
        // With no controlled hero set, the first hero a test creates becomes the Player.
        _logic.Player = null;
        _logic.playerRescueCount = _logic.playerDeathCount = 0;
        _logic.playerDeathData = null;
        _logic.database = new Database();
        _logic.database.SetData(GameDefine.IsUseJoyStick, false);
        _logic.database.SetData(GameDefine.JoyStickDV, Vector3.Zero);
        _logic.database.SetData(GameDefine.JoyStickAngle, 0.0);
        _logic.playerGroup = new GameObject("PlayerGroup");
        _logic.enemyGroup = new GameObject("EnemyGroup");
        _logic.bulletGroup = new GameObject("BulletBroup");
        _logic.playerHpParent = new GameObject("playerHpParent").transform;
        _logic.gameUIParent = new GameObject("Canvas");
        // Hidden star rows under the UI parent, found by name and index. Each has three star
        // images at alpha 0; a merge shows a row and raises the alpha of as many stars as the hero
        // has.
        for (int i = 0; i < PlayerAI.StarRows; i++)
        {
            var row = new GameObject(PlayerAI.StarRowName + i);
            row.transform.SetParent(_logic.gameUIParent.transform, false);
            row.SetActive(false);
            for (int s = 0; s < 3; s++)
            {
                var star = new GameObject("star" + s);
                star.transform.SetParent(row.transform, false);
                star.AddComponent<Engine.UI.Image>().color = new Color(1, 1, 0, 0);
            }
        }
        GameTimer.gameTime = 0;
    }

    /// <summary>
    /// Asks for id 7 on purpose: the factory makes hero 2 whatever the id. The result is null only
    /// where the model cannot be loaded, which the tests using this helper do not expect.
    /// </summary>
    private PlayerAI Hero(Vector3 at) => PlayerCreate.NewPlayer(7, at)!;

    /// <summary>
    /// Places a Target by hand, with the tag that the attack nodes are told to strike and an entry
    /// in enemyList. The position is set before AIInit.
    /// </summary>
    private Target Enemy(Vector3 at)
    {
        var go = new GameObject("enemy") { tag = GameDefine.EnemyTag };
        go.transform.SetParent(_logic.enemyGroup!.transform, false);
        go.transform.position = at;
        var e = go.AddComponent<Target>();
        e.AIInit(1);
        _logic.enemyList.Add(e);
        return e;
    }

    private static int Star(PlayerAI h) => h.database!.GetData<int>(GameDefine.StarLv);

    /// <summary>
    /// Builds a crate out of a hero model, so id 5 loads Hero005; the fixed "00" means ids of one
    /// digit. When the crate joins the squad this same game object becomes the hero.
    /// </summary>
    private static AirdropAI Crate(int id)
    {
        var go = Engine.Object.Instantiate(Resources.Load("Prefabs/Character/Hero00" + id), GameLogic.Instance.playerGroup!.transform)!;
        go.tag = GameDefine.AirdropTag;
        var crate = go.AddComponent<AirdropAI>();
        crate.AIInit(id);
        GameLogic.Instance.airdropList!.Add(crate);
        return crate;
    }

    /// <summary>
    /// The second hero is asked for at (50, 0, 50) but has to appear beside the first, which shows
    /// that only the first hero's position is taken from the argument.
    /// </summary>
    [Fact]
    public void The_factory_makes_hero_2_whatever_the_id_and_later_heroes_stand_around_the_first()
    {
        var first = Hero(new Vector3(3, 0, -6));
        var second = Hero(new Vector3(50, 0, 50));
        Assert.All(new[] { first, second }, h => Assert.IsType<PlayerAI002>(h));
        Assert.All(new[] { first, second }, h => Assert.Equal(2, h.personId));
        Assert.Equal(new Vector3(3, 0, -6), first.transform.position);
        // The offset may be up to 1 on X and on Z, with no change of height, so a range is checked
        // and not a point.
        var o = second.transform.position - first.transform.position;
        Assert.True(MathF.Abs(o.X) <= 1 && MathF.Abs(o.Z) <= 1 && o.Y == 0);
        Assert.Same(first, _logic.Player);
        // The Role child is active on the controlled hero alone.
        Assert.Equal((true, false), (first.transform.Find("Role")!.gameObject.activeSelf, second.transform.Find("Role")!.gameObject.activeSelf));
        Assert.Equal((1000, 50, 11f), (first.HP, first.database!.GetData<int>(GameDefine.ATK), first.database.GetData<float>(GameDefine.ATKRange)));
        Assert.Equal("Bip001 L Weapon", first.database.GetData<GameObject>(GameDefine.Muzzle).name);
    }

    /// <summary>
    /// One name does not exist and the other climbs out of the content folder. Both must give null,
    /// one logged error each, and no entry in playerList.
    /// </summary>
    [Fact]
    public void A_hero_model_missing_or_outside_the_content_is_reported_and_left_out()
    {
        using var log = new Game.Tests.Battle.LogCapture();
        foreach (var name in new[] { "NoSuchHero", "../../../../etc/passwd" })
        {
            // Changes the live config record of character 2, so the next NewPlayer call reads the
            // bad name.
            Lua.DoString("game.config_mgr.all_data.game_character[2].resModel = '" + name + "'");
            Assert.Null(PlayerCreate.NewPlayer(2, Vector3.Zero));
        }
        Assert.Empty(_logic.playerList);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("PlayerCreate: no hero model")));
    }

    /// <summary>
    /// The cone reaches 30 degrees to either side and its edge is outside: 29 strikes, 30 does not.
    /// The range edge is inside: 11 strikes, 11.02 does not. The row at 10.9 with height 2 lies
    /// about 11.08 away in a straight line, so it misses although its ground distance is within 11.
    /// </summary>
    [Theory]
    // degrees off the aim, ground distance, height → struck
    [InlineData(0f, 5f, 0f, true)]
    [InlineData(29f, 5f, 0f, true)]
    [InlineData(30f, 5f, 0f, false)]
    [InlineData(31f, 5f, 0f, false)]
    [InlineData(-29f, 5f, 0f, true)]
    [InlineData(0f, 11f, 0f, true)]
    [InlineData(0f, 11.02f, 0f, false)]
    [InlineData(0f, 10.9f, 2f, false)]
    [InlineData(180f, 3f, 0f, false)]
    public void The_shotgun_strikes_inside_the_60_degree_cone_within_the_attack_range_and_knocks_back(float degrees, float distance, float height, bool struck)
    {
        var hero = Hero(Vector3.Zero);
        hero.isRunning = false;
        float a = degrees * MathF.PI / 180f;
        var aim = Vector3.Normalize(new Vector3(1, 0, 1));
        // The aim turned by 90 degrees on the ground. Both vectors have length 1, so cosine times
        // aim plus sine times side lands exactly at the given angle and distance: 0 degrees and 5
        // give about (3.54, 0, 3.54).
        var side = new Vector3(-aim.Z, 0, aim.X);
        var enemy = Enemy(aim * MathF.Cos(a) * distance + side * MathF.Sin(a) * distance + new Vector3(0, height, 0));
        hero.database!.SetData(hero.faceDV, aim);
        hero.database.SetData(PlayerSkill.RepelDistanceSkillIncrease, 1f);
        var gun = new PlayerAoeShotgun(1.5f, hero, hero.faceDV, GameDefine.Muzzle, new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, GameDefine.StarLv),
            GameDefine.EnemyTag, "shotgun", null);
        gun.Activate(hero.database);
        // A single Tick does the whole strike and ends the node, so nothing further has to run
        // before the checks.
        Assert.Equal(BTResult.Ended, gun.Tick());
        Assert.Equal(struck, enemy.HP < enemy.LimitHp);
        if (struck) Assert.Equal((aim, 3f), Assert.Single(enemy.Repels)); // 1.5 × (1 + the knock-back skill)
        else Assert.Empty(enemy.Repels);
        // Checked for the missed rows too: the sound belongs to the shot, not to a hit.
        Assert.Contains(new object?[] { "play_sound_2d", "shotgun" }, Calls(), new CallComparer());
    }

    /// <summary>
    /// Compares two recorded calls element by element, the function name first and then its
    /// arguments. The constant hash is valid because equal calls must share one, and it leaves the
    /// decision to Equals.
    /// </summary>
    private sealed class CallComparer : IEqualityComparer<object?[]>
    {
        public bool Equals(object?[]? x, object?[]? y) => x!.SequenceEqual(y!);
        public int GetHashCode(object?[] obj) => 0;
    }

    /// <summary>
    /// Walks one skill through its times: ready after 10 s, opened at 10.02, closed at 14.02 when
    /// its 4 s are over. Game time moves only where the test assigns it, while frames play the
    /// animations and the scaling.
    /// </summary>
    [Fact]
    public void The_skill_opens_on_its_cooldown_keeps_its_window_closes_on_re_entry_and_stays_shut_while_forbidden()
    {
        var hero = Hero(Vector3.Zero);
        var db = hero.database!;
        Frames(3);
        Assert.False(db.GetData<bool>(GameDefine.IsUseSkill));
        GameTimer.gameTime = 10f; // the cooldown (10 s) is ready only strictly after its time
        Frames(3);
        Assert.False(db.GetData<bool>(GameDefine.IsUseSkill));
        GameTimer.gameTime = 10.02f;
        Frame();
        Assert.True(db.GetData<bool>(GameDefine.IsUseSkill));
        // The open skill writes two keys at once, one for attack and one for knock-back; both must
        // return to 0 when it closes.
        Assert.Equal((0.5f, 1f), (db.GetData<float>(PlayerSkill.ATKSkillIncrease), db.GetData<float>(PlayerSkill.RepelDistanceSkillIncrease)));
        Assert.Equal("Skill_02", hero.GetComponent<Animator>()!.GetCurrentStateName(1));
        Frames(90); // "Skill_02" (0.8 s) plays out; the window keeps the skill open
        Assert.False(hero.checkSkillDUR!.Check());
        Assert.True(db.GetData<bool>(GameDefine.IsUseSkill));
        // The open skill has grown the hero to about 1.3 times its size.
        Assert.InRange(hero.transform.localScale.X, 1.29f, 1.31f);
        GameTimer.gameTime = 14.02f; // the duration (4 s) from the opening is over
        Frame();
        Assert.False(db.GetData<bool>(GameDefine.IsUseSkill));
        Assert.Equal((0f, 0f), (db.GetData<float>(PlayerSkill.ATKSkillIncrease), db.GetData<float>(PlayerSkill.RepelDistanceSkillIncrease)));
        // Closing starts the cooldown again, so nearly all of the 10 s is still ahead.
        Assert.InRange(hero.GetSkillCDPrecent(), 0.99f, 1f);
        Assert.Equal(10, hero.GetSkillCD());
        // Shrinking is spread over frames, so the size is checked only after it has had time to
        // finish.
        Frames(40);
        Assert.Equal(1f, hero.transform.localScale.X, 3);

        db.SetData(GameDefine.ForbidSkill, true);
        // Nearly 46 s after the closing the cooldown is long over, so ForbidSkill alone keeps the
        // skill shut. Clearing the key lets it open on the very next frame.
        GameTimer.gameTime = 60f;
        Frames(3);
        Assert.False(db.GetData<bool>(GameDefine.IsUseSkill));
        db.SetData(GameDefine.ForbidSkill, false);
        Frame();
        Assert.True(db.GetData<bool>(GameDefine.IsUseSkill));
    }

    /// <summary>
    /// End comes 10 frames into the growth, when the hero is between its own size and the full one.
    /// Shrinking has to lead back to exactly 1, whatever size it starts from.
    /// </summary>
    [Fact]
    public void A_skill_that_ends_during_its_growth_leaves_the_hero_its_own_size()
    {
        var hero = Hero(Vector3.Zero);
        var grow = PlayerSkill.SwitchSkill(hero.gameObject, PlayerSkillType.bodyChange, 0.5f, null);
        grow.Use();
        Frames(10);
        grow.End();
        Frames(40);
        Assert.Equal(Vector3.One, hero.transform.localScale);
    }

    /// <summary>
    /// The keys are written out as text, so a renamed key fails here. DMGIncrease and HyperBeam
    /// share one key. The callback must hear true on Use and false on End, once each.
    /// </summary>
    [Theory]
    [InlineData(PlayerSkillType.DMGIncrease, "ATKSkillIncrease")]
    [InlineData(PlayerSkillType.HyperBeam, "ATKSkillIncrease")]
    [InlineData(PlayerSkillType.DEFIncrease, "DEFSkillIncrease")]
    [InlineData(PlayerSkillType.HPIncrease, "HPSkillIncrease")]
    [InlineData(PlayerSkillType.ASPDIncrease, "ASPDSkillIncrease")]
    [InlineData(PlayerSkillType.CRIIncrease, "CRISkillIncrease")]
    [InlineData(PlayerSkillType.CRIDMGIncrease, "CRIDMGSkillIncrease")]
    [InlineData(PlayerSkillType.repelEnemy, "RepelDistanceSkillIncrease")]
    [InlineData(PlayerSkillType.attackRange, "ATKRangeSkillIncrease")]
    public void Attribute_skills_set_their_key_to_the_value_and_back_to_0(PlayerSkillType type, string key)
    {
        var hero = Hero(Vector3.Zero);
        var calls = new List<bool>();
        var skill = PlayerSkill.SwitchSkill(hero.gameObject, type, 0.25f, (_, on) => calls.Add(on));
        Assert.IsType<SkillAtbIncrease>(skill);
        skill.Use();
        Assert.Equal(0.25f, hero.database!.GetData<float>(key));
        skill.End();
        Assert.Equal(0f, hero.database.GetData<float>(key));
        Assert.Equal(new[] { true, false }, calls);
        // Compares the exact type: moreUav has no class of its own here and gets the plain
        // PlayerSkill.
        Assert.Equal(typeof(PlayerSkill), PlayerSkill.SwitchSkill(hero.gameObject, PlayerSkillType.moreUav, 1, null).GetType());
    }

    [Fact]
    public void Team_invincibility_covers_the_squad_and_ends_when_its_hero_is_merged_away()
    {
        // Rewrites skill record 102 before the heroes are created, so that opening their skill
        // gives invincibility instead of the usual attack bonus.
        Lua.DoString("local s = game.config_mgr.all_data.game_skill[102] s.typeList = '9' s.valueList = '0'");
        var a = Hero(Vector3.Zero);
        var b = Hero(Vector3.Zero);
        // With its own skill forbidden, a can only be invincible through b. Its star 1 also sets
        // up the merge, because the crate lifts b from 0 to 1 and makes the two equal.
        a.database!.SetData(GameDefine.StarLv, 1);
        a.database.SetData(GameDefine.ForbidSkill, true);
        GameTimer.gameTime = 10.5f;
        Frame();
        Assert.True(b.database!.GetData<bool>(GameDefine.IsUseSkill));
        Assert.True(a.database.GetData<bool>(GameDefine.IsInvincible) && b.database.GetData<bool>(GameDefine.IsInvincible));
        PlayerCreate.AirdropToPlayer(Crate(2)); // lifts b to star 1, then b merges into a
        Assert.Equal(new[] { a }, _logic.playerList);
        // The flag on a came from b's skill, so b's removal has to end that skill; otherwise a
        // would keep an invincibility that nobody is left to switch off.
        Assert.False(a.database.GetData<bool>(GameDefine.IsInvincible));
    }

    /// <summary>
    /// Starts from a at star 1 and b at star 0 with b under control. The crate lifts b to 1, the
    /// two equal heroes merge, and a ends at star 2 as the earlier one in the list. Control has to
    /// move to a because b is destroyed.
    /// </summary>
    [Fact]
    public void A_crate_merges_equal_heroes_and_the_first_in_the_list_keeps_the_level_and_the_control()
    {
        var a = Hero(Vector3.Zero);
        var b = Hero(Vector3.Zero);
        a.database!.SetData(GameDefine.StarLv, 1);
        _logic.Player = b;
        PlayerCreate.AirdropToPlayer(Crate(2));
        Frame();
        Assert.Equal(new[] { a }, _logic.playerList);
        Assert.Equal(2, Star(a));
        Assert.Same(a, _logic.Player);
        Assert.True(b.IsDestroyed);
        Assert.Equal(1, _logic.playerRescueCount);
        Assert.Equal(new Vector3(12.5f, 0, 0), a.starListOffest);
        Assert.True(a.starList!.gameObject.activeSelf);
        // Star 2 lights the first two of the three images and leaves the last at alpha 0.
        Assert.Equal(new[] { 1f, 1f, 0f }, Enumerable.Range(0, 3).Select(i => a.starList.GetChild(i).gameObject.GetComponent<Engine.UI.Image>()!.color.a));
        Assert.Empty(_logic.airdropList!);
    }

    /// <summary>
    /// Traced by stars: the first crate lifts the first hero (1,0,0). The second lifts the next to
    /// 1, which merges into the first (2,0). The third lifts the remaining one (2,1). The fourth
    /// finds no hero at star 0 to lift, so it joins as a new one (2,1,0).
    /// </summary>
    [Fact]
    public void Four_crates_over_three_plain_heroes_lift_them_in_list_order_and_the_fourth_joins_with_its_skill_forbidden()
    {
        var squad = new[] { Hero(Vector3.Zero), Hero(Vector3.Zero), Hero(Vector3.Zero) };
        var stars = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            PlayerCreate.AirdropToPlayer(Crate(2));
            Frame();
            stars.Add(string.Join(",", _logic.playerList.Select(Star)));
        }
        Assert.Equal(new[] { "1,0,0", "2,0", "2,1", "2,1,0" }, stars);
        var joined = _logic.playerList[2];
        // The newcomer has the id of heroes already in the squad, so its skill is forbidden. It
        // must also have shed its crate role: the tag changes and AirdropAI is gone.
        Assert.True(joined.database!.GetData<bool>(GameDefine.ForbidSkill));
        Assert.Equal(GameDefine.PlayerTag, joined.gameObject.tag);
        Assert.Null(joined.GetComponent<AirdropAI>());
        Assert.Same(squad[0], _logic.playerList[0]);
        // Star rows follow heroes: the two starred heroes hold two different rows.
        Assert.NotNull(_logic.playerList[1].starList);
        Assert.NotSame(_logic.playerList[0].starList, _logic.playerList[1].starList);
    }

    /// <summary>
    /// The counterpart of the forbidden case: no squad hero has id 5, so the skill stays free. The
    /// behaviour is still PlayerAI002, while the crate's own object and model are kept.
    /// </summary>
    [Fact]
    public void A_crate_of_an_id_no_squad_hero_carries_joins_with_its_own_model_and_its_skill_free()
    {
        Hero(Vector3.Zero);
        var crate = Crate(5);
        var model = crate.gameObject;
        PlayerCreate.AirdropToPlayer(crate);
        var joined = Assert.IsType<PlayerAI002>(_logic.playerList[1]);
        Assert.Same(model, joined.gameObject);
        Assert.Equal("Hero005_Model", joined.transform.GetChild(0).name);
        Assert.False(joined.database!.GetData<bool>(GameDefine.ForbidSkill));
        // The hero's collider has to be solid and not a trigger.
        Assert.False(joined.GetComponent<CapsuleCollider>()!.isTrigger);
    }

    [Fact]
    public void Star_HP_uses_the_level_entry_a_short_list_its_last_entry_and_a_zero_limit_shows_an_empty_bar()
    {
        var hero = Hero(Vector3.Zero);
        hero.database!.SetData(GameDefine.StarLv, 2);
        hero.CountHP();
        Assert.Equal((1200, 1200), (hero.LimitHp, hero.HP)); // 1.2 × 1000, HP raised by the difference
        // Leaves two entries, so star 4 lies past the end. The last one, 1.3, is used and an error
        // is logged: the limit goes from 1200 to 1300, and HP rises by the same 100, from 700 to
        // 800.
        Lua.DoString("game.config_mgr.all_data.game_character[2].starUpHPBuff = '1.1:1.3'");
        using (var log = new Game.Tests.Battle.LogCapture())
        {
            hero.database.SetData(GameDefine.StarLv, 4);
            hero.HP = 700;
            hero.CountHP();
            Assert.Equal((1300, 800), (hero.LimitHp, hero.HP));
            Assert.Contains(log.Errors, e => e.Contains("has no star 4"));
        }
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -10);
        cam.transform.LookAt(Vector3.Zero);
        _logic.gameCamera = cam;
        // A limit of 0 would make the fill ratio a division by zero; the bar has to show 0
        // instead.
        hero.database.SetData(hero.hpLimitDataId, 0);
        hero.RefreshHPbar();
        Assert.Equal(0f, hero.HPbar!.transform.Find("fill")!.localScale.X);
    }

    /// <summary>
    /// The joystick vector (1, 0, 0) gives a speed of 5.5 along X, and the angle -90 gives a yaw of
    /// 90. Letting go stops the hero within one frame.
    /// </summary>
    [Fact]
    public void A_hero_runs_with_the_joystick_stops_when_it_is_let_go_and_a_left_behind_hero_follows_beyond_2()
    {
        var lead = Hero(Vector3.Zero);
        var other = Hero(Vector3.Zero);
        other.transform.position = new Vector3(0, 0, 2);
        var gl = _logic.database!;
        gl.SetData(GameDefine.IsUseJoyStick, true);
        gl.SetData(GameDefine.JoyStickDV, new Vector3(1, 0, 0));
        gl.SetData(GameDefine.JoyStickAngle, -90.0);
        Frame();
        Assert.Equal(new Vector3(5.5f, 0, 0), lead.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(90f, lead.transform.localEulerAngles.Y, 2);
        Assert.False(other.navMeshAgent!.enabled); // exactly 2 away: no following
        gl.SetData(GameDefine.IsUseJoyStick, false);
        Frame();
        Assert.Equal(Vector3.Zero, lead.GetComponent<Rigidbody>()!.velocity);
        // Placed relative to the lead, which may have moved while running, so the gap is 2.01 and
        // just past the limit. The follower then runs at 1.2 times 5.5, which is 6.6.
        other.transform.position = new Vector3(0, 0, 2.01f) + lead.transform.position;
        Frame();
        Assert.True(other.navMeshAgent.enabled);
        Assert.Equal(5.5f * 1.2f, other.navMeshAgent.speed, 3);
    }

    /// <summary>
    /// Counts the deaths after the first frame and again after three more. Both must be 1, or a
    /// dead hero would be reported on every frame. The second hero keeps the squad from being
    /// empty.
    /// </summary>
    [Fact]
    public void A_hero_at_0_HP_dies_once_and_reports_its_death()
    {
        var hero = Hero(Vector3.Zero);
        int reports = 0;
        var other = Hero(Vector3.Zero);
        hero.database!.SetData(GameDefine.HP, 0);
        Frame();
        reports = _logic.playerDeathCount;
        Frames(3);
        Assert.Equal(1, reports);
        Assert.Equal(1, _logic.playerDeathCount);
        Assert.Equal(new[] { other }, _logic.playerList);
        Assert.Equal(2, _logic.playerDeathData!.id);
    }

    /// <summary>
    /// The strip reaches 2 to either side: 1.9 strikes and 2.1 does not. Rows at other yaws show
    /// that it turns with the aim, and the last row that an enemy behind the hero is spared.
    /// </summary>
    [Theory]
    // aim yaw, enemy ahead, enemy to the side → struck
    [InlineData(90f, 3f, 1.9f, true)]
    [InlineData(90f, 3f, 2.1f, false)]
    [InlineData(0f, 3f, 1.9f, true)]
    [InlineData(45f, 3f, -1.9f, true)]
    [InlineData(45f, -1f, 0f, false)]
    public void The_hyper_beam_strikes_a_strip_4_wide_along_the_aim(float yaw, float ahead, float side, bool struck)
    {
        var hero = Hero(Vector3.Zero);
        hero.isRunning = false;
        hero.database!.SetData(GameDefine.ATKRange, 10f);
        // Yaw runs from +Z towards +X, while cosine and sine count from +X, hence 90 minus yaw:
        // yaw 90 gives (1, 0, 0) and yaw 0 gives (0, 0, 1).
        float r = (90f - yaw) * MathF.PI / 180f;
        var d = new Vector3(MathF.Cos(r), 0, MathF.Sin(r));
        var s = new Vector3(-d.Z, 0, d.X);
        // The body already faces the aim, so the turn that comes with a strike cannot shift the
        // strip.
        hero.transform.localEulerAngles = new Vector3(0, yaw, 0);
        hero.database.SetData(hero.faceDV, d);
        var enemy = Enemy(d * ahead + s * side);
        var beam = new PlayerAoeHyperBeam(hero, hero.faceDV, GameDefine.Muzzle, new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, ""), GameDefine.EnemyTag, null);
        beam.Activate(hero.database);
        beam.Tick();
        Assert.Equal(struck, enemy.HP < enemy.LimitHp);
    }

    /// <summary>
    /// The aim along +X is yaw 90 and the hero starts at 80. Two strikes bring it there through 85,
    /// and the third must not carry it past.
    /// </summary>
    [Fact]
    public void The_hyper_beam_turns_the_hero_5_degrees_a_strike()
    {
        var hero = Hero(Vector3.Zero);
        hero.isRunning = false;
        hero.transform.localEulerAngles = new Vector3(0, 80, 0);
        hero.database!.SetData(hero.faceDV, Vector3.UnitX);
        var beam = new PlayerAoeHyperBeam(hero, hero.faceDV, GameDefine.Muzzle, new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, ""), GameDefine.EnemyTag, null);
        beam.Activate(hero.database);
        var yaws = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            beam.Tick();
            yaws.Add(MathF.Round(hero.transform.localEulerAngles.Y, 2));
        }
        Assert.Equal(new[] { 85f, 90f, 90f }, yaws);
    }

    [Fact]
    public void Hero_1_fires_its_two_guns_by_turns()
    {
        // Put together by hand, because the factory would make hero 2. For this hero the Muzzle
        // key holds a list of two objects, where hero 2 has a single one.
        var go = Engine.Object.Instantiate(Resources.Load("Prefabs/Character/Hero001"), _logic.playerGroup!.transform)!;
        var hero = go.AddComponent<PlayerAI001>();
        hero.AIInit(1);
        hero.isRunning = false;
        var muzzles = hero.database!.GetData<List<GameObject>>(GameDefine.Muzzle);
        Assert.Equal(new[] { "left_muzzle", "right_muzzle" }, muzzles.Select(m => m.name));
        // Records the bullets instead of firing them. The factory is static, so it has to be
        // replaced before the first Tick.
        var shots = new RecordingShots();
        ShotFactory.current = shots;
        // A cooldown of 0 lets each of the three ticks fire, although game time stands still.
        var cd = new CheckCD(0, "");
        var data = new ShootBulletData(hero, GameDefine.EnemyTag, 30, hero.faceDV, "b", "l", "h", BulletType.Normal, 0);
        var guns = new PlayerShootByTurns(data, null, "suncha", cd);
        guns.Activate(hero.database);
        hero.database.SetData(hero.faceDV, Vector3.UnitZ);
        for (int i = 0; i < 3; i++) guns.Tick();
        // Left, right, left: the third shot shows that the turn wraps round to the first muzzle.
        Assert.Equal(new[] { muzzles[0], muzzles[1], muzzles[0] }.Select(m => m.transform.position), shots.Bullets.Select(b => b.pos));
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }
}
