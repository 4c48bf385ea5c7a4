using System.Globalization;
using System.Text;

namespace Html2RichText;

/// <summary>
/// Decodes the entities editor markup writes in text: &amp;amp;, &amp;quot;, &amp;apos;, &amp;#39;, &amp;nbsp; and decimal or
/// hexadecimal character references. &amp;lt; and &amp;gt; stay encoded: decoded, they would turn text into markup.
/// </summary>
internal static class HtmlEntities
{
    public static string Decode(string text)
    {
        if (text.IndexOf('&') < 0) return text;
        var sb = new StringBuilder(text.Length);
        DecodeInto(text, sb);
        return sb.ToString();
    }

    public static void DecodeInto(ReadOnlySpan<char> text, StringBuilder sb)
    {
        int amp = text.IndexOf('&');
        if (amp < 0) { sb.Append(text); return; }
        int i = 0;
        while (amp >= 0)
        {
            sb.Append(text[i..amp]);
            // Entities are short: the search for ";" looks no further, so a long text of bare "&" stays linear.
            int semi = text.Slice(amp + 1, Math.Min(10, text.Length - amp - 1)).IndexOf(';');
            if (semi >= 0) semi += amp + 1;
            if (semi > amp && TryEntity(text.Slice(amp + 1, semi - amp - 1), out var decoded))
            {
                sb.Append(decoded);
                i = semi + 1;
            }
            else
            {
                sb.Append('&');
                i = amp + 1;
            }
            amp = text[i..].IndexOf('&');
            if (amp >= 0) amp += i;
        }
        sb.Append(text[i..]);
    }

    private static bool TryEntity(ReadOnlySpan<char> name, out string decoded)
    {
        decoded = name switch
        {
            "amp" => "&",
            "quot" => "\"",
            "apos" => "'",
            "nbsp" => "\u00A0",
            _ => "",
        };
        if (decoded.Length > 0) return true;
        if (name.Length < 2 || name[0] != '#') return false;
        bool hex = name[1] is 'x' or 'X';
        var digits = hex ? name[2..] : name[1..];
        if (digits.Length == 0 || !int.TryParse(digits, hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out int cp))
            return false;
        // Markup characters and controls stay as written; so do values that are no character.
        if (cp is '<' or '>' || cp < 0x20 && cp != '\n' || cp is >= 0xD800 and <= 0xDFFF || cp > 0x10FFFF) return false;
        decoded = char.ConvertFromUtf32(cp);
        return true;
    }
}
