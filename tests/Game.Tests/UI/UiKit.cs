using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>A fresh world with one 1280×720 canvas (scale 1), nodes on it, and a simulated pointer.</summary>
internal sealed class UiKit
{
    public readonly World World;
    public readonly Canvas Canvas;
    public readonly SimulatedUIInput Input = new();

    public UiKit()
    {
        World = World.Reset();
        Screen.Reset();
        Application.Reset();
        UIInput.Source = Input;
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
        UIRuntime.Current.ScreenSize = new Vector2(1280, 720);
    }

    /// <summary>A node centred on its parent at pos (its pivot), with the given size and pivot.</summary>
    public RectTransform Node(Component parent, string name, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public T Add<T>(Component parent, string name, Vector2 pos, Vector2 size, Vector2? pivot = null) where T : Component, new() =>
        Node(parent, name, pos, size, pivot).gameObject.AddComponent<T>();

    public void Frame() => World.Step(1f / 60f);

    /// <summary>Press and release at a screen point (origin bottom-left).</summary>
    public void Click(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Frame();
        Input.PointerHeld = true;
        Frame();
        Input.PointerHeld = false;
        Frame();
    }

    /// <summary>Screen point of a local point of a graphic (canvas centre is (640, 360)).</summary>
    public static Vector2 ScreenOf(Graphic g, Vector2 local)
    {
        var rt = g.rectTransform;
        return rt.ScreenRect().min + (local - rt.rect.min) * g.canvas!.scaleFactor;
    }

    public static Vector3[] Positions(VertexHelper vh) =>
        Enumerable.Range(0, vh.currentVertCount).Select(i => vh.GetUIVertex(i).position).ToArray();
}
