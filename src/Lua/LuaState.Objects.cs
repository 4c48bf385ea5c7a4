using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Managed objects seen by Lua: each userdata holds a slot of this table (8 bytes: a tag and the slot), freed
/// by __gc. One live userdata per object, kept in a weak cache, so identity and table keys work.
/// </summary>
public sealed unsafe partial class LuaState
{
    private const int UserdataTag = 0x51554C4C;
    /// <summary>Bound functions answer this light userdata first when they failed; the Lua wrapper raises.</summary>
    internal static readonly IntPtr ErrorMarker = 0x5155_4552;

    private readonly List<object?> _slots = new() { null };
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private int _cacheRef;

    public int LiveObjectCount => _slotOf.Count;

    private void InitObjects()
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void ReleaseObjects()
    {
        _slots.Clear();
        _slotOf.Clear();
        _freeSlots.Clear();
    }

    /// <summary>Pushes an object as userdata with its class metatable (the same userdata while it lives).</summary>
    internal void PushObject(IntPtr l, object o)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _cacheRef);
        if (_slotOf.TryGetValue(o, out var slot))
        {
            lua_rawgeti(l, -1, slot);
            if (lua_type(l, -1) == LUA_TUSERDATA) { lua_remove(l, -2); return; }
            lua_pop(l, 1);
        }
        slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : AddSlot();
        _slots[slot] = o;
        _slotOf[o] = slot;
        var p = (int*)lua_newuserdata(l, 8);
        p[0] = UserdataTag;
        p[1] = slot;
        lua_rawgeti(l, LUA_REGISTRYINDEX, MetatableFor(o.GetType()));
        lua_setmetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, slot);
        lua_remove(l, -2);
    }

    private int AddSlot()
    {
        _slots.Add(null);
        return _slots.Count - 1;
    }

    /// <summary>The slot of our userdata at idx, or 0 for anything else (foreign userdata included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SlotAt(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA || (long)lua_objlen(l, idx) != 8) return 0;
        var p = (int*)lua_touserdata(l, idx);
        return p[0] == UserdataTag ? p[1] : 0;
    }

    internal object? ObjectAt(IntPtr l, int idx)
    {
        int slot = SlotAt(l, idx);
        return slot > 0 && slot < _slots.Count ? _slots[slot] : null;
    }

    internal void FreeSlot(int slot)
    {
        if (slot <= 0 || slot >= _slots.Count) return;
        var o = _slots[slot];
        _slots[slot] = null;
        if (o != null && _slotOf.TryGetValue(o, out var s) && s == slot) _slotOf.Remove(o);
        _freeSlots.Push(slot);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcThunk(IntPtr l)
    {
        try
        {
            FromUpvalue(l)?.FreeSlot(SlotAt(l, 1));
        }
        catch (Exception e)
        {
            LuaLog.Error("__gc: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringThunk(IntPtr l)
    {
        try
        {
            var o = FromUpvalue(l)?.ObjectAt(l, 1);
            PushString(l, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return Fail(l, e, "tostring");
        }
    }

    /// <summary>IsNull(x): nil, a released object, or an object the host reports destroyed.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNullThunk(IntPtr l)
    {
        try
        {
            var t = lua_type(l, 1);
            bool isNull = t is LUA_TNIL or LUA_TNONE;
            if (t == LUA_TUSERDATA)
            {
                var o = FromUpvalue(l)?.ObjectAt(l, 1);
                isNull = o == null || (IsDestroyed?.Invoke(o) ?? false);
            }
            lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(l, e, "IsNull");
        }
    }

    /// <summary>Tells the scripts' IsNull which objects are dead (the game answers for destroyed engine objects).</summary>
    public static Func<object, bool>? IsDestroyed { get; set; }

    /// <summary>
    /// The one way a bound function reports failure: the error marker and a message as results. It never raises
    /// (a Lua error unwinding through a managed frame ends the process); the Lua wrapper raises instead.
    /// </summary>
    public static int Fail(IntPtr l, Exception e, string where)
    {
        try
        {
            while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            lua_settop(l, 0);
            lua_pushlightuserdata(l, ErrorMarker);
            if (e is LuaException)
            {
                // A Lua error coming back out of a nested call already says where it happened and carries its
                // traceback: raise it as it is (level 0), so deep nesting does not wrap it once per level.
                PushString(l, e.Message);
                lua_pushnumber(l, 0);
                return 3;
            }
            PushString(l, e is LuaArgumentException ? $"{where}: {e.Message}" : $"{where}: {e.GetType().Name}: {e.Message}");
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>Logs an error from the runtime's own Lua code (a failing finalizer), never raising.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogErrorThunk(IntPtr l)
    {
        try { LuaLog.Error(ToStr(l, 1) ?? "error object is not a string"); }
        catch { }
        return 0;
    }

    /// <summary>Pushes a C function with the state id as its first upvalue.</summary>
    internal void PushFunction(IntPtr l, IntPtr fn, int extraUpvalues = 0)
    {
        // The extra upvalues sit on the stack; the id goes below them.
        lua_pushlightuserdata(l, Id);
        if (extraUpvalues > 0) lua_insert(l, -1 - extraUpvalues);
        lua_pushcclosure(l, fn, 1 + extraUpvalues);
    }
}
