/*
 * Binds the Lua 5.1 C API by P/Invoke and adds small helpers for strings and raw table fields. The
 * imports resolve through LuaNative, so LuaNative.EnsureLoaded has to run first, as the LuaState
 * constructor does. Nothing here keeps state: callers pass the native state, work on its stack and
 * must leave room for what is pushed. PushString and RawGetField add one value, RawSetField takes
 * one away.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// The Lua 5.1 C API. Only functions that cannot raise a Lua error are called from inside callbacks;
/// everything that may raise (running code, metamethods) goes through lua_pcall.
/// Non-allocating calls skip the GC transition: they can never run a finalizer and so never call back.
/// </summary>
public static unsafe class LuaApi
{
    private const string L = LuaNative.LibraryName;

    /// <summary>
    /// Pseudo-indices name fixed places, not stack slots, so pushes and pops do not shift them.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues sit below the globals index: upvalue 1 is -10003, upvalue 2 is -10004.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(L)] public static extern IntPtr luaL_newstate();
    [DllImport(L)] public static extern void luaL_openlibs(IntPtr l);
    [DllImport(L)] public static extern void lua_close(IntPtr l);

    [DllImport(L), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
    [DllImport(L), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_remove(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_insert(IntPtr l, int idx);
    [DllImport(L)] public static extern int lua_checkstack(IntPtr l, int extra);

    [DllImport(L), SuppressGCTransition] public static extern int lua_type(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern double lua_tonumber(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern IntPtr lua_objlen(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int a, int b);
    // Only called on values known to be strings, so no number is converted in place.
    [DllImport(L), SuppressGCTransition] public static extern IntPtr lua_tolstring(IntPtr l, int idx, out IntPtr len);

    [DllImport(L), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [DllImport(L)] public static extern void lua_pushlstring(IntPtr l, byte* s, IntPtr len);
    [DllImport(L)] public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [DllImport(L), SuppressGCTransition] public static extern void lua_rawget(IntPtr l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr l, int idx, int n);
    [DllImport(L)] public static extern void lua_rawset(IntPtr l, int idx);
    [DllImport(L)] public static extern void lua_rawseti(IntPtr l, int idx, int n);
    [DllImport(L)] public static extern void lua_createtable(IntPtr l, int narr, int nrec);
    [DllImport(L)] public static extern IntPtr lua_newuserdata(IntPtr l, IntPtr size);
    [DllImport(L), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr l, int idx);
    [DllImport(L)] public static extern int lua_setmetatable(IntPtr l, int idx);
    [DllImport(L)] public static extern int lua_next(IntPtr l, int idx);

    /// <summary>
    /// Pops the function and its arguments; a failure leaves a single error value in their place.
    /// errfunc is the handler's stack index, or 0 for none.
    /// </summary>
    [DllImport(L)] public static extern int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc);
    [DllImport(L)] public static extern int luaL_loadbuffer(IntPtr l, byte* buff, IntPtr size, string name);
    [DllImport(L)] public static extern int lua_gc(IntPtr l, int what, int data);
    /// <summary>
    /// Pops the top value and keeps it alive in table t until luaL_unref; lua_rawgeti with the
    /// returned number pushes it again.
    /// </summary>
    [DllImport(L)] public static extern int luaL_ref(IntPtr l, int t);
    [DllImport(L)] public static extern void luaL_unref(IntPtr l, int t, int r);
    [DllImport(L)] public static extern IntPtr lua_newthread(IntPtr l);

    /// <summary>
    /// Popping 1 sets the top to -2, so the second value from the top becomes the last.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void PushString(IntPtr l, string s)
    {
        // The bound is three bytes for each char plus three, so up to 169 chars (510 bytes) are
        // encoded on the stack, and longer strings take a heap array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes, so the buffer may die with this frame.
            lua_pushlstring(l, buf, n);
            return;
        }
        PushBytes(l, System.Text.Encoding.UTF8.GetBytes(s));
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p, bytes.Length);
    }

    /// <summary>The bytes of a string value (the caller checked the type is string).</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr l, int idx)
    {
        // The span points into memory Lua owns, so it is usable only while the string stays
        // reachable in Lua; copy it before popping the value.
        var p = lua_tolstring(l, idx, out var len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    public static string? ToStr(IntPtr l, int idx)
    {
        // A number yields null here, as lua_tolstring would turn it into a string in place.
        // Invalid UTF-8 is replaced on decoding, so binary data needs StringBytes.
        if (lua_type(l, idx) != LUA_TSTRING) return null;
        return System.Text.Encoding.UTF8.GetString(StringBytes(l, idx));
    }

    /// <summary>Rawget of a string key on the table at idx (no metamethods, so it cannot raise).</summary>
    public static void RawGetField(IntPtr l, int idx, string key)
    {
        // Resolved before the push: with five values -1 means slot 5, but once the key is on top
        // -1 would mean the key.
        idx = AbsIndex(l, idx);
        PushString(l, key);
        // The key is replaced by the value, or by nil when absent.
        lua_rawget(l, idx);
    }

    public static void RawSetField(IntPtr l, int idx, string key)
    {
        idx = AbsIndex(l, idx);
        PushString(l, key);
        // lua_rawset wants the key under the value, so the key moves below the value that was
        // already there; both are then popped.
        lua_insert(l, -2);
        lua_rawset(l, idx);
    }

    /// <summary>
    /// With a top of 5, -2 becomes 4; positive indices and pseudo-indices pass through unchanged.
    /// </summary>
    public static int AbsIndex(IntPtr l, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(l) + idx + 1;
}
