/*
 * Checks how ScienceManager turns config rows and the owned list into effects, and how those
 * effects answer queries. Rows replaces the Lua data, Init reads it and builds effect objects into
 * the manager's lists, and the queries add up the entries that match. The game mode selects the
 * gate columns (1) or the survival columns (2), so it must be set before Init. Other tests skip
 * Init and put effects straight into the lists, or call the code mappings and effect constructors
 * alone.
 */
using APP;
using APP.Sci;
using Game.Tests.Battle;

namespace Game.Tests.SurvivalMode;

public class ScienceTests : SurvivalTestBase
{
    /// <summary>Science rows (type, level, atbType, gate kinds, gate values, survival kinds, survival values) and the owned list.</summary>
    private void Rows(string rows, string owned)
    {
        // Both arguments are pasted into Lua source, so text values need single quotes. The owned
        // list runs parallel to the rows: "1, 2" gives row 1 the value 1 and row 2 the value 2. A
        // row's id is its position, counted from 1.
        Lua.DoString("local rows = {}\nfor i, r in ipairs({" + rows + "}) do rows[i] = { id = i, type = r[1], scienceLevel = r[2], atbType = r[3], gateType = r[4], gateValue = r[5], survivalType = r[6], survivalValue = r[7] } end\n"
            + "game.config_mgr.all_data.game_science = rows\n_G.science_proxy.get_science_list = function() return {" + owned + "} end");
    }

    private static (int, float) Query(int id, string code, bool isPlayer)
    {
        // The fixed amount and the fraction come back together, so one comparison also proves that
        // the other part stayed zero.
        ScienceManager.Instance.GetAtbWithSciAtbType(id, code, isPlayer, out int f, out float p);
        return (f, p);
    }

    [Fact]
    public void Of_one_line_only_the_highest_owned_level_takes_effect_in_the_order_lines_were_first_chosen()
    {
        Rows("{1,1,'7','0','','1','5:1:1'}, {2,1,'7','0','','1','5:1:10'}, {1,3,'7','0','','1','5:1:3'}, {1,2,'7','0','','1','5:1:2'}", "1, 1, 1, 1");
        ScienceManager.Instance.Init();
        var list = ScienceManager.Instance.sciAdditionList;
        Assert.Equal(new[] { 3, 10 }, list.Select(a => a.fixedValue));
    }

    [Fact]
    public void Only_entries_owned_with_a_1_count_and_a_failed_answer_owns_nothing()
    {
        // The second row is marked 2 rather than 1, so only the first yields an addition.
        Rows("{1,1,'7','0','','1','5:1:1'}, {2,1,'7','0','','1','5:1:2'}", "1, 2");
        ScienceManager.Instance.Init();
        Assert.Single(ScienceManager.Instance.sciAdditionList);
        // An answer left in the field by an earlier call is never read as the owned list.
        Lua.DoString("_G.science_proxy.get_science_list = function() return nil end; stale = { 1, 1 }");
        // Both stale entries are 1, so reading them would build two additions. The empty list also
        // proves that Init drops what the previous Init built.
        GameCallLuaParam.paramTable = (LuaBinding.LuaTable)Lua.GetGlobal("stale")!;
        ScienceManager.Instance.Init();
        Assert.Empty(ScienceManager.Instance.sciAdditionList);
    }

