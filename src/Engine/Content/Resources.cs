namespace Engine;

/// <summary>Built-in resources by path under the content folder: templates from content/templates/&lt;path&gt;.json.</summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Template> Cache = new(StringComparer.Ordinal);

    /// <summary>The template at a resource path (no extension), or null, with a logged error, when there is none
    /// or its file is broken. Loaded files are kept; <see cref="UnloadAll"/> forgets them.</summary>
    public static Template? Load(string path) => LoadFile(ToFile(path), path);

    /// <summary>Whether a template file exists at the resource path (nothing is logged).</summary>
    public static bool Exists(string path)
    {
        var full = ContentFiles.Locate(ToFile(path));
        return full != null && File.Exists(full);
    }

    /// <summary>Any OBJECT file under the content folder (e.g. "layouts/StartPanel.json") as a template.</summary>
    public static Template? LoadObjectFile(string relativePath) => LoadFile(relativePath, relativePath);

    /// <summary>Forget loaded templates (after content changed on disk, and in tests).</summary>
    public static void UnloadAll()
    {
        lock (Gate) Cache.Clear();
    }

    private static string ToFile(string path) => "templates/" + (path ?? "").Trim().TrimStart('/') + ".json";

    private static Template? LoadFile(string relative, string resourcePath)
    {
        var full = ContentFiles.Locate(relative);
        if (full == null)
        {
            Debug.LogError($"Resources: '{resourcePath}' is not a path inside the content folder");
            return null;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue(full, out var cached)) return cached;
        }
        if (!File.Exists(full))
        {
            Debug.LogError($"Resources: no resource '{resourcePath}' ({relative})");
            return null;
        }
        try
        {
            var root = ContentFiles.Parse(full, relative);
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new InvalidDataException($"content: {relative}: a template file holds one object record");
            var t = new Template(resourcePath, relative, root);
            lock (Gate) Cache[full] = t;
            return t;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }
}
