/*
 * Gives survival tests a Lua state with small config tables and a reset GameLogic in mode 2. The
 * base constructor runs first and supplies Lua, then the tables are loaded, so a derived
 * constructor can already build managers from them. Equip gains equipment by id, and CallsNamed
 * picks recorded calls whose first item equals the name.
 */
using APP;
using Game.Tests.Battle;

namespace Game.Tests.SurvivalMode;

/// <summary>
/// A Lua state with small survival config tables of its own: a rifle line of eight levels, a few props, two
/// artifacts and their synthesis rows, and enemies 3 and 5 (normal), 7 and 9 (special), 26 and 28.
/// </summary>
public abstract class SurvivalTestBase : BattleLuaTestBase
{
    /// <summary>
    /// In the attribute cells "1:x" is a fixed amount, "2:x" a percentage, and "0" adds nothing.
    /// For rifles and props, sid names the row one level below, with 0 at the first level; for rows
    /// 19 and 20 it names the synthesis row whose eid points back. Tests rely on these exact
    /// numbers, and row 16 has to stay malformed because one of them expects its refusal.
    /// </summary>
    private const string Tables = """
        local d = game.config_mgr.all_data
        local equip = {}
        for i = 1, 8 do
          equip[i] = { id = i, type = 1, level = i, levelMax = 8, sid = i - 1, name = "rifle", icon = "rifle",
            debuff = "0", ["class"] = "gun,heavy", bulletCount = 1, atk = "1:" .. (i * 10), atkRange = "1:5",
            aSpd = "1:1", repel = "0" }
        end
        equip[2].penetrating = "1:1"
        equip[8].atkRange = "0"
        local function prop(id, name, level, levelMax, sid, cells)
          local row = { id = id, type = 2, level = level, levelMax = levelMax, sid = sid, name = name, icon = name, debuff = "0" }
          for k, v in pairs(cells) do row[k] = v end
          equip[id] = row
        end
        prop(9, "clip", 1, 3, 0, { bulletCount = 2 })
        prop(10, "clip", 2, 3, 9, { bulletCount = 3 })
        prop(11, "clip", 3, 3, 10, { bulletCount = 4 })
        prop(12, "sight", 1, 1, 0, { atk = "2:10" })
        prop(13, "scope", 1, 1, 0, { atk = "1:10" })
        prop(14, "boots", 1, 1, 0, { spd = "2:10", atk = "0" })
        prop(15, "armor", 1, 1, 0, { def = "1:2" })
        prop(16, "broken", 1, 1, 0, { bulletCount = 1, atk = "oops" })
        prop(17, "gem", 1, 1, 0, { lucky = "1:1" })
        prop(18, "ring", 1, 1, 0, { coin = "2:25" })
        equip[19] = { id = 19, type = 3, level = 1, levelMax = 1, sid = 1, name = "laser", icon = "laser", debuff = "0",
          ["class"] = "gun", bulletCount = 1, atk = "1:100", atkRange = "1:9", aSpd = "1:0.5" }
        equip[20] = { id = 20, type = 3, level = 1, levelMax = 1, sid = 2, name = "relic", icon = "relic", debuff = "0", atk = "2:30" }
        d.survival_equip = equip
        d.survival_synthesis = {
          [1] = { id = 1, eid = 19, formula = "3,9", consume = "3,9", type = 1, randomAgain = "14" },
          [2] = { id = 2, eid = 20, formula = "12,13,14", consume = "12,13,14", type = 2, randomAgain = "" },
        }
        d.game_enemy[3] = { id = 3, type = 1 }
        d.game_enemy[5] = { id = 5, type = 1 }
        d.game_enemy[7] = { id = 7, type = 2 }
        d.game_enemy[9] = { id = 9, type = 2 }
        d.game_enemy[26] = { id = 26, type = 1 }
        d.game_enemy[28] = { id = 28, type = 2 }
        """;

    protected SurvivalTestBase()
    {
        Lua.DoString(Tables);
        GameLogic.ResetForTests();
        // Set after the reset, so that the reset cannot undo the survival mode.
        GameLogic.Instance.gameMode = 2;
    }

    public override void Dispose()
    {
        // The static game state is cleared before the base class is disposed, so nothing of this
        // test carries over into the next.
        GameLogic.ResetForTests();
        base.Dispose();
    }

    protected static void Equip(params int[] ids)
    {
        // Fails at once with the id, so a refused item does not show up later as a puzzling
        // result.
        foreach (int id in ids) Assert.True(SurvivalEquipManager.AddEquip(id), "equipment " + id + " was not gained");
    }

    /// <summary>The chunks run so far whose text contains the part.</summary>
    protected List<object?[]> CallsNamed(string name) => Calls().Where(c => c.Length > 0 && Equals(c[0], name)).ToList();
}
