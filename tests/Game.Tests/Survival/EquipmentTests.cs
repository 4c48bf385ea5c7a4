/*
 * Checks how equipment moves between the offer pools and the six weapon and six prop slots.
 * Gaining an item takes it out of the new offers, puts its next level among the upgrades and may
 * bring up an artifact whose ingredients are all held; taking the artifact consumes them. The
 * tests gain items by id in a set order, then compare pools, slot arrays and attribute additions.
 * All of this is static state, which the constructor initialises anew for each test.
 */
using APP;
using Game.Tests.Battle;
using LuaBinding;

namespace Game.Tests.SurvivalMode;

public class EquipmentTests : SurvivalTestBase
{
    public EquipmentTests()
    {
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
    }

    /// <summary>
    /// Type 1 is weapons, 2 props and 3 artifacts; isNew picks between first-time offers and
    /// upgrades of what is held.
    /// </summary>
    private static IReadOnlyList<int> Pool(int type, bool isNew) => SurvivalEquipManager.PoolOf(type, isNew);

    /// <summary>
    /// Has one entry per slot, with 0 for an empty one.
    /// </summary>
    private static int[] Weapons() => SurvivalEquipManager.GetWeaponListIdArray();

    private static int[] Props() => SurvivalEquipManager.GetPropListIdArray();

