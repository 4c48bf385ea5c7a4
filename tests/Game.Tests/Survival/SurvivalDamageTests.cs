/*
 * Checks how damage reaches the hero and the summons in a survival battle: defence, shield
 * charges, the dodge science and enemy blasts. The constructor does without Lua: it stubs the
 * chunk runner, fills the attribute table by hand, sets game mode 2 and makes the hero the player.
 * Tests then go through PersonCauseDmg or a PersonAoe and read HP and the ShieldCount kept in the
 * hero's database.
 */
using System.Numerics;
using APP;

namespace Game.Tests.SurvivalMode;

public class SurvivalDamageTests : UnitsTestBase
{
    private readonly TestHero hero;

    public SurvivalDamageTests()
    {
        GameCallLua.ChunkRunner = _ => { }; // no scripts: the shield's row reads as empty
        // Every name needs an entry, since GetAddition throws for a name outside the table.
        SurvivalAtbManager.survivalAtbDic = SurvivalAtbType.All.ToDictionary(n => n, _ => new SurvivalAtbAddition());
        GameLogic.Instance.gameMode = 2;
        hero = Hero(Vector3.Zero);
        GameLogic.Instance.Player = hero;
    }

    /// <summary>
    /// Defence works as a percentage: 50 × (1 - 20 / 100) = 40, and 150 gives 50 × -0.5 = -25. It
    /// applies only in mode 2 and only to the hero; otherwise the 50 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(2, true, 20f, 40f)]
    [InlineData(2, false, 20f, 50f)]
    [InlineData(1, true, 20f, 50f)]
    [InlineData(2, true, 150f, -25f)]
    public void The_survival_hero_s_defence_lowers_what_it_takes(int mode, bool onHero, float def, float expected)
    {
        GameLogic.Instance.gameMode = mode;
        SurvivalAtbManager.GetAddition("def").fixedValue = def;
        var enemy = Unit(Monster, new Vector3(3, 0, 0));
        Assert.Equal(expected, PersonCauseDmg.CountDmg(50f, onHero ? hero.gameObject : enemy.gameObject), 3);
    }

    /// <summary>
    /// A charge absorbs the whole hit and drops by one. With no charge, or with charges but no
    /// Shield in the weapon list, the hero loses the full 50 and the count stays as it was.
    /// </summary>
    [Theory]
    [InlineData(2, true, 100, 1)]
    [InlineData(0, true, 50, 0)]
    [InlineData(2, false, 50, 2)]
    public void A_charged_shield_takes_the_hit_and_a_count_without_a_shield_does_not(int charges, bool shieldEquipped, int hpAfter, int chargesAfter)
    {
        if (shieldEquipped) SurvivalEquipManager.weaponList[0] = new Shield(106);
        hero.database!.SetData(GameDefine.ShieldCount, charges);
        PersonCauseDmg.CauseDmg(hero, 50f, 7);
        Assert.Equal(hpAfter, hero.HP);
        Assert.Equal(chargesAfter, hero.database.GetData<int>(GameDefine.ShieldCount));
    }

    [Theory]
    [InlineData(100f, 2)]
    [InlineData(0f, 1)]
    public void The_shield_dodge_science_keeps_the_charge_with_its_chance(float rate, int chargesAfter)
    {
        // The chance is fixed when the shield is made; without scripts its row is empty, so its first id is 0.
        ScienceManager.Instance.extraAtbList.Add(new APP.Sci.ShieldDodge("31", "1", "0:0:" + rate.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var shield = new Shield(106);
        SurvivalEquipManager.weaponList[0] = shield;
        hero.database!.SetData(GameDefine.ShieldCount, 2);
        PersonCauseDmg.CauseDmg(hero, 50f, 7);
        Assert.Equal(100, hero.HP);
        Assert.Equal(chargesAfter, hero.database.GetData<int>(GameDefine.ShieldCount));
        // Only a dodge flashes round the hero; a spent charge shows as the shield's own change.
        var fx = Enumerable.Range(0, hero.transform.childCount).Select(i => hero.transform.GetChild(i).name);
        Assert.Equal(chargesAfter == 2, fx.Any(n => n.StartsWith("dodge", StringComparison.Ordinal)));
        // Inactive children are included so that a text already back in its pool is still found;
        // it is null if none was ever made.
        var text = GameLogic.Instance.dmgTextParent!.gameObject.GetComponentInChildren<ShieldDodgeText>(true);
        Assert.Equal(chargesAfter == 2, text is { gameObject.activeSelf: true });
        if (text == null) return;
        // The text fades out and goes back to its pool; the next dodge takes it again.
        Frames((int)(ShieldDodgeText.Life * 60) + 5);
        Assert.False(text.gameObject.activeSelf);
        hero.database.SetData(GameDefine.ShieldCount, 2);
        PersonCauseDmg.CauseDmg(hero, 50f, 7);
        Assert.Same(text, GameLogic.Instance.dmgTextParent.gameObject.GetComponentInChildren<ShieldDodgeText>(true));
        Assert.True(text.gameObject.activeSelf);
    }

    /// <summary>
    /// The turret stands 3.9 from the blast's centre, inside its range of 4, and loses 10. The
    /// other unit at 4.2 and the hero at 20 are out of reach. Summons are found through
    /// SurvivalEquipManager.summonList, so both units must be added to it.
    /// </summary>
    [Fact]
    public void An_enemy_blast_in_a_survival_battle_also_hits_the_summons_within_its_range()
    {
        var enemy = Unit(Monster, new Vector3(20, 0, 0));
        var turret = Unit(Soldier, new Vector3(23.9f, 0, 0));
        var far = Unit(Soldier, new Vector3(24.2f, 0, 0));
        SurvivalEquipManager.summonList.AddRange(new PersonAI[] { turret, far });
        var blast = new PersonAoe(4, enemy, "", "", 10f, GameDefine.PlayerTag, "", null);
        blast.Activate(enemy.database!);
        blast.Tick();
        Assert.Equal((90, 100, 100), (turret.HP, far.HP, hero.HP));
    }
}
