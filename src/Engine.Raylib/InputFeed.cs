using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Copies raylib's keyboard and mouse state into <see cref="Engine.Input"/> in the Input phase.</summary>
internal static class InputFeed
{
    private static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildMap();

    private static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    private static readonly Dictionary<KeyboardKey, KeyCode> ByKey = Keys.ToDictionary(k => k.key, k => k.code);

    // Editing and moving keys repeat while held, as text fields expect; a repeat shows as a fresh press.
    private static readonly HashSet<KeyCode> Repeating =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
    ];

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>The most characters taken from the window in one frame.</summary>
    private const int MaxTypedPerFrame = 256;

    public static void Poll()
    {
        // Keys pressed since the last frame count even when they are up again already: raylib queues them.
        for (int n = 0; n < 64; n++)
        {
            var k = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            if (ByKey.TryGetValue(k, out var code)) Engine.Input.SetKey(code, true);
        }
        foreach (var (code, key) in Keys)
        {
            if (Repeating.Contains(code) && Raylib_cs.Raylib.IsKeyPressedRepeat(key))
            {
                Engine.Input.SetKey(code, false);
                Engine.Input.SetKey(code, true);
            }
            Engine.Input.SetKey(code, Raylib_cs.Raylib.IsKeyDown(key));
        }
        PollText();
        PollButtons();
        var m = Raylib_cs.Raylib.GetMousePosition();
        // raylib counts y down from the top; the game counts it up from the bottom.
        Engine.Input.SetMousePosition(new Vector2(m.X, Raylib_cs.Raylib.GetScreenHeight() - m.Y));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Engine.Input.SetScroll(wheel);
    }

    /// <summary>Characters the window typed (any script, through its character input) go to the UI's text stream.</summary>
    private static void PollText()
    {
        System.Text.StringBuilder? typed = null;
        for (int n = 0; n < MaxTypedPerFrame; n++)
        {
            int c = Raylib_cs.Raylib.GetCharPressed();
            if (c == 0) break;
            if (c < 0x20 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            (typed ??= new System.Text.StringBuilder()).Append(char.ConvertFromUtf32(c));
        }
        if (typed != null) Engine.UI.UIInput.PushTypedText(typed.ToString());
    }

    /// <summary>Every latched press and release in order, then the polled state (the only source without the latch).</summary>
    internal static void PollButtons()
    {
        Span<(int button, bool down)> edges = stackalloc (int, bool)[64];
        int count = MouseButtonLatch.Drain(edges);
        for (int i = 0; i < count; i++) Engine.Input.SetMouseButton(edges[i].button, edges[i].down);
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        for (int b = 0; b < Buttons.Length; b++) Engine.Input.SetMouseButton(b, Raylib_cs.Raylib.IsMouseButtonDown(Buttons[b]));
    }
}
