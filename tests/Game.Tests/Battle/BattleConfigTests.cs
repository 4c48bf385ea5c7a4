/*
 * Checks how GameDefine reads tables, rows and cells of the battle config out of the Lua table
 * game.config_mgr.all_data. A lookup fetches that root once into GameCallLuaParam.configTable,
 * joins file and table name into a key such as game_enemy, then goes down by row id and column
 * name. Tables it returns are disposed by the caller, and failed lookups must leave the Lua stack
 * at zero. Most tests run against the Lua state of the base class; the last class loads the config
 * through the scripts' own require in a new state.
 */
using APP;
using APP.Define.Game;
using LuaBinding;
using Endless = APP.Define.Endless;
using Survival = APP.Define.Survival;

namespace Game.Tests.Battle;

public class BattleConfigTests : BattleLuaTestBase
{
    [Fact]
    public void Cells_come_as_doubles_texts_and_tables()
    {
        // The type argument must match the kind of the cell: a number is read as double, a text as
        // string. The enemy's ai column holds the text "3", so it is read as a string although it
        // looks like a number.
        Assert.Equal(3.0, GameDefine.GetConfigTableData<double>(GameDefine.defineGame, Character.defineName, 2, Character.ATKType));
        Assert.Equal("3", GameDefine.GetConfigTableData<string>(GameDefine.defineGame, Enemy.defineName, 3, Enemy.ai));
        Assert.Equal(2.0, GameDefine.GetConfigTableData<double>(GameDefine.defineGame, Enemy.defineName, 40, Enemy.type));
        Assert.Equal("2", GameDefine.GetConfigTableData<string>(GameDefine.defineGame, Enemy.defineName, 3, Enemy.expType));
        Assert.Equal("1:8:60", GameDefine.GetConfigTableData<string>(GameDefine.defineGame, Enemy.defineName, 3, Enemy.reward));
        Assert.Equal("gun", GameDefine.GetConfigTableData<string>(GameDefine.defineSurvival, Survival.Equip.defineName, 1, Survival.Equip.Class));
        Assert.Equal(0.5, GameDefine.GetConfigTableData<double>(GameDefine.defineEndless, Endless.Skill.defineName, 1, Endless.Skill.atkInterval));
        Assert.Equal(1.0, GameDefine.GetConfigTableData<double>(GameDefine.defineEndless, Endless.Route.defineName, 2, Endless.Route.Switch));
        // A missing column gives null where the requested type can be null. For double it throws,
        // as a later test shows.
        Assert.Null(GameDefine.GetConfigTableData<string>(GameDefine.defineGame, Enemy.defineName, 3, "noSuchColumn"));
        Assert.Null(GameDefine.GetConfigTableData<LuaTable>(GameDefine.defineGame, Enemy.defineName, 3, "noSuchColumn"));
    }

    [Fact]
    public void A_row_is_read_under_file_underscore_table()
    {
        using var row = GameDefine.GetConfigTable("survival", "equip", 1)!;
        Assert.Equal(1.0, row["id"]);
        Assert.Equal("步枪", row["name"]);
        // Without a row id the whole table comes back.
        using var rows = GameDefine.GetConfigTable("endless", "item")!;
        Assert.Equal(4, rows.Length);
    }

    [Fact]
    public void The_root_is_fetched_once_and_reused()
    {
        GameDefine.GetConfigTable("game", "enemy")?.Dispose();
        var root = GameCallLuaParam.configTable;
        Assert.NotNull(root);
        // The scripts' root is replaced by an empty table. The next lookup still finds the enemy
        // table, because it starts from the root already held and does not ask the scripts again.
        Lua.DoString("game.config_mgr.all_data = {}");
        GameDefine.GetConfigTable("game", "enemy")!.Dispose();
        Assert.Same(root, GameCallLuaParam.configTable);
    }

