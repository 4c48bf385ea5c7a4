using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The UI state of one world: its canvases, the screen size, the event system, and the pass that lays out
/// rectangles, runs layout groups and rebuilds dirty graphics (in hierarchy order). The pass runs in the
/// Render phase before drawing; the passes before events and in <see cref="UIDraw.Collect"/> run only when a UI
/// object changed since the last one.
/// </summary>
public sealed class UIRuntime
{
    private static readonly ConditionalWeakTable<World, UIRuntime> ByWorld = new();
    private readonly List<Canvas> _canvases = new();
    internal readonly List<Selectable> Selectables = new();
    private int _enableCounter;

    public static UIRuntime Current => For(World.Current);

    public static UIRuntime For(World world) => ByWorld.GetValue(world, w => new UIRuntime(w));

    public World World { get; }
    public EventSystem EventSystem { get; }

    /// <summary>Screen size in pixels; the window back end sets it through <see cref="UIDraw.Collect"/>.</summary>
    public Vector2 ScreenSize { get => _screenSize ?? new Vector2(Screen.width, Screen.height); set { if (_screenSize != value) Transform.RectChanges++; _screenSize = value; RectTransform.Stamp++; } }

    private Vector2? _screenSize;

    private UIRuntime(World world)
    {
        World = world;
        EventSystem = new EventSystem(this);
        world.AddSystem(FramePhase.Input, "ui.events", () => { LayoutIfChanged(); EventSystem.Process(); }, order: 100);
        world.AddSystem(FramePhase.Render, "ui.rebuild", Layout, order: -100);
    }

    /// <summary>Full layout passes run so far (the benchmarks and tests count them).</summary>
    public int LayoutPasses { get; private set; }

    private int _laidOutAt = -1;
    private int _laidOutFrame = -1;
    private Vector2 _laidOutSize;
    private int _laidOutAtlas = -1;

    /// <summary>Inside a frame, lay out only when a UI object changed since the last pass of this or the last
    /// frame; outside a frame (tests, tools) always.</summary>
    internal void LayoutIfChanged()
    {
        if (World.InFrame && _laidOutAt == Transform.RectChanges && _laidOutFrame >= World.FrameCount - 1
            && _laidOutSize == ScreenSize && _laidOutAtlas == FontAtlas.Generation) return;
        Layout();
    }

    /// <summary>Canvases in draw order (back to front).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        Transform.RectChanges++;
        c.EnableOrder = _enableCounter++;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas c)
    {
        if (_canvases.Remove(c)) Transform.RectChanges++;
    }

    private void SortCanvases() =>
        _canvases.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));

    /// <summary>The RectTransform of an object, added when it has none yet.</summary>
    public static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Lay out every canvas and rebuild dirty graphics.</summary>
    public void Layout()
    {
        LayoutPasses++;
        RectTransform.Stamp++; // screen size, scale and parents may have changed since the last pass
        SortCanvases();
        var walk = _canvasWalk;
        walk.Clear();
        walk.AddRange(_canvases); // a layout callback may enable or disable a canvas
        foreach (var c in walk)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            LayoutCanvas(c);
        }
        walk.Clear();
        _laidOutAt = Transform.RectChanges;
        _laidOutFrame = World.FrameCount;
        _laidOutSize = ScreenSize;
        _laidOutAtlas = FontAtlas.Generation;
    }

    private readonly List<Canvas> _canvasWalk = new();

    private void LayoutCanvas(Canvas canvas)
    {
        float scale = canvas.GetComponent<CanvasScaler>() is { isActiveAndEnabled: true } scaler ? scaler.ScaleFor(ScreenSize) : canvas.scaleFactor;
        if (canvas.scaleFactor != scale || canvas.ScreenSize != ScreenSize) RectTransform.Stamp++;
        canvas.scaleFactor = scale;
        canvas.ScreenSize = ScreenSize;
        canvas.Graphics.Clear();
        var state = new NodeState(Matrix4x4.Identity, 1f, true, null);
        Visit(canvas, canvas.transform, state, isRoot: true);
        foreach (var g in canvas.Graphics) g.Rebuild();
    }

    private readonly record struct NodeState(Matrix4x4 ToCanvas, float Alpha, bool BlocksRaycasts, Rect? Clip);

    private static void Visit(Canvas canvas, Transform t, NodeState parent, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rt = RectOf(go);
        rt.canvas = canvas;
        var components = go.ComponentList;
        if (!isRoot)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ContentSizeFitter f && f.isActiveAndEnabled) f.Fit(rt);
            rt.Relayout();
        }
        var toCanvas = isRoot ? Matrix4x4.Identity : t.LocalMatrix * parent.ToCanvas;
        rt.ToCanvas = toCanvas;

        float alpha = parent.Alpha;
        bool blocks = parent.BlocksRaycasts;
        Rect? clip = parent.Clip;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup { isActiveAndEnabled: true } g)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = (g.ignoreParentGroups || blocks) && g.blocksRaycasts;
            }
            else if (c is RectMask2D { isActiveAndEnabled: true })
            {
                var own = CanvasBounds(rt.rect, toCanvas);
                clip = clip is { } outer ? Rect.Intersect(outer, own) : own;
            }
            else if (c is LayoutGroup { isActiveAndEnabled: true } lg) lg.Arrange(rt);
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { enabled: true } gr)
            {
                gr.GroupAlpha = alpha;
                gr.GroupBlocksRaycasts = blocks;
                gr.Clip = clip;
                canvas.Graphics.Add(gr);
            }
        }
        var state = new NodeState(toCanvas, alpha, blocks, clip);
        // By index: a child added during the walk is laid out too, and none is copied.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(canvas, children[i], state, isRoot: false);
    }

    internal static Rect CanvasBounds(Rect r, Matrix4x4 m)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>Graphics accepting raycasts under a screen point (origin bottom-left), top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> hits)
    {
        hits.Clear();
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = _canvases[ci];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            for (int i = canvas.Graphics.Count - 1; i >= 0; i--)
            {
                var g = canvas.Graphics[i];
                if (!g.raycastTarget || !g.GroupBlocksRaycasts || !g.isActiveAndEnabled) continue;
                if (g.Raycast(screenPoint)) hits.Add(g);
            }
        }
    }
}
