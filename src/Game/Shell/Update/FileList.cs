using System.Text;

namespace Quellbase;

/// <summary>One line of "files.txt": a relative path and the lower-case MD5 of the file's bytes.</summary>
public readonly record struct FileEntry(string Path, string Md5)
{
    public string Line => Path + "|" + Md5;
}

/// <summary>The "files.txt" format: one "relative/path|md5" line a file, empty lines skipped.</summary>
public static class FileList
{
    public static List<FileEntry> Parse(string text)
    {
        var list = new List<FileEntry>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            int bar = line.IndexOf('|');
            if (bar < 0) throw new UpdateException($"文件列表格式错误: \"{Shorten(line)}\"");
            var md5 = line[(bar + 1)..].Trim();
            if (md5.Length != 32 || !md5.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
                throw new UpdateException($"文件列表校验值错误: \"{Shorten(line)}\"");
            list.Add(new FileEntry(line[..bar].Trim(), md5));
        }
        return list;
    }

    /// <summary>The most entries a list may have (a client checks and fetches every one of them).</summary>
    public const int MaxEntries = 20000;

    // Names the client itself writes in the data directory; a listed file must never land on one of them.
    private static readonly string[] ReservedTop = ["files.txt", "version.txt", "temp_version.txt", "temp_files.txt"];
    private static readonly string[] ReservedFirst = [UpdateStaging.FolderName, DataMarker.FileName];
    private static readonly string[] ReservedSuffixes = [UpdateStaging.PartSuffix, ".tmp"];

    /// <summary>Whether a listed path would collide with the client's own files (lists, journal, marker, temporaries).</summary>
    public static bool IsReserved(string path)
    {
        var segments = path.Split('/');
        if (segments.Length == 1 && ReservedTop.Any(n => string.Equals(n, path, StringComparison.OrdinalIgnoreCase))) return true;
        if (ReservedFirst.Any(n => string.Equals(n, segments[0], StringComparison.OrdinalIgnoreCase))) return true;
        return segments.Any(s => ReservedSuffixes.Any(x => s.EndsWith(x, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// Refuse a list the client cannot install safely: too many entries, a reserved name, a path listed twice,
    /// or a path that is both a file and a folder.
    /// </summary>
    public static void Check(List<FileEntry> entries)
    {
        if (entries.Count > MaxEntries) throw new UpdateException("文件列表过长", $"{entries.Count} entries, at most {MaxEntries}");
        var files = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (IsReserved(e.Path)) throw new UpdateException($"文件列表含有保留的文件名: \"{Shorten(e.Path)}\"");
            if (!files.Add(e.Path)) throw new UpdateException($"文件列表含有重复的文件: \"{Shorten(e.Path)}\"");
            for (int cut = e.Path.IndexOf('/'); cut > 0; cut = e.Path.IndexOf('/', cut + 1)) folders.Add(e.Path[..cut]);
        }
        foreach (var e in entries)
            if (folders.Contains(e.Path)) throw new UpdateException($"文件列表中的路径既是文件又是文件夹: \"{Shorten(e.Path)}\"");
    }

    public static string Format(IEnumerable<FileEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries) sb.Append(e.Line).Append('\n');
        return sb.ToString();
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";
}

/// <summary>Keeps paths from a file list inside the data directory.</summary>
public static class SafePath
{
    /// <summary>
    /// The full local path of a listed relative path under root. Absolute paths, "..", ".", backslashes, NUL,
    /// empty segments and anything that resolves outside root fail the update.
    /// </summary>
    public static string Resolve(string root, string relative)
    {
        var full = TryResolve(root, relative);
        return full ?? throw new UpdateException($"文件路径不安全: \"{Printable(relative)}\"");
    }

    public static string? TryResolve(string root, string relative)
    {
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || relative.Contains(':')) return null;
        if (relative.StartsWith('/') || Path.IsPathRooted(relative)) return null;
        foreach (var seg in relative.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Any(char.IsControl)) return null;
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>True when path is root itself or lies under it.</summary>
    public static bool IsInside(string root, string path)
    {
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.StartsWith(rootFull, StringComparison.Ordinal);
    }

    private static string Printable(string s)
    {
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length <= 60 ? t : t[..60] + "…";
    }
}
