using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>A test that needs an X display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable)
            Skip = "no display: DISPLAY is unset (./quell test starts Xvfb and sets it)";
    }
}

/// <summary>A decoded PNG as RGBA bytes (raylib's image loader; it needs no window).</summary>
internal sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private Picture(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        _rgba = rgba;
    }

    public static unsafe Picture Load(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, $"{path} is not a readable image");
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new Picture(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Distinct colours (quantised to 5 bits a channel) in a rectangle.</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return seen.Count;
    }

    /// <summary>Pixels in a rectangle whose every channel is at least <paramref name="min"/> (near white).</summary>
    public int WhitePixels(int x0, int y0, int w, int h, int min)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                if (r >= min && g >= min && b >= min) n++;
            }
        return n;
    }
}
