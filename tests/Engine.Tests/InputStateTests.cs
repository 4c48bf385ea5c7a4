/*
 * Checks in which frame key and pointer changes become visible to components, and for how long.
 * Changes arrive in two ways: Simulate calls made between frames show in the next step, while
 * SetKey called by a system in the Input phase shows in the running frame. KeyProbe reads the
 * state in Update and notes the frame number, so the expected lists give the exact frame of each
 * press and release.
 */
using System.Numerics;

namespace Engine.Tests;

public class InputStateTests
{
    private sealed class KeyProbe : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            // In the frame of the press both down and held are true; in the frame of the release
            // only up is.
            if (Input.GetKeyDown(KeyCode.Space)) Seen.Add($"{Time.frameCount}:down");
            if (Input.GetKey(KeyCode.Space)) Seen.Add($"{Time.frameCount}:held");
            if (Input.GetKeyUp(KeyCode.Space)) Seen.Add($"{Time.frameCount}:up");
        }
    }

    [Fact]
    public void Down_and_up_are_seen_for_exactly_one_frame()
    {
        var w = World.Reset();
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        w.Step(1f / 60f);                     // frame 1
        Input.SimulateKey(KeyCode.Space, true);
        w.Run(2);                             // frames 2, 3
        Input.SimulateKey(KeyCode.Space, false);
        w.Run(2);                             // frames 4, 5
        Assert.Equal(new[] { "2:down", "2:held", "3:held", "4:up" }, probe.Seen);
    }

    [Fact]
    public void A_feed_inside_the_input_phase_shows_in_the_same_frame()
    {
        var w = World.Reset();
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        // Feeds the wanted level every frame, true in frame 2 alone. Down and up come from the
        // change between frames, so the repeated false of frame 1 gives no up.
        w.AddSystem(FramePhase.Input, "feed", () => Input.SetKey(KeyCode.Space, Time.frameCount == 2));
        w.Run(3);
        Assert.Equal(new[] { "2:down", "2:held", "3:up" }, probe.Seen);
    }

    [Fact]
    public void Pointer_and_buttons_map_and_state_does_not_leak_across_worlds()
    {
        var w = World.Reset();
        Input.SimulatePointer(new Vector2(100, 50), true);
        w.Step(1f / 60f);
        Assert.Equal(new Vector3(100, 50, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        // A pointer press has to show both as mouse button 0 and as the key Mouse0.
        Assert.True(Input.GetKey(KeyCode.Mouse0));
        Assert.True(Input.anyKey);
        Assert.False(Input.GetMouseButton(1));
        // A button number this high must simply read as not pressed, without an exception.
        Assert.False(Input.GetMouseButton(7));

        // The pointer is still down here, so the input state, which is static, has to be cleared
        // by the reset itself.
        World.Reset();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(Vector3.Zero, Input.mousePosition);
    }

    [Fact]
    public void Release_all_lifts_every_held_key()
    {
        var w = World.Reset();
        Input.SimulateKey(KeyCode.W, true);
        Input.SimulateKey(KeyCode.LeftShift, true);
        w.Step(1f / 60f);
        Input.ReleaseAll();
        w.Step(1f / 60f);
        // anyKey reports held keys, so it is already false in the one frame in which both releases
        // are seen.
        Assert.False(Input.anyKey);
        Assert.True(Input.GetKeyUp(KeyCode.W) && Input.GetKeyUp(KeyCode.LeftShift));
    }
}
