/*
 * Turns a tag's name and attributes into an ordered map of rich-text properties, and later writes
 * those properties as markup. While the tree is built, RichDocument.AddTag calls Fill, which reads
 * name, classes, style and href in that order. RichDocument.Write then calls Open over the
 * properties from last to first and Close from first to last, so the tags nest correctly.
 * Unsupported input is logged through RichLog and left out. The colour cache is the only state
 * kept between calls, one per thread.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Html2RichText;

/// <summary>Maps a tag's name, classes, styles and href to rich-text properties, and writes them as markup.</summary>
internal static class RichProps
{
    private const string AlignWarning = "基础文本组件没有富文本对齐标签，对齐请用多个文本对象实现 [{0}]";

    public static OrderedDictionary<string, string> From(string name, OrderedDictionary<string, string> attrs)
    {
        var props = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        Fill(name, attrs, props);
        return props;
    }

    /// <summary>As <see cref="From"/>, into a map that is emptied first.</summary>
    public static void Fill(string name, OrderedDictionary<string, string> attrs, OrderedDictionary<string, string> props)
    {
        // RichDocument.AddTag passes the same map for each tag, so the previous tag's properties
        // must go first.
        props.Clear();
        switch (name)
        {
            // These names add no property of their own, but their classes, style and href are
            // still read below.
            case "":
            case HtmlTagName.HTML_TAG_SPAN:
            case HtmlTagName.HTML_TAG_A:
                break;
            // The key shows in the property map only: Open appends its empty value and Close has
            // no case for it, so p and br add no markup.
            case HtmlTagName.HTML_TAG_P: props["p"] = ""; break;
            case HtmlTagName.HTML_TAG_BR: props["br"] = ""; break;
            case HtmlTagName.HTML_TAG_EM: props[HtmlTagName.RICH_TEXT_TAG_I] = ""; break;
            case HtmlTagName.HTML_TAG_STRONG: props[HtmlTagName.RICH_TEXT_TAG_B] = ""; break;
            // A size class below overwrites this value under the same key, so a heading with such
            // a class still gets one size tag.
            case HtmlTagName.HTML_TAG_H1: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH1; break;
            case HtmlTagName.HTML_TAG_H2: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH2; break;
            case HtmlTagName.HTML_TAG_H3: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH3; break;
            case HtmlTagName.HTML_TAG_H4: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH4; break;
            case HtmlTagName.HTML_TAG_H5: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH5; break;
            case HtmlTagName.HTML_TAG_H6: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH6; break;
            // An unknown name is only logged; its attributes are still mapped.
            default: RichLog.Error("Not support html tag name [" + name + "]"); break;
        }

        // Classes and styles are read as slices of the attribute value: only what is logged becomes a new string.
        if (attrs.TryGetValue(HtmlTagName.HTML_CLASS, out var classes))
        {
            var all = classes.AsSpan();
            foreach (var range in all.Split(';'))
            {
                var piece = all[range];
                // A trailing ";" leaves an empty piece, which is no fault.
                if (piece.IsEmpty) continue;
                switch (piece)
                {
                    case HtmlTagName.HTML_CLASS_SIZE_SMALL: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeQlSizeSmall; break;
                    case HtmlTagName.HTML_CLASS_LARGE_NAME: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeQlSizeLarge; break;
                    case HtmlTagName.HTML_CLASS_HUGE_NAME: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeQlSizeHuge; break;
                    // The class name itself is the key, because Open cuts the align value out of
                    // it.
                    case HtmlTagName.HTML_CLASS_ALIGN_LEFT: props[HtmlTagName.HTML_CLASS_ALIGN_LEFT] = ""; break;
                    case HtmlTagName.HTML_CLASS_ALIGN_CENTER: props[HtmlTagName.HTML_CLASS_ALIGN_CENTER] = ""; break;
                    case HtmlTagName.HTML_CLASS_ALIGN_RIGHT: props[HtmlTagName.HTML_CLASS_ALIGN_RIGHT] = ""; break;
                    default: RichLog.Error("Not support class name [" + piece.ToString() + "]"); break;
                }
            }
        }

        if (attrs.TryGetValue(HtmlTagName.HTML_STYLE, out var style))
        {
            // Without blanks, split at ";": a piece of exactly two parts around ":" is a pair. Every malformed
            // piece is logged first, then the pairs are applied in order.
            Span<char> small = stackalloc char[128];
            // Dropping blanks can only shorten the text, so a buffer of the style's own length is
            // enough; only long styles need the heap.
            var squeezed = style.Length <= small.Length ? small : new char[style.Length];
            int length = 0;
            foreach (var c in style)
                if (c != ' ') squeezed[length++] = c;
            var all = squeezed[..length];
            foreach (var range in all.Split(';'))
            {
                var piece = all[range];
                if (piece.Length > 0 && piece.Count(':') != 1) RichLog.Error("Style format error [" + piece.ToString() + "]");
            }
            foreach (var range in all.Split(';'))
            {
                var piece = all[range];
                // The first pass has already logged this piece, so it is skipped silently.
                if (piece.Length == 0 || piece.Count(':') != 1) continue;
                int colon = piece.IndexOf(':');
                var n = piece[..colon];
                var v = piece[(colon + 1)..];
                if (!n.SequenceEqual(HtmlTagName.RICH_TEXT_TAG_COLOR)) { RichLog.Error("Not support style name [" + n.ToString() + "]"); continue; }
                // "color:rgb(230, 0, 0)" arrives here as "rgb(230,0,0)" and is stored as
                // "#E60000". A later colour in the same style replaces an earlier one.
                if (ColorValue(v) is { } c) props[HtmlTagName.RICH_TEXT_TAG_COLOR] = c;
                else RichLog.Error("Not support color value [" + v.ToString() + "]");
            }
        }

        // Href must be added last: Open then writes it first, so a colour from the style lies
        // inside the link's blue and applies to the text.
        if (attrs.TryGetValue(HtmlTagName.HTML_HREF, out var href))
        {
            // The value goes into a double-quoted attribute of the output: markup characters would escape it.
            if (href.IndexOfAny(['"', '<', '>']) >= 0) RichLog.Error("Not support href [" + href + "]");
            else props[HtmlTagName.HTML_HREF] = href;
        }
    }

    /// <summary>
    /// "rgb(230, 0, 0)" (or rgba, alpha dropped) becomes "#E60000", each number held to 0..255; any other value is
    /// kept as written ("#a1b2c3", "red"). Null for a value that would break the markup or an rgb with too few numbers.
    /// </summary>
    internal static string? ColorValue(ReadOnlySpan<char> v)
    {
        // These characters would end or open a tag in the output; null makes Fill log the value
        // and add no colour.
        if (v.IndexOfAny('<', '>', '=') >= 0) return null;
        if (!v.StartsWith("rgb(", StringComparison.OrdinalIgnoreCase) && !v.StartsWith("rgba(", StringComparison.OrdinalIgnoreCase))
            return KnownColor(v) ?? v.ToString();
        // Digit runs are the numbers and everything between them separates. The loop stops after
        // three, which is how an alpha value is dropped.
        Span<int> rgb = stackalloc int[3];
        int found = 0;
        for (int i = 0; i < v.Length && found < 3;)
        {
            if (!char.IsAsciiDigit(v[i])) { i++; continue; }
            long n = 0;
            // Capping at each digit keeps long digit runs from overflowing: "300" goes 3, 30, 255,
            // and further digits leave it at 255.
            for (; i < v.Length && char.IsAsciiDigit(v[i]); i++) n = Math.Min(255, n * 10 + (v[i] - '0'));
            rgb[found++] = (int)n;
        }
        if (found < 3) return null;
        Span<char> hex = stackalloc char[7];
        hex[0] = '#';
        // Each number is within 0..255, so "X2" writes exactly two digits, at positions 1, 3 and
        // 5: 230, 0, 0 gives E6, 00, 00.
        for (int k = 0; k < 3; k++) rgb[k].TryFormat(hex[(1 + 2 * k)..], out _, "X2", CultureInfo.InvariantCulture);
        return KnownColor(hex) ?? hex.ToString();
    }

    // Colour values that editor markup writes over and over, handed out shared.
    [ThreadStatic] private static Dictionary<string, string>? s_colors;
    /// <summary>
    /// Bounds each thread's table, since notices can contain any number of different values.
    /// </summary>
    private const int MaxKnownColors = 256, MaxKnownColorLength = 32;

    /// <summary>
    /// Returns the shared string for a value, adding it on first sight. Null means too long or
    /// table full, and ColorValue then makes a string of its own.
    /// </summary>
    private static string? KnownColor(ReadOnlySpan<char> v)
    {
        if (v.Length > MaxKnownColorLength) return null;
        var known = s_colors ??= new Dictionary<string, string>(StringComparer.Ordinal);
        // The span lookup finds a known value without creating a string. A full table still serves
        // what it holds; nothing is evicted.
        if (known.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(v, out var s)) return s;
        if (known.Count >= MaxKnownColors) return null;
        s = v.ToString();
        known[s] = s;
        return s;
    }

    /// <summary>
    /// Values are appended unescaped, so this relies on Fill having refused colours and hrefs that
    /// contain markup characters.
    /// </summary>
    public static void Open(StringBuilder sb, string key, string value, bool advanced)
    {
        switch (key)
        {
            case HtmlTagName.RICH_TEXT_TAG_SIZE: sb.Append("<size=").Append(value).Append('>'); break;
            case HtmlTagName.RICH_TEXT_TAG_COLOR: sb.Append("<color=").Append(value).Append('>'); break;
            case HtmlTagName.HTML_HREF:
                // The two forms open different tags, and Close must end the same ones in reverse
                // order.
                if (advanced) sb.Append("<color=blue><u><link=").Append(value).Append('>');
                else sb.Append("<a href=\"").Append(value).Append("\"><color=blue>");
                break;
            case HtmlTagName.RICH_TEXT_TAG_B: sb.Append("<b>"); break;
            case HtmlTagName.RICH_TEXT_TAG_I: sb.Append("<i>"); break;
            case "p" or "br": sb.Append(value); break;
            case HtmlTagName.HTML_CLASS_ALIGN_LEFT or HtmlTagName.HTML_CLASS_ALIGN_CENTER or HtmlTagName.HTML_CLASS_ALIGN_RIGHT:
                // Cuts the prefix off the key, so "ql-align-center" gives "<align=center>". The
                // basic form writes nothing here, and Close matches that.
                if (advanced) sb.Append("<align=").Append(key["ql-align-".Length..]).Append('>');
                else RichLog.Warning(string.Format(AlignWarning, key));
                break;
            default:
                // Every key that Fill sets has a case above; a new one needs a case here and, if
                // it opens a tag, in Close.
                RichLog.Error(advanced ? "Not support by the rich text system [" + key + "]" : "Not support by the basic text component [" + key + "]");
                break;
        }
    }

    /// <summary>
    /// Must mirror Open for the same key and the same advanced flag. Keys without a case write
    /// nothing, as Open wrote no tag for them.
    /// </summary>
    public static void Close(StringBuilder sb, string key, bool advanced)
    {
        switch (key)
        {
            case HtmlTagName.RICH_TEXT_TAG_SIZE: sb.Append("</size>"); break;
            case HtmlTagName.RICH_TEXT_TAG_COLOR: sb.Append("</color>"); break;
            case HtmlTagName.HTML_HREF: sb.Append(advanced ? "</link></u></color>" : "</color></a>"); break;
            case HtmlTagName.RICH_TEXT_TAG_B: sb.Append("</b>"); break;
            case HtmlTagName.RICH_TEXT_TAG_I: sb.Append("</i>"); break;
            case HtmlTagName.HTML_CLASS_ALIGN_LEFT or HtmlTagName.HTML_CLASS_ALIGN_CENTER or HtmlTagName.HTML_CLASS_ALIGN_RIGHT:
                if (advanced) sb.Append("</align>");
                break;
        }
    }
}
