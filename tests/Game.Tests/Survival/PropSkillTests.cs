/*
 * Checks props with behaviour of their own, the hero skill and the sciences that hang on
 * equipment. The constructor adds rows to the Lua tables, starts the event system and the
 * managers, and makes a hero the current player. The tests then gain items or make them directly,
 * set HP or trigger game events, and read the attribute additions, the hero's HP or a static such
 * as Sniper.snipeExecute. Props, skill and sciences work through shared static lists and events,
 * so much of the checking is that effects are taken back completely and not applied twice.
 */
using System.Numerics;
using APP;
using APP.Sci;
using Engine;

namespace Game.Tests.SurvivalMode;

/// <summary>The special props, the survival hero skill and the equipment sciences, with a stand-in hero.</summary>
public class PropSkillTests : SurvivalTestBase
{
    /// <summary>
    /// The helper writes type 2 rows and lets cells add attributes. Skill 900 starts at level row
    /// 901 and has three levels; the types in 903 differ from the first row's on purpose, to show
    /// that they are ignored. Skill 910 has levelId 0 and so yields no skill.
    /// </summary>
    private const string Rows = """
        _G.item_proxy.get_all_equipped_badge = function() return {} end -- no badge crits
        local d = game.config_mgr.all_data
        local e = d.survival_equip
        local function prop(id, level, levelMax, sid, name, cells)
          local row = { id = id, type = 2, level = level, levelMax = levelMax, sid = sid, name = name, icon = name, debuff = "0" }
          for k, v in pairs(cells or {}) do row[k] = v end
          e[id] = row
        end
        prop(79, 1, 2, 0, "clip+", { bulletCount = 3 })
        prop(124, 1, 2, 0, "pacemaker")
        prop(125, 2, 2, 124, "pacemaker")
        prop(145, 3, 5, 144, "star", { lucky = "1:3", cri = "2:9" })
        e[154] = { id = 154, type = 3, level = 1, levelMax = 1, sid = 3, name = "superstar", icon = "superstar", debuff = "0", cri = "2:25" }
        e[33] = { id = 33, type = 1, level = 1, levelMax = 8, sid = 0, name = "sniper", icon = "sniper", debuff = "0",
          bulletCount = 1, atk = "1:50", aSpd = "1:1", bulletSpd = "1:1", duration = "1:0.5" }
        d.game_skill[900] = { id = 900, typeList = "15,16,19", valueList = "100,1.9,1", levelId = 901, levelMax = 3 }
        d.game_skill[910] = { id = 910, typeList = "0", valueList = "", levelId = 0, levelMax = 1 }
        d.game_skillLevel[901] = { id = 901, skillType = "2,6", skillValue = "10,20" }
        d.game_skillLevel[902] = { id = 902, skillType = "2,6", skillValue = "15,30" }
        d.game_skillLevel[903] = { id = 903, skillType = "7,7", skillValue = "20,40" }
        """;

    private readonly TestHero hero;

    public PropSkillTests()
    {
        // The rows must be in place before the managers below are initialised.
        Lua.DoString(Rows);
        var logic = GameLogic.Instance;
        logic.dmgTextParent = new GameObject("dmgTextParent").transform;
        logic.enemyHpParent = new GameObject("enemyHpParent").transform;
        logic.playerHpParent = new GameObject("playerHpParent").transform;
        logic.enemyList.Clear();
        // Events are started before props, skills or listeners can subscribe; Dispose closes them
        // again.
        GameEvent.Start();
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
        hero = UnitsTestBase.Hero(Vector3.Zero);
        logic.Player = hero;
    }

    public override void Dispose()
    {
        GameEvent.Close();
        base.Dispose();
    }

    /// <summary>
    /// Returns the running total for an attribute, with its fixed and percentage parts kept apart.
    /// </summary>
    private static SurvivalAtbAddition Add(string name) => SurvivalAtbManager.GetAddition(name);

