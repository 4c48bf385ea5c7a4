/*
 * Checks TimerManager, which calls its registered jobs in periodic passes. Started() leaves the
 * schedule running, and tests advance it with frames of 1/60 second. Loaded() stops the schedule,
 * so that each call to Run() is exactly one pass and counts can be exact. Removing an entry takes
 * effect in two steps: a pass skips it, then sweeps it from the list at the end. Counts taken from
 * the live schedule are ranges, as periods and frames do not line up exactly.
 */
using Engine;
using Quellbase;

namespace Game.Tests;

public class ShellTimerTests
{
    private sealed class Job : ITimerBehaviour
    {
        public int Calls;
        public Action? OnTick;
        public void TimerUpdate()
        {
            Calls++;
            // The call is counted before the hook runs, so a job that throws still shows that it
            // was reached.
            OnTick?.Invoke();
        }
        public void Reset() => Calls = 0;
    }

    private static (World w, TimerManager timer) Started()
    {
        var w = ShellWorld.Fresh();
        ShellWorld.StartScene(w);
        w.Step(1f / 60f); // the managers' start callbacks run one frame after registration
        return (w, AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!);
    }

    /// <summary>
    /// Entries are added in index order and named Job0, Job1 and so on. Tests compare that order
    /// with timer.Entries, and one looks for "Job0" in the log.
    /// </summary>
    private static (TimerManager timer, TimerInfo[] entries, Job[] jobs) Loaded(int count)
    {
        var (_, timer) = Started();
        timer.StopTimer(); // passes are driven by hand
        var jobs = Enumerable.Range(0, count).Select(_ => new Job()).ToArray();
        var entries = jobs.Select((j, i) => new TimerInfo("Job" + i, j)).ToArray();
        foreach (var e in entries) timer.AddTimerEvent(e);
        return (timer, entries, jobs);
    }

    [Fact]
    public void Starts_at_one_second_and_a_new_schedule_replaces_it()
    {
        var (w, timer) = Started();
        Assert.Equal(1f, timer.Interval);
        var job = new Job();
        timer.AddTimerEvent(new TimerInfo("Job", job));

        w.Run(180); // three seconds at the default period
        Assert.InRange(job.Calls, 3, 4);

        job.Calls = 0;
        timer.StartTimer(0.02f);
        // Sixty frames are one second, and 1 / 0.02 gives 50 calls, with one either way allowed
        // for rounding.
        w.Run(60);

        Assert.Equal(0.02f, timer.Interval);
        Assert.InRange(job.Calls, 49, 51); // one schedule at 0.02 s, not two
    }

    [Fact]
    public void StopTimer_keeps_the_entries_and_StartTimer_resumes_them()
    {
        var (w, timer) = Started();
        var job = new Job();
        var info = new TimerInfo("Job", job);
        timer.AddTimerEvent(info);
        timer.StartTimer(0.02f);
        w.Run(30);

        timer.StopTimer();
        int stoppedAt = job.Calls;
        w.Run(30);
        Assert.Equal(stoppedAt, job.Calls);

        timer.StartTimer(0.02f);
        w.Run(30);
        // Thirty frames are half a second, so about 25 more calls are due. The count starts from
        // stoppedAt, as the job keeps its earlier calls.
        Assert.InRange(job.Calls - stoppedAt, 24, 26);
        Assert.Same(info, Assert.Single(timer.Entries));
    }

    [Fact]
    public void Setting_Interval_does_not_change_the_running_schedule()
    {
        var (w, timer) = Started();
        var job = new Job();
        timer.AddTimerEvent(new TimerInfo("Job", job));

        timer.Interval = 0.5f;
        // Two seconds at the old period of one second give 2 or 3 calls; a period of 0.5 would
        // give about 4. The property takes the new value, but only StartTimer sets a new schedule.
        w.Run(120);

        Assert.Equal(0.5f, timer.Interval);
        Assert.InRange(job.Calls, 2, 3);
    }

