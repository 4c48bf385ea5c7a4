using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

public sealed class HostOptions
{
    public string Title { get; init; } = "Quellbase";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    /// <summary>Quit after this many frames; 0 or less runs until the window closes. A run with a frame count
    /// steps the world at a fixed 1/60 s, so frame N is the same on any machine.</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame here as PNG (with <see cref="Frames"/>, or when the window closes).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder that UI image paths are relative to.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Draw as fast as possible, ignoring the frame-rate cap (benchmarks).</summary>
    public bool Uncapped { get; init; }
}

/// <summary>
/// The desktop window: it feeds the screen size, keyboard and mouse into the engine in the Input phase and draws
/// the world, then the UI's batches over it, in the Render phase. Nothing else calls raylib's drawing.
/// </summary>
public sealed class RaylibHost
{
    /// <summary>True when a window can be opened; raylib aborts the process when it cannot, so ask first.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The step of a run with a frame count.</summary>
    public const float FixedStep = 1f / 60f;

    private readonly World _world;
    private readonly HostOptions _options;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private int _frame;
    private bool _screenshotSaved;
    private readonly FrameStats _stats = new();

    private IReadOnlyList<UIDrawBatch> _batches = [];
    private readonly Action _collectUi, _drawScene, _drawUi;

    public RaylibHost(World world, HostOptions options)
    {
        _world = world;
        _options = options;
        _collectUi = () => _batches = UIDraw.Collect(Screen.width, Screen.height);
        _drawScene = () => _scene!.Draw(_world, Engine.Camera.main);
        _drawUi = () => _ui!.Draw(_batches);
    }

    /// <summary>Open the window and run frames until it closes or the frame budget ends. Returns an exit code.</summary>
    public int Run()
    {
        if (!DisplayAvailable) { Debug.LogError("no display: cannot open a window"); return 2; }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) { Debug.LogError("the window could not be opened"); return 2; }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib_cs.Raylib.SetTargetFPS(_options.Uncapped ? 0 : _options.TargetFps);
        _world.Clock.TargetFrameRate = _options.TargetFps;
        AudioDevice.Open();
        MouseButtonLatch.Install();
        var (clipboardReader, clipboardWriter) = (Clipboard.Reader, Clipboard.Writer);
        Clipboard.Reader = () => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        Clipboard.Writer = text => Raylib_cs.Raylib.SetClipboardText(text);
        using var glyphs = new GlyphSource();
        FontAtlas.Backend = new RaylibFontBackend(glyphs);
        // Disposed (below) before the window closes: textures cannot be freed once the GL context is gone.
        var images = new TextureCache(_options.ContentRoot ?? Paths.ContentDir);
        _scene = new SceneRenderer();
        _ui = new UiRenderer(images);
        _world.AddSystem(FramePhase.Input, "raylib input", PollInput, -1000);
        _world.AddSystem(FramePhase.Render, "raylib draw", DrawFrame, 1000);
        int fps = _options.TargetFps;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !Application.isQuitting && (_options.Frames <= 0 || _frame < _options.Frames))
            {
                if (!_options.Uncapped && _world.Clock.TargetFrameRate != fps) Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps = _world.Clock.TargetFrameRate));
                _stats.FrameStart();
                _frame++;
                _world.Step(_options.Frames > 0 ? FixedStep : Raylib_cs.Raylib.GetFrameTime());
            }
            _stats.FrameStart();
            if (_options.Frames > 0) Debug.Log(_stats.Summary());
        }
        finally
        {
            _world.RemoveSystem(FramePhase.Input, "raylib input");
            _world.RemoveSystem(FramePhase.Render, "raylib draw");
            _world.FlushDestroys();
            PlayerPrefs.Save();
            // The atlas outlives the window; its glyph source does not.
            FontAtlas.Backend = new HeadlessFontBackend();
            _ui.Dispose();
            _scene.Dispose();
            images.Dispose();
            AudioDevice.Close();
            Clipboard.Reader = clipboardReader;
            Clipboard.Writer = clipboardWriter;
            MouseButtonLatch.Uninstall();
            Raylib_cs.Raylib.CloseWindow();
        }
        if (_options.ScreenshotPath != null && !_screenshotSaved) { Debug.LogError("no frame was saved"); return 1; }
        return 0;
    }

    private void PollInput()
    {
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        InputFeed.Poll();
    }

    private void DrawFrame()
    {
        var cam = Engine.Camera.main;
        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            Raylib_cs.Raylib.ClearBackground(Conv.Color(cam?.backgroundColor ?? new Engine.Color(0.58f, 0.75f, 0.9f)));
            // The UI first, so a full-screen panel can spare drawing the scene it hides.
            _world.Guard(null, "collect ui", _collectUi);
            bool hidden = UIDraw.CoversScreen;
            if (!hidden) _world.Guard(null, "draw scene", _drawScene);
            _stats.Count(hidden ? 0 : _scene!.MeshDraws, hidden ? 0 : _scene!.ShadowDraws, hidden ? 0 : _scene!.Culled, _batches);
            _world.Guard(null, "draw ui", _drawUi);
            bool last = _options.Frames > 0 && _frame >= _options.Frames;
            if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    private void SaveScreenshot(string path)
    {
        // Read the back buffer before it is swapped; TakeScreenshot would drop the directory part.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            _screenshotSaved = Raylib_cs.Raylib.ExportImage(img, full);
            if (_screenshotSaved) Debug.Log($"screenshot saved: {full}");
            else Debug.LogError($"screenshot could not be written: {full}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }
}
