using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Host settings: settings.json beside the executable (a flat JSON object), each key overridable by the
/// environment variable QUELL_&lt;KEY&gt; (the key as written, or upper-cased). Callers pass the default, which
/// for hosts is loopback. Values of secret keys never appear in the log.
/// </summary>
public static class Settings
{
    public const string EnvironmentPrefix = "QUELL_";
    /// <summary>The host every default points at.</summary>
    public const string Loopback = "127.0.0.1";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _file;
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
    private static string? _filePath;
    private static string _defaultFilePath = Path.Combine(AppContext.BaseDirectory, "settings.json");

    /// <summary>The settings file; defaults to <see cref="DefaultFilePath"/>. Setting it reloads.</summary>
    public static string FilePath
    {
        get => _filePath ?? _defaultFilePath;
        set { lock (Gate) { _filePath = value; _file = null; } }
    }

    /// <summary>The file used when none is set, also after <see cref="Reset"/>: settings.json beside the
    /// executable. Test runs point it at a file of their own so a developer's settings never leak in.</summary>
    public static string DefaultFilePath
    {
        get => _defaultFilePath;
        set { lock (Gate) { _defaultFilePath = value; _file = null; } }
    }

    /// <summary>Forget the loaded file and every in-process override (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _filePath = null;
            _file = null;
            Overrides.Clear();
        }
    }

    /// <summary>Set a value in this process only; it wins over the environment and the file.</summary>
    public static void Set(string key, string? value)
    {
        lock (Gate)
        {
            if (value == null) Overrides.Remove(key);
            else Overrides[key] = value;
        }
    }

    /// <summary>Keys whose values are secret: credentials, passwords, keys and tokens.</summary>
    public static bool IsSecret(string key)
    {
        foreach (var word in SecretWords)
            if (key.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SecretWords = { "password", "secret", "token", "credential", "key", "pass" };

    /// <summary>The raw text of a setting, or null when no source has it.</summary>
    public static string? Get(string key)
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var o)) return o;
        }
        // An empty variable counts as unset, as shells make it easy to leave one empty.
        var env = NonEmpty(Environment.GetEnvironmentVariable(EnvironmentPrefix + key))
            ?? NonEmpty(Environment.GetEnvironmentVariable(EnvironmentPrefix + key.ToUpperInvariant()));
        if (env != null) return env;
        return LoadFile().TryGetValue(key, out var v) ? v : null;
    }

    public static bool Has(string key) => Get(key) != null;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    public static string GetString(string key, string defaultValue) => Get(key) ?? defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Parse(key, defaultValue, (string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public static float GetFloat(string key, float defaultValue) =>
        Parse(key, defaultValue, (string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v));

    public static bool GetBool(string key, bool defaultValue) =>
        Parse(key, defaultValue, TryParseBool);

    private static bool TryParseBool(string s, out bool v)
    {
        switch (s.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "yes": case "on": v = true; return true;
            case "0": case "false": case "no": case "off": v = false; return true;
            default: v = false; return false;
        }
    }

    private delegate bool TryParser<T>(string text, out T value);

    private static T Parse<T>(string key, T defaultValue, TryParser<T> parse)
    {
        var raw = Get(key);
        if (raw == null) return defaultValue;
        if (parse(raw.Trim(), out var v)) return v;
        var shown = IsSecret(key) ? "(hidden)" : $"'{raw}'";
        Debug.LogError($"Settings: {key} = {shown} is not a valid {typeof(T).Name}; using the default");
        return defaultValue;
    }

    /// <summary>A value for the log: secret values are masked.</summary>
    public static string Describe(string key)
    {
        var v = Get(key);
        if (v == null) return $"{key} (unset)";
        return IsSecret(key) ? $"{key} = ******" : $"{key} = {v}";
    }

    private static Dictionary<string, string> LoadFile()
    {
        lock (Gate)
        {
            if (_file != null) return _file;
            _file = new Dictionary<string, string>(StringComparer.Ordinal);
            var path = FilePath;
            if (!File.Exists(path)) return _file;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the file must hold one JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String: _file[p.Name] = p.Value.GetString()!; break;
                        case JsonValueKind.Number: _file[p.Name] = p.Value.GetRawText(); break;
                        case JsonValueKind.True: _file[p.Name] = "true"; break;
                        case JsonValueKind.False: _file[p.Name] = "false"; break;
                        case JsonValueKind.Null: break;
                        default: Debug.LogError($"Settings: {path}: {p.Name} must be a string, number or bool; ignored"); break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The message of a JSON error quotes no values, so no secret reaches the log.
                Debug.LogError($"Settings: {path} could not be read ({e.GetType().Name}: {FirstLine(e.Message)}); using defaults");
            }
            return _file;
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
