/*
 * Supplies the C# types that the Lua tests call under the name Test. The members are small and
 * cover one kind of binding case each, such as overloads, delegates, arrays, out values and
 * inheritance. Static fields keep their value from one test to the next, so a test that uses them
 * must reset them.
 */
using LuaBinding;

namespace Lua.Tests;

/// <summary>Classes exposed to the scripts only by these tests.</summary>
[LuaExpose("Test")]
public class Calc
{
    public static int Calls;
    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// Each Kind overload answers its own parameter types, so the result shows which one the
    /// binding chose.
    /// </summary>
    public static string Kind(int x) => "int";
    public static string Kind(float x) => "float";
    public static string Kind(string s) => "string";
    public static string Kind(int a, int b) => "int,int";
    public static string Kind(Calc c) => "calc";
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static int Apply(Func<int, bool> pred, int x) => pred(x) ? 1 : 0;
    /// <summary>
    /// Keeps a Lua callback beyond the call that passed it in.
    /// </summary>
    public static Action? Stored;
    public static LuaTable? Config;
    public static void Store(Action a) => Stored = a;
    public static int Sum(int[] values) => values.Sum();
    public static List<string> Names() => ["a", "b"];
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public static string Optional(int a, string tail = "x") => a + tail;

    public int Value { get; set; }
    public string name = "calc";
    public Calc() { }
    public Calc(int value) { Value = value; }
    public int Twice() => Value * 2;
    /// <summary>
    /// Passes 0 up to Value − 1; with a Value of 0 or less, f is not called.
    /// </summary>
    public void Each(Action<int> f) { for (int i = 0; i < Value; i++) f(i); }
}

[LuaExpose("Test")]
public class DerivedCalc : Calc
{
    public string Extra() => "extra" + Value;
}

/// <summary>Calls from C# back into Lua, for the nesting and stack tests.</summary>
[LuaExpose("Test")]
public static class Relay
{
    public static LuaState? Closable;

    /// <summary>Calls f with the other arguments and answers its first result.</summary>
    public static object? Call(LuaFunction f, params object?[] args) => f.Call(args) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Lets a script close the state that is running it.
    /// </summary>
    public static void CloseState() => Closable?.Dispose();
}
