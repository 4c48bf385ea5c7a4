/*
 * Checks the course of a survival run: the clock that reports seconds and changes waves, the spawn
 * plan read from a level row, and the job that asks for enemies. SurvivalTiming moves the shared
 * GameTimer.gameTime and GameLogic.survivalWave as it ticks. A plan keeps loopList and aliveList
 * in step, so a spawn raises an alive count and a death lowers it, which frees a place. Tests
 * drive the jobs by calling TimerUpdate directly.
 */
using APP;
using LuaBinding;
using Quellbase;

namespace Game.Tests.SurvivalMode;

public class SurvivalRunTests : SurvivalTestBase
{
    /// <summary>
    /// Lua numbers arrive as boxed doubles, so they must be unboxed as double before the cast to
    /// int.
    /// </summary>
    private List<int> Reported() => CallsNamed("set_time").Select(c => (int)(double)c[1]!).ToList();

    private static void Tick(ITimerBehaviour job, int n)
    {
        for (int i = 0; i < n; i++) job.TimerUpdate();
    }

    [Theory]
    [InlineData(50, 0, 0)]
    [InlineData(51, 1, 1)]
    [InlineData(102, 2, 2)]
    public void The_clock_reports_a_whole_second_every_51_ticks(int ticks, int reports, int last)
    {
        var clock = new SurvivalTiming(600);
        Tick(clock, ticks);
        var seen = Reported();
        Assert.Equal(reports, seen.Count);
        if (reports > 0) Assert.Equal(last, seen[^1]);
    }

    [Fact]
    public void Waves_change_at_the_reports_of_31_61_and_91_and_the_run_is_won_at_the_limit()
    {
        var logic = GameLogic.Instance;
        var clock = new SurvivalTiming(95);
        var waveAt = new Dictionary<int, int>();
        int winAt = -1;
        // The bound allows 100 reports at 51 ticks each, enough to pass the limit of 95 without
        // looping forever if no win comes.
        for (int i = 0; i < 51 * 100 && winAt < 0; i++)
        {
            clock.TimerUpdate();
            var seen = Reported();
            // Keeps the wave as it stood right after the tick that first reported a second, so a
            // change made in that same tick is included.
            if (seen.Count > 0 && !waveAt.ContainsKey(seen[^1])) waveAt[seen[^1]] = logic.survivalWave;
            if (logic.isWin) winAt = seen[^1];
        }
        Assert.Equal(0, waveAt[30]);
        Assert.Equal(1, waveAt[31]);
        Assert.Equal(1, waveAt[60]);
        Assert.Equal(2, waveAt[61]);
        Assert.Equal(3, waveAt[91]);
        Assert.Equal(95, winAt);
        Assert.Single(CallsNamed("survival_set_win"));
    }

    /// <summary>
    /// The clock's time passes 60 before the report of 60, because a report takes 51 ticks. The win
    /// must wait for the report.
    /// </summary>
    [Fact]
    public void A_limit_of_60_wins_at_the_step_that_reports_60_not_at_the_tick_the_clock_passes_it()
    {
        var clock = new SurvivalTiming(60);
        while (GameTimer.gameTime < 60f) clock.TimerUpdate();
        Assert.False(GameLogic.Instance.isWin);
        while (!GameLogic.Instance.isWin) clock.TimerUpdate();
        Assert.Equal(60, Reported()[^1]);
    }

    /// <summary>
    /// Builds a level row in Lua and turns it into plans. In staff, ";" separates waves, ","
    /// separates enemies and an entry is id:count. The extra text is pasted inside the table, so it
    /// must start with a comma. gateData has to be set before the plans are created from it.
    /// </summary>
    private void Plan(string staff, string extra = "")
    {
        Lua.DoString("level = { time = 90, staff = '" + staff + "', HPBuff = '1;1.5', ATKBuff = '1;2', batchCount = '5;4', max = '8;9' " + extra + " }");
        GameLogic.Instance.gateData = (LuaTable)Lua.GetGlobal("level")!;
        SurvivalEnemyCreateManager.CreateSurvivalEnemyDataList();
    }

    [Fact]
    public void The_plan_puts_normal_enemies_in_the_loop_and_special_ones_in_the_once_list()
    {
        Plan("3:2,5:1;7:4");
        var plans = GameLogic.Instance.survivalEnemyDataList!;
        Assert.Equal(2, plans.Count);
        Assert.Equal(new[] { (3, 2), (5, 1) }, plans[0].loopList.Select(e => (e.id, e.count)));
        Assert.Equal(new[] { (3, 0), (5, 0) }, plans[0].aliveList.Select(e => (e.id, e.count)));
        Assert.Empty(plans[0].onceList);
        Assert.Empty(plans[1].loopList);
        Assert.Equal(new[] { 7, 7, 7, 7 }, plans[1].onceList);
        Assert.Equal((0, 1), (plans[0].wave, plans[1].wave));
        var logic = GameLogic.Instance;
        Assert.Equal(new[] { 1f, 1.5f }, logic.survivalEnemyHPAdditionList);
        Assert.Equal(new[] { 1f, 2f }, logic.survivalEnemyATKAdditionList);
        Assert.Equal(new[] { 5, 4 }, logic.survivalEnemyBatchList);
        Assert.Equal(new[] { 8, 9 }, logic.survivalEnemyMaxList);
    }

