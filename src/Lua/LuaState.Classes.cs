/*
 * Turns C# class descriptions into Lua class tables and metatables, with an embedded Lua chunk
 * doing the table work. InitBoot must run first: it stores the error handler and the chunk's
 * helper table in the registry, then builds the fallback metatable. BuildClass pushes a class's
 * members as C closures and hands them to the helper "class", whose wrappers raise the Lua error
 * when a closure answers ErrorMarker. RegisterAll builds missing classes and then joins each to
 * its nearest exposed base through LinkBase, while OpenModule builds one class under
 * package.loaded. PushObject asks MetatableFor which metatable a new userdata gets.
 */
using System.Reflection;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>Builds the class tables and metatables of every registered class on this state.</summary>
public sealed unsafe partial class LuaState
{
    // Runtime plumbing, not a script: wraps raw bound functions so their error marker becomes a Lua error
    // raised by Lua itself, and builds class tables with get/set dispatch and base-class chains.
    private const string BootSource = """
        local ERR, gc, tostr, isnull, logerror = ...
        local error, rawset, rawget, setmetatable, getmetatable, pairs, tostring, type, pcall =
          error, rawset, rawget, setmetatable, getmetatable, pairs, tostring, type, pcall
        local B = {}
        -- A failed bound call answers ERR, the message and, for an error passed on from nested Lua, level 0.
        local function chk(a, ...)
          if a == ERR then
            local m, level = ...
            error(m, level or 2)
          end
          return a, ...
        end
        local function wrap(f) return function(...) return chk(f(...)) end end
        -- Generated thunks answer one value at most: a wrapper without varargs on the way back is cheaper.
        local function wrap1(f)
          return function(...)
            local a, b, c = f(...)
            if a == ERR then error(b, c or 2) end
            return a
          end
        end
        B.wrap = wrap

        -- An error escaping a finalizer would unwind through whatever allocated when the collector ran, C#
        -- included, and that ends the process. Every finalizer a script can install runs protected and logs.
        local guarded = setmetatable({}, { __mode = "k" })
        local function guardgc(f)
          if type(f) ~= "function" or guarded[f] then return f end
          local g = function(...)
            local ok, e = pcall(f, ...)
            if not ok then logerror("__gc: " .. tostring(e)) end
          end
          guarded[g] = true
          return g
        end
        local guardmt = { __newindex = function(t, k, v)
          if k == "__gc" then v = guardgc(v) end
          rawset(t, k, v)
        end }
        local function guardtable(mt)
          if type(mt) ~= "table" then return end
          local f = rawget(mt, "__gc")
          if f ~= nil then rawset(mt, "__gc", guardgc(f)) end
          if getmetatable(mt) == nil then setmetatable(mt, guardmt) end
        end
        local newproxy0 = newproxy
        if newproxy0 then
          newproxy = function(a)
            local p = newproxy0(a)
            if a == true then setmetatable(getmetatable(p), guardmt) end
            return p
          end
        end
        local setmt0 = debug.setmetatable
        debug.setmetatable = function(o, mt)
          if type(o) ~= "table" then guardtable(mt) end
          return setmt0(o, mt)
        end
        local okffi, ffi = pcall(require, "ffi")
        if okffi and type(ffi) == "table" then
          local gc0, metatype0 = ffi.gc, ffi.metatype
          ffi.gc = function(cd, f) return gc0(cd, guardgc(f)) end
          ffi.metatype = function(ct, mt)
            guardtable(mt)
            return metatype0(ct, mt)
          end
        end
        function B.class(name, ctor, statics, methods, getters, setters, sgetters, ssetters, multi)
          local function wrapall(t)
            for k, f in pairs(t) do if multi[f] then t[k] = wrap(f) else t[k] = wrap1(f) end end
            return t
          end
          wrapall(methods) wrapall(getters) wrapall(setters) wrapall(sgetters) wrapall(ssetters)
          local info = { methods = methods, getters = getters, setters = setters, sgetters = sgetters, ssetters = ssetters }
          local cls = wrapall(statics)
          if ctor then cls.New = multi[ctor] and wrap(ctor) or wrap1(ctor) end
          local mt = { __gc = gc, __tostring = wrap(tostr), __name = name, __info = info }
          mt.__index = function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(self) end
            return nil
          end
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s ~= nil then return s(self, v) end
            error("cannot set " .. tostring(k) .. " on " .. name, 2)
          end
          local cmt = {}
          cmt.__index = function(t, k)
            local g = sgetters[k]
            if g ~= nil then return g() end
            local base = info.base
            if base ~= nil then return base[k] end
            return nil
          end
          cmt.__newindex = function(t, k, v)
            local s = ssetters[k]
            if s ~= nil then return s(v) end
            error("cannot set " .. tostring(k) .. " on " .. name, 2)
          end
          if cls.New then cmt.__call = function(_, ...) return cls.New(...) end end
          cmt.__tostring = function() return name end
          setmetatable(cls, cmt)
          info.cls = cls
          return cls, mt
        end
        function B.inherit(mt, basemt)
          local a, b = mt.__info, basemt.__info
          setmetatable(a.methods, { __index = b.methods })
          setmetatable(a.getters, { __index = b.getters })
          setmetatable(a.setters, { __index = b.setters })
          setmetatable(a.sgetters, { __index = b.sgetters })
          setmetatable(a.ssetters, { __index = b.ssetters })
          a.base = b.cls
        end
        function B.module(path)
          local t = _G
          for part in path:gmatch("[^%.]+") do
            local n = rawget(t, part)
            if n == nil then n = {} rawset(t, part, n) end
            t = n
          end
          return t
        end
        IsNull = wrap(isnull)
        return B
        """;

