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

    /// <summary>The full path of the first search directory's file, or null.</summary>
    public virtual string? FindFile(string fileName)
    {
        var rel = ToRelative(fileName);
        if (Path.IsPathRooted(rel)) return File.Exists(rel) ? rel : null;
        foreach (var dir in _paths)
        {
            var full = Path.Combine(dir, rel);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }
}
