/*
 * Checks that script faults which could bring down the host end as Lua errors, log lines or C#
 * exceptions. The cases are finalizers that raise or close the state, recursion through C#, too
 * many arguments, use from a wrong thread, and files outside the script folders. Relay supplies
 * the way from Lua through C# and back into Lua. Many tests finish with a simple Test.Calc.Add
 * call, which shows that the state still works after the fault.
 */
using LuaBinding;

namespace Lua.Tests;

/// <summary>Script faults that must end as Lua errors or log lines, never as the end of the process.</summary>
public class HostSafetyTests
{
    // A userdata whose finalizer raises, made in each of the ways a script can make one.
    public static TheoryData<string> RaisingFinalizers => new()
    {
        "local p = newproxy(true); getmetatable(p).__gc = function() error('gc boom') end",
        "local p = newproxy(true); local mt = getmetatable(p); debug.setmetatable(p, { __gc = function() error('gc boom') end })",
        "local ffi = require('ffi'); ffi.gc(ffi.new('int[1]'), function() error('gc boom') end)",
    };

    [Theory]
    [MemberData(nameof(RaisingFinalizers))]
    public void AFinalizerThatRaisesDuringACollectionFromCSharpIsLogged(string make)
    {
        using var t = new TestState();
        // The objects are local to the loop body, so all 20 are garbage when the chunk ends and
        // their finalizers are left for the collections below.
        t.Lua.DoString($"for i = 1, 20 do {make} end");
        t.Lua.Collect();
        t.Lua.Collect();
        Assert.Contains(t.Log, e => e.Level == LuaLogLevel.Error && e.Text.Contains("gc boom"));
        Assert.Equal(5.0, t.Eval("Test.Calc.Add(2, 3)"));
    }

    [Fact]
    public void AFinalizerThatRaisesWhileABoundCallAllocatesIsLogged()
    {
        using var t = new TestState();
        // Only the bound call allocates in the loop, so the collector's finalizers run inside C#.
        var r = t.Lua.DoStringResults("""
            for i = 1, 200 do
              local p = newproxy(true); getmetatable(p).__gc = function() error('gc boom') end
            end
            local names = Test.Calc.Names
            return pcall(function() for i = 1, 200000 do names() end return 'done' end)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("done", r[1]);
        Assert.Contains(t.Log, e => e.Text.Contains("gc boom"));
    }

    [Fact]
    public void AFinalizerThatClosesTheStateDuringACollectionClosesItAfterwards()
    {
        var t = new TestState();
        try
        {
            Relay.Closable = t.Lua;
            // The finalizer closes the very state that is collecting. Clearing p leaves its
            // userdata unreachable, so the next collection runs it.
            t.Lua.DoString("local p = newproxy(true); getmetatable(p).__gc = function() Test.Relay.CloseState() end; p = nil");
            // Closing at once would free the state under the running collection, so the close has
            // to wait until Collect is done.
            t.Lua.Collect();
            Assert.False(t.Lua.IsOpen);
            Assert.Null(t.Eval("1"));
        }
        finally
        {
            // The static must not keep a closed state for later tests; the Dispose after it is a
            // repeat and does nothing.
            Relay.Closable = null;
            t.Dispose();
        }
    }

    [Fact]
    public void RecursionThroughCSharpEndsInALuaErrorAtTheNestingCap()
    {
        using var t = new TestState();
        // Each level goes from Lua into C# and back, so it uses up native stack as well, and an
        // overflow there would end the process. The nesting cap has to stop it first.
        var r = t.Lua.DoStringResults("""
            local depth = 0
            local function dive() depth = depth + 1; return Test.Relay.Call(dive) end
            local ok, err = pcall(dive)
            return ok, err, depth
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("nested calls", (string)r[1]!);
        // depth counts the dives that began. The margin of 2 allows for the calls that surround
        // the recursion.
        Assert.InRange((double)r[2]!, LuaState.MaxCallDepth - 2, LuaState.MaxCallDepth + 2);
        Assert.Equal(0, t.Lua.Top);
        Assert.Equal(5.0, t.Eval("Test.Calc.Add(2, 3)"));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(7990)]
    public void ACallWithMoreArgumentsThanTheStackHoldsIsALuaError(int count)
    {
        using var t = new TestState();
        // With two dollar signs only double braces are filled in, so Lua's own single braces stay
        // as they are.
        var r = t.Lua.DoStringResults($$"""
            local args = {}
            for i = 1, {{count}} do args[i] = i end
            return pcall(Test.Relay.Call, function(...) return select('#', ...) end, unpack(args))
            """);
        // 20 arguments must get through, the stack being grown for them; 7990 must fail with an
        // error that pcall catches.
        if (count < 100)
        {
            Assert.Equal(true, r[0]);
            Assert.Equal((double)count, r[1]);
        }
        else
        {
            Assert.Equal(false, r[0]);
            Assert.Contains("stack overflow", (string)r[1]!);
        }
        Assert.Equal(5.0, t.Eval("Test.Calc.Add(2, 3)"));
    }

    [Fact]
    public void AnErrorThroughNestedBoundCallsCarriesOneTraceback()
    {
        using var t = new TestState();
        // The error passes through 100 levels of Lua and C#. If each level added its own
        // traceback, the text would grow with the depth.
        var r = t.Lua.DoStringResults("""
            local function dive(n)
              if n == 0 then error('at the bottom') end
              return Test.Relay.Call(dive, n - 1)
            end
            return pcall(dive, 100)
            """);
        Assert.Equal(false, r[0]);
        var text = (string)r[1]!;
        Assert.Equal(1, Count(text, "at the bottom"));
        Assert.True(Count(text, "stack traceback:") <= 1, text[..Math.Min(text.Length, 400)]);
        // Without a pcall the error reaches C#, where exactly one traceback is expected; the
        // caught error above may also have none.
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("local function dive(n) if n == 0 then error('deep') end return Test.Relay.Call(dive, n - 1) end dive(50)"));
        Assert.Equal(1, Count(e.Message, "stack traceback:"));
    }

