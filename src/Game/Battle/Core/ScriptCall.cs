using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// One call from the battle into the scripts, compiled once per Lua state into a small function that looks its
/// target up as the chunk did (so scripts that replace their tables are still reached) and takes the values as
/// arguments: a call costs a function call, not a compile, and its numbers, flags and strings are not boxed.
/// A failing call is logged with its body and arguments, and the caller goes on.
/// </summary>
internal sealed class ScriptCall
{
    private readonly string _parameters;
    private readonly string _body;
    private LuaFunction? _function;
    private LuaState? _state;

    public ScriptCall(string parameters, string body)
    {
        _parameters = parameters;
        _body = body;
    }

    private LuaFunction Resolve(LuaState state)
    {
        if (_function is { IsAlive: true } f && ReferenceEquals(_state, state)) return f;
        _function?.Dispose();
        _function = null;
        var made = state.DoStringResults("return function(" + _parameters + ") " + _body + " end", "=GameCallLua");
        _function = made.Length > 0 && made[0] is LuaFunction fn ? fn : throw new LuaException("GameCallLua: no function from \"" + _body + "\"");
        _state = state;
        return _function;
    }

    public void Notify(LuaState state)
    {
        try { Resolve(state).Run(); }
        catch (Exception e) { Failed(e); }
    }

    public void Notify<T1>(LuaState state, T1 a)
    {
        try { Resolve(state).Run(a); }
        catch (Exception e) { Failed(e, a); }
    }

    public void Notify<T1, T2>(LuaState state, T1 a, T2 b)
    {
        try { Resolve(state).Run(a, b); }
        catch (Exception e) { Failed(e, a, b); }
    }

    public void Notify<T1, T2, T3, T4>(LuaState state, T1 a, T2 b, T3 c, T4 d)
    {
        try { Resolve(state).Run(a, b, c, d); }
        catch (Exception e) { Failed(e, a, b, c, d); }
    }

    private void Failed(Exception e, params object?[] args) =>
        Debug.LogError("GameCallLua: call failed: " + _body + " with (" + string.Join(", ", args.Select(LuaLiteral.Of)) + ")\n" + e.Message);

    /// <summary>A float as the number its shortest text reads as (what a chunk literal gave), without a string.</summary>
    public static double Number(float f)
    {
        if (!float.IsFinite(f)) return f;
        Span<char> text = stackalloc char[32];
        return f.TryFormat(text, out int n, "R", System.Globalization.CultureInfo.InvariantCulture)
            ? double.Parse(text[..n], System.Globalization.CultureInfo.InvariantCulture)
            : f;
    }
}
