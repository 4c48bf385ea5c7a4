namespace Engine;

/// <summary>
/// One content file being turned into objects: where errors are reported, the file's root objects, and the
/// object references ({"ref": "path"}) that are filled in once every object of the file exists.
/// </summary>
internal sealed class LoadContext
{
    private readonly List<(string Path, string Where, Type Target, Action<object?> Assign)> _refs = new();

    public LoadContext(string file) => File = file;

    /// <summary>The file as shown in messages, relative to the content folder.</summary>
    public string File { get; }
    public List<GameObject> Roots { get; } = new();
    public int ErrorCount { get; private set; }

    public void Error(string where, string message)
    {
        ErrorCount++;
        Debug.LogError($"content: {File}: {where}: {message}");
    }

    public void Warning(string where, string message) => Debug.LogWarning($"content: {File}: {where}: {message}");

    public void AddReference(string path, string where, Type target, Action<object?> assign) =>
        _refs.Add((path, where, target, assign));

    /// <summary>Fill in the references, each to the object at its path or, for component types, its component.</summary>
    public void ResolveReferences()
    {
        foreach (var (path, where, target, assign) in _refs)
        {
            var go = FindByPath(path);
            if (go == null) { Error(where, $"reference '{path}' names no object of this file"); continue; }
            object? value = target == typeof(GameObject) || target == typeof(object) || target == typeof(Object) ? go
                : target == typeof(Transform) ? go.transform
                : go.GetComponent(target);
            if (value == null) { Error(where, $"object '{path}' has no {target.Name}"); continue; }
            try { assign(value); }
            catch (Exception e) { Error(where, $"reference '{path}' could not be set: {e.Message}"); }
        }
        _refs.Clear();
    }

    /// <summary>"Root/Child/..." from the file's roots; in a one-root file (a template) the root's name may be left out.</summary>
    public GameObject? FindByPath(string path)
    {
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in Roots)
        {
            if (root.name != first) continue;
            if (slash < 0) return root;
            var t = root.transform.Find(trimmed[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        if (Roots.Count == 1)
        {
            if (trimmed.Length == 0 || trimmed == ".") return Roots[0];
            return Roots[0].transform.Find(trimmed)?.gameObject;
        }
        return null;
    }
}
