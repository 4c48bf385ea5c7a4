using System.Text.Json;

namespace Quellbase;

/// <summary>
/// Turns source folders into bundle files plus the manifest bundle (named like the packaged folder): one bundle
/// per folder, named by the folder in lower case. A folder's optional "bundle.json" names its dependencies and
/// extra files: { "dependencies": ["panels_common"], "include": ["../../sounds/*.wav"] }.
/// </summary>
public static class AssetBundleBuilder
{
    /// <summary>Builds every bundle; returns how many files changed on disk.</summary>
    public static int Build(string srcDir, string outDir)
    {
        if (!Directory.Exists(srcDir)) throw new DirectoryNotFoundException($"no bundle sources at {srcDir}");
        Directory.CreateDirectory(outDir);
        var entries = new List<(string, string[])>();
        int written = 0;
        foreach (var folder in Directory.GetDirectories(srcDir).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder).ToLowerInvariant() + AppConst.ExtName;
            var spec = ReadSpec(folder);
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
                if (rel == "bundle.json") continue;
                files[rel] = File.ReadAllBytes(f);
            }
            foreach (var pattern in spec.Include)
            {
                var dir = Path.GetFullPath(Path.Combine(folder, Path.GetDirectoryName(pattern) ?? ""));
                var matches = Directory.Exists(dir) ? Directory.GetFiles(dir, Path.GetFileName(pattern)) : [];
                if (matches.Length == 0) throw new FileNotFoundException($"{name}: nothing matches include '{pattern}'");
                foreach (var f in matches) files[Path.GetFileName(f)] = File.ReadAllBytes(f);
            }
            written += WriteIfChanged(Path.Combine(outDir, name), AssetBundleWriter.Write(files));
            entries.Add((name, spec.Dependencies.Select(d => d.ToLowerInvariant() + AppConst.ExtName).ToArray()));
        }
        var known = entries.Select(e => e.Item1).ToHashSet(StringComparer.Ordinal);
        foreach (var (b, deps) in entries)
            foreach (var d in deps.Where(d => !known.Contains(d)))
                throw new ArgumentException($"{b} depends on {d}, which has no source folder");
        written += WriteIfChanged(Path.Combine(outDir, AppConst.AssetDir), AssetBundleWriter.WriteManifest(new AssetBundleManifest(entries)));
        return written;
    }

    private sealed record Spec(string[] Dependencies, string[] Include);

    private static Spec ReadSpec(string folder)
    {
        var path = Path.Combine(folder, "bundle.json");
        if (!File.Exists(path)) return new Spec([], []);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        string[] List(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => x.Length > 0).ToArray()
            : [];
        return new Spec(List("dependencies"), List("include"));
    }

    // Leaving unchanged files alone keeps incremental builds and the package file list quiet.
    private static int WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return 0;
        File.WriteAllBytes(path, bytes);
        return 1;
    }
}
