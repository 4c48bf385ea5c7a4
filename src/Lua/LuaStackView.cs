using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Reads a bound function's number arguments straight from LuaJIT's stack: inside a C function the arguments are
/// 8-byte values from <c>L->base</c> to <c>L->top</c>, a number being a plain double and every other value a NaN
/// with a type tag in its upper bits. That saves the two API calls per argument the checks would cost. The layout
/// is probed once on a scratch state (a known set of arguments must read back exactly); where it does not match
/// (another LuaJIT build, the reference interpreter) <see cref="Enabled"/> stays false and the API is used.
/// </summary>
internal static unsafe class LuaStackView
{
    // Values whose tag (the upper bits, shifted down with their sign) is below this are numbers.
    private const uint NumberTagLimit = 0xFFFFFFF2u;

    public static readonly bool Enabled;
    private static readonly int BaseOffset, TopOffset, TagShift;

    // The candidate being probed: (base offset, top offset, tag shift) of the 64-bit-GC and the 32-bit-GC layouts.
    private static readonly (int b, int t, int shift)[] Layouts = [(32, 40, 47), (16, 24, 32)];
    private static int _probing = -1;
    private static bool _probeOk;

    static LuaStackView()
    {
        try
        {
            Native.LuaNative.EnsureLoaded();
            var l = luaL_newstate();
            if (l == IntPtr.Zero) return;
            try
            {
                for (int k = 0; k < Layouts.Length && !Enabled; k++)
                {
                    _probing = k;
                    _probeOk = false;
                    lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Probe, 0);
                    lua_pushnumber(l, 12.5);
                    lua_pushboolean(l, 1);
                    PushString(l, "12");
                    lua_pushnil(l);
                    lua_pushnumber(l, -7);
                    if (lua_pcall(l, 5, 0, 0) != LUA_OK) lua_settop(l, 0);
                    if (_probeOk) (Enabled, BaseOffset, TopOffset, TagShift) = (true, Layouts[k].b, Layouts[k].t, Layouts[k].shift);
                }
            }
            finally { lua_close(l); }
        }
        catch (Exception e)
        {
            LuaLog.Error("Lua stack layout probe: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Probe(IntPtr l)
    {
        try
        {
            var (bo, to, shift) = Layouts[_probing];
            var b = *(ulong**)((byte*)l + bo);
            var t = *(ulong**)((byte*)l + to);
            // Only pointers that bound exactly the five arguments are read through.
            if (b == null || ((nint)b & 7) != 0 || t - b != 5 || lua_gettop(l) != 5) return 0;
            bool Num(ulong u) => (uint)((long)u >> shift) < NumberTagLimit;
            _probeOk = Num(b[0]) && BitConverter.UInt64BitsToDouble(b[0]) == 12.5
                && !Num(b[1]) && !Num(b[2]) && !Num(b[3])
                && Num(b[4]) && BitConverter.UInt64BitsToDouble(b[4]) == -7;
        }
        catch { }
        return 0;
    }

    /// <summary>The number at argument <paramref name="i"/> (1-based); false when it is none or not a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(IntPtr l, int i, out double d)
    {
        var b = *(ulong**)((byte*)l + BaseOffset);
        var t = *(ulong**)((byte*)l + TopOffset);
        if ((ulong)(uint)(i - 1) < (ulong)(t - b))
        {
            ulong u = b[i - 1];
            if ((uint)((long)u >> TagShift) < NumberTagLimit)
            {
                d = BitConverter.UInt64BitsToDouble(u);
                return true;
            }
        }
        d = 0;
        return false;
    }
}
