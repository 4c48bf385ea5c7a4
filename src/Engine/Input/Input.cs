using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Keyboard and pointer state of the current world. The back end writes it in the Input phase of each frame;
/// tests write it with the Simulate calls. A change made between frames shows from the next frame on, one made
/// inside a frame shows in that frame, so "down" and "up" are seen for exactly one frame.
/// Screen positions are pixels with the origin at the bottom left and y up.
/// </summary>
public static class Input
{
    private sealed class State
    {
        public readonly Dictionary<KeyCode, (bool held, int downFrame, int upFrame)> Keys = new();
        public Vector2 Mouse;
        public Vector2 Scroll;
        public int ScrollFrame = -1;
    }

    private static readonly ConditionalWeakTable<World, State> States = new();

    private static State S => States.GetValue(World.Current, _ => new State());

    private static int ObservedFrame
    {
        get
        {
            var w = World.Current;
            return w.InFrame ? w.FrameCount : w.FrameCount + 1;
        }
    }

    private static int Frame => World.Current.FrameCount;

    public static bool GetKey(KeyCode key) => S.Keys.TryGetValue(key, out var k) && k.held && k.downFrame <= Frame;

    public static bool GetKeyDown(KeyCode key) => S.Keys.TryGetValue(key, out var k) && k.downFrame == Frame;

    public static bool GetKeyUp(KeyCode key) => S.Keys.TryGetValue(key, out var k) && k.upFrame == Frame;

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    public static bool anyKey
    {
        get
        {
            foreach (var (key, k) in S.Keys)
                if (k.held && k.downFrame <= Frame && key != KeyCode.None) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in S.Keys.Values)
                if (k.held && k.downFrame == Frame) return true;
            return false;
        }
    }

    /// <summary>Pointer position in screen pixels, origin bottom left, y up (z is 0).</summary>
    public static Vector3 mousePosition => new(S.Mouse, 0f);

    /// <summary>Wheel movement of this frame (y: notches away from the user).</summary>
    public static Vector2 mouseScrollDelta => S.ScrollFrame == Frame ? S.Scroll : Vector2.Zero;

    public static bool touchSupported => false;
    public static int touchCount => 0;

    /// <summary>Press or release a key or mouse button (the back end's feed).</summary>
    public static void SetKey(KeyCode key, bool down)
    {
        var s = S;
        s.Keys.TryGetValue(key, out var k);
        if (key == KeyCode.None || k.held == down) return;
        if (down) k = (true, ObservedFrame, k.upFrame);
        else k = (false, k.downFrame, ObservedFrame);
        s.Keys[key] = k;
    }

    public static void SetMouseButton(int button, bool down) => SetKey(MouseKey(button), down);

    /// <summary>Move the pointer (screen pixels, origin bottom left).</summary>
    public static void SetMousePosition(Vector2 position) => S.Mouse = position;

    public static void SetScroll(Vector2 delta)
    {
        var s = S;
        s.Scroll = delta;
        s.ScrollFrame = ObservedFrame;
    }

    /// <summary>Test helper: press or release a key.</summary>
    public static void SimulateKey(KeyCode key, bool down) => SetKey(key, down);

    /// <summary>Test helper: put the pointer at <paramref name="position"/> (origin bottom left) with button 0 held or not.</summary>
    public static void SimulatePointer(Vector2 position, bool down)
    {
        SetMousePosition(position);
        SetMouseButton(0, down);
    }

    /// <summary>Release everything (a focus loss, or a fresh test).</summary>
    public static void ReleaseAll()
    {
        foreach (var key in S.Keys.Keys.ToArray()) SetKey(key, false);
    }

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => KeyCode.None,
    };
}