    // pacemaker, upgraded before the first death → HP factor of each revive; none once used up
    [Theory]
    [InlineData(124, false, new[] { 0.5f })]
    [InlineData(124, true, new[] { 0.5f, 1f })]
    [InlineData(125, false, new[] { 0.5f, 1f })]
    public void The_pacemaker_revives_at_half_then_at_full_and_leaves_when_used_up(int id, bool upgrade, float[] factors)
    {
        Equip(id);
        if (upgrade) Equip(125);
        // Read before the pacemaker is used, because using it up can change this pool.
        bool offeredBefore = SurvivalEquipManager.PoolOf(2, false).Contains(125);
        // The loop ends when the last use clears the game logic's reference, so the list holds one
        // factor per revive.
        var used = new List<float>();
        while (GameLogic.Instance.pacemaker is { } pm) used.Add(pm.UsePacemaker());
        Assert.Equal(factors, used);
        Assert.All(SurvivalEquipManager.propList, p => Assert.Null(p));
        // Only a pacemaker used up at level 1 takes its upgrade out of the offers.
        Assert.Equal(offeredBefore && !(id == 124 && !upgrade), SurvivalEquipManager.PoolOf(2, false).Contains(125));
        // Upgrade 125 is on offer beforehand just in the first case, where 124 is held alone. The
        // expectation above thus comes out false in all three: withdrawn, already taken, or never
        // offered.
        Assert.Equal(id == 124 && !upgrade, offeredBefore);
    }

    [Fact]
    public void The_extended_clip_adds_its_science_s_attack_per_bullet_and_takes_back_exactly_that()
    {
        // The science gives prop 79 2 percent of attack per bullet, so its 3 bullets make 6. It
        // must be listed before the prop is gained.
        ScienceManager.Instance.extraAtbList.Add(new ExtraAtkByBulletCounts("30", "1", "79:0:2"));
        Equip(79);
        Assert.Equal(3f, Add(SurvivalAtbType.bulletCount).fixedValue);
        Assert.Equal(6f, Add(SurvivalAtbType.extraBulletAtk).percents);
        // The total is now 5 bullets. Clearing the clip must take off the 6 percent it added; a
        // figure worked out anew from 5 would be 10 and leave the sum below zero.
        Equip(9); // another prop raises the bullet count
        SurvivalEquipManager.propList[0]!.Clear();
        Assert.Equal(0f, Add(SurvivalAtbType.extraBulletAtk).percents);
        Assert.Equal(2f, Add(SurvivalAtbType.bulletCount).fixedValue);

        ScienceManager.Instance.extraAtbList.Clear();
        var plain = (ExtendedClip)Prop.CreateProp(79);
        Assert.Equal(0f, plain.extraAtk);
        Assert.Equal(0f, Add(SurvivalAtbType.extraBulletAtk).percents);
    }

    [Fact]
    public void A_lucky_star_made_super_heals_the_hero_on_every_critical_hit()
    {
        var star = Prop.CreateProp(145);
        Assert.IsType<LuckyStar>(star);
        // The star has to sit in the list, because ChangeID puts a different object, a
        // SuperLuckyStar, into its slot.
        SurvivalEquipManager.propList[2] = star;
        // Clear comes before ChangeID, so the star's 9 percent is gone and the total is 25, not
        // 34.
        star.Clear();
        star.ChangeID(154);
        var super = Assert.IsType<SuperLuckyStar>(SurvivalEquipManager.propList[2]);
        Assert.Equal(25f, Add(SurvivalAtbType.cri).percents);
        hero.HP = 10;
        GameEvent.Trigger(GameDefine.EventOnWeaponCauseCri);
        Assert.Equal(11, hero.HP);
        // After Clear the critical-hit event no longer reaches the prop, so the HP stays at 11.
        super.Clear();
        GameEvent.Trigger(GameDefine.EventOnWeaponCauseCri);
        Assert.Equal(11, hero.HP);
        Assert.Equal(0f, Add(SurvivalAtbType.cri).percents);
    }