    /// <summary>
    /// In mode 2 the codes 28, 30, 31 and 32 pick the effect themselves, whatever the kind; for 7
    /// and 21 the kind picks it. Kind 2 differs by mode: a weapon class in mode 2, all targets in
    /// mode 1. Code 31 in mode 1 and the unknown kind 9 build nothing.
    /// </summary>
    [Theory]
    // mode, code, kind, value: list the effect lands in
    [InlineData(2, "31", "1", "106:0:20", "ShieldDodge")]
    [InlineData(2, "28", "4", "126:0:30", "DrainHp")]
    [InlineData(2, "30", "1", "79:0:2", "ExtraAtkByBulletCounts")]
    [InlineData(2, "32", "2", "106:0:7", "ShieldExtraAtk")]
    [InlineData(2, "7", "1", "1:1:3", "SingleAddition")]
    [InlineData(2, "7", "2", "gun:0:5", "ClassWeaponAddition")]
    [InlineData(2, "21", "4", "1:20", "AllAddition")]
    [InlineData(1, "21", "1", "2:0:10", "SingleAddition")]
    [InlineData(1, "21", "2", "1:100", "AllAddition")]
    [InlineData(1, "31", "1", "106:0:20", "")]
    [InlineData(2, "7", "9", "1:1:3", "")]
    public void Each_entry_becomes_the_effect_its_code_or_kind_names(int mode, string code, string kind, string value, string effect)
    {
        GameLogic.Instance.gameMode = mode;
        // The columns of the other mode get kind 0 and no value, so an effect can only come from
        // the mode under test.
        string gate = mode == 1 ? "'" + kind + "','" + value + "'" : "'0',''";
        string survival = mode == 2 ? "'" + kind + "','" + value + "'" : "'0',''";
        Rows("{1,1,'" + code + "'," + gate + "," + survival + "}", "1");
        ScienceManager.Instance.Init();
        var m = ScienceManager.Instance;
        // The three lists are joined, so a second, unwanted effect in another list also fails the
        // comparison.
        var built = m.sciAdditionList.Cast<object>().Concat(m.extraAtbList).Concat(m.equipEventList).Select(o => o.GetType().Name).ToList();
        Assert.Equal(effect == "" ? System.Array.Empty<string>() : new[] { effect }, built);
    }

    [Fact]
    public void Levels_from_science_set_the_run_s_starting_level_and_the_gate_extra_level_is_kept()
    {
        GameLogic.Instance.gameMode = 2;
        // Kind 3 carries a level instead of an addition: mode 2 stores it in GameLogic.sciLv, mode
        // 1 in the manager's extraLevel.
        Rows("{1,1,'0','0','','3','4'}", "1");
        ScienceManager.Instance.Init();
        Assert.Equal(4, GameLogic.Instance.sciLv);
        GameLogic.Instance.gameMode = 1;
        Rows("{1,1,'0','3','2','0',''}", "1");
        ScienceManager.Instance.Init();
        Assert.Equal(2, ScienceManager.Instance.extraLevel);
    }

    [Fact]
    public void A_row_whose_lists_differ_in_length_is_logged_by_id_and_ignored()
    {
        GameLogic.Instance.gameMode = 1;
        // Row 1 has two codes and two values but only one kind, so they cannot be paired up. Row 2
        // is well formed and must still give its fixed 5, which shows that one bad row does not
        // stop the load.
        Rows("{1,1,'7,21','1','3:1:5,3:1:6','0',''}, {2,1,'21','2','1:5','0',''}", "1, 1");
        using var log = new Battle.LogCapture();
        ScienceManager.Instance.Init();
        Assert.Contains("error:line 1", log.Errors);
        Assert.Equal((5, 0f), Query(9, "21", true));
    }

    [Fact]
    public void Sides_codes_and_targets_decide_which_additions_answer()
    {
        var m = ScienceManager.Instance;
        // The last argument, false, puts these two on the non-player side. For target 12 they
        // combine to a fixed 3 and 10 percent, hence (3, 0.1).
        m.sciAdditionList.Add(new SingleAddition("7", "1", "12:0:10", false));
        m.sciAdditionList.Add(new SingleAddition("7", "1", "12:1:3", false));
        m.sciAdditionList.Add(new AllAddition("7", "2", "1:5"));
        m.sciAdditionList.Add(new ClassWeaponAddition("7", "2", "heavy:1:2"));
        Assert.Equal((3, 0.1f), Query(12, "7", false));
        Assert.Equal((0, 0f), Query(13, "7", false));
        // Weapon 1 counts as "heavy" and gets the class addition, while 12 and 13 do not.
        Assert.Equal((2, 0f), Query(1, "7", false));
        // The addition for all targets answers the player side only, so its 5 is missing from the
        // non-player results above.
        Assert.Equal((5, 0f), Query(12, "7", true));
        Assert.Equal((0, 0f), Query(12, "0", false));
        Assert.Equal((0, 0f), Query(12, "8", false));
    }