    /// <summary>
    /// Searches on from one character after the last hit, so overlapping matches count: "aa" is
    /// found twice in "aaa". Ordinal comparison keeps the culture out of it.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Unlike a function's Run, which can be queued, these operations are refused on another thread
    /// with an InvalidOperationException.
    /// </summary>
    [Fact]
    public void TablesAndTheStateRefuseOtherThreads()
    {
        using var t = new TestState();
        t.Lua.DoString("cfg = { 10, 20, name = 'x' }");
        using var table = t.Lua.GetTable("cfg")!;
        var uses = new (string What, Action Use)[]
        {
            ("index", () => _ = table[1]),
            ("key", () => _ = table["name"]),
            ("set", () => table.Set("name", "y")),
            ("length", () => _ = table.Length),
            ("pairs", () => table.Pairs()),
            ("global", () => t.Lua.GetGlobal("cfg")),
            ("set global", () => t.Lua.SetGlobal("x", 1)),
            ("table", () => t.Lua.GetTable("cfg")),
            ("function", () => t.Lua.GetFunction("print")),
            ("collect", () => t.Lua.Collect()),
            ("chunk", () => t.Lua.DoString("x = 2")),
        };
        foreach (var (what, use) in uses)
        {
            Exception? error = null;
            // The exception is caught inside the thread, since an unhandled one there would end
            // the process. Join makes sure that error is set before it is read.
            var other = new Thread(() => { try { use(); } catch (Exception e) { error = e; } });
            other.Start();
            other.Join();
            Assert.True(error is InvalidOperationException, $"{what}: {error?.GetType().Name ?? "no error"}");
        }
        // The refused Set must not have changed the table either.
        Assert.Equal("x", t.Eval("cfg.name"));
        Assert.Equal(2, table.Length);
    }

    [Fact]
    public void RequireLooksOnlyInTheScriptFolders()
    {
        // root/lua will be the only search folder. parent.lua lies one level above it and
        // stray.lua in an unrelated folder, so both exist on disk but must not be found.
        var root = Directory.CreateTempSubdirectory("quell-lua-").FullName;
        var outside = Directory.CreateTempSubdirectory("quell-out-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "lua"));
            File.WriteAllText(Path.Combine(root, "lua", "inside.lua"), "return 'inside'");
            File.WriteAllText(Path.Combine(outside, "stray.lua"), "return 'stray'");
            File.WriteAllText(Path.Combine(root, "parent.lua"), "return 'parent'");
            using var t = new TestState(modules: false);
            t.Lua.AddSearchPath(root + "/lua");
            Assert.Equal("inside", t.Eval("require('inside')"));
            // An exact match: the default search entries must be gone, and not merely come after
            // the added folder.
            Assert.Equal(root + "/lua/?.lua", t.Eval("package.path"));
            Assert.Equal("", t.Eval("package.cpath"));
            // No "./?.lua", no system folders, no native loader: the working directory and the system provide nothing.
            Assert.Equal(false, t.Eval("pcall(require, 'socket')"));
            // Tries an absolute path, a climb out of the folder, and a climb hidden behind a
            // subfolder name.
            foreach (var name in new[] { Path.Combine(outside, "stray.lua"), "../parent.lua", "a/../../parent.lua" })
            {
                var e = Assert.Throws<LuaException>(() => t.Lua.DoFile(name));
                Assert.Contains("cannot open", e.Message);
            }
            Assert.Null(t.Lua.Files.FindFile("../parent.lua"));
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(outside, true);
        }
    }
}
