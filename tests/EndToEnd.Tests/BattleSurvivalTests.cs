/*
 * Plays whole survival runs through the Lua entry point and checks clock, waves, spawning, deaths,
 * stuns, sciences and card choices. A test builds a fixture, sets up Lua state or the random seed,
 * and calls StartFromLobby, which returns once the battle is Started. It then steps the world by a
 * fixed step and compares the C# driver in f.Logic with the service calls that the fixture counts
 * and remembers. Slots and sciences sit in static managers shared by the process, so the tests
 * leave through the screen's exit, most of them as their last act.
 */
using APP;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The demo survival run started from the lobby's survival button and played headless at a fixed step.</summary>
[Collection(BattleCollection.Name)]
public class BattleSurvivalTests
{
    // The fixture has no lobby panel: the run starts through what the lobby's survival button calls. Unless a
    // test plays the card windows itself, each offer takes its first card.
    private static void StartFromLobby(BattleFixture f, bool autoPick = true)
    {
        // Replaced before start, so the first offer already finds it. The returned 1 is a Lua
        // index, which counts from 1.
        if (autoPick) f.Lua.DoString("require('battle.survival').auto_pick = function() return 1 end");
        // start returns true, or another value followed by a reason, which goes into the failure
        // message. A true result is not yet a running battle, hence the stepping that follows.
        var r = f.Lua.State!.DoStringResults("return require('battle.survival').start()");
        Assert.True(r[0] is true, "start refused: " + (r.Length > 1 ? r[1] : null));
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
    }

    /// <summary>
    /// Counts only living enemies that IsNormal accepts, because the wave's maximum is checked
    /// against these alone.
    /// </summary>
    private static int NormalAlive(GameLogic logic) => logic.enemyList.Count(e => SurvivalEnemyCreateManager.IsNormal(e.personId));

    [Fact]
    public void A_run_from_the_lobby_reports_every_second_changes_waves_every_30_s_spawns_within_batch_and_maximum_and_is_won_at_the_limit()
    {
        using var f = new BattleFixture();
        // A fixed seed makes the spawns and hits repeat from run to run.
        BattleRandom.Seed(18);
        StartFromLobby(f);
        var logic = f.Logic;
        Assert.Equal(2, logic.gameMode);
        Assert.Equal(1, SurvivalEquipManager.weaponList[0]!.ID);
        Assert.True(SurvivalEquipManager.weaponList[0]!.isMainWeapon);
        Assert.Equal(new[] { 5, 4, 3 }.Length, logic.survivalEnemyDataList!.Count); // three planned waves
        Assert.Equal(1.0, f.Eval("require('battle.services').last('refresh_waepon_list')[1][1]"));

        var waveAt = new Dictionary<int, int>();
        int lastSecond = 0, seconds = 0, spawnedThisSecond = 0, created = 0;
        // Compares by reference, so an enemy is counted once as an object however long it stays in
        // the list. One that comes back from a pool adds nothing.
        var seen = new HashSet<EnemyAI>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 6000 && !logic.isWin; i++)
        {
            // The run is about the clock and the waves: the hero must outlive the enemies' strikes.
            logic.Player?.database!.SetData(GameDefine.IsInvincible, true);
            f.World.Step(BattleFixture.Step);
            int n = f.Count("survival_time");
            // A changed report count marks a new second of the run. The wave is noted under that
            // second and the spawn tally starts again from zero, before this step's new enemies
            // are added.
            if (n != seconds)
            {
                seconds = n;
                lastSecond = Convert.ToInt32(f.Eval("require('battle.services').last('survival_time')[1]"));
                waveAt[lastSecond] = logic.survivalWave;
                spawnedThisSecond = 0;
            }
            foreach (var e in logic.enemyList.OfType<EnemyAI>())
                if (seen.Add(e)) { spawnedThisSecond++; created++; }
            // The wave index reaches 3 at second 91, but the batch and maximum lists are read only
            // at 0 to 2, so the last planned wave's limits apply until the end.
            int wave = Math.Min(logic.survivalWave, 2);
            Assert.True(spawnedThisSecond <= logic.survivalEnemyBatchList![wave], "more than a batch in one second");
            Assert.True(NormalAlive(logic) <= logic.survivalEnemyMaxList![wave], "more normal enemies than the wave's maximum");
        }
        Assert.True(logic.isWin);
        Assert.Equal(95, lastSecond);
        // 95 reports with 95 as the last value show that the clock neither skipped nor repeated a
        // second.
        Assert.Equal(95, seconds);
        // The wave changes with the report after each full 30 s: second 30 still belongs to wave
        // 0, while 31, 61 and 91 open 1, 2 and 3.
        Assert.Equal(0, waveAt[30]);
        Assert.Equal(1, waveAt[31]);
        Assert.Equal(2, waveAt[61]);
        Assert.Equal(3, waveAt[91]);
        Assert.True(created > 20, "the waves spawned " + created + " enemies");
        Assert.True(logic.enemyDeathCount > 0, "the start weapon killed nothing");
        Assert.Equal(logic.enemyDeathCount, f.Count("survival_kill"));
        Assert.Contains("suncha:", logic.GetAllWeaponDmgDic());
        Assert.Equal(1, f.Count("open_win_window"));
        Assert.Equal("第 3 波", f.Eval("require('battle.survival').wave_text()"));
        Assert.Equal(1, f.Count("survival_win"));

