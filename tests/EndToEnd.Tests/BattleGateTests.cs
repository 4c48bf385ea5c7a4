/*
 * Takes gate battles through the driver's states, idle, loading and started, and back, and checks
 * at each stage what the driver, the timers, the scene and the Lua screen hold. StartWith and
 * Press only ask for the set-up, so a test can look at the loading state or break it off;
 * RunUntilStarted then steps the world until the scene is in. Times are read from the battle clock
 * or from the stamps in the service record. The tests of cancelled or failed starts end with a
 * normal one, to show that the driver is usable again.
 */
using System.Reflection;
using APP;
using Engine;
using Engine.UI;
using LuaBinding;

namespace EndToEnd.Tests;

/// <summary>Gate battles started from the lobby's gate buttons and run by the demo scripts at a fixed step.</summary>
[Collection(BattleCollection.Name)]
public class BattleGateTests
{
    /// <summary>
    /// Reads the private static field by name, so renaming poolDic breaks this helper at run time
    /// and not at compile time. A null dictionary means that the pools are closed.
    /// </summary>
    private static bool PoolsOpen() =>
        typeof(PoolManager).GetField("poolDic", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) != null;

    /// <summary>
    /// Only requests the battle and does not step, so the driver is still loading when this
    /// returns. A refusal fails the test with the script's second result as its message.
    /// </summary>
    private static void StartWith(BattleFixture f, int kind, string overrides)
    {
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(" + kind + ", " + overrides + ")");
        Assert.True(r[0] is true, "start refused: " + (r.Length > 1 ? r[1] : null));
    }

    /// <summary>
    /// Runs at most 200 steps, 4 s, so a level that never comes in fails on the assert rather than
    /// looping for ever.
    /// </summary>
    private static void RunUntilStarted(BattleFixture f)
    {
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
    }

    private static GameObject ButtonOf(string window) =>
        GameObject.Find("UIRoot")!.transform.Find(window + "/Panel/BtnBack")!.gameObject;

    [Fact]
    public void Set_up_binds_and_opens_before_the_scene_is_in_and_the_end_function_follows_the_scene()
    {
        using var f = new BattleFixture();
        Assert.Equal(BattleState.Idle, f.Logic.State);
        Assert.True(GameEvent.isEnd);
        // Taken before the press, because the start of the scripts may already have asked for the
        // list; only the growth by one counts.
        int science = f.Count("science_list");

        f.Press(2);

        // No frame has run since the press, so any change checked from here to RunUntilStarted was
        // made inside the click itself.
        var logic = f.Logic;
        Assert.Equal(BattleState.Loading, logic.State);
        Assert.Equal("Land", logic.land!.name);
        Assert.Equal("Person", logic.preson!.name);
        Assert.Equal("CameraOffest", logic.cameraOffest!.name);
        Assert.NotNull(logic.gameCamera);
        Assert.Equal("playerHpParent", logic.playerHpParent!.name);
        Assert.Equal("OtherGroup", logic.otherGroup!.name);
        for (int i = 0; i < 3; i++) Assert.False(logic.gameUIParent!.transform.Find("listStar" + i)!.gameObject.activeSelf);
        Assert.False(logic.LastArrowOf!.gameObject.activeSelf);
        Assert.False(GameEvent.isEnd);
        Assert.Equal(science + 1, f.Count("science_list"));
        Assert.Equal(1.0, f.Eval("require('battle.services').last('science_list')[1]"));
        Assert.False(logic.isStart);
        Assert.Empty(logic.playerList!);
        Assert.Equal(1, logic.gameMode);
        Assert.Null(f.Eval("require('battle.screen').started_count"));
        Assert.Null(SceneManager.GetSceneByName("Leve001"));

        RunUntilStarted(f);

        Assert.NotNull(SceneManager.GetSceneByName("Leve001"));
        Assert.Equal(1.0, f.Eval("require('battle.screen').started_count"));
        Assert.Equal(true, f.Eval("require('battle.screen').started_state.started"));
        Assert.Equal(3.0, f.Eval("require('battle.screen').started_state.heroes"));
        Assert.Equal(new[] { "GameCountDown", "CreateEnemyTimer" }, logic.gameTimer!.timerInfoList.Select(t => t.className));
        Assert.Equal(2, logic.GetPlayerID());
        Assert.True(logic.Player!.transform.Find("Role")!.gameObject.activeSelf);
        Assert.False(logic.playerList![1].transform.Find("Role")!.gameObject.activeSelf);
        Assert.True((double)f.Eval("require('battle.gates').grid ~= nil and 1 or 0")! == 1);
    }

