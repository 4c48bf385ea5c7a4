/*
 * Checks the C# handles to Lua functions and tables: calling, indexing, release, and use from
 * another thread. A handle refers to a value inside a state, so it can end in two ways, by its own
 * Dispose or by the closing of the state. Calls on an ended handle log a message and give an empty
 * result. A function run from another thread is queued until the main thread calls DrainPending.
 */
using LuaBinding;

namespace Lua.Tests;

public class HandleTests
{
    [Fact]
    public void FunctionHandlesCallWithArgumentsAndResults()
    {
        using var t = new TestState(modules: false);
        t.Lua.DoString("function pair(a, b) return a + b, a .. '-' .. b end  ns = { deep = { f = function() return 'deep' end } }");
        using var fn = t.Lua.GetFunction("pair")!;
        Assert.Equal(new object?[] { 3.0, "1-2" }, fn.Call(1, 2));
        Assert.Equal(["deep"], t.Lua.CallFunction("ns.deep.f")!);
        // A path that leads nowhere gives null, which differs from the empty array of a function
        // that returns nothing.
        Assert.Null(t.Lua.CallFunction("ns.missing"));
        Assert.Equal(0, t.Lua.Top);
    }

    [Fact]
    public void TableHandlesIndexByKeyAndIntegerAndHaveALength()
    {
        using var t = new TestState(modules: false);
        // Three array items plus name and sub make five pairs, but a length of 3, since the length
        // covers only the array part.
        t.Lua.DoString("cfg = { name = 'x', 10, 20, 30, sub = { 1 } }");
        using var cfg = t.Lua.GetTable("cfg")!;
        Assert.Equal("x", cfg["name"]);
        Assert.Equal(20.0, cfg[2]);
        Assert.Equal(3, cfg.Length);
        // Lua hands out a double; Get converts it to the type asked for.
        Assert.Equal(30, cfg.Get<int>(3));
        cfg["name"] = "y";
        Assert.Equal("y", t.Eval("cfg.name"));
        Assert.Equal(5, cfg.Pairs().Count);
        Assert.IsType<LuaTable>(cfg["sub"]);
    }

    [Fact]
    public void DisposedAndClosedHandlesLogAndDoNothing()
    {
        var t = new TestState(modules: false);
        t.Lua.DoString("function f() return 1 end  tbl = { 1 }");
        var fn = t.Lua.GetFunction("f")!;
        var tbl = t.Lua.GetTable("tbl")!;
        // A second handle to the same function. Disposing it must not end fn, so the two reasons
        // for a dead handle can be tested apart.
        var disposed = t.Lua.GetFunction("f")!;
        disposed.Dispose();
        Assert.Empty(disposed.Call());
        t.Lua.Dispose();
        Assert.Empty(fn.Call());
        Assert.Null(tbl[1]);
        Assert.Equal(0, tbl.Length);
        // Disposing a handle after its state has closed must be harmless too.
        fn.Dispose();
        tbl.Dispose();
        Assert.Contains(t.Log, l => l.Text.Contains("the handle is disposed"));
        Assert.Contains(t.Log, l => l.Text.Contains("the Lua state is closed"));
        t.Dispose();
    }

    [Fact]
    public void CloseTwiceAndCallsAfterCloseDoNothing()
    {
        var t = new TestState();
        t.Lua.Dispose();
        t.Lua.Dispose();
        t.Lua.DoString("x = 1");
        Assert.Null(t.Lua.CallFunction("print"));
        t.Lua.Collect();
        // DoString, CallFunction and Collect log one error each; the second Dispose logs none, or
        // the count would be 4.
        Assert.Equal(3, t.Log.Count(l => l.Level == LuaLogLevel.Error && l.Text.Contains("closed")));
        t.Dispose();
    }

    [Fact]
    public void CallsFromAnotherThreadRunOnTheMainThread()
    {
        using var t = new TestState(modules: false);
        t.Lua.DoString("count = 0 function bump() count = count + 1 end");
        using var fn = t.Lua.GetFunction("bump")!;
        var worker = new Thread(() => fn.Run());
        worker.Start();
        worker.Join();
        // The worker has finished, yet the count is still 0: its call was only queued.
        Assert.Equal(0.0, t.Lua.GetGlobal("count"));
        t.Lua.DrainPending();
        Assert.Equal(1.0, t.Eval("count"));
    }
    [Fact]
    public void TypedRunsPassEachKindOfValueAsTheGeneralCallDoes()
    {
        using var t = new TestState(modules: false);
        // The count is stored through select('#'), because the length of a table with nil in it is
        // not reliable.
        t.Lua.DoString("got = {} function keep(...) got[#got + 1] = { n = select('#', ...), ... } end");
        using var fn = t.Lua.GetFunction("keep")!;
        var obj = new List<int> { 4, 5 };
        // The string holds a zero character in the middle, so passing it as a zero-terminated
        // string would cut it short.
        fn.Run(1.5, 7, true, "s\0x");
        fn.Run(2.25f, 9L);
        // The enum value arrives as its number, 5 for Friday, and the null string as nil that
        // still counts as an argument.
        fn.Run((string?)null, DayOfWeek.Friday, false);
        fn.Run((object?)obj);
        fn.Run(new object?[] { 1.5, 7, true, "s\0x" }); // the general path, for comparison
        Assert.Equal(0, t.Lua.Top);
        // Turns one recorded call into text: the argument count, a colon, then the values with a
        // comma after each.
        string Row(int i) => (string)t.Eval("(function(r) local s = r.n .. ':' for k = 1, r.n do s = s .. tostring(r[k]) .. ',' end return s end)(got[" + i + "])")!;
        Assert.Equal("4:1.5,7,true,s\0x,", Row(1));
        Assert.Equal("2:2.25,9,", Row(2));
        Assert.Equal("3:nil,5,false,", Row(3));
        Assert.Equal("table", t.Eval("type(got[4][1])"));
        Assert.Equal(Row(1), Row(5));

        // Errors throw with the script's message; a disposed handle logs; another thread's call is posted.
        t.Lua.DoString("function boom(a) error('bad ' .. a) end");
        using var boom = t.Lua.GetFunction("boom")!;
        Assert.Contains("bad 3", Assert.Throws<LuaException>(() => boom.Run(3)).Message);
        var gone = t.Lua.GetFunction("keep")!;
        gone.Dispose();
        gone.Run(1, 2);
        Assert.Contains(t.Log, l => l.Text.Contains("the handle is disposed"));
        var worker = new Thread(() => fn.Run(8, "later"));
        worker.Start();
        worker.Join();
        // Still five rows: the run on the disposed handle added none, and the worker's run is
        // waiting.
        using (var got = t.Lua.GetTable("got")!) Assert.Equal(5, got.Length);
        t.Lua.DrainPending();
        Assert.Equal("2:8,later,", Row(6));
    }
}
