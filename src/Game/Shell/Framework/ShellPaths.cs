using Engine;

namespace Quellbase;

/// <summary>The shell's desktop locations, as the engine defines them.</summary>
public static class ShellPaths
{
    /// <summary>The XDG data home + "/quellbase/" (or the DataDir setting), ending in "/"; never beside the executable.</summary>
    public static string DataDir => Paths.DataDir;

    /// <summary>The packaged assets beside the executable, ending in "/".</summary>
    public static string ContentDir => WithSlash(Paths.ContentDir);

    private static string WithSlash(string dir) => dir.EndsWith('/') ? dir : dir + "/";
}