    [Fact]
    public void A_type_2_gate_without_enemies_is_lost_at_its_level_time_and_the_exit_tears_it_down()
    {
        using var f = new BattleFixture();
        StartWith(f, 2, "{ staff = '', time = 2 }");
        RunUntilStarted(f);
        var logic = f.Logic;

        // The value -1 means not lost yet. The loop keeps the clock of the first step that shows
        // the report and has 200 steps, 4 s, for a level time of 2 s.
        float lostAt = -1;
        for (int i = 0; i < 200 && lostAt < 0; i++)
        {
            f.World.Step(BattleFixture.Step);
            if (f.Count("open_lose_window") > 0) lostAt = GameTimer.gameTime;
        }
        // The clock moves in ticks, so the loss may come up to one and a half intervals late but
        // not before 2 s.
        Assert.InRange(lostAt, 2.0f, 2.0f + 1.5f * GameTimer.interval);
        Assert.Equal(0.0, f.Eval("require('battle.services').last('refresh_gate_detail')[1]"));
        Assert.Equal(0, f.Count("refresh_time_out_tips"));
        Assert.DoesNotContain(logic.gameTimer!.timerInfoList, t => t.className == "CreateEnemyTimer");

        // The lose window holds the battle: the report came once and the clock stands.
        Assert.True(logic.isPause);
        f.Frames(50);
        Assert.Equal(1, f.Count("open_lose_window"));
        Assert.Equal(lostAt, GameTimer.gameTime);

        ButtonOf("LoseWindow(Clone)").GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(BattleState.Idle, logic.State);
        Assert.True(GameEvent.isEnd);
        Assert.False(PoolsOpen());
        Assert.Empty(logic.gameTimer.timerInfoList);
        Assert.Empty(logic.playerList);
        // The frames that follow show that no job of the ended battle still runs: the clock and
        // the number of detail reports have to stay as they were.
        float clock = GameTimer.gameTime;
        int details = f.Count("refresh_gate_detail");
        f.Frames(30);
        Assert.Null(SceneManager.GetSceneByName("Leve001"));
        Assert.Equal(clock, GameTimer.gameTime);
        Assert.Equal(details, f.Count("refresh_gate_detail"));
        Assert.Empty(logic.playerGroup!.GetComponentsInChildren<PlayerAI>());
    }

    /// <summary>
    /// With time = 6 the warning is due at 1 s, the rages at 6, 16, 26 and 36 s and the loss at 36
    /// s. Both kinds must keep the same timetable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Enemy_count_gates_warn_5s_before_the_level_time_rage_every_10s_after_it_and_lose_30s_after_it(int kind)
    {
        using var f = new BattleFixture();
        StartWith(f, kind, "{ staff = '1:1', time = 6 }");
        RunUntilStarted(f);
        Assert.Equal(1.0, f.Eval("require('battle.services').last('refresh_gate_detail')[1]"));

        var crazyAt = new List<float>();
        int crazy = 0;
        for (int i = 0; i < 2000 && f.Count("open_lose_window") == 0; i++)
        {
            f.World.Step(BattleFixture.Step);
            var enemy = f.Logic.enemyList.FirstOrDefault() as EnemyAI;
            // The enemy must outlive the clock; the hero's stand-in hit would kill it first.
            enemy?.database!.SetData(GameDefine.IsInvincible, true);
            // Nor may the enemy's strikes end the battle before the clock does.
            foreach (var h in f.Logic.playerList) h.database!.SetData(GameDefine.IsInvincible, true);
            // A rage adds 3 to the speed increase, so 3 reads as 1 and 6 as 2. While no enemy is
            // listed the last count is kept, so its absence is not taken for a change.
            int steps = enemy == null ? crazy : (int)(enemy.database!.GetData<float>(EnemyAI.SPDCrazyIncrease) / 3f);
            if (steps != crazy) { crazy = steps; crazyAt.Add(GameTimer.gameTime); }
        }
        // The Lua function finds the index of the first matching record, whose at field holds the
        // battle time. The result is boxed as double, so it must be unboxed as double before it
        // becomes a float.
        float warnAt = (float)(double)f.Eval("require('battle.services').record[(function() for i, e in ipairs(require('battle.services').record) do if e.what == 'refresh_time_out_tips' then return i end end end)()].at")!;
        float loseAt = (float)(double)f.Eval("require('battle.services').record[(function() for i, e in ipairs(require('battle.services').record) do if e.what == 'open_lose_window' then return i end end end)()].at")!;
        // One step is 0.02 s; the extra 0.001 leaves room for float rounding in the summed clock.
        const float tick = 0.021f;
        Assert.InRange(warnAt, 1f, 1f + tick);
        Assert.Equal(4, crazyAt.Count);
        for (int i = 0; i < 4; i++) Assert.InRange(crazyAt[i], 6f + 10 * i, 6f + 10 * i + tick);
        Assert.InRange(loseAt, 36f, 36f + tick);
        Assert.Equal(1, f.Count("refresh_time_out_tips"));
        Assert.Equal(1, f.Count("refresh_gate_detail"));
    }