    /// <summary>
    /// Enemy 28 stands in wave 1, so 26 gets maxWave 1 as well, though it is not added to that
    /// wave's loop list.
    /// </summary>
    [Fact]
    public void Enemy_28_preloads_26_for_its_wave()
    {
        Plan("3:1;28:1");
        Assert.Equal(1, EnemyManager.enemyPrefabDic![28]!.maxWave);
        Assert.Equal(1, EnemyManager.enemyPrefabDic![26]!.maxWave);
        Assert.Equal(0, EnemyManager.enemyPrefabDic![3]!.maxWave);
        Assert.DoesNotContain(GameLogic.Instance.survivalEnemyDataList![1].loopList, e => e.id == 26);
    }

    /// <summary>
    /// Asks for ids as one spawn batch would. An id of 0 means the plan has nothing to give now;
    /// any other id also counts as alive in the plan.
    /// </summary>
    private static List<int> Batch(SurvivalEnemyCreateData plan, int size)
    {
        var ids = new List<int>();
        for (int i = 0; i < size; i++)
        {
            int id = plan.GetCreateID();
            if (id == 0) break;
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// The loop entry allows two of enemy 3 alive, so the batch gives 3, 3 and then the special 9,
    /// which is used up. One death frees one place, and the next batch gives a single 3.
    /// </summary>
    [Fact]
    public void A_batch_hands_out_the_loop_then_the_specials_and_stops_when_the_entry_is_full()
    {
        var plan = new SurvivalEnemyCreateData();
        plan.loopList.Add(new SurvivalEnemyCreateData.EnemyData(3, 2));
        plan.aliveList.Add(new SurvivalEnemyCreateData.EnemyData(3, 0));
        plan.onceList.Add(9);
        Assert.Equal(new[] { 3, 3, 9 }, Batch(plan, 5));
        Assert.Empty(Batch(plan, 5));
        plan.DecAlive(3);
        Assert.Equal(new[] { 3 }, Batch(plan, 5));
    }

    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(9, 2, 2)]
    public void DecAlive_lowers_the_first_entry_of_that_id_never_below_0(int id, int aliveBefore, int aliveAfterOfThree)
    {
        var plan = new SurvivalEnemyCreateData();
        plan.loopList.Add(new SurvivalEnemyCreateData.EnemyData(3, 4));
        plan.aliveList.Add(new SurvivalEnemyCreateData.EnemyData(3, id == 3 ? aliveBefore : 2));
        plan.DecAlive(id);
        Assert.Equal(aliveAfterOfThree, plan.aliveList[0].count);
    }

    /// <summary>
    /// The last argument is the wave the enemy belonged to. Both plans start with two alive; with
    /// wave 1 running, a death from wave 0 lowers neither count, and one from wave 1 takes its plan
    /// from 2 to 1.
    /// </summary>
    [Fact]
    public void A_death_from_an_earlier_wave_leaves_the_current_plan_alone()
    {
        Plan("3:2;3:2");
        var logic = GameLogic.Instance;
        var plans = logic.survivalEnemyDataList!;
        Batch(plans[0], 2);
        Batch(plans[1], 2);
        logic.survivalWave = 1;
        logic.OnSurvivalEnemyDeath(3, default, 0);
        Assert.Equal((2, 2), (plans[0].aliveList[0].count, plans[1].aliveList[0].count));
        logic.OnSurvivalEnemyDeath(3, default, 1);
        Assert.Equal(1, plans[1].aliveList[0].count);
    }

    /// <summary>
    /// The plan has waves 0 to 2 and the addition lists two entries, so wave 3 reads 1.5 and 2 from
    /// their ends, and no enemy is created.
    /// </summary>
    [Fact]
    public void Short_per_wave_lists_and_waves_past_the_plan_read_the_last_entry()
    {
        Plan("3:1;3:1;3:1");
        var logic = GameLogic.Instance;
        logic.gameMode = 2;
        logic.survivalWave = 3;
        Assert.Equal(1.5, logic.GetEnemyAtbAddition("HPBuff"), 5);
        Assert.Equal(2.0, logic.GetEnemyAtbAddition("ATKBuff"), 5);
        Assert.False(logic.CreateEnemyBySurvivalData(3));
    }

    /// <summary>
    /// The job keeps its next due time in evaluated: 0.98 leaves it at 1, and 1 moves it to 2. Once
    /// survivalWave equals the number of plans, the next due update removes the job from the timer,
    /// where it is registered under its class name.
    /// </summary>
    [Fact]
    public void The_spawn_job_asks_once_a_second_and_ends_itself_after_the_last_wave()
    {
        var logic = GameLogic.Instance;
        logic.survivalEnemyDataList = new() { new SurvivalEnemyCreateData() };
        logic.gameTimer = new GameTimer();
        var job = new SurvivalCreateEnemy(1);
        logic.gameTimer.Add(nameof(SurvivalCreateEnemy), job);
        Assert.Equal(1f, job.evaluated);
        GameTimer.gameTime = 0.98f;
        job.TimerUpdate();
        Assert.Equal(1f, job.evaluated);
        GameTimer.gameTime = 1f;
        job.TimerUpdate();
        Assert.Equal(2f, job.evaluated);
        Assert.NotEqual(-1, logic.gameTimer.GetTimerInfoIdx(nameof(SurvivalCreateEnemy)));
        logic.survivalWave = 1;
        GameTimer.gameTime = 2f;
        job.TimerUpdate();
        Assert.Equal(-1, logic.gameTimer.GetTimerInfoIdx(nameof(SurvivalCreateEnemy)));
    }
}
