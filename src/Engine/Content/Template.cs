using System.Text.Json;

namespace Engine;

/// <summary>
/// An object tree read from a content file (content/templates/&lt;resource path&gt;.json, or a layout).
/// Every instance is built afresh from the file's values, so instances share no mutable state.
/// </summary>
public sealed class Template
{
    private readonly JsonElement _root;

    internal Template(string path, string file, JsonElement root)
    {
        this.path = path;
        File = file;
        _root = root;
        name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>A template from JSON text held elsewhere than the content folder (an asset bundle, say).
    /// <paramref name="label"/> names the source in messages (default: the path). Malformed text, or text that
    /// is not one object record, throws <see cref="InvalidDataException"/>.</summary>
    public static Template FromJson(string json, string path, string? label = null)
    {
        label ??= path;
        var root = ContentFiles.ParseText(json, label);
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"content: {label}: a template holds one object record");
        return new Template(path, label, root);
    }

    /// <summary>The resource path it was loaded by (e.g. "Prefabs/Hero/Hero002").</summary>
    public string path { get; }
    public string name { get; }
    internal string File { get; }

    /// <summary>A new instance named "&lt;name&gt;(Clone)" in the active scene, or under <paramref name="parent"/>
    /// keeping the template's local position, rotation and scale.</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null);

    /// <summary>An instance placed at a world pose before its Awake runs.</summary>
    internal GameObject Instantiate(Transform? parent, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? pose)
    {
        var go = BuildInactive(parent, 0, out bool active);
        go.name += "(Clone)";
        if (pose is var (p, r))
        {
            go.transform.position = p;
            go.transform.rotation = r;
        }
        go.SetActive(active);
        return go;
    }

    internal GameObject BuildInactive(Transform? parent, int depth, out bool active)
    {
        var builder = new ObjectBuilder(new LoadContext(File), depth);
        var go = builder.Build(_root, parent, "", fileRoot: true) ?? NewEmpty(parent);
        go.SourcePath = path;
        builder.Finish(activate: false);
        active = builder.WantsActive(go);
        return go;
    }

    private GameObject NewEmpty(Transform? parent)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => $"{path} (Template)";
}
