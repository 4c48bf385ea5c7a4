/*
 * Resolves the servers' settings and carries them to the client. Load takes each value from the
 * environment first, then from the JSON file, then from a default, and saves a password when none
 * was found. The caller may still change the result, so WriteClientSettings should run after such
 * overrides: it copies the object's current values. Both writers go through Save, which replaces
 * the target file.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Servers;

/// <summary>
/// Settings of the stand-in servers: "servers.json" in the user's config directory ("quellbase" under
/// XDG_CONFIG_HOME or ~/.config), overridden by QUELL_&lt;KEY&gt; environment variables. The resource password
/// and the signing key are made on first use and stay there, outside the repository.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>
    /// Settable only at construction; KeyPath and FilePath are both derived from it.
    /// </summary>
    public string ConfigDir { get; init; } = DefaultConfigDir();
    public string ResourceUser { get; set; } = "vomb";
    public string ResourcePassword { get; set; } = "";
    public int ResourcePort { get; set; } = 8083;
    public int GameServerPort { get; set; } = 8052;
    public int NoticePort { get; set; } = 8051;
    public string ResourceRoot { get; set; } = "";

    public string KeyPath => Path.Combine(ConfigDir, "resource-signing-key.pem");
    private string FilePath => Path.Combine(ConfigDir, "servers.json");

    /// <summary>
    /// An empty XDG_CONFIG_HOME counts as unset. With home /home/u the result is then
    /// /home/u/.config/quellbase.
    /// </summary>
    public static string DefaultConfigDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".config") : xdg, "quellbase");
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "quellbase-server");
    }

    /// <summary>
    /// The configDir argument moves servers.json and the signing key, but the default ResourceRoot
    /// still comes from DefaultDataDir.
    /// </summary>
    public static ServerSettings Load(string? configDir = null)
    {
        var s = new ServerSettings { ConfigDir = configDir ?? DefaultConfigDir() };
        // Stays empty when the file is missing, malformed or not a JSON object, so the lookups
        // below fall through to the environment or the defaults.
        JsonObject json = new();
        if (File.Exists(s.FilePath))
        {
            try { json = JsonNode.Parse(File.ReadAllText(s.FilePath)) as JsonObject ?? new(); }
            catch (JsonException e) { Console.Error.WriteLine($"servers: {s.FilePath} is not valid JSON ({e.Message}); using defaults"); }
        }
        s.ResourceUser = Get(json, "ResourceUser") ?? s.ResourceUser;
        s.ResourcePassword = Get(json, "ResourcePassword") ?? "";
        // A missing or unparsable port leaves the property's initial value in place.
        if (int.TryParse(Get(json, "ResourcePort"), out var port)) s.ResourcePort = port;
        if (int.TryParse(Get(json, "GameServerPort"), out var gamePort)) s.GameServerPort = gamePort;
        if (int.TryParse(Get(json, "NoticePort"), out var noticePort)) s.NoticePort = noticePort;
        s.ResourceRoot = Get(json, "ResourceRoot") ?? Path.Combine(DefaultDataDir(), "zib");
        // Only the new password is added to the loaded JSON, so environment overrides and defaults
        // are not written to the file. A password from the environment skips this step.
        if (s.ResourcePassword.Length == 0)
        {
            s.ResourcePassword = NewPassword();
            json["ResourcePassword"] = s.ResourcePassword;
            Save(s.FilePath, json);
        }
        return s;
    }

    private static string? Get(JsonObject json, string key)
    {
        // For ResourcePort this tries QUELL_RESOURCEPORT, then QUELL_ResourcePort. An empty result
        // counts as unset and falls through to the JSON.
        var env = Environment.GetEnvironmentVariable("QUELL_" + key.ToUpperInvariant()) ?? Environment.GetEnvironmentVariable("QUELL_" + key);
        if (!string.IsNullOrEmpty(env)) return env;
        // ToString lets 8083 and "8083" read the same; an object, array or null gives null.
        return json[key] is JsonValue v ? v.ToString() : null;
    }

    /// <summary>Eight lower-case letters and digits, the shape the client expects.</summary>
    public static string NewPassword() => RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 8);

    /// <summary>Write a JSON object readable by the owner only.</summary>
    public static void Save(string path, JsonObject json)
    {
        // The JSON can hold the resource password, hence the owner-only write.
        PrivateFile.Write(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Merge the client's resource-server settings into a client settings file.</summary>
    public void WriteClientSettings(string path, string publicKey)
    {
        // Starts from the existing file so that keys not set below survive; a malformed or
        // non-object file is replaced by these keys alone.
        JsonObject json = new();
        if (File.Exists(path))
        {
            try { json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new(); }
            catch (JsonException) { json = new(); }
        }
        // The resource and notice servers bind this loopback address, so the client must run on
        // the same machine.
        json["ResourceHost"] = "127.0.0.1";
        json["ResourcePort"] = ResourcePort;
        json["ResourceUser"] = ResourceUser;
        json["ResourcePassword"] = ResourcePassword;
        json["ResourcePublicKey"] = publicKey;
        json["GameServerHost"] = "127.0.0.1";
        json["GameServerPort"] = GameServerPort;
        json["NoticeHost"] = "127.0.0.1";
        json["NoticePort"] = NoticePort;
        Save(path, json);
    }
}