    // The message handler of every protected call: the traceback is added once, where the error began, and an
    // error passed up through nested calls keeps the one it has.
    private const string HandlerSource = """
        local traceback, type, find = debug.traceback, type, string.find
        return function(msg)
          if type(msg) == "string" and find(msg, "\nstack traceback:", 1, true) then return msg end
          return traceback(msg, 2)
        end
        """;

    /// <summary>
    /// Registry reference of the helper table B that BootSource returns; BuildClass and LinkBase
    /// fetch class, module and inherit from it.
    /// </summary>
    private int _bootRef;
    /// <summary>
    /// Serves objects whose type and base types are all unexposed. It is held apart from
    /// _classMetatables so that object does not count as an exposed class.
    /// </summary>
    private int _objectMetatableRef;
    /// <summary>
    /// Caches MetatableFor answers by runtime type, fallback answers included. RegisterAll empties
    /// it, because a new class can change which base is nearest.
    /// </summary>
    private readonly Dictionary<Type, int> _metatables = new();
    /// <summary>
    /// Keyed by exact exposed type; IsRegistered, LinkBase and MetatableFor decide from these keys
    /// whether a class exists on this state.
    /// </summary>
    private readonly Dictionary<Type, int> _classMetatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    /// <summary>
    /// Reflected closures carry an index into this list as an upvalue, so entries must keep their
    /// positions. The empty entry occupies 0, which makes the first real group 1.
    /// </summary>
    internal readonly List<MethodBase[]> ReflectedGroups = new() { Array.Empty<MethodBase>() };

    /// <summary>
    /// Needs an empty stack on entry, because the handler is addressed as absolute index 1 and the
    /// closing lua_settop clears everything. A chunk that fails to load or run ends in a
    /// LuaException carrying Lua's message.
    /// </summary>
    private void InitBoot()
    {
        var l = L;
        var handler = System.Text.Encoding.UTF8.GetBytes(HandlerSource);
        fixed (byte* p = handler)
            if (luaL_loadbuffer(l, p, handler.Length, "=[binding]") != LUA_OK || lua_pcall(l, 0, 1, 0) != LUA_OK)
                throw new LuaException(ErrorText(l, -1));
        _tracebackRef = luaL_ref(l, LUA_REGISTRYINDEX);
        // luaL_ref popped the handler, so it is pushed again to sit at index 1, below the boot
        // chunk at 2.
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        var code = System.Text.Encoding.UTF8.GetBytes(BootSource);
        fixed (byte* p = code)
            if (luaL_loadbuffer(l, p, code.Length, "=[binding]") != LUA_OK) throw new LuaException(ErrorText(l, -1));
        // These five values become the chunk's varargs and must keep the order of its first line:
        // ERR, gc, tostr, isnull, logerror.
        lua_pushlightuserdata(l, ErrorMarker);
        PushFunction(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GcThunk);
        PushFunction(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToStringThunk);
        PushFunction(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IsNullThunk);
        PushFunction(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LogErrorThunk);
        if (lua_pcall(l, 5, 1, 1) != LUA_OK) throw new LuaException(ErrorText(l, -1));
        _bootRef = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, 0);

