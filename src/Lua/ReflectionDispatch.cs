/*
 * Serves Lua calls on reflected member groups. Call finds the state and the overload group from
 * the closure's upvalues and lets TryCall test the overloads in group order; the first one that
 * accepts the Lua arguments is invoked. Its return value and by-ref values are pushed, and their
 * number goes back to Lua. Failures end in LuaState.Fail.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// The fallback for member shapes the generator leaves out (out/ref parameters, params arrays): overloads
/// chosen by argument count and types at call time; out values come back as extra results.
/// </summary>
internal static unsafe class ReflectionDispatch
{
    /// <summary>
    /// A closure made from this pointer must hold the group's index as its second upvalue.
    /// </summary>
    public static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Call;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        string name = "?";
        try
        {
            var state = LuaMarshal.State(l);
            var group = state.ReflectedGroups[(int)lua_tonumber(l, UpvalueIndex(2))];
            name = group[0].DeclaringType?.Name + "." + group[0].Name;
            foreach (var m in group)
                if (TryCall(state, l, m, out int results)) return results;
            throw LuaMarshal.NoOverload(l, name);
        }
        catch (Exception e)
        {
            // An exception escaping into native code would end the process, so Fail's answer is
            // returned instead.
            return LuaState.Fail(l, e, name);
        }
    }

    private static bool TryCall(LuaState state, IntPtr l, MethodBase m, out int results)
    {
        results = 0;
        var ps = m.GetParameters();
        // Slot 1 holds the object for instance methods, so their arguments start at 2.
        int first = m.IsStatic || m is ConstructorInfo ? 1 : 2;
        int given = lua_gettop(l) - first + 1;
        var inputs = ps.Where(p => !p.IsOut).ToArray();
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        // For f(int a, out int c, int b = 1), the inputs are a and b and one argument is required.
        int required = inputs.Count(p => !p.HasDefaultValue && !(hasParams && p == ps[^1]));
        if (given < required || (!hasParams && given > inputs.Length)) return false;
        object? self = null;
        if (first == 2)
        {
            self = state.ObjectAt(l, 1);
            if (self == null || !m.DeclaringType!.IsInstanceOfType(self)) return false;
        }
        var args = new object?[ps.Length];
        int idx = first;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsOut) continue;
            if (hasParams && i == ps.Length - 1)
            {
                var et = pt.GetElementType()!;
                int count = Math.Max(0, lua_gettop(l) - idx + 1);
                var rest = Array.CreateInstance(et, count);
                for (int k = 0; k < count; k++)
                {
                    if (!state.Accepts(l, idx + k, et)) return false;
                    rest.SetValue(state.ToObject(l, idx + k, et), k);
                }
                args[i] = rest;
                break;
            }
            // A parameter left off the end takes its default; an explicit nil still counts as an
            // argument.
            if (idx > lua_gettop(l)) { args[i] = p.DefaultValue; continue; }
            if (!state.Accepts(l, idx, pt)) return false;
            args[i] = state.ToObject(l, idx++, pt);
        }
        // Invoke writes out and ref values back into args, which the loop below reads.
        object? result = m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(self, args);
        int top = lua_gettop(l);
        if (m is ConstructorInfo || (m is MethodInfo mi && mi.ReturnType != typeof(void)))
        {
            state.Push(l, result);
        }
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef) state.Push(l, args[i]);
        // The protocol overloads of SprotoCore give 3: tag or name, then request and response.
        results = lua_gettop(l) - top;
        return true;
    }
}
