using System.Numerics;
using APP;

namespace Game.Tests.SurvivalMode;

/// <summary>The weapon damage routine, stuns and burns on real units, with the battle clock stepped by hand.</summary>
public class WeaponDamageTests : UnitsTestBase
{
    private readonly TestHero hero;
    private readonly BuffTimer timer;

    public WeaponDamageTests()
    {
        GameCallLua.ChunkRunner = _ => { };
        SurvivalAtbManager.survivalAtbDic = SurvivalAtbType.All.ToDictionary(n => n, _ => new SurvivalAtbAddition());
        GameLogic.Instance.gameMode = 2;
        GameEvent.Start();
        GameTimer.gameTime = 10f;
        hero = Hero(Vector3.Zero, 50);
        GameLogic.Instance.Player = hero;
        timer = new BuffTimer();
    }

    public override void Dispose()
    {
        GameEvent.Close();
        GameTimer.gameTime = 0;
        base.Dispose();
    }

    private TestUnit Enemy(int hp = 1000) => Unit(Monster, new Vector3(3, 0, 0), u => u.startHp = hp);

    // dmg dealt, critical percents, critical-damage percents → HP lost, statistics of the icon
    [Theory]
    [InlineData(12.7f, 0f, 0f, 12, 12.7f)]
    [InlineData(-5f, 100f, 50f, 0, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f, 0, 0f)]
    [InlineData(20f, 100f, 50f, 30, 30f)]
    [InlineData(20f, 100f, -100f, 0, 0f)]
    public void A_hit_takes_the_floor_of_the_damage_and_a_critical_one_the_critical_factor(float dmg, float cri, float criDmg, int lost, float counted)
    {
        SurvivalAtbManager.GetAddition(SurvivalAtbType.cri).percents = cri;
        SurvivalAtbManager.GetAddition(SurvivalAtbType.criDmg).percents = criDmg;
        int crits = 0;
        GameEvent.Add(GameDefine.EventOnWeaponCauseCri, () => crits++);
        var e = Enemy();
        WeaponCauseDmg.CauseDmg(e, dmg, 7, "rifle", null, null);
        Assert.Equal(1000 - lost, e.HP);
        Assert.Equal(counted, SurvivalEquipManager.weaponDmgDic.GetValueOrDefault("rifle"), 3);
        Assert.Equal(dmg > 0 && cri >= 100 ? 1 : 0, crits);
        Assert.Equal(7, e.database!.GetData<int>(GameDefine.SourceOfHurtID));
    }

    [Fact]
    public void Damage_beyond_the_bound_is_held_at_it_and_no_icon_leaves_the_statistics_and_source_alone()
    {
        var e = Enemy(int.MaxValue);
        WeaponCauseDmg.CauseDmg(e, float.PositiveInfinity, 7, "", null, null);
        Assert.Equal(int.MaxValue - (int)WeaponCauseDmg.MaxDmg, e.HP);
        Assert.Empty(SurvivalEquipManager.weaponDmgDic);
        Assert.False(e.database!.ContainsData(GameDefine.SourceOfHurtID) && e.database.GetData<int>(GameDefine.SourceOfHurtID) != 0);
    }

    [Fact]
    public void A_dead_or_stopped_target_takes_nothing_more()
    {
        var dead = Enemy(10);
        WeaponCauseDmg.CauseDmg(dead, 30, 1, "rifle", null, new WeaponBurningBuff("rifle", BuffType.burning, 5, 2));
        int after = dead.HP;
        WeaponCauseDmg.CauseDmg(dead, 30, 1, "rifle", null, null);
        var stopped = Enemy();
        stopped.isRunning = false;
        WeaponCauseDmg.CauseDmg(stopped, 30, 1, "rifle", null, null);
        Assert.Equal((after, 1000), (dead.HP, stopped.HP));
        Assert.Equal(30f, SurvivalEquipManager.weaponDmgDic["rifle"]);
        Assert.Null(BuffTimer.FindBuff(BuffType.burning));
    }

    // cell → kind of debuff made (none for malformed or other kinds)
    [Theory]
    [InlineData("0", null)]
    [InlineData("", null)]
    [InlineData("2:30:1.5", "WeaponDizzyBuff")]
    [InlineData("5:12:2.5", "WeaponBurningBuff")]
    [InlineData("3:10:2", null)]
    [InlineData("5:x:2", null)]
    [InlineData("5:1", null)]
    public void The_debuff_cell_makes_a_stun_a_burn_or_nothing(string text, string? kind) =>
        Assert.Equal(kind, WeaponBuff.CreateBuff("w", text)?.GetType().Name);