    [Fact]
    public void Pause_holds_every_job_and_the_clock_while_value_tweens_go_on()
    {
        using var f = new BattleFixture();
        StartWith(f, 2, "{ staff = '1:3' }");
        RunUntilStarted(f);
        f.Frames(30);
        var logic = f.Logic;
        Assert.Equal(3, logic.enemyList!.Count);

        f.Lua.DoString("APP.GameLogic.Instance:PauseGame()");
        // The tween is started after the pause and lasts 0.5 s; the 60 steps give it 1.2 s, so it
        // must finish while the battle clock stands.
        f.Lua.DoString("tweenDone = false; APP.LuaTweenHelper.ToFloat(0, 1, 0.5):OnComplete(function() tweenDone = true end)");
        float clock = GameTimer.gameTime;
        int details = f.Count("refresh_gate_detail");
        f.Frames(60);
        Assert.Equal(clock, GameTimer.gameTime);
        Assert.Equal(details, f.Count("refresh_gate_detail"));
        Assert.Equal(true, f.Eval("tweenDone"));
        Assert.All(logic.enemyList, e => Assert.False(e.isRunning));
        Assert.All(logic.playerList!, p => Assert.False(p.isRunning));

        f.Lua.DoString("APP.GameLogic.Instance:ResumeGame()");
        f.Frames(10);
        Assert.True(GameTimer.gameTime > clock);
        Assert.All(logic.enemyList, e => Assert.True(e.isRunning));
    }

    [Fact]
    public void A_second_set_up_without_an_exit_is_refused_with_an_error_to_the_script()
    {
        using var f = new BattleFixture();
        f.Press(2);
        // The first refusal is tried while the driver is loading, the second further down after it
        // has started.
        var loading = f.Lua.State!.DoStringResults("return require('battle.gates').start(1)");
        Assert.Equal(false, loading[0]);
        Assert.Contains("ExitGame first", (string)loading[1]!);
        RunUntilStarted(f);
        int serial = f.Logic.BattleSerial;

        // The pcall turns the error thrown by Init into false plus a message. The data of gate 4
        // must leave no trace: serial, mode and gate type stay those of the first battle.
        var started = f.Lua.State!.DoStringResults("return pcall(function() APP.GameLogic.Instance:Init(require('battle.gates').data(4), function() end, function() end) end)");
        Assert.Equal(false, started[0]);
        Assert.Equal(BattleState.Started, f.Logic.State);
        Assert.Equal(serial, f.Logic.BattleSerial);
        Assert.Equal(1, f.Logic.gameMode);
        Assert.Equal(2.0, f.Logic.gateData!["type"]);
    }

    [Fact]
    public void Played_battles_keep_no_record_of_their_reports_outside_tests()
    {
        using var f = new BattleFixture(record: false);
        // Several rounds are played so that reports piling up from battle to battle would show in
        // the final length.
        for (int round = 0; round < 3; round++)
        {
            f.StartGate(2);
            // The enemies come from the ring 40 to 50 units out; the battle has played once one is hit.
            for (int i = 0; i < 3000 && !f.Logic.enemyList.Any(e => e.HP < e.LimitHp); i++) f.World.Step(BattleFixture.Step);
            Assert.True(f.Logic.enemyList.Any(e => e.HP < e.LimitHp), "the battle did not play");
            f.Lua.DoString("require('battle.screen').exit()");
            f.Frames(5);
        }
        Assert.Equal(0.0, f.Eval("#require('battle.services').record"));
    }

    [Fact]
    public void Exit_during_loading_leaves_the_driver_idle_and_no_scene_in_step_runs()
    {
        using var f = new BattleFixture();
        f.Press(2);
        // Three steps are few enough that the level is still loading, which the next line makes
        // sure of.
        f.Frames(3);
        Assert.Equal(BattleState.Loading, f.Logic.State);
        f.Lua.DoString("require('battle.screen').exit()");
        Assert.Equal(BattleState.Idle, f.Logic.State);
        // These 120 steps give a load that was not cancelled time to finish and call the end
        // function.
        f.Frames(120);
        Assert.False(f.World.HasPendingSceneOps, "the cancelled level load is still queued");
        Assert.Null(f.Eval("require('battle.screen').started_count"));
        Assert.False(f.Logic.isStart);
        Assert.True(GameEvent.isEnd);
        Assert.Null(SceneManager.GetSceneByName("Leve001"));
        Assert.Empty(f.Logic.playerList);

        f.StartGate(2);
        Assert.Equal(1.0, f.Eval("require('battle.screen').started_count"));
    }

