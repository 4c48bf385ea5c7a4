/*
 * Fixes the order of work inside one world step and what happens when a part of it throws. Each
 * test registers components, systems, routines or posted jobs, steps the world and compares the
 * recorded sequence with an exact list. Components write either to the static Probe.Journal, which
 * must be cleared between phases of a test, or to a list handed to them. A change to the frame
 * loop that moves a callback shows up here as a changed sequence.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class CoreFrameOrderTests
{
    private const float Step = 1f / 60f;

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var w = World.Reset();
        Probe.Journal.Clear();
        var go = new GameObject("a");
        Probe.On(go, "a");
        // Awake and OnEnable run while the component is being added, before any step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);
        Probe.On(new GameObject("b"), "b");
        Probe.Journal.Clear();
        w.Step(Step);
        // Each callback goes through all the components in creation order before the next kind
        // begins; a does not run its whole cycle ahead of b.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Journal);
        Probe.Journal.Clear();
        // Destroy only schedules the removal. The object stays alive through the next step, gets
        // its Update and LateUpdate, and only then OnDisable and OnDestroy.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        w.Step(Step);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.Journal);
    }

    private sealed class Sequencer : MonoBehaviour
    {
        /// <summary>
        /// Must be set in the object initializer before the component is added, since the callbacks
        /// use it unchecked.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void Start()
        {
            Log.Add("start");
            StartCoroutine(EveryFrame());
            StartCoroutine(AtEndOfFrame());
            // With no delay the first call falls in the starting frame. The next is due a second
            // later, so it is missing from the second frame of 1/60 s.
            InvokeRepeating(() => Log.Add("invoke"), 0f, 1f);
        }
        protected internal override void Update() => Log.Add("update");
        protected internal override void LateUpdate() => Log.Add("late");

        private IEnumerator EveryFrame()
        {
            // The yield comes before the log, so "routine" first appears in the frame after the
            // start.
            while (true) { yield return null; Log.Add("routine"); }
        }

        private IEnumerator AtEndOfFrame()
        {
            // This wait resumes in the same frame, after the Render systems and before those of
            // EndOfFrame.
            while (true) { yield return new WaitForEndOfFrame(); Log.Add("endOfFrame"); }
        }
    }

    [Fact]
    public void One_frame_runs_systems_callbacks_routines_and_invokes_in_the_fixed_order()
    {
        var w = World.Reset();
        var log = new List<string>();
        // The loop variable is new in each pass, so each lambda logs its own phase.
        foreach (var phase in Enum.GetValues<FramePhase>()) w.AddSystem(phase, phase.ToString(), () => log.Add(phase.ToString()));
        new GameObject("s").AddComponent(new Sequencer { Log = log });
        w.Post(() => log.Add("posted"));
        var doomed = new GameObject("doomed");
        doomed.AddComponent(new DestroyProbe { Log = log });
        // Scheduled before the step, yet "destroyed" must come last: removal waits until the
        // EndOfFrame systems have run.
        GameObject.Destroy(doomed);

        w.Step(Step);
        Assert.Equal(new[]
        {
            "posted", "Input", "start", "Physics", "update", "invoke", "Tweens", "late", "Render",
            "endOfFrame", "EndOfFrame", "destroyed",
        }, log);

        log.Clear();
        w.Step(Step);
        // The posted job, the start and the destruction happen once only. The waiting routine now
        // resumes after update and before Tweens.
        Assert.Equal(new[] { "Input", "Physics", "update", "routine", "Tweens", "late", "Render", "endOfFrame", "EndOfFrame" }, log);
    }

    private sealed class DestroyProbe : MonoBehaviour
    {
        public List<string> Log = null!;
        protected internal override void OnDestroy() => Log.Add("destroyed");
    }

    /// <summary>
    /// A lower order runs earlier, whatever the registration. "first" and "second" share the
    /// default order, which lies between -1 and 10, so they keep the sequence in which they were
    /// added.
    /// </summary>
    [Fact]
    public void Systems_of_one_phase_run_by_order_and_then_by_registration()
    {
        var w = World.Reset();
        var log = new List<string>();
        w.AddSystem(FramePhase.Tweens, "late", () => log.Add("late"), order: 10);
        w.AddSystem(FramePhase.Tweens, "first", () => log.Add("first"));
        w.AddSystem(FramePhase.Tweens, "second", () => log.Add("second"));
        w.AddSystem(FramePhase.Tweens, "early", () => log.Add("early"), order: -1);
        w.Step(Step);
        Assert.Equal(new[] { "early", "first", "second", "late" }, log);
    }

    private sealed class Thrower : MonoBehaviour
    {
        public string Where = "";
        protected internal override void Start() { if (Where == "Start") throw new InvalidOperationException("boom in Start"); }
        protected internal override void Update() { if (Where == "Update") throw new InvalidOperationException("boom in Update"); }
        protected internal override void LateUpdate() { if (Where == "LateUpdate") throw new InvalidOperationException("boom in LateUpdate"); }
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_throwing_callback_is_logged_with_its_stack_and_the_frame_goes_on(string where)
    {
        var w = World.Reset();
        using var logs = new LogCapture();
        Probe.Journal.Clear();
        // Created before the good one, so its exception comes first in each pass and would cut off
        // the good component's callbacks if it escaped.
        new GameObject("bad").AddComponent(new Thrower { Where = where });
        Probe.On(new GameObject("good"), "good");
        w.AddSystem(FramePhase.Render, "render", () => Probe.Journal.Add("render"));
        w.Step(Step);
        var error = Assert.Single(logs.Messages, m => m.Type == LogType.Exception);
        Assert.Contains("boom in " + where, error.Text);
        Assert.Contains("Thrower." + where, error.Text);
        Assert.Contains(nameof(Thrower), error.Stack);
        Assert.Contains("good.Update", Probe.Journal);
        Assert.Contains("good.LateUpdate", Probe.Journal);
        // Being the last entry, it shows that the frame also reached the phase after LateUpdate.
        Assert.Equal("render", Probe.Journal[^1]);
    }

    [Fact]
    public void Throwing_systems_posted_jobs_and_routines_do_not_stop_the_frame()
    {
        var w = World.Reset();
        using var logs = new LogCapture();
        var ran = new List<string>();
        // A system that throws stays registered, which is why it counts twice over two frames
        // while the posted job and the routine count once each.
        w.AddSystem(FramePhase.Input, "bad input", () => throw new Exception("input"));
        w.Post(() => throw new Exception("posted"));
        w.StartRoutine(Failing());
        w.AddSystem(FramePhase.EndOfFrame, "ok", () => ran.Add("end"));
        w.Run(2);
        Assert.Equal(new[] { "end", "end" }, ran);
        Assert.Equal(4, logs.Errors.Count()); // input twice, posted once, routine once
        static IEnumerator Failing()
        {
            // The yield puts the throw on a later resume inside a frame, and not in the call to
            // StartRoutine.
            yield return null;
            throw new Exception("routine");
        }
    }

    [Fact]
    public void A_component_added_during_Update_starts_next_frame_before_its_first_Update()
    {
        var w = World.Reset();
        Probe.Journal.Clear();
        var spawner = new Spawner();
        new GameObject("spawner").AddComponent(spawner);
        w.Step(Step);
        // The child is made during Update, so only Awake and OnEnable run in this frame; it joins
        // neither that Update pass nor the LateUpdate after it.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        w.Step(Step);
        Assert.Equal(new[] { "child.Start", "child.Update", "child.LateUpdate" }, Probe.Journal);
    }

    private sealed class Spawner : MonoBehaviour
    {
        private bool _done;
        protected internal override void Update()
        {
            // Without this flag each frame would spawn another child and the second journal would
            // hold its entries too.
            if (_done) return;
            _done = true;
            Probe.On(new GameObject("child"), "child");
        }
    }

    [Fact]
    public void Jobs_posted_from_another_thread_run_on_the_next_frame()
    {
        var w = World.Reset();
        int ranOn = -1;
        var t = new Thread(() => w.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Waiting for the thread guarantees that the job is queued, so the -1 below shows that
        // posting alone does not run it. The job then runs on the thread that calls Step.
        t.Join();
        Assert.Equal(-1, ranOn);
        w.Step(Step);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    /// <summary>
    /// A frame must run only the jobs queued before it began on them. Taking jobs until the queue
    /// is empty would never end here; three frames give three runs.
    /// </summary>
    [Fact]
    public void A_job_that_reposts_itself_runs_once_per_frame()
    {
        var w = World.Reset();
        int runs = 0;
        void Job() { runs++; w.Post(Job); }
        w.Post(Job);
        w.Run(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Stepping_from_inside_a_frame_is_refused()
    {
        var w = World.Reset();
        using var logs = new LogCapture();
        // The inner Step throws and is logged like any failing system. It does not advance the
        // frame count, so two outer steps leave two frames and two errors.
        w.AddSystem(FramePhase.Tweens, "nested", () => w.Step(Step));
        w.Run(2);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(2, logs.Errors.Count());
    }
}
