/*
 * Checks how the resource manager turns bundle files in a data directory into loaded assets. Each
 * test writes its files through PanelWorld first, then calls Initialize, and only then loads. Two
 * orders are observed: the LoadFile log lines show when a load begins, and LoadedBundleNames shows
 * the order in which bundles were completed. The failure tests tell apart a refused name, a broken
 * file and a missing file, which leave different traces in the cache.
 */
using Engine;
using LuaBinding;
using Quellbase;

namespace Game.Tests;

/// <summary>Bundles read from the data directory: dependencies, the cache, cycles, names and broken files.</summary>
public class ResourceBundleTests
{
    /// <summary>
    /// Path.GetFileName cuts everything up to the last slash, the log prefix included, so a line
    /// ending in "/d.bundle" becomes "d.bundle".
    /// </summary>
    private static string[] LoadOrder(PanelWorld w) =>
        w.Log.Entries.Where(e => e.text.StartsWith("LoadFile::>> ", StringComparison.Ordinal))
            .Select(e => Path.GetFileName(e.text)).ToArray();

    [Fact]
    public void A_bundle_loads_its_dependencies_first_in_manifest_order_each_once_and_is_cached_by_its_full_name()
    {
        using var w = new PanelWorld();
        w.Bundle("panels_a", ("Panel.json", PanelWorld.PanelJson)).Bundle("b").Bundle("c").Bundle("d");
        // a needs b and c; c needs d; b needs d as well.
        w.Manifest(("panels_a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", []));
        w.Resources.Initialize();

        // Mixed case without the extension here, and lower case with it below, must both lead to
        // the same cache entry.
        var t = w.Resources.LoadAsset<Template>("Panels_A", "Panel");
        var again = w.Resources.LoadAssetBundle("panels_a" + AppConst.ExtName);

        Assert.NotNull(t);
        // The requested bundle logs first because its load begins before its dependencies are
        // read. Then d comes ahead of b and c, which both need it, and appears once.
        Assert.Equal(["panels_a.bundle", "d.bundle", "b.bundle", "c.bundle"], LoadOrder(w)); // logged on entry
        // Here panels_a moves from first to last, as it is complete only after its dependencies.
        Assert.Equal(["d.bundle", "b.bundle", "c.bundle", "panels_a.bundle"], w.Resources.LoadedBundleNames); // loaded
        Assert.Same(w.Resources.LoadAssetBundle("panels_a"), again);
    }

    [Fact]
    public void A_dependency_cycle_is_reported_and_every_bundle_of_it_still_loads_once()
    {
        using var w = new PanelWorld();
        w.Bundle("a", ("Panel.json", PanelWorld.PanelJson)).Bundle("b").Bundle("c");
        w.Manifest(("a", ["b"]), ("b", ["c"]), ("c", ["a"]));
        w.Resources.Initialize();

        var bundle = w.Resources.LoadAssetBundle("a");

        Assert.NotNull(bundle);
        Assert.True(bundle!.Contains("Panel"));
        // The arrows run from a bundle to the one that needs it: c needs a, b needs c and a needs
        // b, which gives a, c, b, a. The cycle is reported once, not once per member.
        Assert.Equal(1, w.Log.Count(LogType.Error, "bundle dependency cycle: a.bundle -> c.bundle -> b.bundle -> a.bundle"));
        Assert.Equal(["a.bundle", "c.bundle", "b.bundle"], LoadOrder(w));
        Assert.NotNull(w.Resources.LoadAssetBundle("c")); // c holds its own entry, loaded without a
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("lua/../../outside")]
    [InlineData("/etc/passwd")]
    public void A_bundle_name_that_leaves_the_data_directory_is_refused_as_a_script_error(string name)
    {
        using var w = new PanelWorld();
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(w.DataDir)!, "outside" + AppConst.ExtName), AssetBundleWriter.Write([]));
        w.Resources.Initialize();
        // pcall turns the exception from the binding into return values, so r[0] is the success
        // flag and r[1] the message.
        w.Lua.DoString("function load(res, name) return pcall(function() return res:LoadAssetBundle(name) end) end");
        using var load = w.Lua.GetFunction("load")!;

        var r = load.Call(w.Resources, name);

        Assert.Equal(false, r[0]);
        Assert.Contains("leaves the data directory", (string)r[1]!);
        // A refused name leaves no cache entry, unlike a broken file, which leaves an empty one.
        Assert.Empty(w.Resources.LoadedBundleNames);
        File.Delete(Path.Combine(Path.GetDirectoryName(w.DataDir)!, "outside" + AppConst.ExtName));
    }

    [Fact]
    public void LoadPrefab_hands_the_script_the_assets_it_found_in_the_given_order()
    {
        using var w = new PanelWorld();
        w.Bundle("panels_bag", ("Item.json", """{ "name": "Item" }"""), ("Note.txt", "hello"));
        w.Manifest(("panels_bag", []));
        w.Resources.Initialize();
        w.Lua.DoString("""
            function run(res)
              local got
              res:LoadPrefab("Panels_Bag", { "Note", "Missing", "Item" }, function(list) got = list end)
              return #got, got[1].text, got[2].name
            end
            """);
        using var run = w.Lua.GetFunction("run")!;

        var r = run.Call(w.Resources);

        Assert.Equal([2.0, "hello", "Item"], r);
    }

    [Fact]
    public void Without_a_manifest_or_with_a_broken_file_the_load_is_logged_and_gives_nothing_or_a_bundle_without_dependencies()
    {
        using var w = new PanelWorld();
        w.Bundle("panels_x", ("Panel.json", PanelWorld.PanelJson));
        File.WriteAllText(Path.Combine(w.DataDir, "broken" + AppConst.ExtName), "not a zip");
        w.Resources.Initialize();

        Assert.Null(w.Resources.Manifest);
        // A missing manifest only costs the dependencies; the bundle itself still loads.
        Assert.NotNull(w.Resources.LoadAsset<Template>("panels_x", "Panel"));
        Assert.True(w.Log.Has("Please initialize AssetBundleManifest"));

        Assert.Null(w.Resources.LoadAsset<Template>("broken", "Panel"));
        Assert.Null(w.Resources.LoadAssetBundle("broken")); // cached as an empty entry
        Assert.Contains("broken.bundle", w.Resources.LoadedBundleNames);
        Assert.True(w.Log.Has("is not a bundle"));

        Assert.Null(w.Resources.LoadAsset<Template>("missing", "Panel"));
        // LoadAsset turns a missing file into null, but LoadAssetBundle throws. It still throws
        // after the failed LoadAsset above, so a missing file is not cached as an empty entry the
        // way a broken one is.
        Assert.Throws<FileNotFoundException>(() => w.Resources.LoadAssetBundle("missing"));
    }
}
