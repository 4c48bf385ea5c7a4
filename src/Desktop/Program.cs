using System.Runtime.InteropServices;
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
        // Ctrl+C or a polite kill ends the game the way closing the window does: the frame finishes and the
        // preferences are written, instead of the process stopping wherever it is.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => QuitOnSignal(world, c));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => QuitOnSignal(world, c));

        bool windowed = !options.Headless;
        if (windowed && !RaylibHost.DisplayAvailable)
        {
            Debug.LogWarning("no display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless without a window");
            windowed = false;
        }

        if (!GameSetup.LoadStartScene()) return 1;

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
            Uncapped = options.Uncapped,
        });
        return host.Run();
    }

    private static int _signalled;

    private static void QuitOnSignal(World world, PosixSignalContext context)
    {
        // A second signal stops the process at once, should the first not get the game to quit.
        if (Interlocked.Exchange(ref _signalled, 1) == 1) return;
        context.Cancel = true;
        world.Post(Application.Quit);
    }

    /// <summary>Fixed 1/60 s steps; without a frame budget it keeps real-time pace until the game quits.</summary>
    private static void RunHeadless(World world, int frames)
    {
        var host = new HeadlessHost(world);
        if (frames > 0)
        {
            host.Run(frames);
            return;
        }
        var clock = Stopwatch.StartNew();
        while (!Application.isQuitting)
        {
            host.Run(1);
            var wait = TimeSpan.FromSeconds(host.Frames * HeadlessHost.DefaultStep) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
