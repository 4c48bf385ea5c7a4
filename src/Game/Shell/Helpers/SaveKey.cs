using System.Security.Cryptography;
using Engine;

namespace APP;

/// <summary>
/// The per-install key of the save envelope: 32 random bytes in "save-key" beside the preferences, made on first
/// use and readable by the owner only. A key file that cannot be read is reported and never replaced, so the
/// saves signed with it stay checkable once it is repaired.
/// </summary>
internal static class SaveKey
{
    public const string FileName = "save-key";
    private const int Size = 32;

    private static readonly object Gate = new();
    private static (string Path, byte[] Key)? cached;

    public static string FilePath => Path.Combine(Paths.ConfigDir, FileName);

    /// <summary>The key, or null (logged) when the key file exists but is unreadable or malformed.</summary>
    public static byte[]? Get()
    {
        var path = FilePath;
        lock (Gate)
        {
            if (cached is { } c && c.Path == path) return c.Key;
            byte[]? key = File.Exists(path) ? Read(path) : Create(path);
            if (key != null) cached = (path, key);
            return key;
        }
    }

    private static byte[]? Read(string path)
    {
        try
        {
            var key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (key.Length == Size) return key;
            Debug.LogError($"KeyChain: the key file {path} holds {key.Length} bytes, not {Size}; saves cannot be signed or checked");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError($"KeyChain: the key file {path} cannot be read ({e.Message}); saves cannot be signed or checked");
        }
        return null;
    }

    private static byte[]? Create(string path)
    {
        var key = RandomNumberGenerator.GetBytes(Size);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(path, System.Text.Encoding.ASCII, options)) w.Write(Convert.ToBase64String(key));
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first: use that one.
            return Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"KeyChain: the key file {path} cannot be made ({e.Message}); saves cannot be signed");
            return null;
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate) cached = null;
    }
}
