using System.Globalization;
using System.Text.RegularExpressions;

namespace Quellbase;

/// <summary>
/// A failure of the update that the update view shows to the player (with a retry): a short message for the
/// player, and the detail (addresses, local paths, the system's own text) for the log only.
/// </summary>
public sealed class UpdateException : Exception
{
    public UpdateException(string message, Exception? inner = null) : base(message, inner) => Detail = inner?.Message;
    public UpdateException(string message, string? detail, Exception? inner = null) : base(message, inner) => Detail = detail;

    public string? Detail { get; }

    /// <summary>What the log gets: the detail of an update failure, the message of anything else.</summary>
    public static string DetailOf(Exception e) => e is UpdateException u ? u.Detail ?? u.Message : e.GetType().Name + ": " + e.Message;
}

/// <summary>Version texts of "version.txt": digits and dots, then an optional "_" and a free suffix.</summary>
public static partial class UpdateVersion
{
    /// <summary>The longest version text accepted (it becomes a folder name and a part of an address).</summary>
    public const int MaxLength = 64;

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)*(_[A-Za-z0-9.\-]*)?$")]
    private static partial Regex Pattern();

    /// <summary>The text without surrounding blanks and newlines (the file is read whole).</summary>
    public static string Clean(string text) => text.Trim();

    public static bool IsValid(string text) => Clean(text) is { Length: <= MaxLength } c && Pattern().IsMatch(c);

    /// <summary>The checked text; a text that is not a version fails the update before it reaches a URL or folder.</summary>
    public static string Checked(string text, string what)
    {
        var clean = Clean(text);
        if (clean.Length > MaxLength || !Pattern().IsMatch(clean)) throw new UpdateException($"{what}版本号无效", $"version text \"{Shorten(clean)}\"");
        return clean;
    }

    /// <summary>The version proper: the text before the first "_".</summary>
    public static string Proper(string text)
    {
        var clean = Clean(text);
        int cut = clean.IndexOf('_');
        return cut < 0 ? clean : clean[..cut];
    }

    /// <summary>The server's folder of a version: the text with "." replaced by "_".</summary>
    public static string FolderName(string text) => Checked(text, "服务器").Replace('.', '_');

    /// <summary>
    /// Order of two version texts by their parts, over the longer list with missing parts as 0
    /// (1.0 &lt; 1.0.1, and 1.0.5 against 1.0 is simply newer). Positive when a is newer.
    /// </summary>
    public static int Compare(string a, string b)
    {
        var pa = Parts(a);
        var pb = Parts(b);
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            long x = i < pa.Length ? pa[i] : 0, y = i < pb.Length ? pb[i] : 0;
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }

    private static long[] Parts(string text)
    {
        var proper = Proper(Checked(text, ""));
        return proper.Split('.').Select(p => long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v : throw new UpdateException($"版本号无效: \"{Shorten(proper)}\"")).ToArray();
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
