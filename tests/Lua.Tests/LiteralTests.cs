/*
 * Checks how LuaLiteral turns .NET values into Lua source text. A table of values pins the exact
 * text, while the read-back tests run generated text through a TestState without modules and
 * compare what Lua returns. Containers that reach themselves must be rejected, since their text
 * would have no end.
 */
using LuaBinding;

namespace Lua.Tests;

public class LiteralTests
{
    /// <summary>
    /// The runtime type picks the form: int 3 gives 3, but double 3.0 keeps its point. NaN and the
    /// infinities have no Lua literal, so they become divisions by zero.
    /// </summary>
    public static TheoryData<object?, string> Cases => new()
    {
        { 3, "3" },
        { 3.0, "3.0" },
        { 0.1f, "0.1" },
        { -2.5, "-2.5" },
        { 1e20, "1.0E+20" },
        { double.NaN, "(0/0)" },
        { double.PositiveInfinity, "(1/0)" },
        { float.NegativeInfinity, "(-1/0)" },
        { true, "true" },
        { null, "nil" },
        { "a\"b\\c", "\"a\\\"b\\\\c\"" },
        { "l1\nl2\r\0\u007f", "\"l1\\010l2\\013\\000\\127\"" },
        { new[] { 3, 5 }, "{3,5}" },
        { new object[] { "x", 1.5, false }, "{\"x\",1.5,false}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesLuaLiterals(object? value, string expected) => Assert.Equal(expected, LuaLiteral.Of(value));

    [Theory]
    [InlineData("tricky ']] \" \\ \n end) os.exit() --")]
    [InlineData("中文\u0001\u001f")]
    public void StringsReadBackUnchanged(string text)
    {
        using var t = new TestState(modules: false);
        Assert.Equal(text, t.Eval(LuaLiteral.String(text)));
    }

    [Fact]
    public void NumbersReadBackUnchanged()
    {
        using var t = new TestState(modules: false);
        // NaN differs from itself, so it is tested through ~= inside Lua rather than by comparing
        // the value here.
        Assert.Equal(new object?[] { 0.1, -1234.5, true, true },
            t.Lua.DoStringResults("return " + LuaLiteral.Number(0.1) + "," + LuaLiteral.Number(-1234.5) + "," +
                                  LuaLiteral.Number(double.NaN) + " ~= " + LuaLiteral.Number(double.NaN) + "," +
                                  LuaLiteral.Number(double.PositiveInfinity) + " == math.huge"));
        Assert.Equal("f(1,\"x\",2.5)", LuaLiteral.Call("f", 1, "x", 2.5));
    }

    [Fact]
    public void ACollectionThatHoldsItselfHasNoLiteral()
    {
        var list = new List<object?> { 1 };
        list.Add(list);
        var dict = new Dictionary<string, object?> { ["a"] = 1 };
        // Here the cycle runs through two containers, dict to list to dict.
        dict["self"] = new List<object?> { dict };
        Assert.Throws<ArgumentException>(() => LuaLiteral.Of(list));
        Assert.Throws<ArgumentException>(() => LuaLiteral.Of(dict));
        // the same list twice side by side is not a cycle
        var shared = new List<object?> { 1 };
        Assert.Equal("{{1},{1}}", LuaLiteral.Of(new List<object?> { shared, shared }));
    }
}