        // Objects of types nobody exposed still cross as opaque userdata.
        BuildClass(new LuaClassInfo(typeof(object), "", "object"), place: false);
        _objectMetatableRef = _classMetatables[typeof(object)];
        // Classes derive from object, so leaving it in the map would make LinkBase accept it as an
        // exposed base.
        _classMetatables.Remove(typeof(object));
    }

    /// <summary>Registers every class of every loaded assembly's registration table (each type once).</summary>
    public void RegisterAll()
    {
        if (!CheckOpen("RegisterAll")) return;
        // Types built by an earlier call or by OpenModule are skipped, so calling this again adds
        // just the new ones and existing class tables keep their identity.
        foreach (var info in LuaRegistry.Snapshot())
            if (!_classMetatables.ContainsKey(info.Type)) BuildClass(info, place: true);
        // Linking waits until the classes exist, since a derived class may be listed before its
        // base. Classes linked earlier are linked again and so pick up a nearer base that was just
        // added.
        foreach (var t in _classMetatables.Keys.ToArray()) LinkBase(t);
        _metatables.Clear();
    }

    /// <summary>Opens a bound static class as a module table stored in package.loaded[name] (our pb, sproto.core).</summary>
    public void OpenModule(string name, LuaClassInfo info)
    {
        if (!CheckOpen("OpenModule")) return;
        // The class is not placed in a global module; require(name) finds it because Lua's require
        // returns what package.loaded already holds.
        BuildClass(info, place: false);
        var l = L;
        int top = lua_gettop(l);
        PushPath(l, "package.loaded");
        lua_rawgeti(l, LUA_REGISTRYINDEX, _classTables[info.Type]);
        RawSetField(l, -2, name);
        lua_settop(l, top);
    }

    /// <summary>
    /// Joins a class to its nearest exposed ancestor and stops; farther ones are reached through
    /// that ancestor's own link. With C : B : A and B unexposed, the loop passes over B and joins C
    /// to A. Without an exposed ancestor nothing changes.
    /// </summary>
    private void LinkBase(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
        {
            if (!_classMetatables.TryGetValue(b, out var baseMt)) continue;
            var l = L;
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, _bootRef);
            RawGetField(l, -1, "inherit");
            lua_rawgeti(l, LUA_REGISTRYINDEX, _classMetatables[t]);
            lua_rawgeti(l, LUA_REGISTRYINDEX, baseMt);
            // The function sits at top + 2, above the helper table, with the two metatables as its
            // arguments. The finally restores the stack even when the call throws.
            try { ProtectedCall(l, top + 2, 2, false); }
            finally { lua_settop(l, top); }
            return;
        }
    }

    /// <summary>
    /// Builds one class and leaves the stack at its entry height on success and failure alike. The
    /// maps are written after the helper has succeeded, so a failed build does not register the
    /// type. With place set, Module "A.B" and Name "C" give _G.A.B.C.
    /// </summary>
    private void BuildClass(LuaClassInfo info, bool place)
    {
        var l = L;
        int top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _bootRef);
            RawGetField(l, -1, "class");
            int fn = lua_gettop(l);
            // functions that may answer several values (reflected ones: out parameters), keyed by function
            lua_createtable(l, 0, 0);
            // An absolute index, since PushMember writes to this table while the stack above it
            // keeps growing.
            int multi = lua_gettop(l);
            PushString(l, info.FullName);
            var ctor = info.Members.FirstOrDefault(m => m.Kind == LuaMemberKind.Constructor);
            // The nil holds the constructor's argument position; the helper then gives the class
            // no New and no call syntax.
            if (ctor != null) PushMember(l, ctor, multi); else lua_pushnil(l);
            // The push order is the parameter order of B.class: statics, methods, getters,
            // setters, static getters, static setters.
            PushMembers(l, info, LuaMemberKind.Method, true, multi);
            PushMembers(l, info, LuaMemberKind.Method, false, multi);
            PushMembers(l, info, LuaMemberKind.Getter, false, multi);
            PushMembers(l, info, LuaMemberKind.Setter, false, multi);
            PushMembers(l, info, LuaMemberKind.Getter, true, multi);
            PushMembers(l, info, LuaMemberKind.Setter, true, multi);
            // multi was created before the other arguments but is the last parameter. Pushing a
            // copy and removing the original leaves exactly nine arguments directly above the
            // function.
            lua_pushvalue(l, multi);
            lua_remove(l, multi);
            lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
            // Inserting the handler at fn moves the function up to fn + 1, so from here fn names
            // the handler, for both protected calls below.
            lua_insert(l, fn);
            if (lua_pcall(l, 9, 2, fn) != LUA_OK) throw new LuaException(ErrorText(l, -1));
            // The helper returns the class table and, on top of it, the metatable, which luaL_ref
            // pops.
            _classMetatables[info.Type] = luaL_ref(l, LUA_REGISTRYINDEX);
            // luaL_ref consumes its value, so a copy is referenced and the class table stays for
            // the placing step.
            lua_pushvalue(l, -1);
            _classTables[info.Type] = luaL_ref(l, LUA_REGISTRYINDEX);
            if (!place) return;
            // module table, then module[name] = class table
            RawGetField(l, top + 1, "module");
            PushString(l, info.Module);
            if (lua_pcall(l, 1, 1, fn) != LUA_OK) throw new LuaException(ErrorText(l, -1));
            // Puts the module table under the class table, so the class table is the value and the
            // module table is at -2.
            lua_insert(l, -2);
            RawSetField(l, -2, info.Name);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Leaves one new table on the stack, keyed by member name and empty when nothing matches. If
    /// two matching members share a name, the later one replaces the earlier.
    /// </summary>
    private void PushMembers(IntPtr l, LuaClassInfo info, LuaMemberKind kind, bool isStatic, int multi)
    {
        lua_createtable(l, 0, 4);
        foreach (var m in info.Members)
        {
            if (m.Kind != kind || m.IsStatic != isStatic) continue;
            PushMember(l, m, multi);
            RawSetField(l, -2, m.Name);
        }
    }

    /// <summary>
    /// Leaves one closure on the stack. A member with a function pointer stays out of multi, so its
    /// wrapper passes on a single result. Reflected members share one entry point and differ in
    /// their upvalues: the state id first, the group index second.
    /// </summary>
    private void PushMember(IntPtr l, LuaMemberInfo m, int multi)
    {
        if (m.Function != IntPtr.Zero) { PushFunction(l, m.Function); return; }
        ReflectedGroups.Add(m.Reflected!);
        // The index must be on the stack before PushFunction, which slides the state id beneath
        // it.
        lua_pushnumber(l, ReflectedGroups.Count - 1);
        PushFunction(l, ReflectionDispatch.Entry, 1);
        // The copy serves as the key; lua_rawset pops it with the true, and the original closure
        // remains as the result.
        lua_pushvalue(l, -1);
        lua_pushboolean(l, 1);
        lua_rawset(l, multi);
    }

    /// <summary>The registry reference of the metatable for objects of this runtime type (nearest exposed base).</summary>
    internal int MetatableFor(Type t)
    {
        if (_metatables.TryGetValue(t, out var r)) return r;
        r = _objectMetatableRef;
        // The walk starts at the type itself, so an exposed type gets its own metatable before any
        // base is considered.
        for (var b = t; b != null; b = b.BaseType)
            if (_classMetatables.TryGetValue(b, out var m)) { r = m; break; }
        // Fallback answers are stored too, which spares unexposed types a repeated walk.
        _metatables[t] = r;
        return r;
    }

    /// <summary>Whether a class of this type is exposed on this state.</summary>
    public bool IsRegistered(Type t) => _classMetatables.ContainsKey(t);
}
