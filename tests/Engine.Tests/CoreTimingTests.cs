/*
 * Checks the engine's clocks and what is timed by them: invokes, coroutines, delays and delayed
 * destroys. Each test resets the world, schedules work and then moves time on by hand, with w.Run
 * for a number of frames of 1/60 s or w.Step for one frame of a chosen length, so 30 frames of Run
 * are 0.5 s of unscaled time. Expected results are mostly frame numbers or call counts. Tests that
 * change Time.timeScale do not restore it; the next World.Reset() has to.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class CoreTimingTests
{
    private const float Step = 1f / 60f;

    private sealed class Ticker : MonoBehaviour
    {
        public int Calls;
        public void Tick() => Calls++;
    }

    private static Ticker NewTicker() => new GameObject("ticker").AddComponent<Ticker>();

    [Theory]
    [InlineData(1f, 60, 50)]    // 0.02 s interval at 60 fps: 50 calls per second
    [InlineData(2f, 60, 100)]   // twice the time scale: twice the calls per real second
    [InlineData(0.5f, 120, 50)] // half speed for two seconds: one second of scaled time
    public void A_repeating_invoke_catches_up_every_interval_that_fell_due(float timeScale, int frames, int expected)
    {
        var w = World.Reset();
        var t = NewTicker();
        Time.timeScale = timeScale;
        t.InvokeRepeating(t.Tick, 0.02f, 0.02f);
        // At scale 2 a frame adds 1/30 s of scaled time, more than the 0.02 s interval, so some
        // frames must make two calls to reach 2 s / 0.02 s = 100.
        w.Run(frames);
        // The margin of one absorbs rounding where a due time falls on the edge of the run.
        Assert.InRange(t.Calls, expected - 1, expected + 1);
    }

    [Fact]
    public void A_stall_gives_at_most_five_calls_and_then_the_normal_cadence()
    {
        var w = World.Reset();
        var t = NewTicker();
        t.InvokeRepeating(t.Tick, 0f, 0.02f);
        w.Run(60);
        int before = t.Calls;
        w.Step(2f); // a two-second hitch
        // At 0.02 s per call, two full seconds would owe 100 calls. The surplus is dropped and not
        // spread over later frames, which the next 60 frames show by giving about 50 again.
        Assert.Equal(World.MaxInvokeCatchUp, t.Calls - before);
        int afterStall = t.Calls;
        w.Run(60);
        Assert.InRange(t.Calls - afterStall, 49, 51);
    }

    [Fact]
    public void Invokes_keep_running_while_the_owner_is_inactive_and_end_when_it_is_destroyed()
    {
        var w = World.Reset();
        var t = NewTicker();
        t.InvokeRepeating(nameof(Ticker.Tick), 0f, 0.1f);
        w.Run(6);
        t.gameObject.SetActive(false);
        t.enabled = false;
        int held = t.Calls;
        // Twelve frames are 0.2 s, room for about two calls at 0.1 s, which is enough to show that
        // neither the inactive object nor the disabled component holds invokes back.
        w.Run(12);
        Assert.True(t.Calls > held);
        Assert.True(t.IsInvoking(nameof(Ticker.Tick)));
        GameObject.Destroy(t.gameObject);
        w.Step(Step);
        // Read after the step that carries out the destroy, because that frame may still have made
        // a call.
        int final = t.Calls;
        w.Run(30);
        Assert.Equal(final, t.Calls);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Invoke_once_cancel_and_bad_arguments()
    {
        var w = World.Reset();
        using var logs = new LogCapture();
        var t = NewTicker();
        t.Invoke(nameof(Ticker.Tick), 0.1f);
        t.Invoke("NoSuchMethod", 0f);
        t.InvokeRepeating(t.Tick, 0f, 0f); // not a repeat rate: called once, with a warning
        // No frame has run yet, so the unknown name has to be reported by the Invoke call itself
        // and not when it falls due.
        Assert.Single(logs.Errors, e => e.Contains("NoSuchMethod"));
        Assert.Contains(logs.Messages, m => m.Type == LogType.Warning && m.Text.Contains("repeat interval"));
        w.Run(12);
        // Twelve frames are 0.2 s, so the 0.1 s invoke has fired once; with the single call left
        // of the zero-interval repeat that makes 2.
        Assert.Equal(2, t.Calls);
        t.InvokeRepeating(t.Tick, 0f, 0.05f);
        // Cancelling by name must also reach an invoke that was given as a delegate, so the count
        // stays at 2.
        t.CancelInvoke(nameof(Ticker.Tick));
        w.Run(12);
        Assert.Equal(2, t.Calls);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Scaled_and_unscaled_clocks()
    {
        var w = World.Reset();
        w.Run(30);
        Time.timeScale = 0f;
        w.Run(30);
        // Neither a negative number nor NaN may get through: the scale still reads 0, so scaled
        // time can neither run backwards nor turn into NaN.
        Time.timeScale = -3f;
        Assert.Equal(0f, Time.timeScale);
        Time.timeScale = float.NaN;
        Assert.Equal(0f, Time.timeScale);
        // Thirty frames at scale 1 and thirty at scale 0 leave scaled time at 0.5 s, while
        // unscaled time and the frame count cover all 60.
        Assert.Equal(0.5f, Time.time, 4);
        Assert.Equal(1f, Time.unscaledTime, 4);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(Step, Time.unscaledDeltaTime, 6);
        Assert.Equal(60, Time.frameCount);
        Time.timeScale = 1f;
        w.Step(5f);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 6); // a stall is capped in scaled time
        Assert.Equal(5f, Time.unscaledDeltaTime);
    }

    private sealed class Waiter : MonoBehaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator FrameWaits()
        {
            Log.Add($"begin {Time.frameCount}");
            yield return null;
            Log.Add($"next {Time.frameCount}");
            // A yielded enumerator runs as a nested step. The outer routine goes on in the very
            // frame in which the nested one finishes, so "nested" and "after nested" carry the
            // same number.
            yield return Nested();
            Log.Add($"after nested {Time.frameCount}");
        }
        private IEnumerator Nested()
        {
            yield return null;
            Log.Add($"nested {Time.frameCount}");
        }
        public IEnumerator ReusedWait(WaitForSeconds wait)
        {
            for (int i = 0; i < 3; i++)
            {
                // The same object is yielded three times, so each yield has to start the delay
                // afresh.
                yield return wait;
                Log.Add($"tick {Time.frameCount}");
            }
        }
    }

    [Fact]
    public void A_routine_started_in_a_frame_waits_a_whole_frame_and_nests()
    {
        var w = World.Reset();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        w.Step(Step);
        // The routine starts in the Input phase of frame 2 and runs to its first yield there. That
        // yield must not be resumed later in the same frame, hence "next 3".
        w.AddSystem(FramePhase.Input, "start", () => { if (Time.frameCount == 2) waiter.StartCoroutine(waiter.FrameWaits()); });
        w.Run(5);
        Assert.Equal(new[] { "begin 2", "next 3", "nested 4", "after nested 4" }, waiter.Log);
    }

    [Fact]
    public void One_WaitForSeconds_yielded_again_waits_again()
    {
        var w = World.Reset();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.ReusedWait(new WaitForSeconds(0.5f)));
        w.Run(100);
        // 0.5 s is 30 frames, and each wait counts from the tick before it.
        Assert.Equal(new[] { "tick 30", "tick 60", "tick 90" }, waiter.Log);
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale_and_scaled_waits_follow_it()
    {
        var w = World.Reset();
        // At half speed a frame adds 1/120 s of scaled time, so the scaled wait of 0.5 s takes 60
        // frames and the realtime one 30.
        Time.timeScale = 0.5f;
        int scaledAt = -1, realAt = -1;
        w.StartRoutine(Wait(new WaitForSeconds(0.5f), () => scaledAt = Time.frameCount));
        w.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), () => realAt = Time.frameCount));
        w.Run(80);
        Assert.Equal(30, realAt);
        Assert.Equal(60, scaledAt);
        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void Routines_wait_for_conditions_other_routines_and_async_operations()
    {
        var w = World.Reset();
        bool flag = false;
        var log = new List<string>();
        var inner = w.StartRoutine(Inner());
        w.StartRoutine(Outer());
        w.Run(3);
        // Inner needs two resumes, so three frames see it through, while Outer is held by
        // WaitUntil as long as flag is false.
        Assert.Equal(new[] { "inner done" }, log);
        flag = true;
        w.Run(2);
        Assert.Equal(new[] { "inner done", "outer done" }, log);

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // Yields the handle of a routine that is already running, so Outer waits for it to end
            // and does not start another.
            yield return inner;
            yield return new WaitUntil(() => flag);
            // The condition is already false when this is reached, so the wait has to end instead
            // of hanging.
            yield return new WaitWhile(() => !flag);
            log.Add("outer done");
        }
    }

    [Fact]
    public void Routines_stop_when_the_object_goes_inactive_but_not_when_the_component_is_disabled()
    {
        var w = World.Reset();
        using var logs = new LogCapture();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        var counting = waiter.StartCoroutine(Count(waiter.Log));
        w.Run(2);
        waiter.enabled = false;
        w.Run(2);
        Assert.Equal(5, waiter.Log.Count); // once at start, then every frame
        Assert.False(counting.IsDone);
        waiter.gameObject.SetActive(false);
        w.Run(2);
        Assert.Equal(5, waiter.Log.Count);
        // Going inactive ends the routine for good; it is not paused for a later activation.
        Assert.True(counting.IsDone);
        var refused = waiter.StartCoroutine(Count(waiter.Log));
        // The refused start still returns a handle, already done, and logs an error.
        Assert.True(refused.IsDone);
        Assert.Single(logs.Errors, e => e.Contains("inactive"));
        static IEnumerator Count(List<string> log)
        {
            while (true) { log.Add("n"); yield return null; }
        }
    }

    [Fact]
    public void A_routine_stopped_from_inside_itself_does_not_run_on()
    {
        var w = World.Reset();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        int steps = 0;
        waiter.StartCoroutine(SelfStopping());
        w.Run(3);
        Assert.Equal(1, steps);
        IEnumerator SelfStopping()
        {
            yield return null;
            steps++;
            waiter.StopAllCoroutines();
            // The stop happens while this body is executing, so it still runs on to this yield.
            // The engine must then leave More() unstarted, or steps would reach 2.
            yield return More();
        }
        IEnumerator More()
        {
            steps++;
            yield return null;
        }
    }

    [Fact]
    public void Delay_and_delayed_destroy_count_scaled_seconds()
    {
        var w = World.Reset();
        int at = -1;
        w.Delay(0.25f, () => at = Time.frameCount);
        var go = new GameObject("later");
        GameObject.Destroy(go, 0.5f);
        // 0.25 s is 15 frames and 0.5 s is 30, so 29 frames see the delay fire while the object
        // still exists; the next frame destroys it.
        w.Run(29);
        Assert.Equal(15, at);
        Assert.False(go.IsDestroyed);
        w.Run(1);
        Assert.True(go.IsDestroyed);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("throw")]
    [InlineData("stop from inside")]
    public void A_routine_that_ends_early_runs_the_finally_blocks_of_every_nested_step(string how)
    {
        var w = World.Reset();
        using var logs = new LogCapture();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        var released = new List<string>();
        // Declared ahead of the assignment because Inner captures it; the handle has been stored
        // by the time i reaches 3.
        Routine? routine = null;
        routine = waiter.StartCoroutine(Outer());
        // Inner's pass with i = 0 runs at the start and two frames bring i to 2, so nothing has
        // ended yet. "throw" and "stop from inside" act at i = 3, in the next frame, and therefore
        // have no case in the switch.
        w.Run(2);
        Assert.Empty(released);
        switch (how)
        {
            case "stop": waiter.StopCoroutine(routine); break;
            case "stop all": waiter.StopAllCoroutines(); break;
            case "deactivate": waiter.gameObject.SetActive(false); break;
            case "destroy": Object.Destroy(waiter.gameObject); break;
        }
        w.Run(3);
        // The innermost step is released first, as in ordinary unwinding, and each block runs
        // exactly once.
        Assert.Equal(new[] { "inner", "outer" }, released);
        Assert.True(routine.IsDone);

        IEnumerator Outer()
        {
            // When an iterator is abandoned at a yield, its finally block runs only if the
            // enumerator is disposed, so the engine has to dispose every nested level and not
            // merely drop it.
            try { yield return Inner(); }
            finally { released.Add("outer"); }
        }
        IEnumerator Inner()
        {
            try
            {
                for (int i = 0; ; i++)
                {
                    if (i == 3 && how == "throw") throw new InvalidOperationException("boom");
                    // The stop comes while this iterator is still executing, so its finally block
                    // can run only after the body has reached the yield below.
                    if (i == 3 && how == "stop from inside") waiter.StopCoroutine(routine);
                    yield return null;
                }
            }
            finally { released.Add("inner"); }
        }
    }
}
