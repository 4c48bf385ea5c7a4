/*
 * Small value types for colours and rectangles, all compared by their fields. Color32 converts
 * implicitly to and from the float colour, so a colour can pass through bytes without a visible
 * call and lose precision there. Rect stores a corner and a size, and its far edges are computed
 * on each read; the layout pass builds raycast and clip bounds with MinMaxRect and narrows nested
 * clips with Intersect. RectInt is the whole-pixel counterpart and has no such operations.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A colour with 8-bit channels, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>
    /// Each channel goes through ToByte on its own: 0.5 becomes 128, and converting back gives
    /// about 0.502, so a round trip need not return the same colour.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes before the scaling, so a channel of 1.5 gives 255 and -0.2 gives 0 instead of
    /// a value outside the byte range.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>An axis-aligned rectangle: x, y is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public readonly float xMin => x;
    public readonly float yMin => y;
    /// <summary>
    /// Derived from x, so assigning x moves this edge as well and keeps the width.
    /// </summary>
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 position => new(x, y);

    /// <summary>
    /// The corners are not put in order: xmin 10 with xmax 4 gives width -6, so callers pass the
    /// smaller value first.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>Left and bottom edges inclusive, right and top exclusive.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    /// <summary>
    /// All four comparisons are strict, so rectangles that only share an edge do not overlap: spans
    /// 0 to 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Disjoint inputs would give a negative size, so the far edge is held at the near one.
        // Spans 0 to 10 and 20 to 30 give x0 = 20 and x1 = 10, hence width 0 at x 20, and Contains
        // then rejects every point.
        return MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Exact float comparison with no tolerance.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect p, Rect q) => p.Equals(q);
    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}

/// <summary>A rectangle in whole pixels (screen clip rectangles: origin top-left, y down).</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly int xMax => x + width;
    public readonly int yMax => y + height;

    public readonly bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectInt p, RectInt q) => p.Equals(q);
    public static bool operator !=(RectInt p, RectInt q) => !p.Equals(q);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
