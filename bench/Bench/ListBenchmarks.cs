using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Quellbase;

namespace Bench;

/// <summary>
/// The recycling list scrolled a full page a frame: the cost of a frame (the scroll change, the cells that leave
/// and enter, their labels, the UI pass) should not depend on the row count, and a frame should allocate nothing.
/// Each row's label text is made in the set-up, as a script's data would be; the list names its cells once per row,
/// so the set-up scrolls through the whole list once before measuring.
/// </summary>
[MemoryDiagnoser]
public class ListBenchmarks
{
    private const float RowHeight = 60, Spacing = 4, ViewHeight = 640;
    private World _world = null!;
    private RectTransform _content = null!;
    private LoopScrollRectView _list = null!;
    private string[] _labels = null!;
    private float _y;
    private float _end;

    [Params(1_000, 100_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        UIRuntime.Current.ScreenSize = new Vector2(1280, 720);
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var view = Node(root.transform, "List", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(600, ViewHeight));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        _content = Node(view.transform, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, ViewHeight));
        var cell = Node(_content.transform, "cell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, RowHeight));
        cell.gameObject.AddComponent<Image>();
        var label = Node(cell.transform, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        label.gameObject.AddComponent<Text>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = _content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = false;
        _list = view.gameObject.AddComponent<LoopScrollRectView>();
        _list.m_Direction = LoopScrollRectView.e_Direction.Vertical;
        _list.m_Spacing = Spacing;
        _labels = new string[Rows];
        for (int i = 0; i < Rows; i++) _labels[i] = "邮件 Mail " + (i + 1);
        _list.Init(Show);
        _list.ShowList(Rows);
        _end = (RowHeight + Spacing) * Rows - ViewHeight;
        _world.Step(1f / 60f);
        // One pass over the whole list, so the measured frames see no first-visit work.
        while (_y < _end) Frame();
        _y = 0;
    }

    private bool _writeLabels = true;

    private void Show(GameObject cell, int index)
    {
        if (_writeLabels) cell.transform.GetChild(0).gameObject.GetComponent<Text>()!.text = _labels[index - 1];
    }

    private static RectTransform Node(Transform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>The list's own work for a page: cells out of view back to the pool, cells in view out of it.</summary>
    [Benchmark]
    public int ListOnly()
    {
        _writeLabels = false;
        _y += ViewHeight;
        if (_y > _end) _y = 0;
        _content.anchoredPosition = new Vector2(0, _y);
        _list.ScrollRectListener(default);
        return _list.LiveCellCount;
    }

    /// <summary>One frame: the content moves a page down (back to the top at the end) and the world steps; the
    /// cells keep their labels, so this is the list's own work and the UI pass.</summary>
    [Benchmark]
    public int ScrollAPage()
    {
        _writeLabels = false;
        return Frame();
    }

    /// <summary>The same with each new row's label written and laid out, as a script's item function does.</summary>
    [Benchmark]
    public int ScrollAPageWithLabels()
    {
        _writeLabels = true;
        return Frame();
    }

    /// <summary>With labels, and collected for drawing.</summary>
    [Benchmark]
    public int ScrollAPageAndDraw()
    {
        _writeLabels = true;
        Frame();
        return UIDraw.Collect(1280, 720).Count;
    }

    private int Frame()
    {
        _y += ViewHeight;
        if (_y > _end) _y = 0;
        _content.anchoredPosition = new Vector2(0, _y);
        _world.Step(1f / 60f);
        return _list.LiveCellCount;
    }
}
