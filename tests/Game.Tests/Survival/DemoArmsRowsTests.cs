using Game.Tests.Battle;

namespace Game.Tests.SurvivalMode;

/// <summary>
/// The demo equipment table after its fill files ran: every weapon line the offers can bring stands whole at
/// its ids, so no demo row was skipped for want of a free id and no line was overwritten.
/// </summary>
public class DemoArmsRowsTests
{
    [Theory]
    [InlineData(1, "霰弹枪", 9, 8, 1)]
    [InlineData(2, "射线枪", 17, 8, 1)]
    [InlineData(3, "无人机", 25, 8, 1)]
    [InlineData(4, "护盾", 106, 8, 1)]
    [InlineData(5, "炮台", 114, 8, 1)]
    [InlineData(6, "毒液罐", 126, 8, 1)]
    [InlineData(7, "回旋镖", 134, 8, 1)]
    [InlineData(8, "火焰喷射器", 123, 1, 3)]
    [InlineData(9, "战斗机器人", 142, 1, 3)]
    [InlineData(10, "闪电", 155, 1, 3)]
    public void A_demo_line_stands_whole_at_its_ids(int _, string name, int first, int levels, int type)
    {
        using var lua = new LuaBinding.LuaState();
        var dir = Path.Combine(BattleLuaTestBase.ContentRoot, "lua", "config") + Path.DirectorySeparatorChar;
        lua.DoString("rows = dofile(" + LuaBinding.LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaBinding.LuaLiteral.String(dir) + ").survival_equip");
        for (int lv = 1; lv <= levels; lv++)
        {
            int id = first + lv - 1;
            var r = lua.DoStringResults("local r = rows[" + id + "] if r == nil then return nil end return r.name, r.level, r.type, r.levelMax");
            Assert.True(r.Length == 4 && r[0] != null, "no row " + id);
            Assert.Equal((name, (double)lv, (double)type, (double)levels), ((string)r[0]!, Convert.ToDouble(r[1]), Convert.ToDouble(r[2]), Convert.ToDouble(r[3])));
        }
    }
}
