using System.Reflection;

namespace LuaBinding;

public enum LuaMemberKind { Method, Getter, Setter, Constructor }

/// <summary>One bound member: a generated lua_CFunction, or overloads left to the reflection dispatcher.</summary>
public sealed record LuaMemberInfo(string Name, LuaMemberKind Kind, bool IsStatic, IntPtr Function, MethodBase[]? Reflected = null);

/// <summary>One exposed class as its assembly's registration table describes it.</summary>
public sealed class LuaClassInfo(Type type, string module, string name)
{
    public Type Type { get; } = type;
    public string Module { get; } = module;
    public string Name { get; } = name;
    public List<LuaMemberInfo> Members { get; } = new();

    public LuaClassInfo Add(string name, LuaMemberKind kind, bool isStatic, IntPtr fn)
    {
        Members.Add(new LuaMemberInfo(name, kind, isStatic, fn));
        return this;
    }

    /// <summary>A method group bound by reflection (shapes the generator leaves out: out/ref, params).</summary>
    public LuaClassInfo AddReflected(string name, bool isStatic, params MethodBase[] overloads)
    {
        Members.Add(new LuaMemberInfo(name, overloads[0] is ConstructorInfo ? LuaMemberKind.Constructor : LuaMemberKind.Method, isStatic, IntPtr.Zero, overloads));
        return this;
    }

    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
}

/// <summary>
/// Every exposed class of every loaded assembly. Each assembly's generated table adds itself from a module
/// initializer, so a class joins by carrying the attribute; the host is never edited.
/// </summary>
public static class LuaRegistry
{
    private static readonly object Gate = new();
    private static readonly List<LuaClassInfo> All = new();
    private static readonly Dictionary<Type, LuaClassInfo> ByType = new();

    public static void Add(LuaClassInfo info)
    {
        lock (Gate)
        {
            if (ByType.ContainsKey(info.Type)) return;
            ByType[info.Type] = info;
            All.Add(info);
        }
    }

    public static IReadOnlyList<LuaClassInfo> Snapshot()
    {
        lock (Gate) return All.ToArray();
    }

    public static LuaClassInfo? Find(Type t)
    {
        lock (Gate) return ByType.GetValueOrDefault(t);
    }

    /// <summary>The exposed class of the given full Lua name ("Quellbase.LuaHelper") or C# full name.</summary>
    public static LuaClassInfo? FindByName(string name)
    {
        lock (Gate)
            return All.FirstOrDefault(c => c.Type.FullName == name) ?? All.FirstOrDefault(c => c.FullName == name);
    }
}
