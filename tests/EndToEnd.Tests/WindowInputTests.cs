/*
 * Checks that a click shorter than a frame still reaches the UI. The test stretches a button over
 * the canvas, adds an input system that records a press and release on frame 5, runs the window
 * host for 12 frames and counts the onClick calls.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>The window's input chain: what the window system reports reaches the UI, nothing lost between frames.</summary>
[Collection(BattleCollection.Name)]
public sealed class WindowInputTests
{
    [WindowFact]
    public void A_press_and_release_between_two_frames_clicks_the_button_once()
    {
        var world = World.Reset();
        UIInput.Source = new EngineInputSource();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var go = new GameObject("Button");
        go.transform.SetParent(canvas.transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        bool latched = false;
        // Ahead of the window's own feed: the window system reports a whole click before frame 5 polls.
        world.AddSystem(FramePhase.Input, "test tap", () =>
        {
            // Sampled on every frame of the run and OR-ed, so one frame with the callback
            // installed is enough.
            latched |= MouseButtonLatch.Installed;
            if (world.FrameCount != 5) return;
            // Both edges come before the same poll, where the button is already up again; reading
            // only its current state would miss the click.
            MouseButtonLatch.Record(0, down: true);
            MouseButtonLatch.Record(0, down: false);
        }, -2000);
        try
        {
            Assert.Equal(0, new RaylibHost(world, new HostOptions { Frames = 12 }).Run());
            Assert.True(latched, "the button callback of the window was not chained");
            Assert.Equal(1, clicks);
        }
        finally
        {
            // The system, the input state and the world would otherwise carry over into later
            // tests.
            world.RemoveSystem(FramePhase.Input, "test tap");
            Input.ReleaseAll();
            World.Reset();
        }
    }
}
