namespace Engine;

/// <summary>Where things live on the desktop.</summary>
public static class Paths
{
    public const string AppFolder = "quellbase";

    private static string? _contentDir;

    /// <summary>The folder holding the executable.</summary>
    public static string ExecutableDir => AppContext.BaseDirectory;

    /// <summary>The packaged content: the "content" folder beside the executable (tests may point it elsewhere).</summary>
    public static string ContentDir
    {
        get => _contentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => _contentDir = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// The data directory, ending in "/": the setting DataDir, else the XDG data home (or ~/.local/share)
    /// + "/quellbase/". The hot update deletes and refills it, so nothing else keeps files there.
    /// </summary>
    public static string DataDir
    {
        get
        {
            var configured = Settings.Get("DataDir");
            if (!string.IsNullOrWhiteSpace(configured)) return WithSlash(Path.GetFullPath(configured));
            return WithSlash(Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), AppFolder));
        }
    }

    /// <summary>Per-user configuration (the preference store), outside the data directory, ending in "/".</summary>
    public static string ConfigDir
    {
        get
        {
            var configured = Settings.Get("ConfigDir");
            if (!string.IsNullOrWhiteSpace(configured)) return WithSlash(Path.GetFullPath(configured));
            return WithSlash(Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), AppFolder));
        }
    }

    /// <summary>Forget a test's content folder.</summary>
    public static void Reset() => _contentDir = null;

    private static string XdgHome(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative values.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return Path.Combine(home, fallbackUnderHome);
    }

    private static string WithSlash(string p) => p.EndsWith('/') ? p : p + "/";

    /// <summary>Join a relative path under a root, refusing anything that would leave it ("..", rooted paths).</summary>
    public static string? Confine(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.IndexOf('\0') >= 0) return null;
        if (Path.IsPathRooted(relative) || relative.StartsWith('\\')) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
