using APP;
using APP.Sci;

namespace Game.Tests.SurvivalMode;

public class WeaponTests : SurvivalTestBase
{
    public WeaponTests()
    {
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
        SurvivalWeaponTimer.InitRange();
    }

    [Fact]
    public void Cells_come_from_the_row_the_science_of_the_first_level_and_the_additions()
    {
        ScienceManager.Instance.sciAdditionList.Add(new SingleAddition("7", "1", "1:1:5", false));
        ScienceManager.Instance.sciAdditionList.Add(new SingleAddition("7", "1", "1:0:50", false));
        SurvivalAtbManager.GetAddition("atk").percents = 10;
        var w = new Suncha(1);
        Assert.Equal(new[] { "bulletCount", "atk", "atkRange", "aSpd" }, w.useAtbDic.Keys);
        Assert.Equal((10f + 5f) * 1.5f * 1.1f, w.ReadUseAtbDic("atk"), 3);
        Assert.Equal("rifle", w.icon);
        Assert.Equal(1, w.weaponFirstId);
        w.ChangeID(2);
        Assert.Equal((20f + 5f) * 1.5f * 1.1f, w.ReadUseAtbDic("atk"), 3);
        Assert.True(w.CheckUseAtbDic("penetrating")); // a cell that level 2 brings is added
        Assert.Equal(1f, w.ReadUseAtbDic("penetrating"));
        Assert.Equal(1, w.weaponFirstId);
    }

    [Fact]
    public void A_weapon_made_above_level_1_has_no_first_id_and_a_range_of_0_makes_no_cell()
    {
        var w = new Suncha(8);
        Assert.Equal(0, w.weaponFirstId);
        Assert.False(w.CheckUseAtbDic("atkRange"));
        Assert.Equal(0f, w.AtkRangeSqr);
    }

    [Fact]
    public void A_negative_addition_makes_a_cell_of_0()
    {
        var w = new Suncha(1);
        SurvivalAtbManager.GetAddition("atk").fixedValue = -100;
        w.ChangeUseAtbDic("atk");
        Assert.Equal(0f, w.ReadUseAtbDic("atk"));
    }

    [Fact]
    public void The_summon_output_cell_holds_the_addition_s_fixed_part_and_an_upgrade_leaves_it()
    {
        var w = new Suncha(1);
        w.AddBaseUseAtbDic("gfOutput", 5);
        Assert.Equal(5f, w.ReadUseAtbDic("gfOutput"));
        SurvivalAtbManager.GetAddition("gfOutput").fixedValue = 3;
        w.ChangeUseAtbDic("gfOutput");
        Assert.Equal(3f, w.ReadUseAtbDic("gfOutput"));
        w.ChangeID(2);
        Assert.Equal(3f, w.ReadUseAtbDic("gfOutput"));
    }

    [Theory]
    [InlineData("1:1", 0f, 0.5f, false)]
    [InlineData("1:1", 0f, 1f, true)]
    [InlineData("1:0", 0f, 0f, true)]
    public void The_cooldown_is_the_attack_interval_after_the_last_shot(string aSpd, float shotAt, float now, bool ready)
    {
        Lua.DoString("game.config_mgr.all_data.survival_equip[1].aSpd = '" + aSpd + "'");
        var w = new Suncha(1);
        Assert.True(w.CheckCD());
        GameTimer.gameTime = shotAt;
        w.ResetCD();
        GameTimer.gameTime = now;
        Assert.Equal(ready, w.CheckCD());
    }

    [Fact]
    public void The_largest_range_is_kept_until_the_next_battle_measures_afresh()
    {
        var far = new Suncha(19);
        Assert.Equal(81f, SurvivalWeaponTimer.maxAtkRange);
        _ = new Suncha(1);
        Assert.Equal(81f, SurvivalWeaponTimer.maxAtkRange);
        Assert.Equal(25f, new Suncha(2).AtkRangeSqr);
        SurvivalWeaponTimer.InitRange();
        Assert.Equal(0f, SurvivalWeaponTimer.maxAtkRange);
        Assert.Equal(81f, far.AtkRangeSqr);
    }

    [Theory]
    [InlineData(1, "Suncha")]
    [InlineData(8, "Suncha")]
    [InlineData(122, "Suncha")]
    [InlineData(9, "Shotgun")]
    [InlineData(17, "Ray")]
    [InlineData(25, "UavWeapon")]
    [InlineData(106, "Shield")]
    [InlineData(114, "BatteryWeapon")]
    [InlineData(123, "Flamethrower")]
    [InlineData(126, "PosionTank")]
    [InlineData(134, "BoomerangWeapon")]
    [InlineData(142, "FightRobotWeapon")]
    [InlineData(155, "Lighting")]
    [InlineData(49, "")]
    public void The_factory_makes_the_class_of_an_id(int id, string cls)
    {
        if (id == 122) Lua.DoString("game.config_mgr.all_data.survival_equip[122] = { id = 122, type = 3, level = 1, levelMax = 1, sid = 9, icon = 'laser', debuff = '0' }");
        Assert.Equal(cls, Weapon.CreateWeapon(id)?.GetType().Name ?? "");
    }
}
