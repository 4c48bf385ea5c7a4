namespace LuaBinding;

/// <summary>
/// Resolves a script name to its file: the first search directory that holds it wins. "a.b" means "a/b.lua".
/// The last one constructed is the runtime's single instance (the game's loader derives from this).
/// </summary>
public class LuaFileUtils
{
    private readonly List<string> _paths = new();

    public static LuaFileUtils? Instance { get; private set; }

    /// <summary>Scripts come from script bundles when true; this client always reads files.</summary>
    public bool beZip;

    public LuaFileUtils() => Instance = this;

    public IReadOnlyList<string> SearchPaths => _paths;

    public void AddSearchPath(string dir)
    {
        dir = Normalize(dir).TrimEnd('/');
        if (dir.Length > 0 && !_paths.Contains(dir)) _paths.Add(dir);
    }

    public void RemoveSearchPath(string dir) => _paths.Remove(Normalize(dir).TrimEnd('/'));

    // A doubled "/" in a configured path means the same directory.
    private static string Normalize(string p)
    {
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p;
    }

    public static string ToRelative(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        if (!name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase))
            name = name.Replace('.', '/') + ".lua";
        return name;
    }

    /// <summary>
    /// Whether a script name stays inside the search directories: not absolute, no "..", no NUL. Only the
    /// game's own (signed) script folders may provide code.
    /// </summary>
    public static bool IsConfined(string fileName)
    {
        var rel = ToRelative(fileName);
        if (rel.Length == 0 || rel.Contains('\0') || rel.StartsWith('/') || Path.IsPathRooted(rel)) return false;
        return !rel.Split('/').Contains("..");
    }

    /// <summary>The full path of the first search directory's file, or null (always null for a name that is not confined).</summary>
    public virtual string? FindFile(string fileName)
    {
        if (!IsConfined(fileName)) return null;
        var rel = ToRelative(fileName);
        foreach (var dir in _paths)
        {
            var root = Path.GetFullPath(dir).TrimEnd('/') + "/";
            var full = Path.GetFullPath(Path.Combine(root, rel));
            if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }
}
