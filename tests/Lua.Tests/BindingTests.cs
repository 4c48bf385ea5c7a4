/*
 * Checks how values and calls cross between Lua and C# through the generated-looking Test.Calc
 * names that Fixtures.cs exposes. Most tests open a fresh TestState, run a chunk or evaluate an
 * expression in it, and compare what comes back; Lua numbers arrive as doubles, which is why whole
 * results are written as 44.0 or 5.0. Some tests go through static members of Calc or LuaState,
 * which outlive a state, so these are reset before or after use.
 */
using LuaBinding;

namespace Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// The argument count is weighed first, then the type. Lua has one number type here, so the
    /// value decides between the number overloads: 1 picks int and 1.5 picks float. A missing
    /// optional argument takes its C# default, giving 4x.
    /// </summary>
    [Theory]
    [InlineData("Test.Calc.Kind(1)", "int")]
    [InlineData("Test.Calc.Kind(1.5)", "float")]
    [InlineData("Test.Calc.Kind('a')", "string")]
    [InlineData("Test.Calc.Kind(1, 2)", "int,int")]
    [InlineData("Test.Calc.Kind(Test.Calc.New())", "calc")]
    [InlineData("Test.Calc.Optional(4)", "4x")]
    [InlineData("Test.Calc.Optional(4, 'y')", "4y")]
    public void OverloadsAreChosenByCountAndType(string expr, string expected)
    {
        using var t = new TestState(modules: false);
        Assert.Equal(expected, t.Eval(expr));
    }

    // Number arguments are read the same way on any stack: the main one, a coroutine's, one grown by deep
    // recursion; NaN and infinities are numbers, and strings, even numeric ones, are not.
    [Theory]
    [InlineData("Test.Calc.Add(1.5, -0.25)", "1.25")]
    [InlineData("Test.Calc.Add(1/0, 1)", "inf")]
    [InlineData("Test.Calc.Add(-1/0, 1)", "-inf")]
    [InlineData("Test.Calc.Add(0/0, 1) ~= Test.Calc.Add(0/0, 1)", "true")]
    [InlineData("coroutine.wrap(function() return Test.Calc.Add(2, 3) end)()", "5")]
    [InlineData("(function() local function r(n) if n == 0 then return Test.Calc.Add(2, 3) end return 0 + r(n - 1) end return r(3000) end)()", "5")]
    [InlineData("select(2, pcall(Test.Calc.Add, '2', 1))", "bad argument #1 (number expected, got string)")]
    [InlineData("select(2, pcall(Test.Calc.Add, 2, nil))", "bad argument #2 (number expected, got nil)")]
    [InlineData("select(2, pcall(Test.Calc.Add, 2))", "bad argument #2 (number expected")]
    [InlineData("select(2, pcall(Test.Calc.Add, {}, 2))", "bad argument #1 (number expected, got table)")]
    [InlineData("Test.Calc.Kind('2')", "string")]
    public void NumberArgumentsAreTakenOnlyFromNumbers(string expr, string expected)
    {
        // The NaN case is true because NaN differs from itself. In the recursion case 0 + r(n − 1)
        // is not a tail call, so 3000 frames really stay on the stack.
        using var t = new TestState(modules: false);
        // tostring turns numbers, booleans and error messages into text, so one comparison serves
        // all cases; Contains lets an expected message be just its beginning.
        var got = t.Lua.DoStringResults("return tostring(" + expr + ")")[0] as string;
        Assert.Contains(expected, got);
    }

    [Fact]
    public void InstancesHaveMethodsPropertiesFieldsAndBaseMembers()
    {
        using var t = new TestState(modules: false);
        // c goes from 21 to 22, so Twice gives 44. d uses Value and Twice from its base class, and
        // the static Add is also reached through the derived name.
        var r = t.Lua.DoStringResults("""
            local c = Test.Calc(21)
            c.Value = c.Value + 1
            c.name = "renamed"
            local d = Test.DerivedCalc.New()
            d.Value = 2
            return c:Twice(), c.name, d:Extra(), d:Twice(), Test.DerivedCalc.Add(1, 1)
            """);
        Assert.Equal(new object?[] { 44.0, "renamed", "extra2", 4.0, 2.0 }, r);
    }

    [Fact]
    public void StaticFieldsReadAndWrite()
    {
        using var t = new TestState(modules: false);
        // The field is static and may hold a value from an earlier test, so it is set before the
        // script adds 7.
        Calc.Calls = 0;
        t.Lua.DoString("Test.Calc.Calls = Test.Calc.Calls + 7");
        Assert.Equal(7, Calc.Calls);
    }

    [Fact]
    public void AStaticTableFieldTakesAHandleFromTheScripts()
    {
        using var t = new TestState(modules: false);
        t.Lua.DoString("Test.Calc.Config = { game_enemy = { [7] = { hp = 30 } } }");
        // Nested tables come back as further handles, and a number in brackets is read as a Lua
        // integer key.
        var row = (LuaTable)((LuaTable)Calc.Config!["game_enemy"]!)[7]!;
        Assert.Equal(30.0, row["hp"]);
        Assert.True(Calc.Config.IsAlive);
        // The handle is released while its state is still open, and the static is cleared so that
        // no later test finds a table of a closed state.
        Calc.Config.Dispose();
        Calc.Config = null;
    }

    /// <summary>
    /// The same C# object pushed twice must give one userdata. rawequal rules out that an equality
    /// metamethod makes two of them look the same.
    /// </summary>
    [Fact]
    public void OneUserdataPerObject()
    {
        using var t = new TestState(modules: false);
        var c = new Calc(1);
        t.Lua.SetGlobal("a", c);
        t.Lua.SetGlobal("b", c);
        Assert.Equal(true, t.Eval("a == b and rawequal(a, b)"));
        Assert.Same(c, t.Lua.GetGlobal("a"));
    }

    [Fact]
    public void CallbacksFromLuaAreCalledFromCSharp()
    {
        using var t = new TestState(modules: false);
        // Each runs its callback during the chunk and gives 0, 1, 2; Store only keeps the
        // function, so 'stored' is added last, by the C# call below. Apply answers 1 because 4 is
        // even.
        t.Lua.DoString("""
            hits = {}
            Test.Calc.Store(function() hits[#hits + 1] = 'stored' end)
            Test.Calc.New(3):Each(function(i) hits[#hits + 1] = i end)
            even = Test.Calc.Apply(function(x) return x % 2 == 0 end, 4)
            """);
        Calc.Stored!();
        Assert.Equal(1.0, t.Eval("even"));
        Assert.Equal("0,1,2,stored", t.Eval("table.concat(hits, ',')"));
    }

    [Fact]
    public void AnyDelegateTypeCanBeMade()
    {
        using var t = new TestState(modules: false);
        using var fn = (LuaFunction)t.Lua.DoStringResults("return function(a, b) return b - a end")[0]!;
        // Comparison<int> appears in no signature of the bound test classes, so the delegate is
        // made from its type alone. Returning b − a sorts in descending order.
        var cmp = DelegateFactory.Create<Comparison<int>>(fn);
        var list = new List<int> { 1, 3, 2 };
        list.Sort(cmp);
        Assert.Equal(new[] { 3, 2, 1 }, list);
    }

    [Fact]
    public void ListsAndArraysCrossAsTables()
    {
        using var t = new TestState(modules: false);
        Assert.Equal(6.0, t.Eval("Test.Calc.Sum({1, 2, 3})"));
        Assert.Equal("a+b", t.Eval("table.concat(Test.Calc.Names(), '+')"));
    }

    [Fact]
    public void OutParametersComeBackAsExtraResults()
    {
        using var t = new TestState(modules: false);
        // The method's own result comes first and the out value follows it.
        Assert.Equal(new object?[] { true, 42.0 }, t.Lua.DoStringResults("return Test.Calc.TryParse('42')"));
    }

    [Fact]
    public void UserdataIsReleasedAfterCollection()
    {
        using var t = new TestState(modules: false);
        // keep goes out of scope when the chunk ends, so of the 50 objects only the one in the
        // global held is still reachable.
        t.Lua.DoString("local keep = {} for i = 1, 50 do keep[i] = Test.Calc.New(i) end held = keep[1]");
        Assert.True(t.Lua.LiveObjectCount >= 50);
        t.Lua.Collect();
        // Collect must drop the C# side's references as well, or the count would stay at 50.
        Assert.Equal(1, t.Lua.LiveObjectCount);
        Assert.Equal(1.0, t.Eval("held.Value"));
        t.Lua.DoString("held = nil");
        t.Lua.Collect();
        Assert.Equal(0, t.Lua.LiveObjectCount);
    }

    [Fact]
    public void IsNullSeesNilReleasedAndDestroyedObjects()
    {
        using var t = new TestState(modules: false);
        var dead = new Calc(0);
        // A static hook through which the host tells Lua that an object counts as destroyed
        // although the reference is not null. It is shared by all states, so the finally block has
        // to clear it.
        LuaState.IsDestroyed = o => ReferenceEquals(o, dead);
        try
        {
            t.Lua.SetGlobal("dead", dead);
            Assert.Equal(new object?[] { true, false, true }, t.Lua.DoStringResults("return IsNull(nil), IsNull(Test.Calc.New()), IsNull(dead)"));
        }
        finally { LuaState.IsDestroyed = null; }
    }
}