        f.Lua.DoString("require('battle.screen').exit()");
        Assert.Equal(BattleState.Idle, logic.State);
        // After the exit a slot may be empty or hold a weapon with a real id, but not a leftover
        // with id 0.
        Assert.All(SurvivalEquipManager.weaponList, w => Assert.True(w == null || w.ID > 0));
    }

    [Fact]
    public void A_pooled_enemy_counts_each_life_once_and_a_hero_death_without_revives_loses_with_revive_offered()
    {
        using var f = new BattleFixture();
        BattleRandom.Seed(3);
        StartFromLobby(f);
        var logic = f.Logic;
        for (int i = 0; i < 200 && logic.enemyList.Count == 0; i++) f.World.Step(BattleFixture.Step);
        var e = (EnemyAI)logic.enemyList[0];
        int deaths = logic.enemyDeathCount;
        logic.EnemyDeath(e);
        // The second report concerns the same life and must change nothing, so the total rises by
        // one only.
        logic.EnemyDeath(e);
        Assert.Equal(deaths + 1, logic.enemyDeathCount);
        // Back from a pool for a second life: its next death counts again.
        logic.enemyList.Add(e);
        // Adding the enemy to the list and raising the sum by hand stands for a respawn.
        logic.enemySum++;
        logic.EnemyDeath(e);
        Assert.Equal(deaths + 2, logic.enemyDeathCount);

        // The hero's own death report: it has left the hero list when the driver hears of it.
        var hero = (PlayerAI)logic.Player!;
        logic.playerList.Remove(hero);
        logic.PlayerDeath(hero);
        hero.Delete();
        Assert.Null(logic.Player);
        Assert.Equal(1, f.Count("open_lose_window"));
        // The first argument of the lose window tells whether a revive is offered.
        Assert.Equal(true, f.Eval("require('battle.services').last('open_lose_window')[1]"));
        // Waiting shows that the hero stays away until RelifePlayer is called.
        for (int i = 0; i < 60; i++) f.World.Step(BattleFixture.Step);
        Assert.Null(logic.Player);

        logic.RelifePlayer();
        Assert.NotNull(logic.Player);
        Assert.Equal(3, logic.gameTimer!.GetTimerInfoIdx(GameTimer.SurvivalWeaponTimerName));
        f.Lua.DoString("require('battle.screen').exit()");
    }

    [Fact]
    public void A_stunned_enemy_wears_the_stars_while_the_stun_lasts_and_not_after_it_ends_or_the_enemy_dies()
    {
        using var f = new BattleFixture();
        StartFromLobby(f);
        var logic = f.Logic;
        for (int i = 0; i < 600 && logic.enemyList.Count < 2; i++) f.World.Step(BattleFixture.Step);
        var (first, second) = ((EnemyAI)logic.enemyList[0], (EnemyAI)logic.enemyList[1]);
        // One buff object serves both enemies, so the stun has to be kept on the enemy and not in
        // the buff.
        var sniper = (WeaponDizzyBuff)WeaponBuff.CreateBuff("sniper", "2:100:1")!;
        Transform? Stars(EnemyAI e) => e.transform.Find("stun");
        // True only if the whole parent chain is active and the ring exists; an enemy that was
        // never stunned has no such child and gives false.
        bool Shown(EnemyAI e) => Stars(e) is { } s && s.gameObject.activeInHierarchy && s.Find("Stars/Ring") != null;
        // Keeps the hero invincible on every step, so that a lost battle cannot cut the stun
        // short. The null check covers steps without a hero.
        void Steps(int n) { for (int i = 0; i < n; i++) { logic.Player?.database!.SetData(GameDefine.IsInvincible, true); f.World.Step(BattleFixture.Step); } }

        sniper.EnterBuff(first);
        sniper.EnterBuff(second);
        Steps(5);
        Assert.True(Shown(first) && Shown(second), "no stars over the stunned enemies");
        // Killed while stunned: the stars go at once, not with the corpse.
        WeaponCauseDmg.CauseDmg(second, WeaponCauseDmg.MaxDmg, 1, "sniper", null, null);
        Steps(3);
        Assert.False(Shown(second));
        // A second of battle clock later the stun is over and so are its stars; a new stun shows the same ones.
        float end = first.database!.GetData<float>(GameDefine.Dizzy);
        // Dizzy holds the game time at which the stun ends, not its length, so it is compared with
        // the clock. The extra 0.1 gives the stars time to be hidden.
        for (int i = 0; i < 200 && GameTimer.gameTime < end + 0.1f; i++) Steps(1);
        Assert.False(Shown(first));
        var stars = Stars(first);
        sniper.EnterBuff(first);
        Steps(3);
        Assert.True(Shown(first));
        // The stars are hidden and shown again, not rebuilt, so repeated stuns do not pile up
        // objects on the enemy.
        Assert.Same(stars, Stars(first));
        f.Lua.DoString("require('battle.screen').exit()");
    }

    [Fact]
    public void The_demo_s_equipment_sciences_each_act_once_their_prop_or_weapon_line_is_in_the_run()
    {
        using var f = new BattleFixture();
        f.Lua.DoString("_G.science_proxy.owned = { 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1 }"); // rows 7 to 12
        StartFromLobby(f);
        var logic = f.Logic;
        var sci = ScienceManager.Instance;
        // The order is checked too, because the casts below pick the events by index.
        Assert.Equal(new[] { "DrainHp", "ExtraAtkByBulletCounts", "ShieldExtraAtk" }, sci.extraAtbList.Select(e => e.GetType().Name));
        Assert.Equal(new[] { "RegenerationAtk", "Decelerate", "LowAtbListener" }, sci.equipEventList.Select(e => e.GetType().Name));
        var regeneration = (APP.Sci.RegenerationAtk)sci.equipEventList[0];
        var low = (APP.Sci.LowAtbListener)sci.equipEventList[2];
        for (int i = 0; i < 600 && logic.enemyList.Count == 0; i++) f.World.Step(BattleFixture.Step);
        var hero = (PlayerAI)logic.Player!;
        // Asserts that the equipment was accepted, so a refused id fails here and not in a later,
        // less clear check.
        void Gain(int id) => Assert.True(SurvivalEquipManager.AddEquip(id), "equipment " + id + " was not gained");

        // The scope's line switches the slow-down aura on: enemies within the weapons' reach run 30 % slower.
        Gain(84);
        var near = (EnemyAI)logic.enemyList[0];
        near.transform.position = hero.transform.position + new System.Numerics.Vector3(3, 0, 0);
        for (int i = 0; i < 3; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(-0.3f, near.Decelerate, 3);

        // The bandage's heals hurt the enemies around; the heart's line speeds the hero up below 30 % HP.
        Assert.False(regeneration.isRegister);
        Gain(69);
        Assert.True(regeneration.isRegister);
        Gain(59);
        Assert.True(low.isRegister);
        // The key may be missing before the first bonus; that counts as 0, and the check below
        // measures only the increase.
        float speed = hero.database!.ContainsData("SPDSkillIncrease") ? hero.database.GetData<float>("SPDSkillIncrease") : 0f;
        // The damage is sized to leave a fifth of the HP limit: at 100 of 100 HP it is 80, leaving
        // 20, which is under the 30 % threshold.
        PersonCauseDmg.CauseDmg(hero, hero.HP - hero.LimitHp * 0.2f, 1);
        Assert.Equal(speed + 0.2f, hero.database.GetData<float>("SPDSkillIncrease"), 3);

        // The clip's attack per extra bullet, the poison tank's drain and the shield's attack while charged.
        Gain(79);
        Gain(126);
        Gain(106);
        // Single also fails if the item is missing or was added twice.
        Assert.Equal(5f, SurvivalEquipManager.propList.OfType<ExtendedClip>().Single().extraAtk);
        Assert.Equal(0.1f, SurvivalEquipManager.weaponList.OfType<PosionTank>().Single().drainHp, 3);
        Assert.Equal(10f, SurvivalEquipManager.weaponList.OfType<Shield>().Single().shieldAtkAdd);
        f.Lua.DoString("require('battle.screen').exit()");
    }

    [Fact]
    public void A_science_of_starting_levels_hands_over_the_experience_of_rows_2_to_its_level_plus_1_after_0_7_s()
    {
        using var f = new BattleFixture();
        f.Lua.DoString("_G.science_proxy.owned = { 0, 0, 0, 1 }"); // row 4: starting level 2
        StartFromLobby(f);
        Assert.Equal(2, f.Logic.sciLv);
        Assert.Equal(0, f.Count("survival_exp"));
        // The two checks bracket the delay: nothing may have arrived after 30 steps, and both
        // reports must be there after 50.
        for (int i = 0; i < 30; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(0, f.Count("survival_exp"));
        for (int i = 0; i < 20; i++) f.World.Step(BattleFixture.Step);
        // Starting level 2 hands over rows 2 and 3, one report each, so the last one carries row
        // 3's value.
        Assert.Equal(2, f.Count("survival_exp"));
        Assert.Equal(8.0, f.Eval("require('battle.services').last('survival_exp')[1]")); // row 3
        f.Lua.DoString("require('battle.screen').exit()");
    }

    [Fact]
    public void Three_minutes_with_scripted_choices_level_the_hero_fill_the_slots_with_every_choice_and_kill_the_waves()
    {
        using var f = new BattleFixture();
        BattleRandom.Seed(19);
        // The player's choices: a new sniper or grenade first, then weapon upgrades, else the first card.
        f.Lua.DoString("""
            local s = require('battle.survival')
            s.map = 2
            local rows = game.config_mgr.all_data.survival_equip
            s.auto_pick = function(ids)
              for i, id in ipairs(ids) do if id == 33 or id == 41 then return i end end
              for i, id in ipairs(ids) do if rows[id] and rows[id].type == 1 then return i end end
              return 1
            end
            """);
        // Passing false keeps the script's own auto_pick, which StartFromLobby would otherwise
        // overwrite.
        StartFromLobby(f, autoPick: false);
        var logic = f.Logic;
        for (int i = 0; i < 12000 && !logic.isWin; i++)
        {
            logic.Player?.database!.SetData(GameDefine.IsInvincible, true);
            f.World.Step(BattleFixture.Step);
        }
        Assert.True(logic.isWin, "the 3:00 run was not won");
        Assert.Equal(180, Convert.ToInt32(f.Eval("require('battle.services').last('survival_time')[1]")));

        int level = Convert.ToInt32(f.Eval("require('battle.survival').level"));
        int offers = Convert.ToInt32(f.Eval("#require('battle.survival').offers"));
        int upgrades = Convert.ToInt32(f.Eval("(function() local n = 0; for _, o in ipairs(require('battle.survival').offers) do if o.kind == 'upgrade' then n = n + 1 end end; return n end)()"));
        Assert.True(level >= 5, "level " + level);
        // The hero starts at level 1, so reaching level 5, for example, means four upgrade
        // windows.
        Assert.Equal(level - 1, upgrades); // one card window a level-up, each closed by its choice
        Assert.Equal(offers, upgrades + f.Count("open_box_window"));
        Assert.Empty(logic.openWindowWaitList!);

        // Every choice landed: its line stands in a slot at its level or above.
        var picked = new List<int>();
        // Lua tables count from 1, so the loop includes t.Length. The table is disposed once its
        // ids are copied.
        using (var t = (LuaBinding.LuaTable)f.Eval("require('battle.survival').picked")!)
            for (int k = 1; k <= t.Length; k++) picked.Add(Convert.ToInt32(t[k]));
        // Each upgrade window must have given a choice, while a box window may close without one,
        // hence a range and not an exact count.
        Assert.True(picked.Count >= upgrades && picked.Count <= offers, picked.Count + " choices of " + offers + " windows");
        // Id 0 marks an empty slot and is dropped.
        var held = SurvivalEquipManager.GetWeaponListIdArray().Concat(SurvivalEquipManager.GetPropListIdArray()).Where(id => id != 0).ToList();
        string Line(int id) => (string)f.Eval("game.config_mgr.all_data.survival_equip[" + id + "].name")!;
        int Level(int id) => Convert.ToInt32(f.Eval("game.config_mgr.all_data.survival_equip[" + id + "].level"));
        int Kind(int id) => Convert.ToInt32(f.Eval("game.config_mgr.all_data.survival_equip[" + id + "].type"));
        // An upgrade replaces the id in the slot, so cards are matched by line name and level.
        // Picking levels 1 and 2 of one line leaves a single id of level 2, which satisfies both
        // picks.
        foreach (int id in picked)
            Assert.True(held.Any(h => Line(h) == Line(id) && Level(h) >= Level(id)), "card " + id + " is not in the slots " + string.Join(",", held));
        // Weapons fill the slots from the front, so the first null ends the list.
        var weapons = SurvivalEquipManager.weaponList.TakeWhile(w => w != null).ToList();
        Assert.Equal(weapons.Select(w => Line(w!.ID)).Distinct().Count(), weapons.Count);
        // The start weapon plus one for each different weapon line picked at level 1; upgrades add
        // no slot. Picking two new lines, for example, gives three weapons.
        Assert.Equal(1 + picked.Where(id => Level(id) == 1 && Kind(id) == 1).Select(Line).Distinct().Count(), weapons.Count);
        Assert.IsType<Suncha>(weapons[0]);
        // Lua numbers arrive as doubles, so the id is cast before the comparison.
        Assert.Equal(f.Eval("require('battle.services').last('refresh_waepon_list')[1][1]"), (double)weapons[0]!.ID);

        // The waves fell to the weapons: every kill counted once and the statistics name each weapon that hit.
        Assert.True(logic.enemyDeathCount >= 40, "kills " + logic.enemyDeathCount);
        Assert.Equal(logic.enemyDeathCount, f.Count("survival_kill"));
        foreach (var w in weapons) Assert.Contains(w!.icon + ":", logic.GetAllWeaponDmgDic());
        f.Lua.DoString("require('battle.screen').exit()");
    }
}
