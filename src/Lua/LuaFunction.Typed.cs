using System.Runtime.CompilerServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Calls without collecting results whose arguments go onto the Lua stack as they are: numbers, booleans and
/// strings are neither boxed nor gathered into an array (other types take the general path of
/// <see cref="LuaState.Push"/>). Errors, a closed state and calls from other threads behave as in
/// <see cref="Run(object?[])"/>.
/// </summary>
public sealed partial class LuaFunction
{
    public void Run<T1>(T1 a)
    {
        if (!Ready(out var l)) { Run(new object?[] { a }); return; }
        int top = State.EnterCall(l, 8);
        try
        {
            PushSelf(l);
            PushArg(l, a);
            State.ProtectedCall(l, top + 1, 1, false);
        }
        finally { State.LeaveCall(l, top); }
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        if (!Ready(out var l)) { Run(new object?[] { a, b }); return; }
        int top = State.EnterCall(l, 8);
        try
        {
            PushSelf(l);
            PushArg(l, a);
            PushArg(l, b);
            State.ProtectedCall(l, top + 1, 2, false);
        }
        finally { State.LeaveCall(l, top); }
    }

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Ready(out var l)) { Run(new object?[] { a, b, c }); return; }
        int top = State.EnterCall(l, 8);
        try
        {
            PushSelf(l);
            PushArg(l, a);
            PushArg(l, b);
            PushArg(l, c);
            State.ProtectedCall(l, top + 1, 3, false);
        }
        finally { State.LeaveCall(l, top); }
    }

    public void Run<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Ready(out var l)) { Run(new object?[] { a, b, c, d }); return; }
        int top = State.EnterCall(l, 8);
        try
        {
            PushSelf(l);
            PushArg(l, a);
            PushArg(l, b);
            PushArg(l, c);
            PushArg(l, d);
            State.ProtectedCall(l, top + 1, 4, false);
        }
        finally { State.LeaveCall(l, top); }
    }

    /// <summary>Alive, open and on the main thread: the fast path may run. Otherwise the general path logs or posts.</summary>
    private bool Ready(out IntPtr l)
    {
        l = IntPtr.Zero;
        if (!IsAlive || !State.OnMainThread) return false;
        l = State.L;
        return true;
    }

    // The type tests are constants per instantiation, so each call keeps only its own branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArg<T>(IntPtr l, T v)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(l, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushnumber(l, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(l, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushnumber(l, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(l, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(string))
        {
            if (v is string s) PushString(l, s);
            else lua_pushnil(l);
        }
        else State.Push(l, v);
    }
}
