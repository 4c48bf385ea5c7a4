using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>One character of a text after its tags are read, with the style in force at it.</summary>
public struct RichChar
{
    public int Codepoint;
    public Color? Color;
    /// <summary>Font size from a size tag, or 0 for the text's own size.</summary>
    public int Size;
    public bool Bold;
    public bool Italic;
    /// <summary>True for characters of a tag itself (laid out with no width).</summary>
    public bool IsTag;
    /// <summary>Advanced markup only: under a "&lt;u&gt;" tag.</summary>
    public bool Underline;
    /// <summary>Advanced markup only: 1 + the index of the "&lt;link=…&gt;" around it, 0 outside links.</summary>
    public int Link;
    /// <summary>Advanced markup only: the "&lt;align=…&gt;" in force, <see cref="LineAlign.None"/> outside one.</summary>
    public LineAlign Align;
}

/// <summary>The horizontal alignment an align tag gives the lines that start under it.</summary>
public enum LineAlign : byte { None, Left, Center, Right }

/// <summary>
/// Reads the tags "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;" (and a few colour names), "&lt;size=N&gt;",
/// "&lt;b&gt;" and "&lt;i&gt;" with their closing forms. A tag of these names that cannot be read, or a closing tag
/// that closes nothing open, stays as text and is logged as a warning; other names are ordinary text.
/// Tags left open run to the end of the text. The advanced markup adds "&lt;u&gt;", "&lt;link=ID&gt;" and
/// "&lt;align=left|center|right&gt;"; the basic text shows those as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = Color.blue, ["yellow"] = new Color(1, 1, 0), ["cyan"] = new Color(0, 1, 1), ["magenta"] = new Color(1, 0, 1),
        ["grey"] = Color.gray, ["gray"] = Color.gray, ["orange"] = new Color(1, 0.647f, 0), ["purple"] = new Color(0.5f, 0, 0.5f),
        ["lime"] = Color.green, ["brown"] = new Color(0.647f, 0.165f, 0.165f), ["silver"] = new Color(0.753f, 0.753f, 0.753f),
    };

    private enum Kind { Bold, Italic, Color, Size, Underline, Link, Align }

    private readonly struct Open(Kind kind, Color color, int size)
    {
        public readonly Kind Kind = kind;
        public readonly Color Color = color;
        /// <summary>The size of a size tag, the link number of a link tag, the alignment of an align tag.</summary>
        public readonly int Size = size;
    }

    /// <summary>Split a text into styled characters. Without rich text every character is plain.</summary>
    public static void Parse(string text, bool richText, List<RichChar> output) => Parse(text, richText, output, null);

    /// <summary>
    /// Split a text into styled characters; with a link list the advanced tags are read too, and the id of every
    /// link tag is added to the list (a character's <see cref="RichChar.Link"/> is 1 + its index there).
    /// </summary>
    public static void Parse(string text, bool richText, List<RichChar> output, List<string>? links)
    {
        output.Clear();
        links?.Clear();
        var stack = new List<Open>();
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var body = text.AsSpan(i + 1, close - i - 1);
                    var result = TryTag(body, stack, links);
                    if (result == TagResult.Applied)
                    {
                        AddRun(text, i, close + 1, stack, isTag: true, output);
                        i = close + 1;
                        continue;
                    }
                    if (result == TagResult.Malformed)
                        Debug.LogWarning($"text tag \"{text.Substring(i, close - i + 1)}\" is malformed; shown as text");
                }
            }
            int next = char.IsSurrogatePair(text, i) ? i + 2 : i + 1;
            AddRun(text, i, next, stack, isTag: false, output);
            i = next;
        }
    }

    /// <summary>The text with the readable tags taken out.</summary>
    public static string Strip(string text)
    {
        var chars = new List<RichChar>();
        Parse(text, true, chars);
        var sb = new StringBuilder(text.Length);
        foreach (var c in chars) if (!c.IsTag) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private enum TagResult { NotATag, Applied, Malformed }

    private static TagResult TryTag(ReadOnlySpan<char> body, List<Open> stack, List<string>? links)
    {
        bool closing = body.Length > 0 && body[0] == '/';
        var rest = closing ? body[1..] : body;
        int eq = rest.IndexOf('=');
        var name = eq < 0 ? rest : rest[..eq];
        Kind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else if (links != null && name.Equals("u", StringComparison.OrdinalIgnoreCase)) kind = Kind.Underline;
        else if (links != null && name.Equals("link", StringComparison.OrdinalIgnoreCase)) kind = Kind.Link;
        else if (links != null && name.Equals("align", StringComparison.OrdinalIgnoreCase)) kind = Kind.Align;
        else return TagResult.NotATag;

        if (closing)
        {
            if (eq >= 0 || stack.Count == 0 || stack[^1].Kind != kind) return TagResult.Malformed;
            stack.RemoveAt(stack.Count - 1);
            return TagResult.Applied;
        }
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(rest[(eq + 1)..].Trim());
        switch (kind)
        {
            case Kind.Bold or Kind.Italic or Kind.Underline:
                if (eq >= 0) return TagResult.Malformed;
                stack.Add(new Open(kind, default, 0));
                return TagResult.Applied;
            case Kind.Color:
                var v = value.ToString();
                if (!Color.TryParseHtml(v, out var color) && !Named.TryGetValue(v, out color)) return TagResult.Malformed;
                stack.Add(new Open(kind, color, 0));
                return TagResult.Applied;
            case Kind.Link:
                // An id holding markup characters could never have been written by the converter.
                if (value.IsEmpty || value.IndexOfAny('<', '>') >= 0) return TagResult.Malformed;
                links!.Add(value.ToString());
                stack.Add(new Open(kind, default, links.Count));
                return TagResult.Applied;
            case Kind.Align:
                LineAlign align = value switch
                {
                    "left" => LineAlign.Left,
                    "center" => LineAlign.Center,
                    "right" => LineAlign.Right,
                    _ => LineAlign.None,
                };
                if (align == LineAlign.None) return TagResult.Malformed;
                stack.Add(new Open(kind, default, (int)align));
                return TagResult.Applied;
            default:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 1000)
                    return TagResult.Malformed;
                stack.Add(new Open(kind, default, size));
                return TagResult.Applied;
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    private static void AddRun(string text, int from, int to, List<Open> stack, bool isTag, List<RichChar> output)
    {
        var style = new RichChar { IsTag = isTag };
        foreach (var o in stack)
        {
            switch (o.Kind)
            {
                case Kind.Bold: style.Bold = true; break;
                case Kind.Italic: style.Italic = true; break;
                case Kind.Color: style.Color = o.Color; break;
                case Kind.Size: style.Size = o.Size; break;
                case Kind.Underline: style.Underline = true; break;
                case Kind.Link: style.Link = o.Size; break;
                case Kind.Align: style.Align = (LineAlign)o.Size; break;
            }
        }
        for (int i = from; i < to; i++)
        {
            var c = style;
            if (char.IsSurrogatePair(text, i)) { c.Codepoint = char.ConvertToUtf32(text, i); i++; }
            else c.Codepoint = text[i];
            output.Add(c);
        }
    }
}
