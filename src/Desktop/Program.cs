using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Engine.Raylib;
using Quellbase;

namespace Desktop;

public static class Program
{
    public const string Title = "Quellbase";

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"quellbase: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        var world = World.Current;
        GameSetup.Prepare(world);

        bool windowed = !options.Headless;
        if (windowed && !RaylibHost.DisplayAvailable)
        {
            Debug.LogWarning("no display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless without a window");
            windowed = false;
        }

        if (!GameSetup.LoadStartScene(world)) return 1;

        if (!windowed)
        {
            RunHeadless(world, options.Frames);
            if (options.ScreenshotPath == null) return 0;
            Debug.LogError($"no screenshot written to {options.ScreenshotPath}: pictures need a window");
            return 1;
        }

        var host = new RaylibHost(world, new HostOptions
        {
            Title = Title,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Overlay = StartCaption.Draw,
        });
        return host.Run();
    }

    /// <summary>Fixed 1/60 s steps; without a frame budget it keeps real-time pace until stopped.</summary>
    private static void RunHeadless(World world, int frames)
    {
        const float step = 1f / 60f;
        if (frames > 0)
        {
            world.Run(frames, step);
            return;
        }
        var clock = Stopwatch.StartNew();
        for (long n = 1; ; n++)
        {
            world.Step(step);
            var wait = TimeSpan.FromSeconds(n * step) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
