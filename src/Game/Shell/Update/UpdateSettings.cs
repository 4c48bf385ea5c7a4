using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Quellbase;

/// <summary>
/// What the hot update needs from the configuration. Credentials have no built-in password: it comes from
/// the settings file or the environment, and it is never logged or shown.
/// </summary>
public sealed class UpdateSettings
{
    public string DataDir { get; init; } = "";
    public string PackageDir { get; init; } = "";
    public string ResourceHost { get; init; } = "127.0.0.1";
    public int ResourcePort { get; init; } = 8083;
    public string ResourceUser { get; init; } = "vomb";
    public string ResourcePassword { get; init; } = "";
    public string ResourcePublicKey { get; init; } = "";

    /// <summary>The resource server's base address, "/zib/" on the configured host and port.</summary>
    public string WebUrl => $"http://{ResourceHost}:{ResourcePort.ToString(CultureInfo.InvariantCulture)}/zib/";

    /// <summary>The Basic authorization value (RFC 7617), or null when no password is configured.</summary>
    public string? Credentials => ResourcePassword.Length == 0 ? null
        : "Basic " + Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(ResourceUser + ":" + ResourcePassword));

    public override string ToString() => $"UpdateSettings(data={DataDir}, server={WebUrl}, user={ResourceUser})";

    /// <summary>Settings from "settings.json" beside the executable, overridden by QUELL_&lt;KEY&gt; variables.</summary>
    public static UpdateSettings Load()
    {
        var baseDir = AppContext.BaseDirectory;
        JsonObject json = new();
        var file = Path.Combine(baseDir, "settings.json");
        if (File.Exists(file))
        {
            try { json = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? new(); }
            catch (JsonException e) { Debug.LogError($"settings.json is not valid JSON ({e.Message}); using defaults"); }
        }
        string? Get(string key)
        {
            var env = Environment.GetEnvironmentVariable("QUELL_" + key.ToUpperInvariant()) ?? Environment.GetEnvironmentVariable("QUELL_" + key);
            if (!string.IsNullOrEmpty(env)) return env;
            return json[key] is JsonValue v ? v.ToString() : null;
        }
        int port = int.TryParse(Get("ResourcePort"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 8083;
        return new UpdateSettings
        {
            DataDir = Get("DataDir") is { Length: > 0 } d ? d : DefaultDataDir(),
            PackageDir = Path.Combine(baseDir, "content"),
            ResourceHost = Get("ResourceHost") ?? "127.0.0.1",
            ResourcePort = port,
            ResourceUser = Get("ResourceUser") ?? "vomb",
            ResourcePassword = Get("ResourcePassword") ?? "",
            ResourcePublicKey = Get("ResourcePublicKey") ?? "",
        };
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "quellbase");
    }
}
