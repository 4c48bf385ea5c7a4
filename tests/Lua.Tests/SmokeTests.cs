/*
 * Calls bound static methods on a bare LuaState; Kind must tell 1 from 1.5 although both are Lua
 * numbers.
 */
using LuaBinding;

namespace Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void BoundStaticCall()
    {
        using var s = new LuaState();
        s.RegisterAll();
        var r = s.DoStringResults("return Test.Calc.Add(1, 2), Test.Calc.Kind(1), Test.Calc.Kind(1.5), Test.Calc.Kind('s')");
        Assert.Equal(new object?[] { 3.0, "int", "float", "string" }, r);
    }
}