    [Fact]
    public void The_hero_skill_applies_its_start_codes_and_each_level_replaces_the_last_while_snipers_keep_its_threshold()
    {
        // Set to 0 so that the 1 read below can only come from the skill.
        GameLogic.Instance.relifeCount = 0;
        Lua.DoString("answer_hp = 100");
        // Applies the start codes and the first level at once: 10 percent attack and, from 20, a
        // threshold of 0.2.
        SurvivalSkillManager.InitManager(900);
        Assert.Equal((100f, 1), (Add(SurvivalAtbType.hp).fixedValue, GameLogic.Instance.relifeCount));
        Assert.Equal(10f, Add(SurvivalAtbType.atk).percents);
        Assert.Equal(0.2f, Sniper.snipeExecute);
        var skill = SurvivalSkillManager.skill!;
        // The new level replaces the old: 15 percent, not 10 + 15.
        skill.Upgrade();
        Assert.Equal(15f, Add(SurvivalAtbType.atk).percents);
        Assert.Equal(0.3f, Sniper.snipeExecute, 5);
        _ = new Sniper(33); // a sniper gained now keeps the skill's threshold
        Assert.Equal(0.3f, Sniper.snipeExecute, 5);
        skill.Upgrade(); // a later row's own types are not read: the first row's hold
        Assert.Equal(20f, Add(SurvivalAtbType.atk).percents);
        Assert.Equal(0.4f, Sniper.snipeExecute, 5);
        // The level stops at levelMax 3, so this call changes nothing.
        skill.Upgrade();
        Assert.Equal((3, 20f), (skill.level, Add(SurvivalAtbType.atk).percents));

        hero.HP = 50;
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath);
        Assert.Equal(51, hero.HP);

        // Without a skill the static threshold goes back to 0.2, so the 0.4 does not carry over.
        SurvivalSkillManager.InitManager(910);
        Assert.Null(SurvivalSkillManager.skill);
        Assert.Equal(0.2f, Sniper.snipeExecute);
    }

    [Fact]
    public void The_low_hp_speed_bonus_goes_on_and_off_once_and_follows_a_revived_hero()
    {
        // Below 30 percent HP the hero gains 20 percent speed; the entry is tied to prop 79, which
        // is equipped next.
        var low = new LowAtbListener("21;17", "5", "79:0:30;0:0:20");
        ScienceManager.Instance.equipEventList.Add(low);
        Equip(79);
        // A key that is missing from the database counts as no bonus.
        float Bonus(PersonAI h) => h.database!.ContainsData(PlayerAI.SPDSkillIncrease) ? h.database.GetData<float>(PlayerAI.SPDSkillIncrease) : 0f;
        var trace = new List<float>();
        // Setting HP is what makes the listener look. 25 turns the bonus on, 20 must not add it
        // again, 31 turns it off and 90 must not take it off twice.
        foreach (int hp in new[] { 60, 25, 20, 31, 90 })
        {
            hero.HP = hp;
            trace.Add(MathF.Round(Bonus(hero), 3));
        }
        Assert.Equal(new[] { 0f, 0.2f, 0.2f, 0f, 0f }, trace);

        // The old hero is left with the bonus on. If that state were kept, the new hero would
        // start with a wrong value or miss the bonus at 20 HP.
        hero.HP = 10; // on when the hero dies
        var revived = UnitsTestBase.Hero(new Vector3(2, 0, 0));
        GameLogic.Instance.Player = revived;
        revived.HP = 100;
        Assert.Equal(0f, Bonus(revived));
        revived.HP = 20;
        Assert.Equal(0.2f, Bonus(revived), 3);
    }

    [Fact]
    public void Regeneration_damage_listens_once_however_often_its_line_is_made()
    {
        var regen = new RegenerationAtk("29", "1", "9:0:2");
        ScienceManager.Instance.equipEventList.Add(regen);
        var close = UnitsTestBase.Unit(UnitsTestBase.Monster, new Vector3(3, 0, 0), u => u.startHp = 100);
        var far = UnitsTestBase.Unit(UnitsTestBase.Monster, new Vector3(30, 0, 0), u => u.startHp = 100);
        SurvivalWeaponTimer.maxAtkRange = 25f;
        SurvivalWeaponTimer.PlayerPos = Vector3.Zero;
        // Evaluated twice for the same item: two listeners would hit twice and leave the near
        // enemy at 80.
        ScienceManager.Instance.EvaluteEquipEvent(9);
        ScienceManager.Instance.EvaluteEquipEvent(9);
        // Regenerating 5 HP deals 5 × 2 = 10 damage to the near enemy; the one 30 units away is
        // out of range.
        GameEvent.Trigger(GameDefine.EventBandageRegeneration, 5);
        Assert.Equal((90, 100), (close.HP, far.HP));
        // This damage is not booked to any weapon in the statistics.
        Assert.Empty(SurvivalEquipManager.weaponDmgDic);
    }
}
