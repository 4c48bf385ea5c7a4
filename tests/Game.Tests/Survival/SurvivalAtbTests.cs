/*
 * Checks the table of attribute additions, in which a name has a fixed part and a percentage part.
 * The constructor builds the table anew for each test, after the base class has loaded the Lua
 * rows it reads. Tests then change it through ChangeAtbByProp, AddAddition or the fields
 * themselves, and read it back as numbers, as UI text, as a coin count or through the regeneration
 * buff. Science entries sit in ScienceManager and take effect when a prop row is added.
 */
using APP;
using APP.Sci;
using Game.Tests.Battle;

namespace Game.Tests.SurvivalMode;

public class SurvivalAtbTests : SurvivalTestBase
{
    public SurvivalAtbTests() => SurvivalAtbManager.InitManager();

    private static SurvivalAtbAddition A(string name) => SurvivalAtbManager.GetAddition(name);

    [Fact]
    public void A_new_table_holds_the_30_names_with_the_counts_fixed_only_gfOutput_1_and_the_badges()
    {
        var dic = SurvivalAtbManager.survivalAtbDic!;
        Assert.Equal(SurvivalAtbType.All, dic.Keys);
        Assert.Equal(new[] { "bulletCount", "gfCount", "reboundCount", "shieldCount" }, dic.Where(e => e.Value.onlyFixedValue).Select(e => e.Key));
        Assert.Equal(1f, A("gfOutput").fixedValue);
        // The stub's badges are items 11 (critical chance +10) and 12 (critical damage +50); a 0 is skipped.
        Assert.Equal(10f, A("cri").percents);
        Assert.Equal(50f, A("criDmg").percents);
        Assert.All(dic.Where(e => e.Key is not ("gfOutput" or "cri" or "criDmg")), e => Assert.Equal((0f, 0f), (e.Value.fixedValue, e.Value.percents)));
    }

    [Fact]
    public void A_badge_of_an_unknown_type_changes_nothing()
    {
        // The constructor has already built the table with the valid badge, so the changed row
        // counts only after a second InitManager, which must also drop the earlier 10.
        Lua.DoString("game.config_mgr.all_data.game_item[11].ATBType = 7");
        SurvivalAtbManager.InitManager();
        Assert.Equal(0f, A("cri").percents);
    }

    /// <summary>
    /// The result is base × (1 + percents / 100) + fixed, held at 0 or above: 10 × 1.1 + 2 = 13,
    /// while 8 × (1 - 2) + 1 = -7 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 3f, 0f)]
    [InlineData(2f, 10f, 10f, 13f)]
    [InlineData(0f, -50f, 8f, 4f)]
    [InlineData(1f, -200f, 8f, 0f)]
    public void CountAtb_scales_then_adds_and_never_goes_below_0(float fixedValue, float percents, float baseValue, float expected)
    {
        var a = new SurvivalAtbAddition { fixedValue = fixedValue, percents = percents };
        Assert.Equal(expected, a.CountAtb(baseValue), 4);
    }

    private static void Science(string code, string value)
    {
        ScienceManager.Instance.sciAdditionList.Add(new SingleAddition(code, "1", value, false));
    }

    /// <summary>
    /// Flag 1 adds a fixed amount and flag 0 a percentage, if the target is the row's id; target 99
    /// changes nothing. On a percentage cell they add up, 10 + 5 = 15. On row 13's fixed cell the
    /// fixed science comes first and the percentage scales the sum: (10 + 2) × 1.5 = 18.
    /// </summary>
    [Theory]
    // row, science entries (code, target:flag:amount), attribute, fixed, percents after adding
    [InlineData(9, "1", "9:1:1", "bulletCount", 3f, 0f)]
    [InlineData(12, "7", "12:0:5", "atk", 0f, 15f)]
    [InlineData(13, "7", "13:1:2|7|13:0:50", "atk", 18f, 0f)]
    [InlineData(12, "7", "12:1:4", "atk", 4f, 10f)]
    [InlineData(12, "7", "99:1:4", "atk", 0f, 10f)]
    public void A_prop_row_adds_its_cells_with_the_science_of_its_first_id_and_takes_them_back(int id, string code, string values, string name, float fixedValue, float percents)
    {
        var parts = values.Split('|');
        Science(code, parts[0]);
        // The first part uses the code parameter; after it, parts come in pairs of code and value,
        // so "13:1:2|7|13:0:50" makes two entries.
        for (int i = 1; i + 1 < parts.Length; i += 2) Science(parts[i], parts[i + 1]);
        Assert.True(SurvivalAtbManager.ChangeAtbByProp(id, id, true));
        Assert.Equal((fixedValue, percents), (A(name).fixedValue, A(name).percents));
        SurvivalAtbManager.ChangeAtbByProp(id, id, false);
        Assert.Equal(0f, A(name).fixedValue, 4);
        Assert.Equal(0f, A(name).percents, 4);
    }

