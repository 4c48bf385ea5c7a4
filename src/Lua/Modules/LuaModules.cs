using System.Reflection;
using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Modules;

/// <summary>Opens the native and our own modules on a state.</summary>
public static class LuaModules
{
    private static readonly string[] ModuleDirs =
        ["/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1"];

    /// <summary>A class's public static methods and constants as a reflected module description.</summary>
    public static LuaClassInfo StaticsOf(Type type, string name)
    {
        var info = new LuaClassInfo(type, "", name);
        foreach (var g in type.GetMethods(BindingFlags.Public | BindingFlags.Static).GroupBy(m => m.Name))
            info.AddReflected(g.Key, true, g.ToArray<MethodBase>());
        return info;
    }

    public static void OpenPb(LuaState state) => OpenConstants(state, "pb", typeof(PbModule));

    public static void OpenSproto(LuaState state) => state.OpenModule("sproto.core", StaticsOf(typeof(SprotoCore), "sproto.core"));

    private static void OpenConstants(LuaState state, string name, Type type)
    {
        state.OpenModule(name, StaticsOf(type, name));
        var t = state.GetTable("package.loaded");
        var module = t?.Get(name) as LuaTable;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static)) module?.Set(f.Name, f.GetValue(null));
        module?.Dispose();
        t?.Dispose();
    }

    /// <summary>
    /// Calls a C module's luaopen_* with the module name and stores its result in package.loaded[name]
    /// (or, with store false, returns its handle). False (logged) when the library or entry is missing.
    /// </summary>
    public static bool OpenNative(LuaState state, string name, string file, string entry, string? storeAs = null)
    {
        if (!state.CheckOpen("OpenNative")) return false;
        IntPtr fn = IntPtr.Zero;
        foreach (var dir in ModuleDirs)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path)) continue;
            fn = LuaNative.ModuleEntry(path, entry);
            if (fn != IntPtr.Zero) break;
        }
        if (fn == IntPtr.Zero)
        {
            LuaLog.Error($"Lua module {name}: {file} ({entry}) not found");
            return false;
        }
        var l = state.L;
        int top = lua_gettop(l);
        try
        {
            lua_pushcclosure(l, fn, 0);
            PushString(l, name);
            var r = state.ProtectedCall(l, top + 1, 1, true);
            lua_settop(l, top);
            state.PushPath(l, "package.loaded");
            if (r.Length > 0 && r[0] != null) state.Push(l, r[0]);
            else { RawGetField(l, -1, name); }
            RawSetField(l, -2, storeAs ?? name);
            foreach (var o in r) (o as IDisposable)?.Dispose();
            return true;
        }
        catch (LuaException e)
        {
            LuaLog.Error($"Lua module {name}: {e.Message}");
            return false;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Every module in the host's order: pb, sproto.core, lpeg, bit, socket.core, then cjson and cjson.safe.</summary>
    public static void OpenAll(LuaState state)
    {
        OpenPb(state);
        OpenSproto(state);
        OpenNative(state, "lpeg", "lpeg.so", "luaopen_lpeg");
        OpenNative(state, "bit", "bit.so", "luaopen_bit");
        OpenNative(state, "socket.core", "socket/core.so", "luaopen_socket_core");
        OpenNative(state, "cjson", "cjson.so", "luaopen_cjson");
        OpenNative(state, "cjson.safe", "cjson.so", "luaopen_cjson_safe");
    }
}
