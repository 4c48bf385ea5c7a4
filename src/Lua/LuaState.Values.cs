/*
 * Moves values across the Lua stack, choosing by C# type on the way out and by Lua type on the way
 * in. Push recurses for containers and hands unmatched objects to PushObject. Inbound, Accepts
 * tests a value without converting it, while ToObject converts and throws on a mismatch; each has
 * its own rules, so a new conversion concerns both. Arrays and lists are read through ToObject
 * element by element, and functions and tables become handles holding a registry reference.
 */
using System.Collections;
using System.Globalization;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Conversions between Lua values and C# values: nil ↔ null, numbers ↔ every numeric type (ints truncate),
/// strings ↔ string (UTF-8) or byte[] (raw bytes), tables → arrays, lists, <see cref="LuaTable"/>;
/// functions → delegates of any type or <see cref="LuaFunction"/>; objects ↔ userdata.
/// C# arrays and lists go to Lua as new tables (1-based); dictionaries as tables.
/// </summary>
public sealed partial class LuaState
{
    /// <summary>
    /// Leaves one value on the stack, which PushList and PushDictionary count on for their relative
    /// indexes. Case order matters: byte[] is also an IList and must be caught earlier to become a
    /// string.
    /// </summary>
    public void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(l); break;
            case bool b: lua_pushboolean(l, b ? 1 : 0); break;
            case string s: PushString(l, s); break;
            case int i: lua_pushnumber(l, i); break;
            case double d: lua_pushnumber(l, d); break;
            case float f: lua_pushnumber(l, f); break;
            // A double holds integers exactly up to 2^53; beyond that they round, so
            // 9007199254740993 arrives as 9007199254740992.
            case long n: lua_pushnumber(l, n); break;
            case byte[] bytes: PushBytes(l, bytes); break;
            // A boxed enum does not match the int case, so it is converted here and arrives as its
            // number, not its name.
            case Enum e: lua_pushnumber(l, Convert.ToDouble(e, CultureInfo.InvariantCulture)); break;
            case short or ushort or uint or ulong or byte or sbyte or decimal:
                lua_pushnumber(l, Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
            case char c: PushString(l, c.ToString()); break;
            // A reference has meaning only in the registry of the state that made it, hence the
            // State test.
            case LuaFunction fn when fn.State == this && fn.IsAlive: lua_rawgeti(l, LUA_REGISTRYINDEX, fn.Reference); break;
            case LuaTable t when t.State == this && t.IsAlive: lua_rawgeti(l, LUA_REGISTRYINDEX, t.Reference); break;
            case IDictionary dict: PushDictionary(l, dict); break;
            // A list whose exact type is exposed skips this copy and goes on as userdata, keeping
            // its identity and members.
            case IList list when value is not Delegate && !IsRegistered(value.GetType()): PushList(l, list); break;
            default: PushObject(l, value); break;
        }
    }

    /// <summary>
    /// Nested lists recurse through Push with each outer table still on the stack, so room is
    /// requested at every level. A null element leaves a hole: [1, null, 3] sets keys 1 and 3.
    /// </summary>
    private void PushList(IntPtr l, IList list)
    {
        if (lua_checkstack(l, 4) == 0) throw new InvalidOperationException("the Lua stack is full");
        lua_createtable(l, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            lua_rawseti(l, -2, i + 1);
        }
    }

    private void PushDictionary(IntPtr l, IDictionary dict)
    {
        if (lua_checkstack(l, 4) == 0) throw new InvalidOperationException("the Lua stack is full");
        lua_createtable(l, 0, dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            if (e.Key is double.NaN or float.NaN) continue; // not a valid key; rawset would raise
            // Keys that convert to the same Lua value collapse, so int 1 and double 1.0 share an
            // entry and the later one wins. A null value leaves its key absent.
            Push(l, e.Key);
            Push(l, e.Value);
            lua_rawset(l, -3);
        }
    }

    /// <summary>Whether the value at idx can be passed where a parameter of type t is expected.</summary>
    public bool Accepts(IntPtr l, int idx, Type t)
    {
        int lt = lua_type(l, idx);
        // An explicit nil fits object, but a missing argument does not.
        if (t == typeof(object)) return lt != LUA_TNONE;
        switch (lt)
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return !t.IsValueType || Nullable.GetUnderlyingType(t) != null;
            case LUA_TNUMBER:
                t = Nullable.GetUnderlyingType(t) ?? t;
                return IsNumeric(t) || t.IsEnum;
            case LUA_TSTRING:
                return t == typeof(string) || t == typeof(byte[]) || t == typeof(char) || t.IsEnum;
            case LUA_TBOOLEAN:
                return (Nullable.GetUnderlyingType(t) ?? t) == typeof(bool);
            case LUA_TTABLE:
                // Elements are not examined, so a table of strings is accepted for int[] and fails
                // later in ToObject.
                return t == typeof(LuaTable) || t.IsArray || IsList(t);
            case LUA_TFUNCTION:
                return t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t);
            case LUA_TUSERDATA:
                var o = ObjectAt(l, idx);
                // Foreign or released userdata yields null and is refused.
                return o != null && t.IsInstanceOfType(o);
            default:
                return false;
        }
    }

    /// <summary>
    /// The range leaves out Boolean, Char and DateTime. An enum reports the type code of its
    /// underlying type and therefore passes too.
    /// </summary>
    internal static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;

    /// <summary>
    /// Matches these four definitions exactly, because TableToList builds a List&lt;T&gt;, which
    /// satisfies each of them; a class derived from List&lt;T&gt; does not match.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>));

    /// <summary>The value at idx as type t; throws <see cref="LuaArgumentException"/> when it cannot be.</summary>
    public object? ToObject(IntPtr l, int idx, Type t)
    {
        int lt = lua_type(l, idx);
        if (t == typeof(object)) return Natural(l, idx, lt);
        var under = Nullable.GetUnderlyingType(t);
        if (lt is LUA_TNIL or LUA_TNONE)
        {
            if (!t.IsValueType || under != null) return null;
            throw new LuaArgumentException($"{t.Name} expected, got nil");
        }
        // A boxed T? is simply a boxed T, so the conversions below need only the underlying type.
        t = under ?? t;
        switch (lt)
        {
            case LUA_TNUMBER:
                double d = lua_tonumber(l, idx);
                if (t == typeof(double)) return d;
                if (t == typeof(int)) return (int)d;
                if (t == typeof(float)) return (float)d;
                // Must precede the IsNumeric test, which enums also pass, because
                // Convert.ChangeType cannot produce an enum from a double.
                if (t.IsEnum) return Enum.ToObject(t, (long)d);
                // Convert rounds to nearest, so truncating first turns 2.7 into 2 instead of 3. A
                // value out of range, such as 300 for byte, throws OverflowException.
                if (IsNumeric(t)) return Convert.ChangeType(Math.Truncate(d), t, CultureInfo.InvariantCulture);
                if (t == typeof(string)) return d.ToString("R", CultureInfo.InvariantCulture);
                break;
            case LUA_TSTRING:
                if (t == typeof(string)) return ToStr(l, idx);
                if (t == typeof(byte[])) return StringBytes(l, idx).ToArray();
                if (t == typeof(char)) return ToStr(l, idx) is { Length: > 0 } s ? s[0] : '\0';
                // An unknown name throws ArgumentException; Enum.Parse also takes numeric text
                // such as "3".
                if (t.IsEnum) return Enum.Parse(t, ToStr(l, idx)!, ignoreCase: false);
                break;
            case LUA_TBOOLEAN:
                if (t == typeof(bool)) return lua_toboolean(l, idx) != 0;
                break;
            case LUA_TTABLE:
                if (t == typeof(LuaTable)) return NewTableHandle(l, idx);
                if (t.IsArray) return TableToArray(l, idx, t.GetElementType()!);
                if (IsList(t)) return TableToList(l, idx, t.GetGenericArguments()[0]);
                break;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return NewFunctionHandle(l, idx);
                if (typeof(Delegate).IsAssignableFrom(t)) return DelegateFactory.Create(t, NewFunctionHandle(l, idx));
                break;
            case LUA_TUSERDATA:
                var o = ObjectAt(l, idx);
                if (o != null && t.IsInstanceOfType(o)) return o;
                if (o != null) throw new LuaArgumentException($"{t.Name} expected, got {o.GetType().Name}");
                break;
        }
        throw new LuaArgumentException($"{t.Name} expected, got {TypeName(lt)}");
    }

    /// <summary>
    /// Numbers come out as boxed double even when whole, so a caller cannot unbox 5 as int. Types
    /// without a case give null.
    /// </summary>
    private object? Natural(IntPtr l, int idx, int lt) => lt switch
    {
        LUA_TNUMBER => lua_tonumber(l, idx),
        LUA_TSTRING => ToStr(l, idx),
        LUA_TBOOLEAN => lua_toboolean(l, idx) != 0,
        LUA_TTABLE => NewTableHandle(l, idx),
        LUA_TFUNCTION => NewFunctionHandle(l, idx),
        LUA_TUSERDATA => ObjectAt(l, idx),
        _ => null,
    };

    internal LuaFunction NewFunctionHandle(IntPtr l, int idx)
    {
        // luaL_ref pops what it stores, so a copy is pushed and the value at idx stays in place.
        lua_pushvalue(l, idx);
        return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// The handle refers to the same Lua table, not a copy, so changes made by scripts remain
    /// visible through it.
    /// </summary>
    internal LuaTable NewTableHandle(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    private Array TableToArray(IntPtr l, int idx, Type element)
    {
        // Each element pushed below would shift a relative index: -1 would then name the element
        // instead of the table.
        idx = AbsIndex(l, idx);
        // The raw length ignores a __len metamethod. A nil within it becomes null, or throws when
        // the element type is a non-nullable value type.
        int n = (int)lua_objlen(l, idx);
        var a = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(l, idx, i + 1);
            try { a.SetValue(ToObject(l, -1, element), i); }
            finally { lua_pop(l, 1); }
        }
        return a;
    }

    /// <summary>
    /// Goes through TableToArray, so length, holes and conversion failures follow the same rules.
    /// </summary>
    private IList TableToList(IntPtr l, int idx, Type element)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var o in TableToArray(l, idx, element)) list.Add(o);
        return list;
    }
}
