namespace Quellbase;

/// <summary>The one place that computes the shell's desktop locations.</summary>
public static class ShellPaths
{
    /// <summary>
    /// The writable data directory: the DataDir setting, else the XDG data home (or ~/.local/share) +
    /// "/quellbase/". Never beside the executable, which may be read-only once installed. Ends in "/".
    /// </summary>
    public static string DataDir
    {
        get
        {
            var custom = ShellSettings.DataDir;
            if (!string.IsNullOrWhiteSpace(custom)) return WithSlash(custom);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore a relative data home.
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return WithSlash(xdg) + AppConst.AppName.ToLowerInvariant() + "/";
        }
    }

    /// <summary>The packaged assets beside the executable. Ends in "/".</summary>
    public static string ContentDir => WithSlash(AppContext.BaseDirectory) + AppConst.AssetDir + "/";

    private static string WithSlash(string dir)
    {
        dir = dir.Replace('\\', '/');
        return dir.EndsWith('/') ? dir : dir + "/";
    }
}
