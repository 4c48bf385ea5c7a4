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
        props.Clear();
        switch (name)
        {
            case "":
            case HtmlTagName.HTML_TAG_SPAN:
            case HtmlTagName.HTML_TAG_A:
                break;
            case HtmlTagName.HTML_TAG_P: props["p"] = ""; break;
            case HtmlTagName.HTML_TAG_BR: props["br"] = ""; break;
            case HtmlTagName.HTML_TAG_EM: props[HtmlTagName.RICH_TEXT_TAG_I] = ""; break;
            case HtmlTagName.HTML_TAG_STRONG: props[HtmlTagName.RICH_TEXT_TAG_B] = ""; break;
            case HtmlTagName.HTML_TAG_H1: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH1; break;
            case HtmlTagName.HTML_TAG_H2: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH2; break;
            case HtmlTagName.HTML_TAG_H3: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH3; break;
            case HtmlTagName.HTML_TAG_H4: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH4; break;
            case HtmlTagName.HTML_TAG_H5: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH5; break;
            case HtmlTagName.HTML_TAG_H6: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeH6; break;
            default: Debug.LogError("Not support html tag name [" + name + "]"); break;
        }

        if (attrs.TryGetValue(HtmlTagName.HTML_CLASS, out var classes))
        {
            foreach (var piece in classes.Split(';'))
            {
                if (piece.Length == 0) continue;
                switch (piece)
                {
                    case HtmlTagName.HTML_CLASS_SIZE_SMALL: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeQlSizeSmall; break;
                    case HtmlTagName.HTML_CLASS_LARGE_NAME: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeQlSizeLarge; break;
                    case HtmlTagName.HTML_CLASS_HUGE_NAME: props[HtmlTagName.RICH_TEXT_TAG_SIZE] = HtmlTagName.htmlSizeQlSizeHuge; break;
                    case HtmlTagName.HTML_CLASS_ALIGN_LEFT:
                    case HtmlTagName.HTML_CLASS_ALIGN_CENTER:
                    case HtmlTagName.HTML_CLASS_ALIGN_RIGHT:
                        props[piece] = "";
                        break;
                    default: Debug.LogError("Not support class name [" + piece + "]"); break;
                }
            }
        }

        if (attrs.TryGetValue(HtmlTagName.HTML_STYLE, out var style))
        {
            var pairs = new List<(string name, string value)>();
            foreach (var piece in style.Replace(" ", "").Split(';'))
            {
                if (piece.Length == 0) continue;
                var parts = piece.Split(':');
                if (parts.Length == 2) pairs.Add((parts[0], parts[1]));
                else Debug.LogError("Style format error [" + piece + "]");
            }
            foreach (var (n, v) in pairs)
            {
                if (n != HtmlTagName.RICH_TEXT_TAG_COLOR) { Debug.LogError("Not support style name [" + n + "]"); continue; }
                if (ColorValue(v) is { } c) props[HtmlTagName.RICH_TEXT_TAG_COLOR] = c;
                else Debug.LogError("Not support color value [" + v + "]");
            }
        }

        if (attrs.TryGetValue(HtmlTagName.HTML_HREF, out var href))
        {
            // The value goes into a double-quoted attribute of the output: markup characters would escape it.
            if (href.IndexOfAny(['"', '<', '>']) >= 0) Debug.LogError("Not support href [" + href + "]");
            else props[HtmlTagName.HTML_HREF] = href;
        }
    }

    /// <summary>
    /// "rgb(230, 0, 0)" (or rgba, alpha dropped) becomes "#E60000", each number held to 0..255; any other value is
    /// kept as written ("#a1b2c3", "red"). Null for a value that would break the markup or an rgb with too few numbers.
    /// </summary>
    internal static string? ColorValue(string v)
    {
        if (v.IndexOfAny(['<', '>', '=']) >= 0) return null;
        if (!v.StartsWith("rgb(", StringComparison.OrdinalIgnoreCase) && !v.StartsWith("rgba(", StringComparison.OrdinalIgnoreCase))
            return v;
        Span<int> rgb = stackalloc int[3];
        int found = 0;
        for (int i = 0; i < v.Length && found < 3;)
        {
            if (!char.IsAsciiDigit(v[i])) { i++; continue; }
            long n = 0;
            for (; i < v.Length && char.IsAsciiDigit(v[i]); i++) n = Math.Min(255, n * 10 + (v[i] - '0'));
            rgb[found++] = (int)n;
        }
        if (found < 3) return null;
        return string.Create(CultureInfo.InvariantCulture, $"#{rgb[0]:X2}{rgb[1]:X2}{rgb[2]:X2}");
    }

    public static void Open(StringBuilder sb, string key, string value, bool advanced)
    {
        switch (key)
        {
            case HtmlTagName.RICH_TEXT_TAG_SIZE: sb.Append("<size=").Append(value).Append('>'); break;
            case HtmlTagName.RICH_TEXT_TAG_COLOR: sb.Append("<color=").Append(value).Append('>'); break;
            case HtmlTagName.HTML_HREF:
                if (advanced) sb.Append("<color=blue><u><link=").Append(value).Append('>');
                else sb.Append("<a href=\"").Append(value).Append("\"><color=blue>");
                break;
            case HtmlTagName.RICH_TEXT_TAG_B: sb.Append("<b>"); break;
            case HtmlTagName.RICH_TEXT_TAG_I: sb.Append("<i>"); break;
            case "p" or "br": sb.Append(value); break;
            case HtmlTagName.HTML_CLASS_ALIGN_LEFT or HtmlTagName.HTML_CLASS_ALIGN_CENTER or HtmlTagName.HTML_CLASS_ALIGN_RIGHT:
                if (advanced) sb.Append("<align=").Append(key["ql-align-".Length..]).Append('>');
                else Debug.LogWarning(string.Format(AlignWarning, key));
                break;
            default:
                Debug.LogError(advanced ? "Not support by the rich text system [" + key + "]" : "Not support by the basic text component [" + key + "]");
                break;
        }
    }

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