    [Fact]
    public void The_start_weapon_takes_slot_0_as_main_and_its_next_level_is_offered()
    {
        Assert.Equal(new[] { 1 }, Pool(1, true));
        Assert.Equal(new[] { 9, 12, 13, 14, 15, 16, 17, 18 }, Pool(2, true));
        Equip(1);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, Weapons());
        var main = SurvivalEquipManager.weaponList[0]!;
        Assert.True(main.isMainWeapon);
        Assert.Empty(Pool(1, true));
        Assert.Equal(new[] { 2 }, Pool(1, false));
        // An upgrade keeps the weapon object and changes its ID, so references to it stay valid.
        Equip(2);
        Assert.Same(main, SurvivalEquipManager.weaponList[0]);
        Assert.Equal(2, main.ID);
        Assert.Equal(new[] { 3 }, Pool(1, false));
        // The last recorded dispatch must carry this exact event name, odd spelling included.
        Assert.Equal("refresh_waepon_list", CallsNamed("dispatch")[^1][1]);
    }

    [Fact]
    public void With_every_slot_full_a_new_item_is_refused_and_nothing_changes()
    {
        // The slots are filled directly, past AddEquip, so the pools do not change and weapon 1 is
        // still on offer when it is refused.
        for (int i = 0; i < 6; i++) SurvivalEquipManager.weaponList[i] = new Suncha(1);
        using var log = new Battle.LogCapture();
        Assert.False(SurvivalEquipManager.AddEquip(1));
        Assert.Equal(new[] { 1 }, Pool(1, true));
        Assert.Empty(Pool(1, false));
        Equip(9, 12, 13, 14, 15, 17);
        Assert.False(SurvivalEquipManager.AddEquip(18));
        Assert.Contains(18, Pool(2, true));
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("not gained")));
    }

    [Fact]
    public void An_artifact_takes_the_first_consumed_slot_and_the_slots_close_up()
    {
        Equip(9, 12, 13, 14, 17);
        Assert.Equal(new[] { 9, 12, 13, 14, 17, 0 }, Props());
        Assert.Equal(new[] { 20 }, Pool(3, true));
        // The addition is a live object: the values read after the synthesis come from this same
        // reference.
        var atk = SurvivalAtbManager.GetAddition("atk");
        Assert.Equal((10f, 10f), (atk.fixedValue, atk.percents));
        Equip(20);
        // Artifact 20 consumes 12, 13 and 14. It takes slot 1, where 12 stood, and 17 moves up
        // from slot 4 to slot 2.
        Assert.Equal(new[] { 9, 20, 17, 0, 0, 0 }, Props());
        // The consumed props take their 10 and 10 percent with them, leaving the artifact's own 30
        // percent.
        Assert.Equal((0f, 30f), (atk.fixedValue, atk.percents));
        Assert.Equal(0f, SurvivalAtbManager.GetAddition("spd").percents, 4);
        Assert.Empty(Pool(3, true));
    }

    [Fact]
    public void A_weapon_artifact_is_offered_once_at_its_formula_level_and_gives_back_its_extra_offers()
    {
        // The formula wants rifle 3 and clip 9, so rifle 2 brings no offer yet.
        Equip(1, 9, 2);
        Assert.Empty(Pool(3, true));
        Equip(3);
        Assert.Equal(new[] { 19 }, Pool(3, true));
        // Further gains must not add 19 a second time.
        Equip(12, 13);
        Assert.Equal(new[] { 19 }, Pool(3, true));
        Equip(14);
        Assert.DoesNotContain(14, Pool(2, true));
        var rifle = SurvivalEquipManager.weaponList[0]!;
        // The rifle in slot 0 becomes 19 as the same object, clip 9 is consumed and the props
        // close up.
        Equip(19);
        Assert.Same(rifle, SurvivalEquipManager.weaponList[0]);
        Assert.Equal(new[] { 19, 0, 0, 0, 0, 0 }, Weapons());
        Assert.Equal(new[] { 12, 13, 14, 0, 0, 0 }, Props());
        // Props 12 to 14 add 10 and 10 percent, so a base of 100 gives 10 + 110 = 120.
        Assert.Equal(10f + 100f * 1.1f, rifle.ReadUseAtbDic("atk"), 3);
        // Taking 19 puts 14 back among the new offers although it still holds a slot.
        Assert.Contains(14, Pool(2, true));
        Assert.DoesNotContain(19, Pool(3, true));
    }

    [Fact]
    public void An_offer_whose_consumed_item_was_upgraded_past_it_is_withdrawn_and_its_synthesis_refused()
    {
        Equip(1, 9, 2, 3);
        Assert.Equal(new[] { 19 }, Pool(3, true));
        // Rifle 4 is past the formula's level 3. The forced attempt below must also leave the clip
        // unconsumed.
        Equip(4);
        Assert.Empty(Pool(3, true));
        using var log = new Battle.LogCapture();
        Assert.False(SurvivalEquipManager.AddEquip(19));
        Assert.Equal(new[] { 4, 0, 0, 0, 0, 0 }, Weapons());
        Assert.Equal(new[] { 9, 0, 0, 0, 0, 0 }, Props());
        Assert.Contains(log.Warnings, w => w.Contains("consumed equipment 3 is not equipped"));
    }

    [Fact]
    public void A_prop_upgrade_replaces_its_additions_in_place()
    {
        Equip(9);
        Assert.Equal(2f, SurvivalAtbManager.GetAddition("bulletCount").fixedValue);
        Equip(10);
        Assert.Equal(new[] { 10, 0, 0, 0, 0, 0 }, Props());
        // 3 and not 5: the 2 of the earlier level is taken off before the new value is added.
        Assert.Equal(3f, SurvivalAtbManager.GetAddition("bulletCount").fixedValue);
        Assert.Equal(new[] { 11 }, Pool(2, false));
    }

    [Fact]
    public void Locked_equipment_stays_out_of_the_pools()
    {
        // One locked id for each kind of offer: a new prop, a weapon upgrade and an artifact.
        Lua.DoString("locked = { 14, 2, 20 }");
        SurvivalEquipManager.InitManager((LuaTable)Lua.GetGlobal("locked")!);
        Assert.DoesNotContain(14, Pool(2, true));
        Equip(1);
        Assert.Empty(Pool(1, false));
        // Even a direct request to add 20 is turned down by the lock.
        SurvivalEquipManager.ChangeRandomEquip(3, 20, true, true);
        Assert.Empty(Pool(3, true));
    }

    [Fact]
    public void Slots_statistics_and_the_shield_lookup()
    {
        Equip(1);
        // The arguments are the first and last id of a line; with no weapon in that range the
        // result is null.
        Assert.Null(SurvivalEquipManager.FindWeapon(106, 113));
        Assert.Same(SurvivalEquipManager.weaponList[0], SurvivalEquipManager.FindWeapon(1, 8));
        Assert.Equal(6, Weapons().Length);
        // The text lists name:sum pairs and ends with the total, so without damage just "0" is
        // left. Below, b sums to 30 and the total is 42.5.
        Assert.Equal("0", GameLogic.Instance.GetAllWeaponDmgDic());
        SurvivalEquipManager.OnWeaponCauseDmg("a", 12.5f);
        SurvivalEquipManager.OnWeaponCauseDmg("b", 10f);
        SurvivalEquipManager.OnWeaponCauseDmg("b", 20f);
        Assert.Equal("a:12.5,b:30,42.5", GameLogic.Instance.GetAllWeaponDmgDic());
    }

    [Fact]
    public void The_pacemaker_revives_at_half_then_leaves_its_slot_and_withdraws_its_line()
    {
        // The rows are added after the managers were set up, and gaining 124 still finds them and
        // offers 125.
        Lua.DoString("""
            local e = game.config_mgr.all_data.survival_equip
            e[124] = { id = 124, type = 2, level = 1, levelMax = 2, sid = 0, name = "pacemaker", icon = "p", debuff = "0" }
            e[125] = { id = 125, type = 2, level = 2, levelMax = 2, sid = 124, name = "pacemaker", icon = "p", debuff = "0" }
            """);
        Equip(124, 9);
        Assert.Equal(new[] { 125, 10 }, Pool(2, false));
        var pm = GameLogic.Instance.pacemaker!;
        // One use returns the HP factor, clears the game logic's reference, frees the slot so that
        // 9 moves up, and withdraws 125.
        Assert.Equal(0.5f, pm.UsePacemaker());
        Assert.Null(GameLogic.Instance.pacemaker);
        Assert.Equal(new[] { 9, 0, 0, 0, 0, 0 }, Props());
        Assert.Equal(new[] { 10 }, Pool(2, false));
    }
}
