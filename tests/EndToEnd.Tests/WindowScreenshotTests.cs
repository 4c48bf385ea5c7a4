using System.Diagnostics;
using Desktop;
using Engine;
using Engine.Raylib;
using Quellbase;
using Servers;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The real game window under Xvfb. Each test has its own copy of the game, its own settings, data and
/// preference folders and its own resource server port, so nothing a developer ran or set leaks in.
/// </summary>
[Collection(BattleCollection.Name)]
public sealed class WindowScreenshotTests
{
    private sealed class StepRecorder : MonoBehaviour
    {
        public readonly List<float> Deltas = new();
        protected override void Update() => Deltas.Add(Time.deltaTime);
    }

    [WindowFact]
    public void A_counted_window_run_steps_a_fixed_sixtieth_of_a_second_whatever_the_machine()
    {
        var world = World.Reset();
        var recorder = new GameObject("recorder").AddComponent<StepRecorder>();
        using var dir = new GameFolder();
        int code = new RaylibHost(world, new HostOptions { Frames = 40, ScreenshotPath = Path.Combine(dir.Root, "s.png") }).Run();
        Assert.Equal(0, code);
        Assert.Equal(40, recorder.Deltas.Count);
        Assert.All(recorder.Deltas, d => Assert.Equal(1f / 60f, d));
        Assert.Equal(40f / 60f, world.Clock.Time, 4);
        World.Reset();
    }

    [WindowFact]
    public void The_executable_captures_frame_n_of_the_opening_fade_on_any_machine()
    {
        using var game = new GameFolder();
        using var server = game.StartServer();
        game.WriteSettings(server.Port);
        var shot = Path.Combine(game.Root, "frames", "shot.png");
        // 120 frames are 2 s of game time: the opening image has faded to white and holds for another 0.5 s.
        var (code, output) = game.Run("--frames", "120", "--screenshot", shot);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{output}");
        var pic = Picture.Load(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // The top band, above where the update's window may open, is all white.
        int white = pic.WhitePixels(0, 0, pic.Width, 200, 245);
        Assert.True(white > pic.Width * 200 * 98 / 100, $"the fade covers only {white} pixels of the top band:\n{output}");
    }

    [WindowFact]
    public void StartSceneFrameIsDrawnWithGroundAndChineseStatusLine()
    {
        using var game = new GameFolder();
        using var server = game.StartServer(); // nothing published: the update fails and offers a retry
        var world = World.Reset();
        AppFacade.ResetForTests();
        Settings.Reset();
        Paths.ContentDir = game.Content;
        foreach (var (key, value) in game.SettingsFor(server.Port)) Settings.Set(key, value);
        try
        {
            GameSetup.Prepare(world);
            Assert.True(GameSetup.LoadStartScene());
            var view = world.FindObjectOfType<AppView>();
            Assert.True(StateWait.StepUntil(world, () =>
                (view ??= world.FindObjectOfType<AppView>()) is { } v && v.Screen.WindowShown && v.Screen.ButtonText == "重试"
                && v.Screen.Child("start_ani")?.activeSelf == false));
            Assert.StartsWith("更新失败!>", view!.Screen.BarText);

            var shot = Path.Combine(game.Root, "shot.png");
            Assert.Equal(0, new RaylibHost(world, new HostOptions { Frames = 3, ScreenshotPath = shot }).Run());
            var pic = Picture.Load(shot);
            // A lit scene has shading everywhere; a blank or clear-only frame has a handful of colours.
            int colours = pic.DistinctColours(0, 0, pic.Width, pic.Height);
            Assert.True(colours > 60, $"the frame is nearly uniform ({colours} colours)");
            // The middle of the view is the ground, not the sky clear colour.
            var (r, g, b) = pic.At(pic.Width / 4, pic.Height * 2 / 3);
            Assert.False(r == g && g == b, "the ground is not lit and coloured");
            // The Chinese status line sits centred in the lower part of the screen: near-white glyph ink that
            // neither the ground nor the sandy path has. A missing font leaves none; boxes leave several times more.
            int ink = pic.WhitePixels(pic.Width / 2 - 240, pic.Height * 4 / 5, 480, pic.Height / 10, 225);
            Assert.True(ink is > 300 and < 2000, $"the status line has {ink} pixels of ink");

            // Over the opening image at full white the status line still reads: light glyphs on their dark shadow.
            view.Screen.Child("start_ani")!.SetActive(true);
            view.Screen.SetStartAlpha(1f);
            Assert.Equal(0, new RaylibHost(world, new HostOptions { Frames = 2, ScreenshotPath = shot }).Run());
            pic = Picture.Load(shot);
            int x0 = pic.Width / 2 - 240, y0 = pic.Height * 4 / 5, w = 480, h = pic.Height / 10;
            Assert.True(pic.WhitePixels(0, 0, pic.Width, 200, 245) > pic.Width * 200 * 98 / 100, "the opening image is not white");
            int dark = Count(pic, x0, y0, w, h, (r, g, b) => r < 90 && g < 90 && b < 110);
            int light = Count(pic, x0, y0, w, h, (r, g, b) => r >= 225 && g >= 225 && b >= 200);
            Assert.True(dark > 300, $"the status line has {dark} dark pixels over the white image");
            Assert.True(light < w * h * 95 / 100, "the status line is lost in the white");
        }
        finally
        {
            foreach (var go in world.Objects.ToArray()) if (go.transform.parent == null) Engine.Object.DestroyImmediate(go);
            World.Reset();
            AppFacade.ResetForTests();
            Settings.Reset();
            Paths.Reset();
        }
    }

    private static int Count(Picture pic, int x0, int y0, int w, int h, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