    /// <summary>
    /// The same stat can have a different code per hero: ATK is 7 for hero 1 but 3 for hero 4. A
    /// stat without a mapping gives "0".
    /// </summary>
    [Theory]
    [InlineData(1, "ATK", "7")]
    [InlineData(4, "ATK", "3")]
    [InlineData(4, "ASPD", "5")]
    [InlineData(2, "ASPD", "11")]
    [InlineData(2, "ATKRange", "9")]
    [InlineData(2, "HP", "21")]
    [InlineData(2, "blastRange", "0")]
    public void Hero_stats_map_to_their_codes(int hero, string stat, string code) =>
        Assert.Equal(code, SciAtbType.FromCharacterAtb(hero, stat));

    /// <summary>
    /// Names without a mapping give "0" instead of failing, and a query for code "0" finds no
    /// addition.
    /// </summary>
    [Theory]
    [InlineData("gfAtk", "3")]
    [InlineData("gfOutput", "0")]
    [InlineData("lucky", "0")]
    [InlineData("extraBulletAtk", "0")]
    [InlineData("criDmg", "26")]
    public void Survival_attributes_map_to_their_codes(string name, string code) =>
        Assert.Equal(code, SciAtbType.FromSurvivalAtb(name));

    [Fact]
    public void Extra_attributes_answer_their_code_and_target_only_and_are_summed()
    {
        var m = ScienceManager.Instance;
        // The two dodge entries differ in their middle field, 0 and 9, and both count: 20 + 5 =
        // 25. DrainHp is answered as a fraction instead, 30 becoming 0.3.
        m.extraAtbList.Add(new ShieldDodge("31", "1", "106:0:20"));
        m.extraAtbList.Add(new ShieldDodge("31", "1", "106:9:5"));
        m.extraAtbList.Add(new DrainHp("28", "1", "126:0:30"));
        Assert.Equal(25f, m.EvaluteExtraAtb("31", 106));
        Assert.Equal(0f, m.EvaluteExtraAtb("31", 107));
        Assert.Equal(0.3f, m.EvaluteExtraAtb("28", 126), 5);
        Assert.Equal(0f, m.EvaluteExtraAtb("32", 106));
    }

    /// <summary>
    /// Only flag 1 means a fixed amount. Flags 0 and 2 both make a percentage, stored divided by
    /// 100, so 12.5 becomes 0.125 and the fixed value stays 0.
    /// </summary>
    [Theory]
    [InlineData("1:5", true, 5, 0f)]
    [InlineData("0:12.5", false, 0, 0.125f)]
    [InlineData("2:12.5", false, 0, 0.125f)]
    public void The_fixed_flag_makes_a_fixed_amount_or_a_fraction(string value, bool isFixed, int fixedValue, float percents)
    {
        var a = new AllAddition("7", "2", value);
        Assert.Equal((isFixed, fixedValue), (a.isFixedValue, a.fixedValue));
        Assert.Equal(percents, a.percents, 5);
    }

    [Fact]
    public void A_malformed_value_skips_its_entry_with_a_logged_error()
    {
        GameLogic.Instance.gameMode = 2;
        Rows("{1,1,'7,8','1,1','1:x:y,1:1:4'}", "1");
        // Rows was given only the gate columns, and mode 2 reads the survival ones, so these are
        // filled in afterwards. Codes, kinds and values each have two entries, which gets the row
        // past the length check and down to the parsing of single entries.
        Lua.DoString("game.config_mgr.all_data.game_science[1].survivalType = '1,1' game.config_mgr.all_data.game_science[1].survivalValue = '1:x,1:1:4'");
        using var log = new Battle.LogCapture();
        ScienceManager.Instance.Init();
        // Entry 1 fails on "1:x" while entry 2, "1:1:4", still becomes an addition. The log names
        // the row id and the entry, counted from 1.
        Assert.Single(ScienceManager.Instance.sciAdditionList);
        Assert.Contains(log.Errors, e => e.Contains("science row 1 entry 1"));
    }
}
