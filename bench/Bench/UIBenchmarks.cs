using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>A lobby-sized canvas: a grid of labelled buttons laid out, rebuilt and collected for drawing, alone
/// and as a window frame does it (a frame whose draw collects the UI).</summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private World _world = null!;
    private Text[] _labels = null!;
    private int _frame;
    private bool _collectInFrame;
    private int _passes;

    [Params(100)]
    public int Buttons;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var grid = new GameObject("grid");
        grid.transform.SetParent(root.transform, false);
        var rt = grid.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        grid.AddComponent<GridLayoutGroup>().cellSize = new Vector2(120, 40);
        _labels = new Text[Buttons];
        for (int i = 0; i < Buttons; i++)
        {
            var b = new GameObject("b" + i);
            b.transform.SetParent(grid.transform, false);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var label = new GameObject("label");
            label.transform.SetParent(b.transform, false);
            _labels[i] = label.AddComponent<Text>();
            _labels[i].text = "按钮 Button " + i;
        }
        UIDraw.Collect(1280, 720);
        _world.AddSystem(FramePhase.Render, "bench draw", () => { if (_collectInFrame) UIDraw.Collect(1280, 720); }, 1000);
    }

    [Benchmark]
    public int CollectUnchanged() => UIDraw.Collect(1280, 720).Count;

    /// <summary>Every label's text changes, as a ticking counter would.</summary>
    [Benchmark]
    public int CollectWithTextChanges()
    {
        _frame++;
        foreach (var l in _labels) l.text = "分数 " + _frame;
        return UIDraw.Collect(1280, 720).Count;
    }

    [Benchmark]
    public void StepOneFrame() => _world.Step(1f / 60f);

    /// <summary>One frame of the window with nothing changed: events, updates and the draw's collection.</summary>
    [Benchmark]
    public void WindowFrameUnchanged()
    {
        _collectInFrame = true;
        _world.Step(1f / 60f);
        _collectInFrame = false;
    }

    [GlobalCleanup]
    public void Report()
    {
        // Layout passes per window frame, printed beside the table (one when nothing changed).
        int before = UIRuntime.Current.LayoutPasses;
        for (int i = 0; i < 10; i++) WindowFrameUnchanged();
        _passes = UIRuntime.Current.LayoutPasses - before;
        Console.WriteLine($"// UI layout passes per unchanged window frame: {_passes / 10.0:0.0}");
    }
}
