using Engine;
using LuaBinding;
using LuaBinding.Modules;

namespace Quellbase;

/// <summary>
/// Owns the one Lua state. Created with the modules and the bindings at registration, it runs no script until
/// the update view starts the scripts (InitStart, StartMain, StartLooper). After Close every entry point logs
/// and does nothing; the three start steps run once each.
/// </summary>
[LuaExpose("Quellbase")]
public class LuaManager : Manager, ILuaCalls
{
    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooperBehaviour? loop;
    private bool initStarted, mainStarted, looperStarted;

    /// <summary>The state, for compiled code that holds script handles (null after Close).</summary>
    [LuaHide]
    public LuaState? State => lua;

    /// <summary>Whether Main.lua has run and the looper drives the scripts.</summary>
    [LuaHide]
    public bool ScriptsStarted => mainStarted && looperStarted && lua is { IsOpen: true };

    protected override void Awake()
    {
        LuaHost.WireLog();
        loader = new LuaLoader();
        try
        {
            lua = new LuaState(loader);
        }
        catch (DllNotFoundException e)
        {
            // No Lua runtime on this machine: the client goes on without scripts, every call logs.
            Log.PrintError("LuaManager: " + e.Message);
            return;
        }
        LuaModules.OpenPb(lua);
        LuaModules.OpenSproto(lua);
        LuaModules.OpenNative(lua, "lpeg", "lpeg.so", "luaopen_lpeg");
        LuaModules.OpenNative(lua, "bit", "bit.so", "luaopen_bit");
        LuaModules.OpenNative(lua, "socket.core", "socket/core.so", "luaopen_socket_core");
        LuaModules.OpenNative(lua, "cjson", "cjson.so", "luaopen_cjson");
        LuaModules.OpenNative(lua, "cjson.safe", "cjson.so", "luaopen_cjson_safe");
        lua.RegisterAll();
    }

    protected override void OnDestroy() => Close();

    public void InitStart()
    {
        if (!Open("InitStart")) return;
        if (initStarted) { Log.PrintWarning("LuaManager.InitStart has already run"); return; }
        initStarted = true;
        InitLuaPath();
        InitLuaBundle();
        lua!.Start();
    }

    /// <summary>Search paths in lookup order: data "lua", then its "bases" and "panels".</summary>
    public void InitLuaPath()
    {
        if (!Open("InitLuaPath")) return;
        var data = Util.DataPath;
        lua!.AddSearchPath(data + "lua");
        lua.AddSearchPath(data + "/lua/" + "bases");
        lua.AddSearchPath(data + "/lua/" + "panels");
    }

    /// <summary>Scripts are plain files here (beZip is always false), so there are no script bundles.</summary>
    public void InitLuaBundle()
    {
        if (loader is { beZip: true }) Log.PrintWarning("script bundles are not supported; reading files");
    }

    public void StartMain()
    {
        if (!Open("StartMain")) return;
        if (mainStarted) { Log.PrintWarning("LuaManager.StartMain has already run"); return; }
        mainStarted = true;
        lua!.DoFile("Main.lua");
        using var main = lua.GetFunction("Main") ?? throw new LuaException("Main.lua defines no global function Main");
        main.Run(GetLuaRootPath());
    }

    public void StartLooper()
    {
        if (!Open("StartLooper")) return;
        if (looperStarted) { Log.PrintWarning("LuaManager.StartLooper has already run"); return; }
        looperStarted = true;
        loop = gameObject.AddComponent<LuaLooperBehaviour>();
        loop.luaState = lua;
    }

    /// <summary>The data directory + "lua", without a trailing "/".</summary>
    public string GetLuaRootPath() => Util.DataPath + "lua";

    public object[]? DoFile(string filename)
    {
        if (!Open("DoFile")) return null;
        return lua!.DoFile(filename)!;
    }

    /// <summary>Runs a chunk under the fixed chunk name; a compile or runtime error throws with the traceback.</summary>
    public void DoString(string chunk)
    {
        if (!Open("DoString")) return;
        lua!.DoString(chunk);
    }

    /// <summary>Calls the global function (dotted names reach into tables); null when there is none.</summary>
    public object[]? CallFunction(string funcName, params object?[] args)
    {
        if (!Open("CallFunction")) return null;
        return lua!.CallFunction(funcName, args)!;
    }

    public void LuaGC()
    {
        if (!Open("LuaGC")) return;
        lua!.Collect();
    }

    public void Close()
    {
        if (lua == null) return;
        if (loop != null)
        {
            loop.luaState = null;
            GameObject.Destroy(loop);
            loop = null;
        }
        lua.Dispose();
        lua = null;
        loader = null;
    }

    private bool Open(string what)
    {
        if (lua is { IsOpen: true }) return true;
        Log.PrintError("LuaManager." + what + ": the Lua state is closed");
        return false;
    }
}
