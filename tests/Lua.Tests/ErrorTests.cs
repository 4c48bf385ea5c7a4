/*
 * Checks that failures cross the border between Lua and C# in both directions without damaging the
 * state. A Lua error reaches C# as a LuaException, and a C# exception reaches Lua as an error that
 * pcall can catch. After a failure the tests look at the stack height or run another expression,
 * because a leftover stack entry or a broken state would harm later calls.
 */
using LuaBinding;

namespace Lua.Tests;

public class ErrorTests
{
    [Theory]
    [InlineData("local x = = 1", "[dostring]:1:")]
    [InlineData("local t = nil; return t.x", "attempt to index")]
    [InlineData("error('boom')", "boom")]
    public void FailingChunksThrowWithTheMessageAndLeaveTheStack(string chunk, string expected)
    {
        using var t = new TestState();
        t.Lua.DoString("x = 1");
        int top = t.Lua.Top;
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString(chunk));
        Assert.Contains(expected, e.Message);
        Assert.Equal(top, t.Lua.Top);
        // The first case is a syntax error: the chunk never starts, so there is no call stack to
        // trace.
        if (!chunk.StartsWith("local x = =")) Assert.Contains("stack traceback", e.Message);
        Assert.Equal(1.0, t.Eval("x"));
    }

    [Fact]
    public void ACSharpExceptionBecomesALuaErrorThatPcallCatches()
    {
        using var t = new TestState();
        var r = t.Lua.DoStringResults("local ok, err = pcall(Test.Calc.Throw, 'bad thing'); return ok, err");
        Assert.Equal(false, r[0]);
        // The message names the bound method, then the exception type, then the exception's own
        // text.
        Assert.Contains("Calc.Throw: InvalidOperationException: bad thing", (string)r[1]!);
        // the state goes on working after it
        Assert.Equal(5.0, t.Eval("Test.Calc.Add(2, 3)"));
    }

    [Fact]
    public void AnUncaughtBindingErrorReachesCSharpAsLuaException()
    {
        using var t = new TestState();
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("Test.Calc.Throw('deep')"));
        Assert.Contains("deep", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, t.Lua.Top);
    }

    /// <summary>
    /// Covers a wrong type, no matching overload, a method called with a dot so that self is
    /// missing, and a write to an unknown member.
    /// </summary>
    [Theory]
    [InlineData("Test.Calc.Add('x', 1)", "bad argument #1 (number expected, got string)")]
    [InlineData("Test.Calc.Kind(true)", "no overload of Calc.Kind")]
    [InlineData("Test.Calc.New(3).Twice()", "object expected as self")]
    [InlineData("Test.Calc.New(3).nope = 1", "cannot set nope")]
    public void BadCallsAreLuaErrors(string chunk, string expected)
    {
        using var t = new TestState();
        // The chunk is wrapped in a function so that pcall catches the failure and hands back its
        // message as the second result.
        var r = t.Lua.DoStringResults($"return pcall(function() {chunk} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Fact]
    public void ADelegateThatRaisesInsideABoundCallStaysAnError()
    {
        using var t = new TestState();
        // Lua → C# → Lua (raises) → back in C# as LuaException → back to Lua as an error
        var r = t.Lua.DoStringResults("return pcall(Test.Calc.Apply, function(x) error('inner ' .. x) end, 4)");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner 4", (string)r[1]!);
        // The error has unwound through two Lua levels and one C# level; a height of 0 shows that
        // none of them left anything behind.
        Assert.Equal(0, t.Lua.Top);
    }
}
