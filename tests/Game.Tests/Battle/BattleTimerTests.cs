/*
 * Tests GameTimer, a registry of named jobs ticked by the framework's TimerManager every 0.02
 * seconds of scaled time. The fixture registers a TimerManager with AppFacade before a test
 * creates its GameTimer, then steps frames and reads the ticks and callbacks that Job records. A
 * hold on one job and a pause of the whole battle are separate states, and many tests check how
 * they combine. The last class reaches the same timer and its static clock from Lua.
 */
using APP;
using Engine;
using Quellbase;

namespace Game.Tests.Battle;

public class BattleTimerTests : BattleTestBase
{
    private readonly List<string> _log = new();
    private readonly TimerManager _tm;

    /// <summary>
    /// A job that records what the timer does to it. Ticks, Pause and Resume go into the shared
    /// log, while Reset only raises a counter and so never shows up in log comparisons.
    /// </summary>
    private sealed class Job : IPausableTimerBehaviour
    {
        private readonly List<string> _log;
        private readonly string _id;
        public bool Clock;
        public int Ticks, Resets;
        public Action? OnTick;
        public Job(List<string> log, string id, bool clock = false) { _log = log; _id = id; Clock = clock; }
        public void TimerUpdate()
        {
            Ticks++;
            _log.Add(_id);
            // gameTime is static and moves only when a job adds to it, so one clock job per test
            // keeps it in step with the ticks.
            if (Clock) GameTimer.gameTime += GameTimer.interval;
            // Runs inside the tick, which lets a test change the registry while the timer is
            // walking it.
            OnTick?.Invoke();
        }
        public void Reset() => Resets++;
        public void Pause() => _log.Add(_id + ".Pause");
        public void Resume() => _log.Add(_id + ".Resume");
    }

    public BattleTimerTests()
    {
        // AppFacade is shared between tests, so a manager left by an earlier one must go before
        // this one is added.
        AppFacade.ResetForTests();
        var gm = new GameObject("GameManager");
        _tm = gm.AddComponent<TimerManager>();
        AppFacade.Instance.AddManager(ManagerName.Timer, _tm);
        Frame(); // the framework timer starts its one-second schedule
    }