    [Fact]
    public void Stopped_entries_keep_their_place_and_tick_until_resumed()
    {
        var (timer, e, jobs) = Loaded(3);
        timer.Run();

        timer.StopTimerEvent(e[1]);
        timer.Run();
        // A tick counts the passes that called the entry. All stand at 1 after the first pass; the
        // stopped one is left out of the second, and it goes on from 1 to 2 once resumed, still in
        // the middle of the list.
        Assert.Equal(new long[] { 2, 1, 2 }, e.Select(x => x.tick));
        Assert.Equal(1, jobs[1].Calls);

        timer.ResumeTimerEvent(e[1]);
        timer.Run();
        Assert.Equal(new long[] { 3, 2, 3 }, e.Select(x => x.tick));
        Assert.Equal(e, timer.Entries);
    }

    [Fact]
    public void Removed_entries_are_skipped_and_swept_at_the_end_of_the_pass()
    {
        var (timer, e, jobs) = Loaded(3);

        timer.RemoveTimerEvent(e[0]);
        timer.Run();

        Assert.Equal(0, jobs[0].Calls);
        Assert.Equal(0, e[0].tick);
        Assert.Equal(new[] { e[1], e[2] }, timer.Entries);
    }

    [Fact]
    public void A_job_that_removes_the_entry_behind_it_stops_that_entry_in_the_same_pass()
    {
        var (timer, e, jobs) = Loaded(3);
        // The removal happens while the pass is under way. Entry 1 is still ahead and must be
        // skipped when reached, and entry 2 must not be missed because its neighbour went away.
        jobs[0].OnTick = () => timer.RemoveTimerEvent(e[1]);

        timer.Run();

        Assert.Equal(0, jobs[1].Calls);
        Assert.Equal(1, jobs[2].Calls);
        Assert.Equal(new[] { e[0], e[2] }, timer.Entries);
    }

    [Fact]
    public void An_entry_added_by_a_job_is_reached_in_the_same_pass()
    {
        var (timer, e, jobs) = Loaded(1);
        var late = new Job();
        // The new entry goes behind the running one, and the pass must still reach it, so the end
        // of the list cannot be fixed when the pass begins.
        jobs[0].OnTick = () => timer.AddTimerEvent(new TimerInfo("Late", late));

        timer.Run();

        Assert.Equal(1, late.Calls);
    }

    [Fact]
    public void Changes_to_entries_the_timer_does_not_hold_are_ignored()
    {
        var (timer, e, _) = Loaded(1);
        var stranger = new TimerInfo("Stranger", new Job());

        timer.AddTimerEvent(e[0]);
        timer.StopTimerEvent(stranger);
        timer.RemoveTimerEvent(stranger);
        // The flag is set by hand so that an ignored resume can be seen: had the timer acted on
        // the stranger, stop would be false afterwards.
        stranger.stop = true;
        timer.ResumeTimerEvent(stranger);

        Assert.Same(e[0], Assert.Single(timer.Entries));
        Assert.True(stranger.stop);
        Assert.False(stranger.delete);
    }

    [Fact]
    public void A_throwing_job_is_logged_and_neither_the_pass_nor_the_sweep_stops()
    {
        var (timer, e, jobs) = Loaded(3);
        jobs[0].OnTick = () => throw new InvalidOperationException("boom");
        // Marked before the pass, so its absence afterwards shows that the sweep still ran
        // although the first job threw.
        timer.RemoveTimerEvent(e[2]);
        using var log = new LogCapture();

        timer.Run();

        Assert.Equal(1, jobs[1].Calls);
        Assert.Equal(new[] { e[0], e[1] }, timer.Entries);
        Assert.Equal(1, log.Count(LogType.Exception, "Job0"));
    }

    [Fact]
    public void A_throwing_job_does_not_stop_the_schedule()
    {
        var (w, timer) = Started();
        var bad = new Job { OnTick = () => throw new InvalidOperationException("boom") };
        var good = new Job();
        timer.AddTimerEvent(new TimerInfo("Bad", bad));
        timer.AddTimerEvent(new TimerInfo("Good", good));
        timer.StartTimer(0.02f);
        using var _ = new LogCapture();

        w.Run(60);

        Assert.InRange(good.Calls, 49, 51);
        // Equal counts show that the throwing job keeps its place and is called again in later
        // passes, just like the good one.
        Assert.Equal(bad.Calls, good.Calls);
    }
}
