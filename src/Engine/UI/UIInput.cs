using System.Numerics;

namespace Engine.UI;

/// <summary>Keys the UI event system reacts to.</summary>
public enum UIKey { Tab, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End, Shift }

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
    public Vector2 ScrollDelta { get; set; }
    public string TypedText => _typed;

    public bool KeyDown(UIKey key) => _down.Contains(key);
    public bool KeyHeld(UIKey key) => _held.Contains(key) || _down.Contains(key);

    public void Press(UIKey key) => _down.Add(key);
    public void Hold(UIKey key, bool held) { if (held) _held.Add(key); else _held.Remove(key); }
    public void Type(string text) => _typed += text;

    public void EndFrame()
    {
        _down.Clear();
        _typed = "";
        ScrollDelta = Vector2.Zero;
    }
}

/// <summary>Where the UI takes its input from.</summary>
public static class UIInput
{
    public static IUIInputSource Source { get; set; } = new SimulatedUIInput();
}
