using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// A registry reference held by C#. Disposing releases it; a finalizer queues the release to the main thread.
/// Every use checks that the state is still open and the handle not disposed: it logs and does nothing otherwise.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _reference;

    protected LuaHandle(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    public LuaState State { get; }
    internal int Reference => _reference;
    public bool IsAlive => _reference > 0 && State.IsOpen;

    protected bool CheckAlive(string what)
    {
        if (IsAlive) return true;
        LuaLog.Error($"{GetType().Name}.{what}: {(State.IsOpen ? "the handle is disposed" : "the Lua state is closed")}");
        return false;
    }

    /// <summary>Pushes the referenced value (callers checked <see cref="IsAlive"/>).</summary>
    internal void PushSelf(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, _reference);

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _reference, 0);
        GC.SuppressFinalize(this);
        if (r <= 0 || !State.IsOpen) return;
        if (State.OnMainThread) luaL_unref(State.L, LUA_REGISTRYINDEX, r);
        else State.QueueUnref(r);
    }

    ~LuaHandle()
    {
        int r = _reference;
        if (r > 0 && State.IsOpen) State.QueueUnref(r);
    }
}

/// <summary>A Lua function held by C#: call with arguments (protected, with a traceback), results as objects.</summary>
public sealed partial class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function; a Lua error throws <see cref="LuaException"/>. After close or dispose: logs, returns empty.</summary>
    public object?[] Call(params object?[] args) => Invoke(true, args);

    /// <summary>Calls without collecting results.</summary>
    public void Run(params object?[] args) => Invoke(false, args);

    /// <summary>The first result converted to T (default when there is none).</summary>
    public T? Call<T>(params object?[] args)
    {
        var r = Invoke(true, args);
        if (r.Length == 0 || r[0] == null) return default;
        return r[0] is T t ? t : (T)Convert.ChangeType(r[0]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private object?[] Invoke(bool wantResults, object?[] args)
    {
        if (!CheckAlive("Call")) return [];
        if (!State.OnMainThread)
        {
            // Lua is touched on the main thread only: run it there, results are lost.
            State.Post(() => Invoke(false, args));
            return [];
        }
        var l = State.L;
        int top = State.EnterCall(l, args.Length + 4);
        try
        {
            PushSelf(l);
            for (int i = 0; i < args.Length; i++)
            {
                // A collection while pushing may shrink the stack again: keep checking on long argument lists.
                if (i % 8 == 7 && lua_checkstack(l, 10) == 0) throw new LuaException("stack overflow: the Lua stack is full");
                State.Push(l, args[i]);
            }
            return State.ProtectedCall(l, top + 1, args.Length, wantResults);
        }
        finally
        {
            State.LeaveCall(l, top);
        }
    }
}

/// <summary>A Lua table held by C#: raw get and set by key or integer, length, keys.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    // Unlike a function call, a table access cannot be posted to the main thread: its answer is needed now.
    private bool Ready(string what)
    {
        State.CheckThread("LuaTable." + what);
        return CheckAlive(what);
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    public object? Get(object key) => Get(key, byteStrings: false);

    /// <summary>A raw read; with byteStrings a string value comes back as its bytes (no text conversion).</summary>
    public object? Get(object key, bool byteStrings)
    {
        if (!Ready("Get")) return null;
        var l = State.L;
        int top = lua_gettop(l);
        try
        {
            PushSelf(l);
            State.Push(l, key);
            lua_rawget(l, -2);
            return Read(l, -1, byteStrings);
        }
        finally { lua_settop(l, top); }
    }

    public T? Get<T>(object key) => Get(key) switch
    {
        null => default,
        T t => t,
        var o => (T)Convert.ChangeType(o, typeof(T), System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Set(object key, object? value)
    {
        // A nil or NaN key would make lua_rawset raise outside any protected call.
        if (key is null or double.NaN or float.NaN) throw new ArgumentException("a Lua table key cannot be nil or NaN", nameof(key));
        if (!Ready("Set")) return;
        var l = State.L;
        int top = lua_gettop(l);
        try
        {
            PushSelf(l);
            State.Push(l, key);
            State.Push(l, value);
            lua_rawset(l, -3);
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>The length operator's result (the border of the array part).</summary>
    public int Length
    {
        get
        {
            if (!Ready("Length")) return 0;
            var l = State.L;
            PushSelf(l);
            int n = (int)lua_objlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    private object? Read(IntPtr l, int idx, bool byteStrings) =>
        byteStrings && lua_type(l, idx) == LUA_TSTRING ? StringBytes(l, idx).ToArray() : State.ToObject(l, idx, typeof(object));

    /// <summary>A snapshot of the table's pairs (nested tables and functions as handles).</summary>
    public List<KeyValuePair<object, object?>> Pairs() => Pairs(byteStrings: false);

    /// <summary>The pairs; with byteStrings string keys and values come back as their bytes.</summary>
    public List<KeyValuePair<object, object?>> Pairs(bool byteStrings)
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!Ready("Pairs")) return list;
        var l = State.L;
        int top = lua_gettop(l);
        try
        {
            PushSelf(l);
            lua_pushnil(l);
            while (lua_next(l, top + 1) != 0)
            {
                // lua_next needs the key untouched: convert a copy.
                lua_pushvalue(l, -2);
                var key = Read(l, -1, byteStrings);
                var value = Read(l, -2, byteStrings);
                lua_pop(l, 2);
                if (key != null) list.Add(new(key, value));
            }
        }
        finally { lua_settop(l, top); }
        return list;
    }
}
