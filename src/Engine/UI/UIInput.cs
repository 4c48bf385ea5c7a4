using System.Numerics;

namespace Engine.UI;

/// <summary>Keys the UI event system reacts to.</summary>
public enum UIKey { Tab, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End, Shift, Paste }

/// <summary>
/// Pointer and keyboard state the UI reads once per frame in the Input phase. The window back end feeds it
/// from the engine's input; tests use <see cref="SimulatedUIInput"/>.
/// </summary>
public interface IUIInputSource
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
    Vector2 ScrollDelta { get; }
    bool KeyDown(UIKey key);
    bool KeyHeld(UIKey key);
    /// <summary>Characters typed since the last frame.</summary>
    string TypedText { get; }
    /// <summary>The main button went down since the last frame, even if it is up again already (a quick tap).</summary>
    bool PointerPressed => false;
    /// <summary>The main button went up since the last frame, even if it is down again already.</summary>
    bool PointerReleased => false;
    /// <summary>Called after the event system read this frame's state.</summary>
    void EndFrame() { }
}

/// <summary>Scripted pointer and keys for headless runs.</summary>
public sealed class SimulatedUIInput : IUIInputSource
{
    private readonly HashSet<UIKey> _down = new();
    private readonly HashSet<UIKey> _held = new();
    private string _typed = "";

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 ScrollDelta { get; set; }
    public string TypedText => _typed;

    public bool KeyDown(UIKey key) => _down.Contains(key);
    public bool KeyHeld(UIKey key) => _held.Contains(key) || _down.Contains(key);

    public void Press(UIKey key) => _down.Add(key);
    public void Hold(UIKey key, bool held) { if (held) _held.Add(key); else _held.Remove(key); }
    public void Type(string text) => _typed += text;

    /// <summary>A press and release at <paramref name="position"/> that both fall between two frames.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = PointerReleased = true;
    }

    public void EndFrame()
    {
        PointerPressed = PointerReleased = false;
        _down.Clear();
        _typed = "";
        ScrollDelta = Vector2.Zero;
    }
}

/// <summary>Reads the engine's input (pointer, wheel, keys). Typed characters come from the window back end
/// through <see cref="UIInput.PushTypedText"/>, as the engine's input has no text stream.</summary>
public sealed class EngineInputSource : IUIInputSource
{
    public Vector2 PointerPosition { get { var p = Input.mousePosition; return new Vector2(p.X, p.Y); } }
    public bool PointerHeld => Input.GetMouseButton(0);
    public bool PointerPressed => Input.GetMouseButtonDown(0);
    public bool PointerReleased => Input.GetMouseButtonUp(0);
    public Vector2 ScrollDelta => Input.mouseScrollDelta;
    public string TypedText => UIInput.Typed;

    public bool KeyDown(UIKey key)
    {
        if (key == UIKey.Paste)
        {
            bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            return (control && Input.GetKeyDown(KeyCode.V)) || (shift && Input.GetKeyDown(KeyCode.Insert));
        }
        foreach (var k in Map[(int)key]) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    public bool KeyHeld(UIKey key)
    {
        foreach (var k in Map[(int)key]) if (Input.GetKey(k)) return true;
        return false;
    }

    public void EndFrame() => UIInput.ClearTyped();

    // Indexed by UIKey.
    private static readonly KeyCode[][] Map =
    [
        [KeyCode.Tab], [KeyCode.Return, KeyCode.KeypadEnter], [KeyCode.Escape], [KeyCode.Backspace], [KeyCode.Delete],
        [KeyCode.LeftArrow], [KeyCode.RightArrow], [KeyCode.UpArrow], [KeyCode.DownArrow], [KeyCode.Home], [KeyCode.End],
        [KeyCode.LeftShift, KeyCode.RightShift], [],
    ];
}

/// <summary>Where the UI takes its input from: the engine's input unless a test sets another source.</summary>
public static class UIInput
{
    private static string _typed = "";

    public static IUIInputSource Source { get; set; } = new EngineInputSource();

    /// <summary>Characters typed since the last frame (the back end calls this as the window reports them).</summary>
    public static void PushTypedText(string text) => _typed += text;

    internal static string Typed => _typed;
    internal static void ClearTyped() => _typed = "";
}
