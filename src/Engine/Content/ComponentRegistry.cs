using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves component type names used in content files: the name given by [RegisteredComponent], else the
/// full type name, else the short name when exactly one loaded component type has it. Assemblies loaded
/// later are picked up on the next miss.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Explicit = new(StringComparer.Ordinal);
    private static Dictionary<string, Type>? _registered;
    private static Dictionary<string, Type>? _fullNames;
    private static Dictionary<string, List<Type>>? _shortNames;
    private static int _scannedAssemblies = -1;
    private static bool _referencesLoaded;

    /// <summary>Register a type under a name by hand (wins over everything else).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        lock (Gate) Explicit[name ?? type.GetCustomAttribute<RegisteredComponentAttribute>()?.Name ?? type.FullName!] = type;
    }

    /// <summary>The component type for a content name, or null with the reason.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        lock (Gate)
        {
            if (Explicit.TryGetValue(name, out var t)) { error = null; return t; }
            var found = Lookup(name, out error, out bool ambiguous);
            if (found != null || ambiguous) return found;
            // Game assemblies load lazily: pull in what the program references, rescan and try again.
            if (!_referencesLoaded) LoadReferencedAssemblies();
            if (AppDomain.CurrentDomain.GetAssemblies().Length != _scannedAssemblies) _registered = null;
            return Lookup(name, out error, out _);
        }
    }

    private static Type? Lookup(string name, out string? error, out bool ambiguous)
    {
        ambiguous = false;
        EnsureScanned();
        error = null;
        if (_registered!.TryGetValue(name, out var t)) return t;
        if (_fullNames!.TryGetValue(name, out t)) return t;
        if (_shortNames!.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            ambiguous = true;
            error = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}; " +
                    "use the full name or [RegisteredComponent]";
            return null;
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    private static void EnsureScanned()
    {
        // A hit needs no fresh assembly list (it allocates one per call); a miss rescans in Resolve.
        if (_registered != null) return;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var registered = new Dictionary<string, Type>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || !MayHoldComponents(asm)) continue;
            foreach (var type in TypesOf(asm))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || type == typeof(Transform)) continue;
                if (!typeof(Component).IsAssignableFrom(type)) continue;
                var reg = type.GetCustomAttribute<RegisteredComponentAttribute>();
                if (reg != null)
                {
                    if (registered.TryGetValue(reg.Name, out var other) && other != type)
                        Debug.LogError($"components {other.FullName} and {type.FullName} both register the name '{reg.Name}'");
                    else registered[reg.Name] = type;
                }
                full[type.FullName!] = type;
                if (type.FullName!.Contains('+')) full.TryAdd(type.FullName.Replace('+', '.'), type);
                if (!shortNames.TryGetValue(type.Name, out var list)) shortNames[type.Name] = list = new();
                list.Add(type);
            }
        }
        _registered = registered;
        _fullNames = full;
        _shortNames = shortNames;
        _scannedAssemblies = assemblies.Length;
    }

    /// <summary>Only the engine and assemblies that reference it can define components; skipping the rest keeps the scan short.</summary>
    private static bool MayHoldComponents(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        var name = engine.GetName().Name;
        try { return asm.GetReferencedAssemblies().Any(r => r.Name == name); }
        catch (Exception) { return false; }
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
        catch (Exception) { return Array.Empty<Type>(); }
    }

    private static void LoadReferencedAssemblies()
    {
        _referencesLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry == null) return;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            try { Assembly.Load(name); }
            catch (Exception) { /* not a component source we can use */ }
        }
    }
}
