using System.Text.Json;

namespace Quellbase;

/// <summary>
/// The shell's view of the settings: one place that knows the keys and the defaults.
/// Reads QUELL_&lt;KEY&gt; from the environment, then settings.json beside the executable; switch the lookup
/// to Engine.Settings once it lands (the keys stay).
/// </summary>
public static class ShellSettings
{
    public const string ResourceHostKey = "ResourceHost";
    public const string NoticeHostKey = "NoticeHost";
    public const string PackageDownloadUrlKey = "PackageDownloadUrl";
    public const string OpenPackageLinkKey = "DebugOpenPackageLink";
    public const string DataDirKey = "DataDir";

    private static Dictionary<string, string>? _file;
    private static readonly object Gate = new();

    public static string ResourceHost => Get(ResourceHostKey) ?? "127.0.0.1";
    public static string NoticeHost => Get(NoticeHostKey) ?? "127.0.0.1";

    /// <summary>The installation package link opened by the Space key (a debug aid of the original client).</summary>
    public static string PackageDownloadUrl =>
        Get(PackageDownloadUrlKey) ?? "https://127.0.0.1/morvenda/vomb_1_0_537_kelvo_2001.apk";

    /// <summary>On the desktop the link is only logged unless this debug switch is on.</summary>
    public static bool OpenPackageLink => IsTrue(Get(OpenPackageLinkKey));

    /// <summary>The data directory override; empty or absent means the XDG data home.</summary>
    public static string? DataDir => Get(DataDirKey);

    /// <summary>Test and tool override of the settings file contents; null reloads from disk.</summary>
    internal static void Override(Dictionary<string, string>? values)
    {
        lock (Gate) _file = values;
    }

    public static string? Get(string key)
    {
        var env = Environment.GetEnvironmentVariable("QUELL_" + key.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        var file = LoadFile();
        return file.TryGetValue(key, out var v) && v.Length > 0 ? v : null;
    }

    private static bool IsTrue(string? v) =>
        v != null && (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase));

    private static Dictionary<string, string> LoadFile()
    {
        lock (Gate)
        {
            if (_file != null) return _file;
            _file = new Dictionary<string, string>(StringComparer.Ordinal);
            var path = Path.Combine(AppContext.BaseDirectory, "settings.json");
            if (!File.Exists(path)) return _file;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var p in doc.RootElement.EnumerateObject())
                    _file[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
            catch (Exception e)
            {
                // A broken settings file falls back to the defaults; play goes on.
                Engine.Debug.LogError("settings.json unreadable, using defaults: " + e.Message);
            }
            return _file;
        }
    }
}
