/*
 * Builds throwaway Lua trees on disk to check how file names are resolved and how errors name the
 * file. Directories are searched in the order they were added, and the finally blocks delete the
 * tree even when an assert fails.
 */
using LuaBinding;

namespace Lua.Tests;

public class SearchPathTests
{
    [Fact]
    public void TheFirstSearchDirectoryWinsForDoFileAndRequire()
    {
        var root = Directory.CreateTempSubdirectory("quell-lua-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "lua", "bases", "util"));
            File.WriteAllText(Path.Combine(root, "lua", "Main.lua"), "which = 'lua'");
            File.WriteAllText(Path.Combine(root, "lua", "bases", "Main.lua"), "which = 'bases'");
            File.WriteAllText(Path.Combine(root, "lua", "bases", "util", "fmt.lua"), "return { name = 'fmt' }");
            using var t = new TestState(modules: false);
            t.Lua.AddSearchPath(root + "/lua");
            // util/fmt.lua exists only under this second directory, so require must go on past the
            // first; the doubled slash must not matter.
            t.Lua.AddSearchPath(root + "//lua/bases");
            t.Lua.DoFile("Main.lua");
            Assert.Equal("lua", t.Eval("which"));
            Assert.Equal("fmt", t.Eval("require('util.fmt').name"));
            var e = Assert.Throws<LuaException>(() => t.Lua.DoFile("Missing.lua"));
            Assert.Contains("Missing.lua", e.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ScriptErrorsInFilesNameTheFile()
    {
        var root = Directory.CreateTempSubdirectory("quell-lua-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "Bad.lua"), "\n\nerror('in file')");
            using var t = new TestState(modules: false);
            t.Lua.AddSearchPath(root);
            var e = Assert.Throws<LuaException>(() => t.Lua.DoFile("Bad"));
            Assert.Contains("Bad.lua:3: in file", e.Message);
            // A failed file must leave nothing on the stack.
            Assert.Equal(0, t.Lua.Top);
        }
        finally { Directory.Delete(root, true); }
    }
}
