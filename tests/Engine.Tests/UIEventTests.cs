/*
 * Checks how pointer and key input reaches UI objects, from the raycast that picks a graphic to
 * the listeners that run. A test resets the world, builds rects with the kit helpers, then either
 * lays out and raycasts directly or steps whole frames through a PointerDriver. The input source
 * is shared state: a PointerDriver installs its simulated one, while the last test installs an
 * EngineInputSource and feeds it through Input. Reset therefore comes first, and the source is set
 * before the first step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

/// <summary>Screen 1280 × 720 at scale 1: a centred rect at (0, 0) covers pixels around (640, 360), y up.</summary>
public class UIEventTests
{
    /// <summary>
    /// Turns down every point, so a graphic on the same object is passed over by the raycast even
    /// though its raycastTarget stays on.
    /// </summary>
    private sealed class Refuse : MonoBehaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) => false;
    }

    /// <summary>
    /// Pairs a way of refusing the hit with the name of the graphic that should then be found. The
    /// probe point lies inside all three images, so the answer depends on draw order and refusals,
    /// not on geometry.
    /// </summary>
    public static TheoryData<string, string> HitCases => new()
    {
        { "none", "top" },
        { "raycastTarget off", "middle" },
        { "group blocks nothing", "bottom" },
        { "filter refuses", "middle" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Hit_test_takes_the_top_most_graphic_that_accepts(string refusal, string expected)
    {
        World.Reset();
        var canvas = NewCanvas();
        With<Image>(Centered(canvas, "bottom", Vector2.Zero, new(300, 300)));
        // The holder has no graphic of its own. It gives the group case a parent to put a
        // CanvasGroup on, so that blocking is switched off for "middle" through its ancestor.
        var middleHolder = Centered(canvas, "holder", Vector2.Zero, new(200, 200));
        With<Image>(Centered(middleHolder, "middle", Vector2.Zero, new(200, 200)));
        var top = With<Image>(Centered(canvas, "top", Vector2.Zero, new(100, 100)));
        switch (refusal)
        {
            case "raycastTarget off": top.raycastTarget = false; break;
            case "group blocks nothing":
                // Two refusals are needed to reach "bottom": "top" drops out by its own flag and
                // "middle" by the group on its parent.
                top.raycastTarget = false;
                With<CanvasGroup>(middleHolder).blocksRaycasts = false;
                break;
            case "filter refuses": top.gameObject.AddComponent<Refuse>(); break;
        }
        // Rects are computed here, so the raycast has to come after it.
        Layout();
        var hit = UIRuntime.Current.EventSystem.Raycast(new Vector2(640, 360));
        Assert.Equal(expected, hit.gameObject?.name);
    }

    [Fact]
    public void Later_canvas_sorting_order_wins_and_masks_hide_what_they_clip()
    {
        World.Reset();
        // The front canvas is created first, so creation order alone would favour the other one;
        // sortingOrder 5 has to outweigh it.
        var front = NewCanvas();
        front.sortingOrder = 5;
        var back = NewCanvas();
        With<Image>(Centered(back, "back", Vector2.Zero, new(400, 400)));
        // The mask covers x 440 to 540. Its child is centred at x 640 and 400 wide, so it spans
        // 440 to 840 but shows only up to 540. "back" spans 440 to 840 too, so it lies under both
        // probe points.
        var view = Centered(front, "view", new(-150, 0), new(100, 100));
        With<RectMask2D>(view);
        With<Image>(Centered(view, "wide", new(150, 0), new(400, 100))); // sticks out of its mask
        Layout();
        Assert.Equal("wide", UIRuntime.Current.EventSystem.Raycast(new Vector2(500, 360)).gameObject?.name);
        Assert.Equal("back", UIRuntime.Current.EventSystem.Raycast(new Vector2(640, 360)).gameObject?.name);
    }

    [Fact]
    public void A_click_on_a_button_fires_its_listener_once_and_not_when_released_elsewhere()
    {
        var world = World.Reset();
        var canvas = NewCanvas();
        var rt = Centered(canvas, "ok", Vector2.Zero, new(100, 40));
        With<Image>(rt);
        var button = With<Button>(rt);
        var label = With<Text>(Centered(rt, "label", Vector2.Zero, new(100, 40)));
        label.text = "OK";
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var p = new PointerDriver(world);

        p.Click(645, 362); // on the label, a child: bubbles to the button
        Assert.Equal(1, clicks);

        // The press lands on the button and the release at (100, 100) does not, so the count must
        // stay at 1.
        p.MoveTo(640, 360);
        p.Down();
        p.MoveTo(100, 100);
        p.Up();
        Assert.Equal(1, clicks);

        button.interactable = false;
        p.Click(640, 360);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_listener_still_runs()
    {
        var world = World.Reset();
        var canvas = NewCanvas();
        var rt = Centered(canvas, "b", Vector2.Zero, new(100, 40));
        With<Image>(rt);
        var button = With<Button>(rt);
        var errors = new List<string>();
        // The handler keeps exception messages apart from ordinary logs, and is attached before
        // the click that causes one.
        Debug.LogMessageReceived += (m, _, t) => { if (t == LogType.Exception) errors.Add(m); };
        bool second = false;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => second = true);
        new PointerDriver(world).Click(640, 360);
        Assert.True(second);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Event_trigger_receives_pointer_and_drag_events_in_order()
    {
        var world = World.Reset();
        var canvas = NewCanvas();
        var rt = Centered(canvas, "pad", Vector2.Zero, new(200, 200));
        With<Image>(rt);
        var trigger = With<EventTrigger>(rt);
        var seen = new List<EventTriggerType>();
        foreach (EventTriggerType kind in Enum.GetValues<EventTriggerType>())
        {
            // One entry per enum value, so an event that is not in the expected list would show up
            // as an extra element. UpdateSelected is left out of the record.
            var e = new EventTrigger.Entry { eventID = kind };
            e.callback.AddListener(_ => { if (kind != EventTriggerType.UpdateSelected) seen.Add(kind); });
            trigger.triggers.Add(e);
        }
        var p = new PointerDriver(world);
        // The pad spans x 540 to 740, so press, drag and release all stay on it; that is why it
        // gets both the click and the drop. The five moves are 16 px apart.
        p.Drag(new Vector2(600, 360), new Vector2(680, 360));
        // Leaves the pad after the release, which puts PointerExit last.
        p.MoveTo(10, 10);
        Assert.Equal(new[]
        {
            EventTriggerType.PointerEnter, EventTriggerType.Select, EventTriggerType.PointerDown, EventTriggerType.InitializePotentialDrag,
            EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.PointerUp, EventTriggerType.PointerClick,
            EventTriggerType.Drop, EventTriggerType.EndDrag, EventTriggerType.PointerExit,
        }, seen.Distinct().ToArray());
        Assert.Equal(5, seen.Count(k => k == EventTriggerType.Drag)); // one per moving frame, the threshold frame included
    }
}

/// <summary>
/// Runs the same kind of click through the engine's own Input state instead of the simulated UI
/// source.
/// </summary>
public class UIEngineInputTests
{
    [Fact]
    public void The_engine_input_feed_clicks_a_button()
    {
        var world = World.Reset();
        var canvas = UITestKit.NewCanvas();
        var rt = UITestKit.Centered(canvas, "b", System.Numerics.Vector2.Zero, new(100, 40));
        UITestKit.With<Image>(rt);
        var button = UITestKit.With<Button>(rt);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Replaces the UI input source, so the Simulate calls below reach the UI through Input.
        UIInput.Source = new EngineInputSource();
        Input.SimulatePointer(new System.Numerics.Vector2(640, 360), true);
        // Press and release need a step between them; without it the pressed state would be
        // overwritten before a frame could see it.
        world.Step(1 / 60f);
        Input.SimulatePointer(new System.Numerics.Vector2(640, 360), false);
        world.Step(1 / 60f);
        Assert.Equal(1, clicks);

        Input.SimulateKey(KeyCode.Return, true); // the pressed button is selected: Enter submits it
        world.Step(1 / 60f);
        Input.SimulateKey(KeyCode.Return, false);
        world.Step(1 / 60f);
        Assert.Equal(2, clicks);
    }
}
