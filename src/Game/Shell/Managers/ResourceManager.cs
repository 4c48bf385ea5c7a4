using Engine;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// Loads the asset bundles of the data directory and hands out their assets. The manifest is read once by
/// <see cref="Initialize"/>; every bundle is then loaded on first use, its dependencies first, and kept.
/// </summary>
public class ResourceManager : Manager
{
    private readonly string[] m_Variants = [];
    private AssetBundleManifest? manifest;
    private AssetBundle? shared = null; // never set in this game; unloaded on destroy if it were
    private AssetBundle? assetbundle;
    private Dictionary<string, AssetBundle?>? bundles;
    // Bundles whose dependencies are loading right now: meeting one again is a cycle in the manifest.
    private readonly List<string> loading = new();

    /// <summary>Where bundles are read from; the data directory unless a test points elsewhere.</summary>
    internal string? DataDirOverride;

    private string DataDir => DataDirOverride ?? Util.DataPath;

    [LuaHide] public AssetBundleManifest? Manifest => manifest;

    /// <summary>Names of the bundles loaded so far (with the extension).</summary>
    [LuaHide] public IReadOnlyCollection<string> LoadedBundleNames => bundles?.Keys ?? (IReadOnlyCollection<string>)[];

    public void Initialize()
    {
        bundles = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        var path = Path.Combine(DataDir, AppConst.AssetDir);
        if (!File.Exists(path)) return;
        assetbundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path), AppConst.AssetDir);
        var text = assetbundle?.LoadAsset<TextAsset>(AssetBundleManifest.AssetName);
        if (text == null)
        {
            Debug.LogError($"ResourceManager: the manifest bundle {path} holds no {AssetBundleManifest.AssetName}");
            return;
        }
        try { manifest = AssetBundleManifest.FromJson(text.text); }
        catch (System.Text.Json.JsonException e) { Debug.LogError($"ResourceManager: broken bundle manifest: {e.Message}"); }
    }

    /// <summary>The asset from the bundle (name lower-cased). Null, logged, when the bundle cannot be read;
    /// null when it lacks the asset.</summary>
    [LuaHide]
    public T? LoadAsset<T>(string abname, string assetname) where T : class
    {
        AssetBundle? bundle;
        try { bundle = LoadAssetBundle(abname.ToLowerInvariant()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"ResourceManager: cannot load bundle '{abname}': {e.Message}");
            return null;
        }
        if (bundle == null)
        {
            Debug.LogError($"ResourceManager: '{abname}' is no bundle; asset '{assetname}' not loaded");
            return null;
        }
        return bundle.LoadAsset<T>(assetname);
    }

    /// <summary>The bundle of that name (extension appended when missing), loaded with its dependencies on
    /// first use. A missing file throws; a name leaving the data directory throws.</summary>
    public AssetBundle? LoadAssetBundle(string abname)
    {
        if (!abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) abname += AppConst.ExtName;
        bundles ??= new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        if (bundles.TryGetValue(abname, out var cached)) return cached;

        // Names come from the scripts: "../" or a rooted name must not read outside the data directory.
        var path = Engine.Paths.Confine(DataDir, abname)
            ?? throw new ArgumentException($"bundle name '{abname}' leaves the data directory");
        if (loading.Contains(abname))
        {
            Debug.LogError("ResourceManager: bundle dependency cycle: " + string.Join(" -> ", loading.Append(abname)));
            return null;
        }
        Debug.LogWarning("LoadFile::>> " + DataDir + abname);
        loading.Add(abname);
        try { LoadDependencies(abname); }
        finally { loading.Remove(abname); }

        var bytes = File.ReadAllBytes(path);
        var bundle = AssetBundle.LoadFromMemory(bytes, abname);
        bundles[abname] = bundle;
        return bundle;
    }

    [LuaHide]
    public void LoadDependencies(string name)
    {
        if (manifest == null)
        {
            Debug.LogError("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        foreach (var dep in manifest.GetAllDependencies(name))
            LoadAssetBundle(RemapVariantName(dep));
    }

    [LuaHide]
    public string RemapVariantName(string assetBundleName)
    {
        var withVariant = manifest?.GetAllAssetBundlesWithVariant() ?? [];
        if (Array.IndexOf(withVariant, assetBundleName) < 0) return assetBundleName;
        var baseName = assetBundleName.Split('.')[0];
        int best = int.MaxValue, bestIndex = -1;
        for (int i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName || parts.Length < 2) continue;
            int found = Array.IndexOf(m_Variants, parts[1]);
            if (found >= 0 && found < best) { best = found; bestIndex = i; }
        }
        return bestIndex >= 0 ? withVariant[bestIndex] : assetBundleName;
    }

    /// <summary>Loads the named assets of the bundle, keeps those found (in order) and hands them to func as one array.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func)
    {
        var bundle = LoadAssetBundle(abName.ToLowerInvariant());
        var found = new List<object>();
        foreach (var n in assetNames)
            if (bundle?.LoadAsset(n, typeof(object)) is { } asset) found.Add(asset);
        if (func != null && func.IsAlive) func.Run(new object?[] { found.ToArray() });
    }

    protected override void OnDestroy()
    {
        shared?.Unload(true);
        manifest = null;
        Debug.Log("~ResourceManager was destroy!");
    }
}
