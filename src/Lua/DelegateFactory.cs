/*
 * Compiles a factory per delegate type that wraps a Lua function in a delegate of that type. Build
 * nests two lambdas: the outer takes the LuaFunction, the inner has the delegate's own signature
 * and closes over that function. When called, the inner lambda goes through Invoke and, if the
 * delegate returns something, through ConvertResult.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding;

/// <summary>
/// Turns a Lua function into a delegate of any type (Action, Action&lt;int&gt;, Func&lt;int,bool&gt;, Comparison&lt;int&gt;,
/// UI event actions...). One compiled factory per delegate type; the delegate boxes its arguments, calls the
/// function and converts the first result to the return type.
/// </summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly MethodInfo CallMethod = typeof(DelegateFactory).GetMethod(nameof(Invoke), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ConvertMethod = typeof(DelegateFactory).GetMethod(nameof(ConvertResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static T Create<T>(LuaFunction fn) where T : Delegate => (T)Create(typeof(T), fn);

    /// <summary>
    /// GetOrAdd may run Build more than once for a type when threads race, but it keeps a single
    /// factory.
    /// </summary>
    public static Delegate Create(Type delegateType, LuaFunction fn) => Factories.GetOrAdd(delegateType, Build)(fn);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate");
        var fnParam = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(CallMethod, fnParam, args, Expression.Constant(invoke.ReturnType != typeof(void)));
        // The outer conversion only casts or unboxes, which needs the exact type, so ConvertResult
        // has to deliver the delegate's return type.
        if (invoke.ReturnType != typeof(void))
            body = Expression.Convert(Expression.Call(ConvertMethod, body, Expression.Constant(invoke.ReturnType)), invoke.ReturnType);
        else
            body = Expression.Block(typeof(void), body);
        var inner = Expression.Lambda(delegateType, body, ps);
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fnParam);
        return outer.Compile();
    }

    private static object? Invoke(LuaFunction fn, object?[] args, bool wantResult)
    {
        if (!wantResult) { fn.Run(args); return null; }
        var r = fn.Call(args);
        return r.Length > 0 ? r[0] : null;
    }

    private static object? ConvertResult(object? value, Type type)
    {
        // No result or nil gives the type's default, since null can't be unboxed to a value type.
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        // Follows Lua's truth rule: with nil handled above, only false is false, so 0 gives true.
        if (type == typeof(bool)) return value is not false;
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        // For an int return type a double of 2.0 becomes 2; halves round to the even neighbour, so
        // 2.5 also gives 2 and 3.5 gives 4.
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
