using System.Numerics;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A laid-out line: the index of its first entry in the character list, its top (local y) and height.</summary>
public readonly record struct TextLine(int startCharIdx, float topY, float height);

/// <summary>One entry of the character list: a character (its pen position, line, width) or a line end.</summary>
public struct LaidChar
{
    public int Source;      // index into the rich characters, -1 for a line end
    public int Line;
    public float X;         // pen position, local units
    public float Baseline;
    public float Advance;
    public int PixelSize;   // raster size of its glyph
}

/// <summary>Settings of one layout run.</summary>
public struct TextSettings
{
    public int FontSize;
    public FontStyle Style;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode Horizontal;
    public VerticalWrapMode Vertical;
    public Vector2 Extents;      // rect size; the layout is placed in a rect with its minimum at Origin
    public Vector2 Origin;
    public float Scale;          // canvas scale: glyphs are rasterised at size × scale for crisp pixels
}

/// <summary>
/// Lays out styled characters in a rectangle: lines broken at blanks and around wide characters, or at
/// any character when a word is longer than the line; nine alignments; line spacing. The character list
/// holds one entry per character (tags excluded) and one line end after every line, so a line k starts
/// at its first quad index + k.
/// </summary>
public sealed class TextLayout
{
    public readonly List<LaidChar> Characters = new();
    public readonly List<TextLine> Lines = new();
    public float Width;       // widest line
    public float Height;      // all lines
    public bool Truncated;
    private readonly List<int> _lineStarts = new();
    private readonly List<int> _lineCols = new();

    public int characterCount => Characters.Count;

    public void Run(List<RichChar> chars, in TextSettings s)
    {
        Characters.Clear();
        Lines.Clear();
        _lineStarts.Clear();
        Truncated = false;
        float scale = s.Scale > 0 ? s.Scale : 1f;
        bool wrap = s.Horizontal == HorizontalWrapMode.Wrap && s.Extents.X > 0;
        bool bold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;

        // Pass 1: advances and line breaks.
        var advances = new float[chars.Count];
        var sizes = new int[chars.Count];
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            int px = Math.Max(1, (int)MathF.Round((c.Size > 0 ? c.Size : s.FontSize) * scale));
            sizes[i] = px;
            if (c.IsTag || c.Codepoint == '\n' || c.Codepoint == '\r') continue;
            var g = FontAtlas.Get(c.Codepoint, px);
            float adv = g?.Advance ?? 0;
            if (bold || c.Bold) adv += BoldExtra(px);
            advances[i] = adv / scale;
        }
        _lineStarts.Add(0);
        float lineWidth = 0;
        int lastBreak = -1; // a new line may start at this character
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i].Codepoint;
            if (chars[i].IsTag) continue;
            if (cp == '\n') { _lineStarts.Add(i + 1); lineWidth = 0; lastBreak = -1; continue; }
            bool wide = HeadlessFontBackend.IsWide(cp);
            if (wide && i > _lineStarts[^1]) lastBreak = i;
            if (wrap && cp != ' ' && lineWidth > 0 && lineWidth + advances[i] > s.Extents.X + 0.01f)
            {
                int start = lastBreak > _lineStarts[^1] ? lastBreak : i;
                _lineStarts.Add(start);
                lineWidth = 0;
                for (int k = start; k < i; k++) lineWidth += advances[k];
                lastBreak = -1;
            }
            lineWidth += advances[i];
            if (cp == ' ' || wide) lastBreak = i + 1;
        }

        // Pass 2: line heights and pen positions.
        var lineTops = new List<float>();
        var lineCols = _lineCols;
        lineCols.Clear();
        float y = 0;
        Width = 0;
        for (int line = 0; line < _lineStarts.Count; line++)
        {
            int from = _lineStarts[line];
            int to = line + 1 < _lineStarts.Count ? _lineStarts[line + 1] : chars.Count;
            int maxPx = Math.Max(1, (int)MathF.Round(s.FontSize * scale));
            bool any = false;
            for (int i = from; i < to; i++)
                if (!chars[i].IsTag && chars[i].Codepoint != '\n') { maxPx = any ? Math.Max(maxPx, sizes[i]) : sizes[i]; any = true; }
            var m = FontAtlas.GetMetrics(maxPx);
            float ascent = m.Ascent / scale;
            float height = m.LineHeight / scale * (line == 0 ? 1f : s.LineSpacing);
            float top = y;
            float baseline = top - (line == 0 ? ascent : height - m.Descent / scale);
            if (s.Vertical == VerticalWrapMode.Truncate && s.Extents.Y > 0 && line > 0 && -(top - height) > s.Extents.Y + 0.01f)
            {
                Truncated = true;
                break;
            }
            y -= height;
            int lineStartEntry = Characters.Count;
            lineCols.Add(AlignColumn(chars, from, to, (int)s.Alignment % 3));
            float x = 0;
            for (int i = from; i < to; i++)
            {
                var c = chars[i];
                if (c.Codepoint == '\n') continue;
                Characters.Add(new LaidChar { Source = i, Line = line, X = x, Baseline = baseline, Advance = advances[i], PixelSize = sizes[i] });
                x += advances[i];
            }
            float visible = x;
            for (int i = to - 1; i >= from && (chars[i].Codepoint == ' ' || chars[i].Codepoint == '\n' || chars[i].IsTag); i--) visible -= advances[i];
            Characters.Add(new LaidChar { Source = -1, Line = line, X = x, Baseline = baseline, PixelSize = maxPx });
            Lines.Add(new TextLine(lineStartEntry, top, height));
            lineTops.Add(visible);
            Width = MathF.Max(Width, visible);
        }
        Height = -y;

        // Pass 3: alignment inside the rectangle.
        int row = (int)s.Alignment / 3;
        float dy = s.Origin.Y + s.Extents.Y - (s.Extents.Y - Height) * row * 0.5f;
        for (int k = 0; k < Characters.Count; k++)
        {
            var c = Characters[k];
            float dx = s.Origin.X + (s.Extents.X - lineTops[c.Line]) * lineCols[c.Line] * 0.5f;
            c.X += dx;
            c.Baseline += dy;
            Characters[k] = c;
        }
        for (int k = 0; k < Lines.Count; k++) Lines[k] = Lines[k] with { topY = Lines[k].topY + dy };
    }

    // A line takes the align tag in force at its first character; without one, the text's own column.
    private static int AlignColumn(List<RichChar> chars, int from, int to, int own)
    {
        for (int i = from; i < to; i++)
        {
            var c = chars[i];
            if (c.IsTag || c.Codepoint == '\n') continue;
            return c.Align == LineAlign.None ? own : (int)c.Align - 1;
        }
        return own;
    }

    /// <summary>Extra width of fake bold, in pixels at a raster size.</summary>
    public static float BoldExtra(int pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 16f));
}
