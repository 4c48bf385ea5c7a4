using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Servers;

/// <summary>Builds the packaged list and the server's version folders from a content tree.</summary>
public static partial class Publisher
{
    public const string FilesName = "files.txt";
    public const string VersionName = "version.txt";

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)*(_[A-Za-z0-9.\-]*)?$")]
    private static partial Regex VersionPattern();

    public static void CheckVersion(string version)
    {
        if (!VersionPattern().IsMatch(version)) throw new ArgumentException($"bad version text \"{version}\" (digits and dots, then an optional _suffix)");
    }

    /// <summary>The folder of a version on the server: its text with "." replaced by "_".</summary>
    public static string FolderName(string version) => version.Replace('.', '_');

    /// <summary>Every file under dir except the lists themselves, as sorted relative paths with "/".</summary>
    public static List<string> ListFiles(string dir)
    {
        var root = Path.GetFullPath(dir);
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(r => r != FilesName && r != FilesName + SigningKey.SignatureSuffix && r != VersionName)
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();
    }

    public static string Md5Hex(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The "files.txt" text for dir: one "path|md5" line a file.</summary>
    public static string BuildList(string dir)
    {
        var sb = new StringBuilder();
        foreach (var rel in ListFiles(dir))
            sb.Append(rel).Append('|').Append(Md5Hex(File.ReadAllBytes(Path.Combine(dir, rel)))).Append('\n');
        return sb.ToString();
    }

    /// <summary>Write "files.txt" and "version.txt" into a packaged content folder.</summary>
    public static void Package(string contentDir, string version)
    {
        CheckVersion(version);
        File.WriteAllText(Path.Combine(contentDir, FilesName), BuildList(contentDir));
        File.WriteAllText(Path.Combine(contentDir, VersionName), version);
    }

    /// <summary>
    /// Copy content into root/&lt;version folder&gt;/, let change alter files in the copy, write its signed
    /// "files.txt", then point root/"version.txt" at it. Returns the version folder.
    /// </summary>
    public static string Publish(string contentDir, string root, string version, ECDsa key, Action<string>? change = null)
    {
        CheckVersion(version);
        var folder = Path.Combine(root, FolderName(version));
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        foreach (var rel in ListFiles(contentDir))
        {
            var target = Path.Combine(folder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(contentDir, rel), target);
        }
        Directory.CreateDirectory(folder);
        change?.Invoke(folder);
        Sign(folder, key, version);
        File.WriteAllText(Path.Combine(root, VersionName), version);
        return folder;
    }

    /// <summary>(Re)write folder/"files.txt" from its files and sign it together with the version.</summary>
    public static void Sign(string folder, ECDsa key, string version)
    {
        var list = Encoding.UTF8.GetBytes(BuildList(folder));
        WriteSigned(folder, list, key, version);
    }

    /// <summary>
    /// Write the given list bytes as folder/"files.txt" with its detached signature "files.txt.sig": the version
    /// on the first line, then the signature over the version and the list together, so an old signed list
    /// cannot be served again under a newer version.
    /// </summary>
    public static void WriteSigned(string folder, byte[] list, ECDsa key, string version)
    {
        CheckVersion(version);
        File.WriteAllBytes(Path.Combine(folder, FilesName), list);
        File.WriteAllText(Path.Combine(folder, FilesName + SigningKey.SignatureSuffix),
            version + "\n" + SigningKey.Sign(key, SignedBytes(version, list)) + "\n");
    }

    /// <summary>What the signature covers: the version text, a line feed, then the list's bytes.</summary>
    public static byte[] SignedBytes(string version, byte[] list) => [.. Encoding.UTF8.GetBytes(version + "\n"), .. list];

    /// <summary>A bundle is a zip: give it the version as its archive comment, so its bytes differ and its entries stay.</summary>
    public static void MarkBundle(string path, string version)
    {
        try
        {
            using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Update);
            zip.Comment = version;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"publish: {Path.GetFileName(path)} is not a zip bundle, left as it is ({e.Message})");
        }
    }

    /// <summary>
    /// The demo server's version: "1.0.1_demo" at first, and a further part whenever the content tree
    /// changed since the last publish, so an edited script reaches an installed client as an update.
    /// </summary>
    public static string DemoVersion(string root, string contentDir)
    {
        var hash = Md5Hex(System.Text.Encoding.UTF8.GetBytes(BuildList(contentDir)));
        var state = Path.Combine(root, "demo-build.txt");
        int build = 0;
        if (File.Exists(state) && File.ReadAllText(state).Split(' ') is [var n, var h] && int.TryParse(n, out build) && h.Trim() != hash)
            build++;
        Directory.CreateDirectory(root);
        File.WriteAllText(state, $"{build} {hash}");
        return build == 0 ? "1.0.1_demo" : $"1.0.1.{build}_demo";
    }

    /// <summary>
    /// The demo's newer version: a few scripts and one bundle differ from the package, so a first run has
    /// something to download and later runs have nothing.
    /// </summary>
    public static void DemoChanges(string folder, string version)
    {
        var files = ListFiles(folder);
        foreach (var rel in files.Where(f => f.StartsWith("lua/", StringComparison.Ordinal) && f.EndsWith(".lua", StringComparison.Ordinal)).Take(3))
            File.AppendAllText(Path.Combine(folder, rel), $"\n-- {version}\n");
        var bundle = files.FirstOrDefault(f => f.EndsWith(".bundle", StringComparison.Ordinal));
        if (bundle != null) MarkBundle(Path.Combine(folder, bundle), version);
    }
}