    [Fact]
    public void A_cell_of_0_adds_nothing_and_a_malformed_row_is_refused_whole()
    {
        Assert.True(SurvivalAtbManager.ChangeAtbByProp(14, 14, true));
        Assert.Equal((0f, 0f), (A("atk").fixedValue, A("atk").percents));
        Assert.Equal(10f, A("spd").percents);

        using var log = new Battle.LogCapture();
        Assert.False(SurvivalAtbManager.ChangeAtbByProp(16, 16, true));
        // Row 16's bulletCount cell is valid by itself, so a 0 here shows that one bad cell keeps
        // the good ones out too.
        Assert.Equal(0f, A("bulletCount").fixedValue);
        Assert.Contains(log.Errors, e => e.Contains("row 16") && e.Contains("\"oops\""));
    }

    /// <summary>
    /// The fixed part leads and a percentage beside it goes in brackets. Without a fixed part the
    /// percentage stands alone, even when it is 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, "+2(+10%)")]
    [InlineData(-1f, 0f, "-1")]
    [InlineData(0f, -5f, "-5%")]
    [InlineData(0f, 0f, "+0%")]
    [InlineData(0f, 12.5f, "+12.5%")]
    [InlineData(1.5f, -2.25f, "+1.5(-2.25%)")]
    [InlineData(0.1f, 0f, "+0.1")]
    public void Additions_are_written_for_the_UI(float fixedValue, float percents, string text)
    {
        A("atk").fixedValue = fixedValue;
        A("atk").percents = percents;
        Assert.Equal(text, SurvivalAtbManager.GetAdditionString("atk"));
    }

    [Theory]
    [InlineData(10, 25f, 0f, 12)]
    [InlineData(10, 0f, 3f, 13)]
    [InlineData(10, -200f, 0f, 0)]
    public void Coins_with_the_coin_addition(int count, float percents, float fixedValue, int expected)
    {
        A("coin").percents = percents;
        A("coin").fixedValue = fixedValue;
        Assert.Equal(expected, SurvivalAtbManager.GetCoinCountWithAddition(count));
    }

    [Fact]
    public void Names_outside_the_table_and_a_table_not_built_are_errors_of_the_caller()
    {
        Assert.Throws<ArgumentException>(() => SurvivalAtbManager.GetAddition("speed"));
        Assert.Throws<ArgumentException>(() => SurvivalAtbManager.AddAddition("speed", 1, 0));
        SurvivalAtbManager.survivalAtbDic = null;
        Assert.Throws<InvalidOperationException>(() => SurvivalAtbManager.GetAdditionString("atk"));
    }

    [Fact]
    public void The_names_a_row_carries_and_their_fixed_only_flags()
    {
        // Row 1 also has a repel cell of "0", which is left out of the names. Row 2 differs by its
        // penetrating cell.
        Assert.Equal(new[] { "bulletCount", "atk", "atkRange", "aSpd" }, SurvivalAtbManager.GetWeaponAllUseAtb(1));
        Assert.Equal(new[] { "bulletCount", "atk", "atkRange", "aSpd", "penetrating" }, SurvivalAtbManager.GetWeaponAllUseAtb(2));
        var names = new List<string>();
        var flags = new List<bool>();
        SurvivalAtbManager.GetPropAllCanAddition(9, ref names, ref flags);
        Assert.Equal(new[] { "bulletCount" }, names);
        Assert.Equal(new[] { true }, flags);
    }

    /// <summary>
    /// The BuffTimer must exist first, because FindBuff looks the buff up statically. The 50
    /// percent is ignored, so 3 stays 3; then 3 - 10 = -7 is passed on as 0.
    /// </summary>
    [Fact]
    public void A_regeneration_change_feeds_the_treatment_buff_with_its_fixed_part()
    {
        _ = new BuffTimer();
        SurvivalAtbManager.AddAddition("regeneration", 3, 50);
        Assert.Equal(3, ((Regeneration)BuffTimer.FindBuff(BuffType.treatment)!).regenerationNum);
        SurvivalAtbManager.AddAddition("regeneration", -10, 0);
        Assert.Equal(0, ((Regeneration)BuffTimer.FindBuff(BuffType.treatment)!).regenerationNum);
    }
}
