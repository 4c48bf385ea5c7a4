/*
 * Calls GameLogic directly and from Lua chunks and compares what both sides then see. The first
 * test walks one battle through squad, lead, recovery and exit, so its steps build on each other;
 * the second shows that a malformed task is left out while the battle runs on; the third takes the
 * one shared driver through survival and then endless mode. A set-up leaves the driver loading, so
 * the world must be stepped before a test relies on a started battle.
 */
using System.Numerics;
using APP;
using Debuger;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The driver's small operations and the survival and endless set-ups, through the scripts.</summary>
[Collection(BattleCollection.Name)]
public class BattleDriverTests
{
    /// <summary>
    /// Gives the scene 200 steps, 4 s at 0.02 s each, and then asserts, so a load that never
    /// finishes fails here and not in a later check.
    /// </summary>
    private static void RunUntilStarted(BattleFixture f)
    {
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
    }

    [Fact]
    public void Small_operations_read_the_squad_and_the_gate_and_survive_bad_arguments()
    {
        using var f = new BattleFixture();
        GameLogic.debugMode = true;
        f.Lua.DoString("_G.character_proxy.team = { 2, 2, 5, 2 }");
        f.StartGate(2);
        var logic = f.Logic;
        Assert.True(DebugHelper.Instance.transform.Find("SettingView/Viewport/Content/normalAndSurvival")!.gameObject.activeSelf);

        // Every squad hero is hero 2 whatever the team holds, so one entry: the first hero's.
        Assert.Equal(4, logic.playerList.Count);
        Assert.Equal(new[] { new List<int> { 0, 2 } }, logic.GetPlayerListID());
        Assert.Equal(0.2, (double)f.Eval("APP.GameLogic.Instance:GetEnemyAtbAddition('HPBuff')")!, 6); // the time-limit gate's row
        Assert.Equal(0, logic.GetPlayerSkillCD(99));
        Assert.Equal(0f, logic.GetPlayerSkillCDPrecent(-1));

        var first = (PlayerAI)logic.playerList[0];
        // With no lead the ID is 0. ChangePlayer then takes the first hero, and from there the
        // next in the list, hiding the Role object of the one it leaves.
        logic.Player = null;
        Assert.False(first.transform.Find("Role")!.gameObject.activeSelf);
        Assert.Equal(0, logic.GetPlayerID());
        logic.ChangePlayer();
        Assert.Same(first, logic.Player);
        logic.ChangePlayer();
        Assert.Same(logic.playerList[1], logic.Player);
        Assert.False(first.transform.Find("Role")!.gameObject.activeSelf);

        first.HP = 100;
        logic.Player = first;
        logic.RecoverPlayerHp();
        // Recovery adds 5 percent of the limit, cut to a whole number: a limit of 1010 would give
        // 50, so 100 would become 150.
        Assert.Equal(100 + (int)(first.LimitHp * 0.05f), first.HP);

        f.Lua.DoString("APP.GameLogic.Instance:SetData('joyStickAngle', 45)");
        Assert.Equal(45.0, logic.database!.GetData<double>(GameDefine.JoyStickAngle));

        f.Lua.DoString("require('battle.screen').exit()");
        Assert.False(DebugHelper.Instance.transform.Find("SettingView/Viewport/Content/normalAndSurvival")!.gameObject.activeSelf);
        f.Lua.DoString("APP.GameLogic.Instance:ExitGame()"); // a second exit only logs
        Assert.True(f.Logged("ExitGame without a battle", LogType.Warning));
    }

    [Fact]
    public void A_bad_task_target_leaves_that_task_out_and_the_countdown_still_loses()
    {
        using var f = new BattleFixture();
        // The part after the colon has to be a number. The start is still accepted, and time = 1
        // lets the battle run out after one second.
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(2, { staff = '', time = 1, task1 = '3:abc' })");
        Assert.Equal(true, r[0]);
        RunUntilStarted(f);
        for (int i = 0; i < 100 && f.Count("open_lose_window") == 0; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(1, f.Count("open_lose_window"));
        Assert.True(f.Logged("task1 target \"abc\"", LogType.Error));
        // The Lua function gives 1 at the first refresh_task report for slot 1 and 0 if there is
        // none; Lua numbers arrive here as double, hence 0.0.
        Assert.Equal(0.0, f.Eval("(function() for _, e in ipairs(require('battle.services').record) do if e.what == 'refresh_task' and e.args[1][1] == 1 then return 1 end end return 0 end)()"));
    }

    [Fact]
    public void Survival_and_endless_set_ups_reach_their_scene_in_steps()
    {
        using var f = new BattleFixture();
        // The Lua global ended is raised by the end function of both set-ups, so it reads 1 after
        // survival and 2 after endless.
        f.Lua.DoString(@"ended = 0
            _G.character_proxy.get_character_survival_atb = function(self, id, lvl) return 900 end
            _G.survival_save_proxy.get_lvl = function() return { v = 1 } end
            APP.GameLogic.Instance:InitSurvival({ map = { levelMap = 'Leve001', dropMax = '1:3', time = 300 }, equip_unlock = {}, character = 3 },
              function() end, function() ended = ended + 1 end)");
        Assert.Equal(2, f.Logic.gameMode);
        Assert.Equal(0, f.Logic.database!.Count);
        RunUntilStarted(f);
        Assert.Equal(1.0, f.Eval("ended"));
        Assert.Equal(2, f.Logic.GetPlayerID()); // the survival hero is hero 2 as well
        f.Lua.DoString("APP.GameLogic.Instance:ExitGame()");
        f.Frames(5);

        f.Lua.DoString(@"APP.GameLogic.Instance:InitEndless({ map = { map_name = 'Leve001', map_id = 1 }, self_uid = 7,
              particle_switch = { fight = true, item = false, enemy = true }, arraies = {}, sequences = {}, players = {}, items = {} },
              function() end, function() ended = ended + 1 end)");
        var logic = f.Logic;
        Assert.Equal(3, logic.gameMode);
        Assert.Equal((7, 1), (logic.selfUid, logic.mapId));
        Assert.False(logic.database!.GetData<bool>(GameDefine.IsUseJoyStick));
        Assert.Equal(0.0, logic.database.GetData<double>(GameDefine.JoyStickAngle));
        Assert.Equal(Vector3.Zero, logic.database.GetData<Vector3>(GameDefine.JoyStickDV));
        Assert.False(ParticleController.Instance.item);
        RunUntilStarted(f);
        Assert.Equal(2.0, f.Eval("ended"));
        // Endless mode, gameMode 3, does not pause: the call returns and isPause stays false.
        logic.PauseGame();
        Assert.False(logic.isPause);
        logic.ExitGame();
        Assert.Equal(BattleState.Idle, logic.State);
    }
}
