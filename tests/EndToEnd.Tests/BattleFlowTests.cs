/*
 * Plays out kills, hero deaths and task progress by calling the driver's own methods instead of
 * waiting for fights, then reads the outcome from the record the demo services keep. Start brings
 * a gate up with overrides, Kill and HeroDies feed in the deaths, and Reports and Last turn
 * recorded arguments into short comma-joined strings to compare. This needs a fixture that
 * records, which is the default, and a started battle.
 */
using APP;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Kills, hero deaths, tasks, the win and the guards on results, through the demo scripts.</summary>
[Collection(BattleCollection.Name)]
public class BattleFlowTests
{
    private static void Start(BattleFixture f, int kind, string overrides)
    {
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(" + kind + ", " + overrides + ")");
        Assert.True(r[0] is true, "start refused: " + (r.Length > 1 ? r[1] : null));
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
    }

    /// <summary>The task reports of a slot, in order, as "slot,state,value,max", repeats of the same report folded.</summary>
    private static List<string> Reports(BattleFixture f, int slot)
    {
        // The Lua part filters the record by slot, which is the first entry of each report, and
        // joins the reports with semicolons. Only neighbours are folded afterwards: a, a, b, a
        // becomes a, b, a.
        var all = (string)f.Eval("(function() local out = {} for _, e in ipairs(require('battle.services').record) do " +
            "if e.what == 'refresh_task' and e.args[1][1] == " + slot + " then out[#out + 1] = table.concat(e.args[1], ',') end end " +
            "return table.concat(out, ';') end)()")!;
        var list = new List<string>();
        foreach (var r in all.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (list.Count == 0 || list[^1] != r) list.Add(r);
        return list;
    }

    private static string Last(BattleFixture f, string what) =>
        (string)f.Eval("table.concat(require('battle.services').last('" + what + "'), ',')")!;

    /// <summary>
    /// The hurt source has to be set before EnemyDeath, as the kill is credited to that hero ID:
    /// hero 2 on the first kill gives the report "2,1".
    /// </summary>
    private static void Kill(BattleFixture f, PersonAI unit, int heroId)
    {
        var e = (EnemyAI)unit;
        e.database!.SetData(GameDefine.SourceOfHurtID, heroId);
        f.Logic.EnemyDeath(e);
    }

    /// <summary>
    /// Takes the hero out of the list before reporting the death, so the driver finds only the
    /// survivors there when it handles it; the object is destroyed last.
    /// </summary>
    private static void HeroDies(BattleFixture f, PersonAI unit)
    {
        var hero = (PlayerAI)unit;
        f.Logic.playerList!.Remove(hero);
        f.Logic.PlayerDeath(hero);
        GameObject.Destroy(hero.gameObject);
    }

    [Fact]
    public void Task_progress_reaches_the_scripts_as_refresh_task_chunks()
    {
        using var f = new BattleFixture();
        // Each task is written as type:target. The run goes on to 1.1 s so that the first task,
        // with target 1, is overrun and reports 2, the clock rounded up.
        Start(f, 2, "{ staff = '', time = 60, task1 = '3:1', task2 = '5:2', task3 = '2:2' }");
        while (GameTimer.gameTime < 1.1f) f.World.Step(BattleFixture.Step);
        // The time task: running with the clock rounded up, then failed once the exact clock passes the target.
        Assert.Equal(new[] { "1,1,1,1", "1,2,2,1" }, Reports(f, 1));

        f.Lua.DoString("local t = APP.GameLogic.Instance.gameTask t:UpdateTask5() t:UpdateTask5()");
        Assert.Equal(new[] { "2,1,1,2", "2,0,2,2" }, Reports(f, 2));
        Assert.Equal(2, f.Count("gate_skill"));
        Assert.Equal("6,1", Last(f, "daily_task"));

        var squad = f.Logic.playerList!.ToList();
        HeroDies(f, squad[0]);
        Assert.Same(squad[1], f.Logic.Player);
        HeroDies(f, squad[1]);
        // The deaths task stays in state 0 with one death against a target of 2 and turns to state
        // 2 when the second death reaches it.
        Assert.Equal(new[] { "3,0,1,2", "3,2,2,2" }, Reports(f, 3));
        Assert.Equal(2, f.Logic.playerDeathCount);
        Assert.Equal(2, f.Count("refresh_btn_change_player_icon"));
    }

    [Fact]
    public void Kills_count_down_the_detail_credit_the_hero_and_the_last_one_wins_after_5s()
    {
        using var f = new BattleFixture();
        Start(f, 1, "{ staff = '1:2', time = 60, task1 = '6:2' }");
        while (f.Logic.enemyList!.Count < 2) f.World.Step(BattleFixture.Step);
        var logic = f.Logic;
        Assert.Equal("2", Last(f, "refresh_gate_detail"));
        var first = logic.enemyList[0];
        var second = logic.enemyList[1];

        Kill(f, first, 2);
        Assert.Equal("1", Last(f, "refresh_gate_detail"));
        Assert.Equal("2,1", Last(f, "gate_kill"));
        Assert.Equal("7,1", Last(f, "daily_task"));
        Assert.True(logic.LastArrowOf!.IsShown);

        // A second report of the same death changes nothing.
        Kill(f, first, 2);
        Assert.Equal(1, logic.enemyDeathCount);
        Assert.Equal(1, logic.enemySum);
        Assert.Equal(1, f.Count("gate_kill"));

        Kill(f, second, 5);
        Assert.True(logic.isWin);
        Assert.Equal(new[] { "1,1,1,2", "1,0,2,2" }, Reports(f, 1));
        Assert.Equal(1, f.Count("gate_win"));
        Assert.Equal("win", Last(f, "sound"));
        Assert.Equal(0, f.Count("open_win_window"));
        float clock = GameTimer.gameTime;
        // 240 steps are 4.8 s, still short of the delay; 20 more reach 5.2 s, so the window must
        // open between the two.
        f.Frames(240);
        Assert.Equal(0, f.Count("open_win_window"));
        Assert.Equal(clock, GameTimer.gameTime); // the countdown stops with the win
        f.Frames(20);
        Assert.Equal(1, f.Count("open_win_window"));
        Assert.NotNull(GameObject.Find("UIRoot")!.transform.Find("WinWindow(Clone)"));

        // A loss after the win is refused.
        logic.GameLose(true);
        Assert.Equal(0, f.Count("open_lose_window"));
    }

    [Fact]
    public void An_exit_inside_the_win_delay_drops_the_window_and_a_win_after_a_loss_is_refused()
    {
        using var f = new BattleFixture();
        Start(f, 2, "{ staff = '1:1', time = 60 }");
        while (f.Logic.enemyList!.Count < 1) f.World.Step(BattleFixture.Step);
        Kill(f, f.Logic.enemyList[0], 2);
        Assert.True(f.Logic.isWin);
        // 60 steps are 1.2 s, inside the 5 s delay. The 300 after the exit, 6 s, would be enough
        // for a window still pending to open.
        f.Frames(60);
        f.Lua.DoString("require('battle.screen').exit()");
        f.Frames(300);
        Assert.Equal(0, f.Count("open_win_window"));

        Start(f, 2, "{ staff = '1:1', time = 60 }");
        Assert.False(f.Logic.isWin);
        while (f.Logic.enemyList!.Count < 1) f.World.Step(BattleFixture.Step);
        // The loss comes before the kill of the only enemy, so the kill that would otherwise win
        // is refused.
        f.Logic.GameLose(false);
        Kill(f, f.Logic.enemyList[0], 2);
        Assert.False(f.Logic.isWin);
        Assert.Equal(1, f.Count("gate_win")); // the first battle's only
        Assert.Equal(1, f.Count("open_lose_window"));
    }

    [Fact]
    public void The_last_hero_death_loses_with_a_revive_offer_and_the_revive_reopens_the_battle()
    {
        using var f = new BattleFixture();
        Start(f, 2, "{ staff = '', time = 60 }");
        var logic = f.Logic;
        f.Lua.DoString("APP.GameLogic.Instance:RelifePlayer()"); // no death yet: nothing happens
        Assert.Equal(3, logic.playerList!.Count);

        // HeroDies removes from the list, so the loop needs a copy.
        foreach (var hero in logic.playerList.ToList()) HeroDies(f, hero);
        Assert.Equal(true, f.Eval("require('battle.services').last('open_lose_window')[1]"));
        Assert.True(logic.isEnd);
        Assert.True(logic.isPause);

        // The last death left the battle both ended and paused, so the revive and the resume are
        // called together; afterwards one hero stands and the clock runs again.
        f.Lua.DoString("APP.GameLogic.Instance:RelifePlayer() APP.GameLogic.Instance:ResumeGame()");
        Assert.False(logic.isEnd);
        Assert.Equal(BattleState.Started, logic.State);
        Assert.Single(logic.playerList);
        Assert.Equal(logic.playerList[0], logic.Player);
        float clock = GameTimer.gameTime;
        f.Frames(10);
        Assert.True(GameTimer.gameTime > clock);
    }
}
