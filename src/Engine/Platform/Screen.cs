namespace Engine;

/// <summary>A rectangle in screen pixels, origin bottom-left (as the game's code expects).</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 position => new(x, y);
    public System.Numerics.Vector2 size => new(width, height);
}

/// <summary>The screen as the back end reports it. Headless it is a fixed 1280×720 with no insets.</summary>
public static class Screen
{
    private static ScreenRect? _safeArea;

    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; set; } = 96f;
    /// <summary>Kept for the game's code; the desktop never sleeps the screen.</summary>
    public static int sleepTimeout { get; set; }

    /// <summary>The area clear of notches and rounded corners; the whole screen unless the back end says otherwise.</summary>
    public static ScreenRect safeArea => _safeArea ?? new ScreenRect(0, 0, width, height);

    /// <summary>Raised after the size changes (the UI relayouts).</summary>
    public static event Action? Resized;

    /// <summary>The back end reports the window's size in pixels.</summary>
    public static void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        var r = Resized;
        if (r != null) World.Current.Guard(null, "Screen.Resized", r);
    }

    /// <summary>Set or clear (null) a safe area narrower than the screen.</summary>
    public static void SetSafeArea(ScreenRect? area) => _safeArea = area;

    /// <summary>Headless defaults again (tests).</summary>
    public static void Reset()
    {
        width = 1280;
        height = 720;
        dpi = 96f;
        _safeArea = null;
        sleepTimeout = 0;
    }
}