    public override void Dispose()
    {
        AppFacade.ResetForTests();
        base.Dispose();
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    [Fact]
    public void Jobs_tick_every_two_hundredths_of_scaled_time_in_registration_order()
    {
        var timer = new GameTimer();
        var clock = new Job(_log, "clock", clock: true);
        var spawn = new Job(_log, "spawn");
        timer.Add("GameCountDown", clock);
        timer.Add("CreateEnemyTimer", spawn);
        Assert.Equal(0.02f, _tm.Interval);

        Frames(600); // ten seconds at 60 frames per second
        // 600 frames at 60 per second are 10 seconds, and 10 / 0.02 gives 500 ticks. One more is
        // allowed for where the first tick falls.
        Assert.InRange(clock.Ticks, 500, 501);
        Assert.Equal(clock.Ticks, spawn.Ticks);
        Assert.Equal(clock.Ticks * 0.02f, GameTimer.gameTime, 2);
        // Each tick logs one pair, clock then spawn. A job that ran alone would shift the pairs or
        // leave a single entry, and the comparison would fail.
        Assert.All(_log.Chunk(2), pair => Assert.Equal(new[] { "clock", "spawn" }, pair));

        _log.Clear();
        Time.timeScale = 0.5f; // scaled time: half the ticks
        Frames(600);
        // Half of 500 is 250 ticks, with one either way for rounding. The log is halved because
        // both jobs write to it.
        Assert.InRange(_log.Count / 2, 249, 251);
    }

    [Fact]
    public void Pause_holds_the_clock_and_resume_goes_on()
    {
        var timer = new GameTimer();
        var clock = new Job(_log, "clock", clock: true);
        timer.Add("GameCountDown", clock);
        Frames(30);
        timer.Pause();
        float held = GameTimer.gameTime;
        // Two seconds, enough for 100 ticks if the pause did not hold. With none, gameTime is
        // exactly equal.
        Frames(120);
        Assert.Equal(held, GameTimer.gameTime);
        Assert.False(timer.isRunning);
        timer.Resume();
        Frames(30);
        Assert.True(GameTimer.gameTime > held);
        Assert.True(timer.isRunning);
    }

    [Fact]
    public void A_job_that_held_itself_stays_held_through_a_battle_pause()
    {
        var timer = new GameTimer();
        var drop = new Job(_log, "airdrop");
        timer.Add("CreateAirdropTimer", drop);
        Frame();
        // Holds this job alone. The Pause and Resume of the whole timer that follow must not lift
        // it; Reset by name does.
        timer.Pause(drop); // waits for its crate to land
        timer.Pause();
        timer.Resume();
        int before = drop.Ticks;
        Frames(30);
        Assert.Equal(before, drop.Ticks);
        Assert.True(timer.Reset("CreateAirdropTimer")); // the crate landed
        Frames(30);
        Assert.True(drop.Ticks > before);
    }

    [Fact]
    public void Reset_and_add_during_a_battle_pause_leave_the_job_held_until_resume()
    {
        var timer = new GameTimer();
        var weapons = new Job(_log, GameTimer.SurvivalWeaponTimerName);
        timer.Add(GameTimer.SurvivalWeaponTimerName, weapons);
        Frame();
        timer.Pause();
        Assert.True(timer.Reset(GameTimer.SurvivalWeaponTimerName));
        // The name is taken, so "other" is not registered and the existing job is reset instead.
        timer.Add(GameTimer.SurvivalWeaponTimerName, new Job(_log, "other"));
        var late = new Job(_log, "late");
        timer.Add("SurvivalCreateEnemy", late);
        int before = weapons.Ticks;
        Frames(30);
        Assert.Equal(before, weapons.Ticks);
        Assert.Equal(0, late.Ticks);
        // One reset from Reset and one from the Add of the same name. Neither starts the job while
        // the battle is paused.
        Assert.Equal(2, weapons.Resets);
        timer.Resume();
        Frames(3);
        Assert.True(weapons.Ticks > before && late.Ticks > 0);
    }

    [Fact]
    public void The_survival_weapon_job_follows_the_battle_pause_but_not_its_own()
    {
        var timer = new GameTimer();
        var weapons = new Job(_log, "w");
        timer.Add(GameTimer.SurvivalWeaponTimerName, weapons);
        // For this timer name a hold on the single job does not reach its callbacks. If it did,
        // "w.Pause" would appear twice.
        timer.Pause(weapons);
        timer.Pause();
        timer.Resume();
        Assert.Equal(new[] { "w.Pause", "w.Resume" }, _log);
    }

    [Fact]
    public void Add_of_a_registered_name_resets_and_releases_the_registered_job()
    {
        var timer = new GameTimer();
        var first = new Job(_log, "a");
        var second = new Job(_log, "b");
        timer.Add("CreateEnemyTimer", first);
        timer.Pause(first);
        // Add acts on the registered job: it resets first and lifts its hold, so first ticks again
        // and second never runs.
        timer.Add("CreateEnemyTimer", second);
        Assert.Single(timer.timerInfoList);
        Assert.Equal(1, first.Resets);
        Frames(3);
        Assert.DoesNotContain("b", _log);
        Assert.True(first.Ticks > 1);
    }

    [Fact]
    public void Removing_the_last_job_stops_the_framework_timer_and_the_next_add_starts_it()
    {
        var timer = new GameTimer();
        var job = new Job(_log, "a");
        // Ticks is raised before OnTick, so the job removes itself during its third tick and the
        // count stays at 3.
        job.OnTick = () => { if (job.Ticks == 3) timer.Remove(job); };
        timer.Add("RaceModeRevive", job);
        Frames(10);
        Assert.Equal(3, job.Ticks);
        Assert.False(timer.isRunning);
        Assert.False(_tm.IsInvoking(nameof(TimerManager.Run)));
        // Unknown names give false instead of an exception, also when the registry is empty.
        Assert.False(timer.Reset("RaceModeRevive"));
        Assert.False(timer.Resume("RaceModeRevive"));

        timer.Add("GameCountDown", new Job(_log, "b"));
        // The schedule that ended with the last job must be started again by Add, at the same
        // interval.
        Assert.True(_tm.IsInvoking(nameof(TimerManager.Run)));
        Assert.Equal(0.02f, _tm.Interval);
    }

    [Fact]
    public void Stop_ends_every_job()
    {
        var timer = new GameTimer();
        var a = new Job(_log, "a");
        timer.Add("GameCountDown", a);
        timer.Add("CreateEnemyTimer", new Job(_log, "b"));
        Frame();
        timer.Stop();
        // Cleared after Stop, so anything logged from here on would be a tick that Stop failed to
        // end.
        _log.Clear();
        Frames(10);
        Assert.Empty(_log);
        Assert.Empty(timer.timerInfoList);
        Assert.Equal(-1, timer.GetTimerInfoIdx(a));
        Assert.All(_tm.Entries, e => Assert.True(e.delete)); // swept by the next pass
    }
}

public class BattleTimerBindingTests : BattleLuaTestBase
{
    [Fact]
    public void Scripts_reach_the_registry_and_the_clock()
    {
        // No TimerManager is registered in this test, so Pause and the lookups must work without
        // one.
        Quellbase.AppFacade.ResetForTests();
        var timer = new GameTimer();
        GameTimer.gameTime = 12.5f;
        Lua.SetGlobal("timer", timer);
        var r = Lua.DoStringResults("timer:Pause(); return APP.GameTimer.gameTime, APP.GameTimer.interval, timer.isRunning, timer:GetTimerInfoIdx('GameCountDown')");
        // Lua numbers come back as double. The interval is therefore the widened float
        // (double)0.02f, which differs from 0.02, and -1.0 is the index of a name that is not
        // registered.
        Assert.Equal(new object?[] { 12.5, (double)0.02f, false, -1.0 }, r);
        Lua.DoString("APP.GameTimer.gameTime = 3");
        Assert.Equal(3f, GameTimer.gameTime);
        Quellbase.AppFacade.ResetForTests();
    }
}
