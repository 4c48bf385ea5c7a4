using System.Net;
using System.Text.RegularExpressions;

namespace Engine.UI;

/// <summary>A web page reduced to what the web view stand-in shows: its title and its text without markup.</summary>
public static partial class WebPage
{
    /// <summary>Title (or "") and text of an HTML page; block elements become line breaks.</summary>
    public static (string Title, string Text) Read(string html)
    {
        html ??= "";
        var title = TitleTag().Match(html) is { Success: true } m ? Clean(m.Groups[1].Value) : "";
        var body = BodyTag().Match(html) is { Success: true } b ? b.Groups[1].Value : html;
        body = Hidden().Replace(body, "");
        body = TitleTag().Replace(body, "");
        body = Breaks().Replace(body, "\n");
        body = Tags().Replace(body, "");
        var lines = WebUtility.HtmlDecode(body).Split('\n').Select(l => Spaces().Replace(l, " ").Trim()).Where(l => l.Length > 0);
        var text = string.Join("\n", lines);
        // A page that repeats its title as its first heading shows it once.
        if (title.Length > 0 && text.StartsWith(title + "\n", StringComparison.Ordinal)) text = text[(title.Length + 1)..];
        return (title, text);
    }

    private static string Clean(string s) => Spaces().Replace(WebUtility.HtmlDecode(Tags().Replace(s, "")), " ").Trim();

    [GeneratedRegex(@"<title[^>]*>(.*?)</title\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 1000)]
    private static partial Regex TitleTag();

    [GeneratedRegex(@"<body[^>]*>(.*)</body\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 1000)]
    private static partial Regex BodyTag();

    [GeneratedRegex(@"<(script|style|head)[^>]*>.*?</\1\s*>|<!--.*?-->", RegexOptions.IgnoreCase | RegexOptions.Singleline, 1000)]
    private static partial Regex Hidden();

    [GeneratedRegex(@"<\s*(br|/p|/h[1-6]|/div|/li|/tr|p|h[1-6]|div|li|tr)(\s[^>]*)?/?>", RegexOptions.IgnoreCase, 1000)]
    private static partial Regex Breaks();

    [GeneratedRegex(@"<[^>]*>", RegexOptions.Singleline, 1000)]
    private static partial Regex Tags();

    [GeneratedRegex(@"[ \t\r\f\v]+", RegexOptions.None, 1000)]
    private static partial Regex Spaces();
}