    [Theory]
    [InlineData("game", "nothing", 1, "no config table game_nothing")]
    [InlineData("game", "enemy", 999, "no row 999 of config table game_enemy")]
    public void Absent_table_and_row_yield_none_with_a_logged_error(string file, string table, int row, string message)
    {
        using var log = new LogCapture();
        Assert.Null(GameDefine.GetConfigTable(file, table, row));
        Assert.Null(GameDefine.GetConfigTableData<string>(file, table, row, "name"));
        // The two lookups above log one error each, so neither fails silently and neither logs
        // twice.
        Assert.Equal(2, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.Contains(message, e));
        // A value left on the stack by an early return would show here.
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void A_missing_number_or_a_cell_of_another_type_fails_with_an_invalid_cast()
    {
        // Nothing is converted and no default is made up: a missing column, a text read as a
        // number, a number read as a text and a missing row all end in the same exception.
        Assert.Throws<InvalidCastException>(() => GameDefine.GetConfigTableData<double>("game", "enemy", 3, "noSuchColumn"));
        Assert.Throws<InvalidCastException>(() => GameDefine.GetConfigTableData<double>("game", "enemy", 3, Enemy.name));
        Assert.Throws<InvalidCastException>(() => GameDefine.GetConfigTableData<string>("game", "enemy", 3, Enemy.HP));
        Assert.Throws<InvalidCastException>(() => GameDefine.GetConfigTableData<double>("game", "enemy", 999, Enemy.HP));
        // These entries exist but are not tables, which is treated as an error, unlike an absent
        // entry that gives null.
        Lua.DoString("game.config_mgr.all_data.game_broken = 5; game.config_mgr.all_data.game_enemy[7] = 'row'");
        Assert.Throws<InvalidCastException>(() => GameDefine.GetConfigTable("game", "broken"));
        Assert.Throws<InvalidCastException>(() => GameDefine.GetConfigTable("game", "enemy", 7));
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void Lookups_are_raw_so_script_metamethods_never_run()
    {
        // Both handlers raise an error on a missing key, so a lookup that honoured metamethods
        // would fail or log their message instead of quietly finding nothing.
        Lua.DoString("""
            setmetatable(game.config_mgr.all_data, { __index = function() error('metamethod ran') end })
            setmetatable(game.config_mgr.all_data.game_enemy[3], { __index = function() error('metamethod ran') end })
            """);
        using var log = new LogCapture();
        Assert.Null(GameDefine.GetConfigTable("game", "missing"));
        Assert.Null(GameDefine.GetConfigTableData<string>("game", "enemy", 3, "missing"));
        Assert.DoesNotContain(log.Errors, e => e.Contains("metamethod"));
    }

    [Fact]
    public void Without_the_scripts_config_no_table_is_found()
    {
        Lua.DoString("game = nil");
        using var log = new LogCapture();
        Assert.ThrowsAny<Exception>(() => GameDefine.GetConfigTable("game", "enemy")); // the root query fails to its caller
        // A failed root query must leave the field null, or later lookups would take it for a
        // fetched root.
        Assert.Null(GameCallLuaParam.configTable);
    }

    // Every table and column the battle reads is in the demo config, with the cell kind its readers expect.
    public static TheoryData<string, Type> ReadTables => new()
    {
        { "game_character", typeof(Character) }, { "game_enemy", typeof(Enemy) }, { "game_item", typeof(Item) },
        { "game_science", typeof(Science) }, { "game_skill", typeof(Skill) }, { "game_skillLevel", typeof(SkillLevel) },
        { "survival_equip", typeof(Survival.Equip) }, { "survival_exp", typeof(Survival.Exp) }, { "survival_synthesis", typeof(Survival.Synthesis) },
        { "endless_array", typeof(Endless.Array) }, { "endless_enemy", typeof(Endless.Enemy) }, { "endless_equip", typeof(Endless.Equip) },
        { "endless_item", typeof(Endless.Item) }, { "endless_line", typeof(Endless.Line) }, { "endless_route", typeof(Endless.Route) },
        { "endless_sequence", typeof(Endless.Sequence) }, { "endless_skill", typeof(Endless.Skill) },
    };

    [Theory, MemberData(nameof(ReadTables))]
    public void The_demo_config_has_every_column_the_battle_reads(string key, Type define)
    {
        // Reflection collects the constants of the define class, mapping each C# name to the Lua
        // name it holds. IsLiteral keeps ordinary static fields out.
        var names = define.GetFields().Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        // The key splits at its first underscore: game_skillLevel gives the file "game" and the
        // table "skillLevel", which must equal the class's defineName.
        var file = key[..key.IndexOf('_')];
        Assert.Equal(key[(file.Length + 1)..], names["defineName"]);
        using var rows = GameDefine.GetConfigTable(file, names["defineName"])!;
        // Length counts a list from 1, so a table with other ids may report 0; counting its pairs
        // covers that case.
        Assert.True(rows.Length > 0 || rows.Pairs().Count > 0);
        foreach (var (id, value) in rows.Pairs())
        {
            using var row = (LuaTable)value!;
            Assert.Equal(id, row["id"]);
            // A missing cell reads as null and fails the type check, and the message then names
            // the table, row and column.
            foreach (var column in names.Where(n => n.Key != "defineName").Select(n => n.Value))
                Assert.True(row[column] is double or string, key + "[" + id + "]." + column);
        }
    }
}

public class BattleConfigLoadTests : BattleTestBase
{
    [Fact]
    public void The_demo_scripts_load_the_config_through_require()
    {
        using var lua = new LuaState();
        lua.RegisterAll();
        var root = Path.Combine(BattleLuaTestBase.ContentRoot, "lua") + Path.DirectorySeparatorChar;
        // The content folder goes in front of the existing search path. Lua puts the module name
        // in place of the question mark and turns its dots into directory separators, so
        // config.config_mgr is found in the config folder. The path is written as an escaped
        // literal because it may contain backslashes.
        lua.DoString("package.path = " + LuaLiteral.String(root + "?.lua") + " .. ';' .. package.path");
        var r = lua.DoStringResults("""
            local mgr = require("config.config_mgr")
            mgr.load()
            local n = 0
            for _ in pairs(game.config_mgr.all_data) do n = n + 1 end
            return n, game.config_mgr.all_data.game_enemy[32].name, getmetatable(game.config_mgr.all_data)
            """);
        // The nil metatable shows that the loaded root is a plain table, with no handler standing
        // in for missing entries.
        Assert.Equal(new object?[] { 26.0, "宝箱", null }, r);
    }
}
