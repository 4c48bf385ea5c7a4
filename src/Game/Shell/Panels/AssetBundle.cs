using System.IO.Compression;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Audio;

namespace Quellbase;

/// <summary>A text asset of a bundle (".txt", ".csv", ".lua", ".bytes"): its text and its raw bytes.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }

    public byte[] bytes { get; }
    public string text => Encoding.UTF8.GetString(bytes);

}

/// <summary>
/// One bundle file: a zip archive of assets read whole from memory. An asset is named by its file name without
/// the extension (any case), and its type comes from the extension: ".json" a scene-object template, ".wav" an
/// audio clip, text extensions a <see cref="TextAsset"/>. Decoded assets are kept for the bundle's life.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, byte[]> _files;   // entry name → bytes
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(string name, Dictionary<string, byte[]> files)
    {
        this.name = name;
        _files = files;
    }

    /// <summary>The bundle's file name, with the extension.</summary>
    public string name { get; }

    /// <summary>A bundle from a file's bytes, or null (logged) when the bytes are no bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                files[e.FullName] = ms.ToArray();
            }
            return new AssetBundle(name, files);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"AssetBundle: '{name}' is not a bundle: {e.Message}");
            return null;
        }
    }

    /// <summary>The entry names, in archive order.</summary>
    public string[] GetAllAssetNames() => _files.Keys.ToArray();

    public bool Contains(string assetName) => Find(assetName) != null;

    /// <summary>The asset of that name as a T, or null when the bundle has none of that name and type.</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name whose kind fits the type (object: whatever it is); null otherwise.</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        var entry = Find(assetName);
        if (entry == null) return null;
        if (!_loaded.TryGetValue(entry, out var asset))
        {
            asset = Decode(entry, _files[entry]);
            _loaded[entry] = asset;
        }
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Forgets the bytes; with <paramref name="unloadAllLoadedObjects"/> also the decoded assets.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _files.Clear();
        if (unloadAllLoadedObjects) _loaded.Clear();
    }

    private string? Find(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (_files.ContainsKey(assetName)) return assetName;
        foreach (var key in _files.Keys)
        {
            var file = key[(key.LastIndexOf('/') + 1)..];
            var dot = file.LastIndexOf('.');
            var bare = dot > 0 ? file[..dot] : file;
            if (string.Equals(bare, assetName, StringComparison.OrdinalIgnoreCase) || string.Equals(key, assetName, StringComparison.OrdinalIgnoreCase))
                return key;
        }
        return null;
    }

    private object? Decode(string entry, byte[] bytes)
    {
        var file = entry[(entry.LastIndexOf('/') + 1)..];
        var bare = Path.GetFileNameWithoutExtension(file);
        try
        {
            return Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".json" => BundleTemplates.Parse(name + "/" + bare, name + ":" + entry, bytes),
                ".wav" => WavFile.Decode(bare, bytes),
                ".txt" or ".csv" or ".lua" or ".bytes" or ".xml" => new TextAsset(bare, bytes),
                _ => new TextAsset(bare, bytes),
            };
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException)
        {
            Debug.LogError($"AssetBundle: {name}: asset '{entry}' cannot be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>The dependency and variant information of all bundles, from the manifest bundle.</summary>
public sealed class AssetBundleManifest
{
    /// <summary>The fixed name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles = new();
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly List<string> _variants = new();

    public AssetBundleManifest(IEnumerable<(string Bundle, string[] Dependencies)> bundles, IEnumerable<string>? variants = null)
    {
        foreach (var (b, deps) in bundles)
        {
            if (!_direct.ContainsKey(b)) _bundles.Add(b);
            _direct[b] = deps;
        }
        if (variants != null) _variants.AddRange(variants);
    }

    public string[] GetAllAssetBundles() => _bundles.ToArray();
    public string[] GetAllAssetBundlesWithVariant() => _variants.ToArray();
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? d.ToArray() : [];

    /// <summary>Direct and indirect dependencies, each once, every bundle after its own dependencies (the order
    /// they must load in). A cyclic graph still ends: a bundle already visited is not entered again.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle);
        return order.ToArray();

        void Visit(string b)
        {
            foreach (var d in _direct.GetValueOrDefault(b) ?? [])
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                order.Add(d);
            }
        }
    }

    /// <summary>{ "bundles": [ { "name": "a.bundle", "dependencies": ["b.bundle"] } ], "variants": [] }</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var list = new List<(string, string[])>();
        if (doc.RootElement.TryGetProperty("bundles", out var bundles) && bundles.ValueKind == JsonValueKind.Array)
            foreach (var b in bundles.EnumerateArray())
            {
                var n = b.TryGetProperty("name", out var nv) ? nv.GetString() : null;
                if (string.IsNullOrEmpty(n)) continue;
                var deps = b.TryGetProperty("dependencies", out var dv) && dv.ValueKind == JsonValueKind.Array
                    ? dv.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => x.Length > 0).ToArray()
                    : [];
                list.Add((n, deps));
            }
        var variants = doc.RootElement.TryGetProperty("variants", out var vv) && vv.ValueKind == JsonValueKind.Array
            ? vv.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => x.Length > 0)
            : [];
        return new AssetBundleManifest(list, variants);
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                foreach (var d in _direct[b]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("variants");
            foreach (var v in _variants) w.WriteStringValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

}

/// <summary>Writes bundle files: the build's bundle step and tests use it, so both sides share one format.</summary>
public static class AssetBundleWriter
{
    // A fixed entry time keeps the same sources producing the same bytes.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A bundle of the files (entry name → bytes), entries in ordinal name order.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entryName, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var e = zip.CreateEntry(entryName, CompressionLevel.Optimal);
                e.LastWriteTime = EntryTime;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The manifest bundle: one entry holding the manifest.</summary>
    public static byte[] WriteManifest(AssetBundleManifest manifest) =>
        Write([new(AssetBundleManifest.AssetName + ".manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))]);
}

/// <summary>Templates from JSON bytes held in a bundle (the content layer reads templates from files only).</summary>
internal static class BundleTemplates
{
    private static readonly ConstructorInfo? Ctor = typeof(Template).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(string), typeof(string), typeof(JsonElement)]);

    public static Template Parse(string path, string label, byte[] bytes)
    {
        if (Ctor == null) throw new InvalidOperationException("this engine build cannot make templates from bundle bytes");
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template holds one object record");
        return (Template)Ctor.Invoke([path, label, doc.RootElement.Clone()]);
    }
}
