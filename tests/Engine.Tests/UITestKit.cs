/*
 * Supplies the canvas, rect and pointer helpers that the UI tests build on. A test makes a canvas,
 * hangs nodes under it, adds components and then calls Layout, or steps frames through a
 * PointerDriver. Screen size and input source are global, so the latest NewCanvas or PointerDriver
 * sets them for the whole UI.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Builds small canvases for the UI tests.</summary>
internal static class UITestKit
{
    /// <summary>
    /// The scale follows from width, height and match: 2560 wide at match 0 against the default
    /// 1280 reference gives 2.
    /// </summary>
    public static Canvas NewCanvas(int width = 1280, int height = 720, float match = 0f, Vector2? reference = null)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference ?? new Vector2(1280, 720);
        scaler.matchWidthOrHeight = match;
        UIRuntime.Current.ScreenSize = new Vector2(width, height);
        return canvas;
    }

    public static RectTransform Node(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        // The false argument keeps local values instead of preserving the world position on
        // attaching.
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// With anchors and pivot at one half, pos is the offset between the node's centre and its
    /// parent's.
    /// </summary>
    public static RectTransform Centered(Component parent, string name, Vector2 pos, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);

    /// <summary>
    /// Adds a component on each call; it does not look for an existing one.
    /// </summary>
    public static T With<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    public static void Layout() => UIRuntime.Current.Layout();
}

/// <summary>Drives the simulated pointer through whole frames.</summary>
internal sealed class PointerDriver
{
    public readonly SimulatedUIInput Input = new();
    private readonly World _world;

    public PointerDriver(World world)
    {
        _world = world;
        UIInput.Source = Input;
    }

    /// <summary>
    /// Input changes are seen when a frame runs, so the methods below set one thing and then step
    /// once.
    /// </summary>
    public void Frame() => _world.Step(1f / 60f);

    public void MoveTo(float x, float y) { Input.PointerPosition = new Vector2(x, y); Frame(); }
    public void Down() { Input.PointerHeld = true; Frame(); }
    public void Up() { Input.PointerHeld = false; Frame(); }

    public void Click(float x, float y) { MoveTo(x, y); Down(); Up(); }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from.X, from.Y);
        Down();
        // Starts at 1 because the press already happened at the start point: 600 to 680 in 5 steps
        // visits 616, 632, 648, 664 and 680. With 0 steps it presses and releases in place.
        for (int i = 1; i <= steps; i++) MoveTo(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
        Up();
    }

    public void Key(UIKey key) { Input.Press(key); Frame(); }
    public void Type(string s) { Input.Type(s); Frame(); }
}