    [Fact]
    public void A_stun_holds_with_its_chance_and_a_shorter_one_never_cuts_a_longer_one()
    {
        var stun = (WeaponDizzyBuff)WeaponBuff.CreateBuff("sniper", "2:30:1.5")!;
        int stuns = 0;
        for (int seed = 0; seed < 2000; seed++)
        {
            BattleRandom.Seed(seed);
            int r = BattleRandom.Range(0, 100);
            BattleRandom.Seed(seed);
            bool held = stun.Check();
            Assert.Equal(r < 30, held);
            if (held) stuns++;
        }
        Assert.InRange(stuns, 500, 700);

        var e = Enemy();
        stun.EnterBuff(e);
        Assert.Equal(11.5f, e.database!.GetData<float>(GameDefine.Dizzy));
        new WeaponDizzyBuff("x", BuffType.dizzy, 100, 0.5f).EnterBuff(e);
        Assert.Equal(11.5f, e.database.GetData<float>(GameDefine.Dizzy));
        GameTimer.gameTime = 11f;
        stun.EnterBuff(e);
        Assert.Equal(12.5f, e.database.GetData<float>(GameDefine.Dizzy));
    }

    /// <summary>The ticker run once a second for the given seconds; HP of the unit after each run.</summary>
    private List<int> Burn(PersonAI unit, int seconds)
    {
        var hp = new List<int>();
        for (int s = 0; s < seconds; s++)
        {
            timer.TimerUpdate();
            hp.Add(unit.HP);
            GameTimer.gameTime += 1f;
        }
        return hp;
    }

    [Fact]
    public void A_burn_of_2_5_s_deals_three_ticks_at_the_ticker_s_runs()
    {
        var e = Enemy();
        WeaponBuff.CreateBuff("grenade", "5:12.9:2.5")!.EnterBuff(e);
        Assert.Equal(1000, e.HP);
        Assert.Equal(new[] { 988, 976, 964, 964, 964 }, Burn(e, 5));
        Assert.Equal(36f, SurvivalEquipManager.weaponDmgDic["grenade"]);
    }

    private static bool Flames(PersonAI unit) => unit.transform.Find(BurnLook.ChildName) is { } f && f.gameObject.activeSelf;

    [Fact]
    public void Flames_show_while_a_burn_lasts_go_after_its_last_tick_or_the_unit_s_death_and_come_back_with_the_next()
    {
        var e = Enemy();
        var dying = Enemy(15);
        var burn = WeaponBuff.CreateBuff("grenade", "5:10:2.5")!;
        burn.EnterBuff(e);
        burn.EnterBuff(dying);
        Assert.True(Flames(e) && Flames(dying));
        Burn(e, 2);
        Assert.True(Flames(e));
        Assert.False(Flames(dying)); // its second tick killed it
        Burn(e, 1);
        Assert.False(Flames(e)); // the third and last tick
        var first = e.transform.Find(BurnLook.ChildName);
        burn.EnterBuff(e);
        Assert.True(Flames(e));
        Assert.Same(first, e.transform.Find(BurnLook.ChildName));
    }

    // first burn, second burn (icon, dps, seconds) → dps and icon kept, seconds left after the second
    [Theory]
    [InlineData("a", 10, 2, "a", 10, 5, 10, "a", 5)]
    [InlineData("a", 10, 2, "b", 5, 5, 10, "a", 2)]
    [InlineData("a", 10, 2, "b", 10, 5, 10, "b", 5)]
    [InlineData("a", 10, 2, "b", 20, 5, 20, "b", 5)]
    public void A_second_burn_renews_its_own_and_an_equal_or_stronger_one_takes_over(
        string icon1, float dps1, float sec1, string icon2, float dps2, float sec2, int dps, string icon, float left)
    {
        var e = Enemy();
        BuffTimer.AddBuff(icon1, BuffType.burning, e, dps1, sec1);
        BuffTimer.AddBuff(icon2, BuffType.burning, e, dps2, sec2);
        var record = Assert.Single(((BurningBuff)BuffTimer.FindBuff(BuffType.burning)!).dataList);
        Assert.Equal((dps, icon, left), (record.dmg, record.icon, record.duration));
    }

    [Fact]
    public void Burn_records_of_dead_or_gone_units_are_dropped_and_treatment_waits_without_a_hero()
    {
        var dying = Enemy(5);
        var gone = Enemy();
        BuffTimer.AddBuff("a", BuffType.burning, dying, 10, 5);
        BuffTimer.AddBuff("a", BuffType.burning, gone, 10, 5);
        BuffTimer.AddBuff("", BuffType.treatment, 3);
        hero.HP = 40;
        Engine.Object.DestroyImmediate(gone.gameObject);
        GameLogic.Instance.Player = null;
        int heals = 0;
        GameEvent.Add(GameDefine.EventBandageRegeneration, (int _) => heals++);
        Burn(dying, 3);
        Assert.Empty(((BurningBuff)BuffTimer.FindBuff(BuffType.burning)!).dataList);
        Assert.Equal(0, heals);
        Assert.Equal(40, hero.HP);
        GameLogic.Instance.Player = hero;
        Burn(hero, 1);
        Assert.Equal((43, 1), (hero.HP, heals));
    }
}
