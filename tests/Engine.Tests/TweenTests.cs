/*
 * Steps a simulated world frame by frame and compares the values that tweens hand to their setters
 * with sums worked out by hand. Tests that create tweens first call World.Reset, start the tween,
 * then advance with Run or Step, because a tween only moves when a frame does. Lambdas and lists
 * capture what the setters and callbacks report, and the assertions read those. The ease tests
 * need no world and call EaseCurves directly.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Frames of a quarter second keep the time sums exact.</summary>
public class TweenTests
{
    private const float Quarter = 0.25f;

    /// <summary>
    /// The completion count is a captured local, so it is returned as a function that reads it
    /// live; a plain int in the tuple would be copied while still zero. The ease is set to linear
    /// so that values are simply elapsed time over duration.
    /// </summary>
    private static (World world, List<float> reports, Tween tween, Func<int> completed) Linear(float duration, float from = 0, float to = 1)
    {
        var world = World.Reset();
        var reports = new List<float>();
        int completed = 0;
        var t = Tweens.To(() => from, reports.Add, to, duration).SetEase(Ease.Linear).OnComplete(() => completed++);
        return (world, reports, t, () => completed);
    }

    [Fact]
    public void Value_tween_reports_rising_values_ends_exactly_and_completes_once()
    {
        var (world, reports, tween, completed) = Linear(2f);
        // Seven frames make 1.75 s of 2 s. Each adds 0.25 / 2 = 0.125, so the last report is 0.875
        // and completion must still be pending.
        world.Run(7, Quarter);
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f }, reports);
        Assert.Equal(0, completed());
        world.Run(1, Quarter);
        Assert.Equal(1f, reports[^1]);
        Assert.Equal(1, completed());
        world.Run(4, Quarter);
        Assert.Equal(8, reports.Count);
        Assert.Equal(1, completed());
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(1f, false, 4 + 4)]   // 1 s delay then 1 s
    [InlineData(0.5f, false, 8 + 8)] // half speed: twice the frames
    [InlineData(0.5f, true, 4 + 4)]  // unscaled time ignores the time scale
    [InlineData(0f, false, 0)]       // frozen scaled time: it never finishes
    public void Delay_and_time_scale_decide_when_it_completes(float timeScale, bool unscaled, int expectedFrames)
    {
        var (world, reports, tween, completed) = Linear(1f);
        tween.SetDelay(1f).SetUpdate(unscaled);
        world.Clock.TimeScale = timeScale;
        int frames = 0;
        // The cap of 40 ends the loop for the frozen clock, where completion never comes; the
        // slowest finishing row needs only 16 frames.
        while (completed() == 0 && frames < 40) { world.Step(Quarter); frames++; }
        if (expectedFrames == 0) { Assert.Equal(0, completed()); Assert.Empty(reports); return; }
        Assert.Equal(expectedFrames, frames);
        // The frame that lands exactly on the end of the delay is silent too: at full speed frames
        // 1 to 4 report nothing and frames 5 to 8 report.
        Assert.Equal(expectedFrames / 2, reports.Count); // nothing reported during the delay
    }

    [Fact]
    public void Kill_stops_it_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var (world, reports, tween, completed) = Linear(1f);
        int killed = 0;
        tween.OnKill(() => killed++);
        world.Run(2, Quarter);
        tween.Kill();
        // Four more frames would carry a live tween past its end, so unchanged reports show that
        // the kill took effect.
        world.Run(4, Quarter);
        Assert.Equal(new[] { 0.25f, 0.5f }, reports);
        Assert.Equal(0, completed());
        Assert.Equal(1, killed);

        var (world2, reports2, tween2, completed2) = Linear(1f);
        tween2.SetTarget("door");
        world2.Run(1, Quarter);
        // Killing by target returns how many tweens were hit. With complete set, the end value
        // goes through the setter and OnComplete fires, though only one of four frames has run.
        Assert.Equal(1, Tweens.Kill("door", complete: true));
        Assert.Equal(1f, reports2[^1]);
        Assert.Equal(1, completed2());
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_length_that_is_not_a_positive_number_ends_on_the_first_update(float duration)
    {
        var (world, reports, tween, completed) = Linear(duration);
        world.Run(3, Quarter);
        // NaN, negative and infinite lengths act like zero: the first frame reports the end value
        // and completes, and the next two add nothing.
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(1, completed());
        Assert.False(tween.IsActive);
        // A NaN delay counts as no delay, so with zero duration one step is enough.
        var delayed = Tweens.To(() => 0f, _ => { }, 1f, 0f).SetDelay(float.NaN);
        world.Step(Quarter);
        Assert.False(delayed.IsActive);
    }

    [Fact]
    public void Zero_duration_completes_on_its_first_update_with_the_end_value()
    {
        var (world, reports, _, completed) = Linear(0f);
        world.Step(Quarter);
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(1, completed());
    }

    [Fact]
    public void Whole_numbers_are_rounded_and_end_exactly()
    {
        var world = World.Reset();
        var seen = new List<int>();
        Tweens.To(() => 0, seen.Add, 3, 1f).SetEase(Ease.Linear);
        world.Run(4, Quarter);
        Assert.Equal(new[] { 1, 2, 2, 3 }, seen); // 0.75 → 1, 1.5 → 2, 2.25 → 2, end 3
    }

    [Fact]
    public void Yoyo_loops_come_back_and_restart_loops_repeat()
    {
        var world = World.Reset();
        float x = 0;
        int steps = 0;
        // Two yoyo loops run 0 to 1 and back in 2 s. Six frames are 1.5 s, half way back, hence
        // 0.5. The step callback counts the turn but not the final end, so it stays at 1.
        var t = Tweens.To(() => 0f, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        world.Run(6, Quarter);
        Assert.Equal(0.5f, x);
        world.Run(2, Quarter);
        Assert.Equal(0f, x);
        Assert.Equal(1, steps);
        Assert.False(t.IsActive);

        // A loop count of -1 never ends. Nine frames are 2.25 s, a quarter into the third pass,
        // hence 0.25.
        var endless = Tweens.To(() => 0f, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        world.Run(9, Quarter);
        Assert.Equal(0.25f, x);
        Assert.True(endless.IsActive);
    }

    private sealed class Starter : MonoBehaviour
    {
        public readonly List<float> Seen = new();
        /// <summary>
        /// Starts the tween from inside the frame loop, which is what lets the test see whether a
        /// tween made in mid-frame is advanced in that same frame.
        /// </summary>
        protected internal override void Update() { if (Time.frameCount == 2) Tweens.To(() => 0f, Seen.Add, 1f, 1f).SetEase(Ease.Linear); }
    }

    [Fact]
    public void A_tween_created_during_a_frame_takes_its_first_step_in_the_next()
    {
        var world = World.Reset();
        var s = new GameObject("s").AddComponent<Starter>();
        world.Run(2, Quarter);
        Assert.Empty(s.Seen);
        world.Run(1, Quarter);
        Assert.Equal(new[] { 0.25f }, s.Seen);
    }

    [Fact]
    public void A_tween_of_a_destroyed_target_ends_silently_and_a_throwing_callback_is_logged_once()
    {
        var world = World.Reset();
        var go = new GameObject("mover");
        int completed = 0;
        go.transform.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        world.Step(Quarter);
        GameObject.Destroy(go);
        // Eight frames are well over the 0.75 s left, so a tween that outlived its target would
        // have completed by now.
        world.Run(8, Quarter);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.TotalPlayingTweens());

        var errors = 0;
        Debug.LogMessageReceived += (_, _, type) => { if (type == LogType.Exception) errors++; };
        // The setter throws whenever it is called, so being called on all four frames would log
        // four exceptions.
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad"), 1f, 1f);
        world.Run(4, Quarter);
        Assert.Equal(1, errors);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.True(float.IsFinite(EaseCurves.Evaluate(ease, 0.37f)));
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 0.3333333f, 1f)]
    public void Ease_values(Ease ease, float t, float expected)
    {
        // InQuad gives 0.5² = 0.25 and OutQuad 1 − 0.5² = 0.75; Unset must match OutQuad. Flash
        // peaks at a third of the way.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 3);
        // The numeric enum values are pinned, so renumbering the members fails here.
        Assert.Equal(30, (int)Ease.OutBounce);
        Assert.Equal(6, (int)EaseCurves.Default);
    }

    [Fact]
    public void Path_tween_runs_through_its_points_at_even_speed_and_faces_along_the_path_in_2D()
    {
        var world = World.Reset();
        var go = new GameObject("gull");
        // The object starts at the origin, so the straight legs add up to 20 units; the curve
        // through the points is a little longer, hence the 20 to 23 range below.
        var path = go.transform.DOPath([new Vector3(10, 0, 0), new Vector3(10, 10, 0)], 1f).SetLookAt(0.001f, orientation2D: true);
        world.Step(Quarter);
        var early = go.transform.position;
        var euler = go.transform.eulerAngles;
        Assert.Equal(0f, euler.X, 2);
        Assert.Equal(0f, euler.Y, 2);
        Assert.InRange(early.X, 3f, 6f); // a quarter of about 20 units of curve
        world.Run(3, Quarter);
        Assert.Equal(new Vector3(10, 10, 0), go.transform.position);
        Assert.InRange(go.transform.eulerAngles.Z, 85f, 95f); // the last leg runs up
        Assert.InRange(path.PathLength, 20f, 23f);
    }

    [Fact]
    public void Fades_change_group_and_graphic_alpha()
    {
        var world = World.Reset();
        var go = new GameObject("panel");
        var group = go.AddComponent<CanvasGroup>();
        var img = go.AddComponent<Image>();
        // From a starting alpha of 1, half way is 0.5 for the group (to 0) and 0.75 for the image
        // (to 0.5).
        group.DOFade(0f, 1f).SetEase(Ease.Linear);
        img.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        world.Run(2, Quarter);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(0.75f, img.color.a, 3);
        world.Run(2, Quarter);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0.5f, img.color.a);
    }
}
