/*
 * Drives an Animator through the world's frame loop and checks its state names, normalized time,
 * transitions and warnings. Each test resets the world, builds a two-layer animator with Unit,
 * steps it with Frames and reads the state back per layer. Time is counted in play-throughs:
 * elapsed seconds times speed, divided by the state's length.
 */
namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Builds the shared fixture: a base layer that names no default and starts in Idle, its first
    /// state, and an upper layer whose default "None" is not in its state list. The name matters
    /// only where warnings are told apart by object.
    /// </summary>
    private static Animator Unit(string name = "unit")
    {
        var go = new GameObject(name);
        // The initializer fills the layers before AddComponent receives the animator, so it starts
        // with its states in place.
        return (Animator)go.AddComponent(new Animator
        {
            layers =
            {
                new AnimatorLayer
                {
                    name = "Base Layer",
                    states =
                    {
                        new AnimatorState { name = "Idle", length = 1f, loop = true },
                        new AnimatorState { name = "Run", length = 0.5f, loop = true },
                        new AnimatorState { name = "Die", length = 2f },
                    },
                },
                new AnimatorLayer
                {
                    name = "Upper", defaultState = "None",
                    states = { new AnimatorState { name = "Attack", length = 0.25f } },
                },
            },
        });
    }

    /// <summary>
    /// Every step lasts 0.05 s, so 20 frames make one second; the expected times below rest on
    /// this.
    /// </summary>
    private static void Frames(int n) => World.Current.Run(n, 0.05f);

    [Fact]
    public void Layers_start_in_their_default_states()
    {
        World.Reset();
        var a = Unit();
        Assert.Equal(2, a.layerCount);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        Assert.False(a.GetCurrentAnimatorStateInfo(0).IsName("Upper.Idle"));
        Assert.Equal("None", a.GetCurrentStateName(1));
        // The empty "None" state counts as already played through, hence 1 rather than 0.
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(1).normalizedTime);
    }

    /// <summary>
    /// Expected value is frames x 0.05 / length. Die: 60 x 0.05 = 3 s over 2 s gives 1.5. Run: 1.5
    /// s over 0.5 s gives 3. Attack: 0.5 s over 0.25 s gives 2.
    /// </summary>
    [Theory]
    [InlineData("Die", 0, 2f, false, 60, 1.5f)]   // held on its last pose, still counting
    [InlineData("Run", 0, 0.5f, true, 30, 3f)]    // loops: 1 per play-through
    [InlineData("Attack", 1, 0.25f, false, 10, 2f)]
    public void Normalized_time_grows_by_frame_time_past_one(string state, int layer, float length, bool loop, int frames, float expected)
    {
        World.Reset();
        var a = Unit();
        a.Play(state, layer, 0f);
        Frames(frames);
        var info = a.GetCurrentAnimatorStateInfo(layer);
        Assert.True(info.IsName(state));
        Assert.Equal(length, info.length);
        Assert.Equal(loop, info.loop);
        Assert.Equal(expected, info.normalizedTime, 3);
    }

    [Fact]
    public void Play_without_a_time_goes_on_and_with_a_time_restarts()
    {
        World.Reset();
        var a = Unit();
        a.Play("Run");
        Frames(5);
        a.Play("Run");
        // Five frames are 0.25 s of Run's 0.5 s; the second Play left that time alone.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        a.Play("Run", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Die", -1, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Attack"); // layer -1 finds the layer that has it
        Assert.Equal("Attack", a.GetCurrentStateName(1));
        // "None" can be played by name, which empties the upper layer without touching Die on the
        // base layer.
        a.Play("None", 1);
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("None"));
        Assert.Equal("Die", a.GetCurrentStateName(0));
    }

    [Fact]
    public void An_unknown_state_is_logged_once_per_animator_and_name_and_changes_nothing()
    {
        World.Reset();
        var warnings = new List<string>();
        void Hook(string t, string s, LogType k) { if (k == LogType.Warning) warnings.Add(t); }
        Debug.LogMessageReceived += Hook;
        try
        {
            var a = Unit("a");
            var b = Unit("b");
            for (int i = 0; i < 3; i++) a.Play("Skill", 1, 0f);
            a.Play("Jump");
            b.Play("Skill", 1);
            a.Play("Idle", 7);
            // Nine lines of play come down to four warnings: a with Skill (three calls, one
            // warning), a with Jump, b with Skill, and a with Idle on layer 7, which does not
            // exist.
            Assert.Equal(4, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("\"a\"") && w.Contains("\"Skill\""));
            Assert.Contains(warnings, w => w.Contains("\"b\"") && w.Contains("\"Skill\""));
            Assert.Equal("None", a.GetCurrentStateName(1));
            Assert.False(a.HasState(1, "Skill"));
            Assert.True(a.HasState(1, "None"));
        }
        finally { Debug.LogMessageReceived -= Hook; }
    }

    [Fact]
    public void Speed_disabling_and_hiding_follow_the_animator()
    {
        World.Reset();
        var a = Unit();
        a.speed = 2f;
        a.Play("Die", 0, 0f);
        Frames(10);
        // 10 x 0.05 s at speed 2 is 1 s of Die's 2 s.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        a.gameObject.SetActive(false);
        Frames(10);
        a.gameObject.SetActive(true);
        Assert.Equal("Idle", a.GetCurrentStateName(0)); // back to the default after being hidden
        a.keepAnimatorStateOnDisable = true;
        a.Play("Run", 0, 0f);
        // With the keep flag set, disabling only pauses: Run is still current and the ten frames
        // add no time.
        a.enabled = false;
        Frames(10);
        a.enabled = true;
        Assert.Equal("Run", a.GetCurrentStateName(0));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void A_restart_takes_the_layers_as_they_are_by_then()
    {
        World.Reset();
        var a = Unit();
        // Weight, running state and blend are all moved off their defaults first, so the restart
        // has something to undo.
        a.SetLayerWeight(1, 0.25f);
        a.Play("Attack", 1, 0f);
        a.CrossFade("Run", 0.5f);
        Frames(2);
        a.gameObject.SetActive(false);
        var baseLayer = a.layers[0];
        // The layer is edited while the object is inactive; showing it again must read the new
        // states and the new default.
        baseLayer.states.RemoveAll(s => s.name == "Run");
        baseLayer.states.Add(new AnimatorState { name = "Jump", length = 0.4f });
        baseLayer.defaultState = "Die";
        a.gameObject.SetActive(true);
        Assert.Equal("Die", a.GetCurrentStateName(0));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("None", a.GetCurrentStateName(1));
        // The weight of 0.25 is dropped too and goes back to 1.
        Assert.Equal(1f, a.GetLayerWeight(1));
        Assert.True(a.HasState(0, "Jump"));
        Assert.False(a.HasState(0, "Run"));
        a.Play("Jump", 0, 0f);
        Frames(4); // 0.2 s of 0.4
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Rebind gives the same return to the default state without hiding the object.
        a.Rebind();
        Assert.Equal("Die", a.GetCurrentStateName(0));
    }

    [Fact]
    public void CrossFade_switches_at_once_and_reports_the_blend_until_it_ends()
    {
        World.Reset();
        var a = Unit();
        // The duration is a share of the state being left, so the blend lasts 0.2 s, or four
        // frames: still on after three, over after five.
        a.CrossFade("Run", 0.2f); // 0.2 of Idle's 1 s
        Assert.Equal("Run", a.GetCurrentStateName(0));
        Assert.True(a.IsInTransition(0));
        Frames(3);
        Assert.True(a.IsInTransition(0));
        Frames(2);
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void A_broken_speed_freezes_time_rather_than_making_it_nan()
    {
        World.Reset();
        var a = Unit();
        a.Play("Run", 0, 0f);
        // A single NaN added to the time would stay there for good, so the step must count as
        // zero.
        a.speed = float.NaN;
        Frames(3);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }
}