    /// <summary>
    /// Each row spoils one field of gate 2. The rows use false rather than nil, as a nil value
    /// leaves no key in a Lua table and nothing would be overridden.
    /// </summary>
    [Theory]
    [InlineData("{ task1 = '3' }", "task1")]
    [InlineData("{ rewardList = false }", "rewardList")]
    [InlineData("{ levelMap = '../main' }", "cannot be loaded")]
    [InlineData("{ staff = false }", "staff")]
    [InlineData("{ time = false }", "time")]
    [InlineData("{ airdrop = false }", "airdrop")]
    public void A_set_up_that_fails_cancels_the_load_and_the_script_gets_the_error(string overrides, string error)
    {
        using var f = new BattleFixture();
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(2, " + overrides + ")");
        Assert.Equal(false, r[0]);
        Assert.Contains(error, (string)r[1]!);
        Assert.Equal(BattleState.Idle, f.Logic.State);
        Assert.True(GameEvent.isEnd);
        f.Frames(120);
        Assert.Null(f.Eval("require('battle.screen').started_count"));
        Assert.Null(SceneManager.GetSceneByName("Leve001"));
        Assert.Empty(f.Logic.playerList);
        Assert.Null(f.Eval("require('battle.screen').hud"));

        f.StartGate(2);
    }

    [Fact]
    public void A_level_that_fails_after_an_accepted_set_up_takes_the_cover_down_and_leaves_the_driver_idle()
    {
        // Written among the level scenes, so the set-up finds a file by that name; the cut-off
        // JSON fails only when the level is loaded.
        var scene = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "BrokenGateLevel.json");
        File.WriteAllText(scene, "{ \"objects\": [ { \"name\": ");
        try
        {
            // Declared inside the try, so the fixture is disposed before the finally block deletes
            // the file.
            using var f = new BattleFixture();
            StartWith(f, 2, "{ levelMap = 'BrokenGateLevel' }"); // the file is there: the set-up takes it
            Assert.Equal(BattleState.Loading, f.Logic.State);
            f.Frames(60);
            Assert.Equal(BattleState.Idle, f.Logic.State);
            Assert.Null(f.Eval("require('battle.screen').hud")); // the loading cover is gone
            Assert.Equal(1, f.Count("battle_start_failed"));
            Assert.Null(f.Eval("require('battle.screen').started_count"));
            Assert.False(f.World.HasPendingSceneOps);

            f.StartGate(2); // and the next battle starts whole
            Assert.Equal(1.0, f.Eval("require('battle.screen').started_count"));
        }
        finally
        {
            File.Delete(scene);
        }
    }

    /// <summary>
    /// Progress is capped at the target, 271 of 30 showing as 30/30, but the deaths line keeps the
    /// true number, 3 against a limit of 2.
    /// </summary>
    [Theory]
    [InlineData(1, 271, 30, "3:30", "限时通关 30/30 秒")]
    [InlineData(2, 9, 1, "6:1", "击败敌人 1/1")]
    [InlineData(0, 0, 1, "6:1", "击败敌人 0/1")]
    [InlineData(1, 3, 2, "2:2", "阵亡少于 2（阵亡 3）")]
    public void Task_lines_never_count_past_their_target(int state, int value, int max, string spec, string shown)
    {
        using var f = new BattleFixture();
        // The spec of slot 1 is put into the screen's data first, so that task_text has a task to
        // describe.
        f.Lua.DoString("require('battle.screen').data = { task1 = " + LuaLiteral.Of(spec) + " }");
        var text = (string)f.Eval("require('battle.screen').task_text(1, " + state + ", " + value + ", " + max + ")")!;
        Assert.EndsWith(shown, text);
    }

    [Fact]
    public void The_large_start_button_of_the_lobby_starts_the_first_gate()
    {
        using var f = new BattleFixture();
        // Calls the lobby's handler with a table that has only a name, in place of the real
        // button.
        f.Lua.DoString("require('lobby.lobby').OnMode({ name = 'BtnBattle' })");
        Assert.Equal(BattleState.Loading, f.Logic.State);
        Assert.Equal(1.0, f.Logic.gateData!["type"]);
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
        Assert.NotEmpty(f.Logic.playerList);
    }
}
