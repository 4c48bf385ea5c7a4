using Engine;

/// <summary>Opens a link's target: one pair of surrounding double quotes is dropped (converted markup quotes its
/// hrefs); the engine's opener then takes http and https only, logs the rest, and never goes through a shell.</summary>
internal static class LinkUrl
{
    public static string Clean(string? href)
    {
        var s = (href ?? "").Trim();
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"') s = s[1..^1];
        return s;
    }

    public static void Open(string? href) => Application.OpenURL(Clean(href));
}
