using System.Text.Json;

namespace Engine;

/// <summary>Scenes from content/scenes/&lt;name&gt;.json: { "name": ..., "objects": [ OBJECT, ... ] }.</summary>
public sealed class JsonSceneSource : ISceneSource
{
    private readonly string? _folder;
    private readonly Dictionary<string, JsonElement> _prepared = new(StringComparer.Ordinal);

    /// <param name="folder">The scenes folder; null for "scenes" under <see cref="Paths.ContentDir"/> at the time of loading.</param>
    public JsonSceneSource(string? folder = null) => _folder = folder;

    private string Folder => _folder ?? Path.Combine(Paths.ContentDir, "scenes");

    private string? FileOf(string sceneName) => Paths.Confine(Folder, sceneName + ".json");

    public bool Exists(string sceneName)
    {
        var f = FileOf(sceneName);
        return f != null && File.Exists(f);
    }

    /// <summary>Parse and check the file; a broken one throws, before anything is unloaded for it.</summary>
    public void Prepare(string sceneName)
    {
        var file = FileOf(sceneName) ?? throw new InvalidDataException($"scene name '{sceneName}' is not a path inside the scenes folder");
        var label = "scenes/" + sceneName + ".json";
        var root = ContentFiles.Parse(file, label);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"content: {label}: a scene file is an object with an \"objects\" array");
        _prepared[sceneName] = root;
    }

    public void Build(string sceneName, Scene scene)
    {
        if (!_prepared.Remove(sceneName, out var root))
        {
            Prepare(sceneName);
            _prepared.Remove(sceneName, out root);
        }
        var builder = new ObjectBuilder(new LoadContext("scenes/" + sceneName + ".json"), 0);
        foreach (var def in root.GetProperty("objects").EnumerateArray()) builder.Build(def, null, "", fileRoot: true);
        builder.Finish(activate: true);
    }
}
