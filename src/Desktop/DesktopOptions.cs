using System.Globalization;

namespace Desktop;

/// <summary>Command line of the game: --frames N, --screenshot FILE, --headless, --uncapped.</summary>
public sealed class DesktopOptions
{
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Messages for the Android bridge's receiver, as the Android side would send them ("name:argument").</summary>
    public List<string> AndroidMessages { get; } = new();
    /// <summary>Draw frames as fast as possible (the window benchmark measures the frame's own cost).</summary>
    public bool Uncapped { get; private set; }

    public const string Usage = "usage: quellbase [--frames N] [--screenshot FILE.png] [--headless] [--uncapped] [--android-message NAME:ARG]";

    /// <summary>Parse the arguments; null with <paramref name="error"/> set when they are malformed.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    o.ScreenshotPath = args[++i];
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--android-message":
                    if (i + 1 >= args.Count)
                    {
                        error = "--android-message needs a message (name:argument)";
                        return null;
                    }
                    o.AndroidMessages.Add(args[++i]);
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                default:
                    error = $"unknown argument '{args[i]}'";
                    return null;
            }
        }
        return o;
    }
}
