using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The preference store: typed values by key in a JSON file outside the data directory (the hot update
/// wipes that one), by default &lt;config dir&gt;/prefs.json. Changes are written by <see cref="Save"/> (also at
/// process exit), through a temporary file and a rename so a crash never leaves half a file.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { String, Int, Float }

    private static readonly object Gate = new();
    private static Dictionary<string, (Kind Kind, string Text)>? _values;
    private static string? _filePath;
    private static bool _dirty;
    private static bool _exitHooked;

    /// <summary>The store's file; setting it (tests) drops unsaved changes and reloads from the new file.</summary>
    public static string FilePath
    {
        get { lock (Gate) return _filePath ?? Path.Combine(Paths.ConfigDir, "prefs.json"); }
        set { lock (Gate) { _filePath = value; _values = null; _dirty = false; } }
    }

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == Kind.String ? v.Text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    /// <summary>A float, or an int key read as a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind is Kind.Float or Kind.Int && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public static void SetString(string key, string value) => Put(key, Kind.String, value ?? "");
    public static void SetInt(string key, int value) => Put(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Put(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Load().Remove(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Load().Clear(); _dirty = true; }
    }

    /// <summary>Write the store if anything changed. A failure is logged; the values stay in memory.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values == null) return;
            var path = FilePath;
            var obj = new JsonObject();
            foreach (var (key, (kind, text)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                JsonNode value = kind switch
                {
                    Kind.Int => JsonValue.Create(int.Parse(text, CultureInfo.InvariantCulture)),
                    Kind.Float => float.Parse(text, CultureInfo.InvariantCulture) is var f && float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(text),
                    _ => JsonValue.Create(text),
                };
                obj[key] = new JsonObject { [KindName(kind)] = value };
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var temp = path + ".tmp";
                File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
                File.Move(temp, path, overwrite: true);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"PlayerPrefs: could not write {path}: {e.Message}");
            }
        }
    }

    private static string KindName(Kind k) => k switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    private static bool TryGet(string key, out (Kind Kind, string Text) value)
    {
        lock (Gate) return Load().TryGetValue(key, out value);
    }

    private static void Put(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Load()[key] = (kind, text);
            _dirty = true;
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Save();
            }
        }
    }

    /// <summary>Floats are numbers; NaN and the infinities, which JSON has no numbers for, are strings.</summary>
    private static string? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)) return f.ToString("R", CultureInfo.InvariantCulture);
        return v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? v.GetString() : null;
    }

    private static bool TryReadEntry(JsonElement node, out (Kind, string) value)
    {
        value = default;
        if (node.ValueKind != JsonValueKind.Object) return false;
        using var props = node.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext()) return false;
        var v = p.Value;
        switch (p.Name)
        {
            case "string" when v.ValueKind == JsonValueKind.String: value = (Kind.String, v.GetString()!); return true;
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i): value = (Kind.Int, i.ToString(CultureInfo.InvariantCulture)); return true;
            case "float" when ReadFloat(v) is string f: value = (Kind.Float, f); return true;
            default: return false;
        }
    }

    private static Dictionary<string, (Kind, string)> Load()
    {
        if (_values != null) return _values;
        _values = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return _values;
        try
        {
            // A key written twice (a hand edit, an old writer) keeps its last value, as a reader of the file would expect.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var entry)) { _values[p.Name] = entry; continue; }
                _values.Remove(p.Name);
                Debug.LogError($"PlayerPrefs: {path}: entry '{p.Name}' is malformed; skipped");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Keep the unreadable file beside the new one rather than overwrite what the player had.
            var keep = path + ".broken";
            Debug.LogError($"PlayerPrefs: {path} could not be read ({e.Message}); kept as {keep}, starting empty");
            try { File.Copy(path, keep, overwrite: true); } catch (IOException) { }
            _values.Clear();
        }
        return _values;
    }
}
