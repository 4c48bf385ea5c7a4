/*
 * Checks the static helpers of Util: text and number conversion, MD5 digests, random ranges, walks
 * over the object tree, data and content paths, and calls to the Lua host. Many of them are plain
 * functions and need no world. Tests that build objects, change settings or register a host call
 * ShellWorld.Fresh first, so they do not see what another test left. The temporary file and the
 * environment variable lie outside that reset, so they are cleaned up in finally blocks.
 */
using System.Text;
using Engine;
using Quellbase;

namespace Game.Tests;

public class ShellUtilTests
{
    [Theory]
    [InlineData("player_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("trailing_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("战斗", null)]
    public void Md5_of_text_matches_md5_of_the_same_bytes_in_a_file(string text, string? known)
    {
        var file = Path.Combine(Path.GetTempPath(), "quell-md5-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        try
        {
            var digest = Util.md5(text);
            Assert.Matches("^[0-9a-f]{32}$", digest);
            if (known != null) Assert.Equal(known, digest);
            Assert.Equal(digest, Util.md5file(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Md5file_of_a_missing_file_fails_with_its_message()
    {
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file("/nonexistent/quell/files.txt"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Theory]
    [InlineData(3.14159, 3.14f)]
    [InlineData(12.3456, 12.35f)]
    [InlineData(-0.127, -0.13f)]
    [InlineData(7, 7f)]
    public void Float_rounds_to_two_decimals(double value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    [Fact]
    public void Int_and_Long_convert_script_numbers_and_texts()
    {
        Assert.Equal(42, Util.Int(42.0));
        Assert.Equal(-7, Util.Int("-7"));
        // This is 2^53 + 1, which a double cannot hold. Parsing the text by way of a double would
        // give a last digit of 2.
        Assert.Equal(9007199254740993L, Util.Long("9007199254740993"));
        Assert.Equal(3L, Util.Long(3.0));
    }

    [Fact]
    public void Random_keeps_to_its_bounds()
    {
        for (int i = 0; i < 200; i++)
        {
            // For whole numbers the upper bound is left out, so 3 to 6 yields 3, 4 or 5, and 4 to
            // 5 can only yield 4. For floats equal bounds are allowed and give that value.
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.Random(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(4, Util.Random(4, 5));
        Assert.Equal(2f, Util.Random(2f, 2f));
    }

    [Fact]
    public void Child_Peer_and_ClearChild_walk_the_object_tree()
    {
        var w = ShellWorld.Fresh();
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var deep = new GameObject("deep");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        deep.transform.SetParent(b.transform);

        Assert.Same(deep, Util.Child(root, "b/deep"));
        // The path starts at the given object and names each level, so a grandchild is not found
        // by its bare name.
        Assert.Null(Util.Child(root, "deep"));
        Assert.Same(b, Util.Peer(a, "b"));
        // Peer looks among the children of the object's parent; the root has no parent, so the
        // answer is null.
        Assert.Null(Util.Peer(root, "a"));
        Assert.Null(Util.Child((GameObject?)null, "a"));

        // Clears the children along with what hangs below them, but keeps the root itself. A null
        // argument is accepted, and the result is read after a frame.
        Util.ClearChild(root.transform);
        Util.ClearChild(null);
        w.Step(1f / 60f);

        Assert.Equal(0, root.transform.childCount);
        Assert.True(deep.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void Data_directory_is_the_xdg_data_home_and_ends_in_a_slash()
    {
        ShellWorld.Fresh();
        // The variable belongs to the whole process, so the old value, which may be null, is put
        // back in the finally block.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/quellbase/", Util.DataPath);

            // A relative data home is ignored, as the XDG rules say.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(home.TrimEnd('/') + "/.local/share/quellbase/", Util.DataPath);

            // The setting wins over the environment. It is used as the complete directory: only
            // the closing slash is added, not "quellbase".
            Settings.Set("DataDir", "/tmp/quell-data");
            Assert.Equal("/tmp/quell-data/", Util.DataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
        Assert.False(Util.DataPath.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal));
    }

    [Fact]
    public void Package_content_is_beside_the_executable()
    {
        // The slash is trimmed and added again so that there is exactly one, whether or not the
        // base directory ends in one.
        var expected = AppContext.BaseDirectory.TrimEnd('/') + "/" + AppConst.AssetDir + "/";
        Assert.Equal(expected, Util.AppContentPath());
        Assert.Equal("file://" + expected, Util.GetRelativePath());
    }

    [Fact]
    public void CallMethod_calls_module_dot_function_of_the_Lua_host()
    {
        ShellWorld.Fresh();
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1)); // no host yet
        var lua = new FakeLua();
        // The host is a plain object and not a component, so it can be registered without a
        // framework object.
        AppFacade.Instance.AddManager(ManagerName.Lua, lua);

        // Module and function are joined by a dot into one name; the arguments reach the host in
        // order, and its result comes back to the caller.
        var result = Util.CallMethod("Network", "OnSocket", 101, "x");

        Assert.Equal(new object[] { "ok" }, result);
        var (name, args) = Assert.Single(lua.Calls);
        Assert.Equal("Network.OnSocket", name);
        Assert.Equal(new object?[] { 101, "x" }, args);
    }

    [Fact]
    public void ClearMemory_collects_the_Lua_state_when_a_host_is_registered()
    {
        ShellWorld.Fresh();
        Util.ClearMemory(); // no host: nothing to collect, nothing fails
        var lua = new FakeLua();
        AppFacade.Instance.AddManager(ManagerName.Lua, lua);

        Util.ClearMemory();

        // The first call came before the host was registered, so the single collection belongs to
        // the second.
        Assert.Equal(1, lua.Collections);
    }
}
