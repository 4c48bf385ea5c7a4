using System.Runtime.CompilerServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// What the generated thunks call: argument checks and conversions, result pushes. Only valid inside a bound
/// C function (the state comes from its first upvalue). Conversions throw; the thunk turns that into
/// <see cref="LuaState.Fail"/>, never into a Lua error.
/// </summary>
public static class LuaMarshal
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr l) => lua_gettop(l);

    public static LuaState State(IntPtr l) => LuaState.FromUpvalue(l) ?? throw new InvalidOperationException("the Lua state is closed");

    // ---- checks used to choose an overload ------------------------------------------------
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr l, int i) =>
        (LuaStackView.Enabled && LuaStackView.TryNumber(l, i, out _)) || lua_type(l, i) == LUA_TNUMBER;

    /// <summary>A number without a fractional part (int overloads win over float ones for these).</summary>
    public static bool IsInteger(IntPtr l, int i)
    {
        if (!LuaStackView.Enabled || !LuaStackView.TryNumber(l, i, out double d))
        {
            if (lua_type(l, i) != LUA_TNUMBER) return false;
            d = lua_tonumber(l, i);
        }
        return d == Math.Floor(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBool(IntPtr l, int i) => lua_type(l, i) == LUA_TBOOLEAN;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr l, int i) => lua_type(l, i) is LUA_TSTRING or LUA_TNIL;

    public static bool Is(IntPtr l, int i, Type t) => State(l).Accepts(l, i, t);

    // ---- arguments --------------------------------------------------------------------------
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr l, int i) =>
        LuaStackView.Enabled && LuaStackView.TryNumber(l, i, out double d) ? d : ToDoubleChecked(l, i);

    private static double ToDoubleChecked(IntPtr l, int i)
    {
        if (lua_type(l, i) != LUA_TNUMBER) throw Expected(l, i, "number");
        return lua_tonumber(l, i);
    }

    // A NaN, an infinity or a number past the type's range is refused: truncating it would quietly make up a value.
    public static int ToInt(IntPtr l, int i)
    {
        double d = ToDouble(l, i);
        if (!(d > int.MinValue - 1.0 && d < int.MaxValue + 1.0)) throw OutOfRange(i, d, "int");
        return (int)d;
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToFloat(IntPtr l, int i) => (float)ToDouble(l, i);
    public static long ToLong(IntPtr l, int i)
    {
        double d = ToDouble(l, i);
        if (!(d >= -9.2233720368547758E18 && d < 9.2233720368547758E18)) throw OutOfRange(i, d, "long");
        return (long)d;
    }

    public static bool ToBool(IntPtr l, int i)
    {
        int t = lua_type(l, i);
        if (t is not (LUA_TBOOLEAN or LUA_TNIL or LUA_TNONE)) throw Expected(l, i, "boolean");
        return lua_toboolean(l, i) != 0;
    }

    public static string? ToStr(IntPtr l, int i)
    {
        int t = lua_type(l, i);
        if (t == LUA_TSTRING) return Native.LuaApi.ToStr(l, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TNUMBER) return lua_tonumber(l, i).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        throw Expected(l, i, "string");
    }

    public static T To<T>(IntPtr l, int i)
    {
        try { return (T)State(l).ToObject(l, i, typeof(T))!; }
        catch (LuaArgumentException e) { throw new LuaArgumentException($"bad argument #{i} ({e.Message})"); }
    }

    /// <summary>The object a method was called on (argument 1 of obj:Method()).</summary>
    public static T Self<T>(IntPtr l) where T : notnull
    {
        var o = State(l).ObjectAt(l, 1);
        if (o is T t) return t;
        throw new LuaArgumentException(o == null
            ? $"{typeof(T).Name} object expected as self, got {LuaState.TypeName(lua_type(l, 1))} (call with ':')"
            : $"{typeof(T).Name} object expected as self, got {o.GetType().Name}");
    }

    private static LuaArgumentException Expected(IntPtr l, int i, string what) =>
        new($"bad argument #{i} ({what} expected, got {LuaState.TypeName(lua_type(l, i))})");

    private static LuaArgumentException OutOfRange(int i, double d, string type) =>
        new($"bad argument #{i} ({d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is not a {type})");

    public static LuaArgumentException NoOverload(IntPtr l, string member) =>
        new($"no overload of {member} takes {lua_gettop(l)} argument(s) of these types");

    // ---- results ------------------------------------------------------------------------------
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PushNumber(IntPtr l, double d) { lua_pushnumber(l, d); return 1; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PushBool(IntPtr l, bool b) { lua_pushboolean(l, b ? 1 : 0); return 1; }
    public static int PushStr(IntPtr l, string? s) { if (s == null) lua_pushnil(l); else PushString(l, s); return 1; }
    public static int Push(IntPtr l, object? o) { State(l).Push(l, o); return 1; }

    /// <summary>Result of a bound function that failed (see <see cref="LuaState.Fail"/>).</summary>
    public static int Fail(IntPtr l, Exception e, string member) => LuaState.Fail(l, e, member);
}
