using System.Collections.Concurrent;
using System.Text;
using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// The one Lua state. Every call into Lua is protected (lua_pcall with a traceback handler) and leaves the
/// stack as it found it. After <see cref="Dispose"/> every entry point logs and does nothing, since touching
/// a freed native state would crash the process.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private static readonly object StatesGate = new();
    private static readonly List<LuaState?> States = new() { null };

    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _tracebackRef;
    private bool _started;

    public int Id { get; }
    public IntPtr L { get; private set; }
    public bool IsOpen => L != IntPtr.Zero;
    public int MainThreadId { get; }
    public LuaFileUtils Files { get; }

    /// <summary>The chunk name every <see cref="DoString"/> passes; it shows in messages and tracebacks.</summary>
    public const string ChunkName = "=[dostring]";

    public LuaState(LuaFileUtils? files = null)
    {
        LuaNative.EnsureLoaded();
        Files = files ?? LuaFileUtils.Instance ?? new LuaFileUtils();
        MainThreadId = Environment.CurrentManagedThreadId;
        lock (StatesGate)
        {
            Id = States.Count;
            States.Add(this);
        }
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("luaL_newstate failed");
        luaL_openlibs(L);
        RawGetField(L, LUA_GLOBALSINDEX, "collectgarbage");
        _collectRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RawGetField(L, LUA_GLOBALSINDEX, "unpack");
        _unpackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        InitObjects();
        InitBoot();
        SetPackagePaths();
    }

    internal static LuaState? FromId(int id)
    {
        var list = States;
        return (uint)id < (uint)list.Count ? list[id] : null;
    }

    /// <summary>The state of the C function running on L (its first upvalue carries the id).</summary>
    public static LuaState? FromUpvalue(IntPtr l) => FromId((int)lua_touserdata(l, UpvalueIndex(1)));

    /// <summary>Logs and answers false when the state is gone, so callers can simply return.</summary>
    internal bool CheckOpen(string what)
    {
        if (IsOpen) return true;
        LuaLog.Error($"{what}: the Lua state is closed");
        return false;
    }

    // ---- running code --------------------------------------------------------------------

    /// <summary>Runs a chunk; a compile or runtime error throws a <see cref="LuaException"/> with the traceback.</summary>
    public void DoString(string chunk, string chunkName = ChunkName)
    {
        if (!CheckOpen("DoString")) return;
        RunChunk(Encoding.UTF8.GetBytes(chunk), chunkName, 0);
    }

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoStringResults(string chunk, string chunkName = ChunkName)
    {
        if (!CheckOpen("DoString")) return [];
        return RunChunk(Encoding.UTF8.GetBytes(chunk), chunkName, LUA_MULTRET);
    }

    /// <summary>Runs a script file found on the search paths ("a.b" and "a/b.lua" both work).</summary>
    public object?[] DoFile(string fileName)
    {
        if (!CheckOpen("DoFile")) return [];
        if (!LuaFileUtils.IsConfined(fileName)) throw new LuaException($"cannot open {fileName}: only names inside the script folders are allowed");
        var path = Files.FindFile(fileName) ?? throw new LuaException($"cannot open {fileName}: not found on the search paths");
        var bytes = Files.ReadFile(fileName) ?? throw new LuaException($"cannot read {fileName}");
        return RunChunk(bytes, "@" + path, LUA_MULTRET);
    }

    private unsafe object?[] RunChunk(ReadOnlySpan<byte> code, string name, int nresults)
    {
        DrainPending();
        var l = L;
        int top = EnterCall(l);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
            int rc;
            fixed (byte* p = code) rc = luaL_loadbuffer(l, p, code.Length, name);
            if (rc != LUA_OK) throw new LuaException(ErrorText(l, -1));
            rc = lua_pcall(l, 0, nresults, top + 1);
            if (rc != LUA_OK) throw new LuaException(ErrorText(l, -1));
            return nresults == 0 ? [] : PopResults(l, top + 1);
        }
        finally
        {
            LeaveCall(l, top);
        }
    }

    private int _callDepth;
    private bool _closeRequested;

    /// <summary>
    /// Calls from C# into Lua nested inside each other (Lua → C# → Lua ...). Every level costs managed stack,
    /// and a .NET stack overflow cannot be caught, so deeper nesting is a Lua error instead.
    /// </summary>
    public const int MaxCallDepth = 120;

    /// <summary>Marks the start of a call into Lua from C#; answers the stack height to restore.</summary>
    internal int EnterCall(IntPtr l, int slots = 4)
    {
        CheckThread("call");
        if (_callDepth >= MaxCallDepth)
            throw new LuaException($"stack overflow: more than {MaxCallDepth} nested calls between Lua and C#");
        EnsureStack(l, slots);
        _callDepth++;
        return lua_gettop(l);
    }

    /// <summary>Two threads on one Lua state corrupt it natively; fail in C# instead.</summary>
    internal void CheckThread(string what)
    {
        if (!OnMainThread) throw new InvalidOperationException($"Lua {what}: the Lua state is used from the main thread only");
    }

    /// <summary>
    /// Room for n more values on the stack, or a LuaException. Growing the stack can raise (which would end the
    /// process from here), so a large need is first grown inside a protected call of unpack.
    /// </summary>
    internal void EnsureStack(IntPtr l, int n)
    {
        if (n > 16)
        {
            int top = lua_gettop(l);
            if (lua_checkstack(l, 4) == 0) throw new LuaException("stack overflow: the Lua stack is full");
            lua_rawgeti(l, LUA_REGISTRYINDEX, _unpackRef);
            lua_createtable(l, 0, 0);
            lua_pushnumber(l, 1);
            lua_pushnumber(l, n + 4);
            int rc = lua_pcall(l, 3, 0, 0);
            lua_settop(l, top);
            if (rc != LUA_OK) throw new LuaException("stack overflow: no room for " + n + " values on the Lua stack");
        }
        if (lua_checkstack(l, n) == 0) throw new LuaException("stack overflow: no room for " + n + " values on the Lua stack");
    }

    /// <summary>Restores the stack; the outermost call carries out a close the scripts asked for meanwhile.</summary>
    internal void LeaveCall(IntPtr l, int top)
    {
        lua_settop(l, top);
        if (--_callDepth == 0 && _closeRequested) CloseNative(l);
    }

    /// <summary>Calls the value under the arguments (function at base, nargs above it) with the traceback handler.</summary>
    internal object?[] ProtectedCall(IntPtr l, int functionIndex, int nargs, bool wantResults)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(l, functionIndex);
        int rc = lua_pcall(l, nargs, wantResults ? LUA_MULTRET : 0, functionIndex);
        if (rc != LUA_OK) throw new LuaException(ErrorText(l, -1));
        return wantResults ? PopResults(l, functionIndex) : [];
    }

    private object?[] PopResults(IntPtr l, int handlerIndex)
    {
        int n = lua_gettop(l) - handlerIndex;
        if (n <= 0) return [];
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(l, handlerIndex + 1 + i, typeof(object));
        return r;
    }

    internal static string ErrorText(IntPtr l, int idx)
    {
        return lua_type(l, idx) switch
        {
            LUA_TSTRING => ToStr(l, idx)!,
            LUA_TNUMBER => lua_tonumber(l, idx).ToString(System.Globalization.CultureInfo.InvariantCulture),
            LUA_TNIL => "nil error",
            var t => $"error object is a {TypeName(t)} value",
        };
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
        LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread", _ => "no value",
    };

    // ---- globals and functions ------------------------------------------------------------

    /// <summary>Pushes the value at a dotted path ("Network.OnSocket") from the globals; nil when any step is missing.</summary>
    internal void PushPath(IntPtr l, string path)
    {
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(l, -1) != LUA_TTABLE) { lua_pop(l, 1); lua_pushnil(l); return; }
            RawGetField(l, -1, part);
            lua_remove(l, -2);
        }
    }

    /// <summary>A handle on the global function at a dotted path, or null (logged) when there is none.</summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        CheckThread("GetFunction");
        if (!CheckOpen("GetFunction")) return null;
        var l = L;
        int top = lua_gettop(l);
        PushPath(l, path);
        var fn = lua_type(l, -1) == LUA_TFUNCTION ? new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX)) : null;
        lua_settop(l, top);
        if (fn == null && logMissing) LuaLog.Warning($"Lua function {path} not exists");
        return fn;
    }

    public LuaTable? GetTable(string path)
    {
        CheckThread("GetTable");
        if (!CheckOpen("GetTable")) return null;
        var l = L;
        int top = lua_gettop(l);
        PushPath(l, path);
        var t = lua_type(l, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX)) : null;
        lua_settop(l, top);
        return t;
    }

    /// <summary>Calls a global function by dotted path; null when there is no such function.</summary>
    public object?[]? CallFunction(string path, params object?[] args)
    {
        using var fn = GetFunction(path);
        return fn?.Call(args);
    }

    /// <summary>Reads a global value at a dotted path as a C# value (tables and functions as handles).</summary>
    public object? GetGlobal(string path)
    {
        CheckThread("GetGlobal");
        if (!CheckOpen("GetGlobal")) return null;
        var l = L;
        int top = lua_gettop(l);
        PushPath(l, path);
        try { return ToObject(l, -1, typeof(object)); }
        finally { lua_settop(l, top); }
    }

    public void SetGlobal(string name, object? value)
    {
        CheckThread("SetGlobal");
        if (!CheckOpen("SetGlobal")) return;
        var l = L;
        int top = lua_gettop(l);
        Push(l, value);
        RawSetField(l, LUA_GLOBALSINDEX, name);
        lua_settop(l, top);
    }

    /// <summary>Adds a script directory; require and DoFile look in the search directories in the order added.</summary>
    public void AddSearchPath(string dir)
    {
        CheckThread("AddSearchPath");
        if (!CheckOpen("AddSearchPath")) return;
        Files.AddSearchPath(dir);
        SetPackagePaths();
    }

    /// <summary>
    /// require looks only in the game's script folders: never in the working directory or the system's Lua
    /// folders, and never for native libraries (the host opens the native modules itself).
    /// </summary>
    private void SetPackagePaths()
    {
        var path = string.Join(";", Files.SearchPaths.Select(d => d + "/?.lua"));
        var l = L;
        int top = lua_gettop(l);
        PushPath(l, "package");
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            PushString(l, path);
            RawSetField(l, -2, "path");
            PushString(l, "");
            RawSetField(l, -2, "cpath");
        }
        lua_settop(l, top);
    }

    private int _collectRef, _unpackRef;

    /// <summary>
    /// One full garbage collection, run as a protected call: a script's __gc that raises is logged, and one that
    /// closes the state only marks it closed until the collection has returned.
    /// </summary>
    public void Collect()
    {
        CheckThread("LuaGC");
        if (!CheckOpen("LuaGC")) return;
        DrainPending();
        var l = L;
        int top = EnterCall(l);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _collectRef);
            PushString(l, "collect");
            ProtectedCall(l, top + 1, 1, false);
        }
        catch (LuaException e)
        {
            LuaLog.Error("LuaGC: " + e.Message);
        }
        finally
        {
            LeaveCall(l, top);
        }
    }

    public int MemoryKb
    {
        get
        {
            CheckThread("MemoryKb");
            return IsOpen ? lua_gc(L, LUA_GCCOUNT, 0) : 0;
        }
    }

    public int Top
    {
        get
        {
            CheckThread("Top");
            return IsOpen ? lua_gettop(L) : 0;
        }
    }

    // ---- threads ------------------------------------------------------------------------

    /// <summary>Queues work for the main thread (drained by <see cref="DrainPending"/>, which the looper runs every frame).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    /// <summary>Runs posted work and releases references dropped by finalizers.</summary>
    public void DrainPending()
    {
        if (!IsOpen || !OnMainThread) return;
        while (_pendingUnrefs.TryDequeue(out var r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
        while (_posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { LuaLog.Error("posted Lua job failed: " + e); }
        }
    }

    /// <summary>Runs the runtime prelude (looper and routines) once; a repeat logs and does nothing.</summary>
    public bool Start()
    {
        if (!CheckOpen("Start")) return false;
        if (_started) { LuaLog.Warning("the Lua runtime is already started"); return false; }
        _started = true;
        RunChunk(Encoding.UTF8.GetBytes(LuaPrelude.Source), "=[prelude]", 0);
        return true;
    }

    public bool Started => _started;

    /// <summary>Raised once when the state is about to close, while handles can still be released.</summary>
    public event Action? Closing;

    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        var closing = Closing;
        Closing = null;
        if (closing != null)
        {
            foreach (Action a in closing.GetInvocationList())
            {
                try { a(); }
                catch (Exception e) { LuaLog.Error("a Lua state closing listener failed: " + e); }
            }
        }
        if (L == IntPtr.Zero) return;
        var l = L;
        // Handles and callbacks see a closed state from here on, even those called from finalizers.
        L = IntPtr.Zero;
        // Closed from inside a script (a bound Close): the state is still on the native stack, so it is freed
        // when the outermost call returns.
        if (_callDepth > 0) { _closeRequested = true; return; }
        CloseNative(l);
    }

    private void CloseNative(IntPtr l)
    {
        _closeRequested = false;
        lua_close(l);
        ReleaseObjects();
        lock (StatesGate) States[Id] = null;
    }
}
