using Engine;

namespace Quellbase;

/// <summary>The shell's settings: one place that knows the keys and their loopback defaults.</summary>
public static class ShellSettings
{
    public const string ResourceHostKey = "ResourceHost";
    public const string NoticeHostKey = "NoticeHost";
    public const string ResourcePortKey = "ResourcePort";
    public const string NoticePortKey = "NoticePort";
    public const string PackageDownloadUrlKey = "PackageDownloadUrl";
    public const string OpenPackageLinkKey = "DebugOpenPackageLink";
    public const string DataDirKey = "DataDir";
    public const string DebugModeKey = "DebugMode";

    /// <summary>The raw text of a setting, or null.</summary>
    public static string? Get(string key) => Settings.Get(key);

    /// <summary>Tests: start from no in-process settings, then set these (null: just clear).</summary>
    internal static void Override(Dictionary<string, string>? values)
    {
        Settings.Reset();
        if (values == null) return;
        foreach (var (key, value) in values) Settings.Set(key, value);
    }

    public static string ResourceHost => Settings.GetString(ResourceHostKey, Settings.Loopback);
    public static string NoticeHost => Settings.GetString(NoticeHostKey, Settings.Loopback);
    public static int ResourcePort => Port(ResourcePortKey, 8083);
    public static int NoticePort => Port(NoticePortKey, 8051);

    private static int Port(string key, int defaultPort)
    {
        int port = Settings.GetInt(key, defaultPort);
        if (port is > 0 and <= 65535) return port;
        Debug.LogError($"Settings: {key} = {port} is not a port number; using {defaultPort}");
        return defaultPort;
    }

    /// <summary>The installation package link opened by the Space key (a debug aid of the original client).</summary>
    public static string PackageDownloadUrl =>
        Settings.GetString(PackageDownloadUrlKey, "https://" + Settings.Loopback + "/morvenda/vomb_1_0_537_kelvo_2001.apk");

    /// <summary>On the desktop the link is only logged unless this debug switch is on.</summary>
    public static bool OpenPackageLink => Settings.GetBool(OpenPackageLinkKey, false);

    /// <summary>Debug mode (the console and its cheats); off unless the setting turns it on.</summary>
    public static bool DebugMode => Settings.GetBool(DebugModeKey, false);
}
