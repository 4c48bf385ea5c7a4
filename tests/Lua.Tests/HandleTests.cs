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
        Assert.Null(t.Lua.CallFunction("ns.missing"));
        Assert.Equal(0, t.Lua.Top);
    }

    [Fact]
    public void TableHandlesIndexByKeyAndIntegerAndHaveALength()
    {
        using var t = new TestState(modules: false);
        t.Lua.DoString("cfg = { name = 'x', 10, 20, 30, sub = { 1 } }");
        using var cfg = t.Lua.GetTable("cfg")!;
        Assert.Equal("x", cfg["name"]);
        Assert.Equal(20.0, cfg[2]);
        Assert.Equal(3, cfg.Length);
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
        var disposed = t.Lua.GetFunction("f")!;
        disposed.Dispose();
        Assert.Empty(disposed.Call());
        t.Lua.Dispose();
        Assert.Empty(fn.Call());
        Assert.Null(tbl[1]);
        Assert.Equal(0, tbl.Length);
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
        Assert.Equal(0.0, t.Lua.GetGlobal("count"));
        t.Lua.DrainPending();
        Assert.Equal(1.0, t.Eval("count"));
    }
}
