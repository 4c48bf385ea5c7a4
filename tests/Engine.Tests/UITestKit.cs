using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Builds small canvases for the UI tests.</summary>
internal static class UITestKit
{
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
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Centered(Component parent, string name, Vector2 pos, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);

    public static T With<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    public static void Layout() => UIRuntime.Current.Layout();
}
