using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>One member of a type's saved state.</summary>
internal sealed class SerializedMember
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required Func<object, object?> Get { get; init; }
    public required Action<object, object?> Set { get; init; }
    /// <summary>A public property not marked [SerializeField]: content files may set it, copies do not copy it
    /// (such properties often reach into the transform or other state that the copy already has).</summary>
    public bool SettableOnly { get; init; }
}

/// <summary>
/// The saved state of a type, shared by content loading and instantiation: public fields, public get/set
/// properties, and non-public fields or properties marked [SerializeField]; never readonly fields, delegates,
/// [NonSerialized] fields or the engine's own base classes (a behaviour's "enabled" is included).
/// Copies take the fields and the marked properties only.
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    private static readonly Type[] EngineBases =
        { typeof(Object), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour), typeof(object), typeof(ValueType) };

    /// <summary>Members in copy order: fields, then properties, most derived first.</summary>
    public static SerializedMember[] Of(Type type) => Cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name)
    {
        var all = Of(type);
        foreach (var m in all) if (m.Name == name) return m;
        foreach (var m in all) if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    private static SerializedMember[] Build(Type type)
    {
        var fields = new List<SerializedMember>();
        var props = new List<SerializedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && Array.IndexOf(EngineBases, t) < 0; t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                if (!Storable(f.FieldType) || !seen.Add(f.Name)) continue;
                var field = f;
                fields.Add(new SerializedMember { Name = f.Name, Type = f.FieldType, Get = field.GetValue, Set = field.SetValue });
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                bool marked = p.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (!marked && (p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true)) continue;
                if (!Storable(p.PropertyType) || !seen.Add(p.Name)) continue;
                var prop = p;
                props.Add(new SerializedMember { Name = p.Name, Type = p.PropertyType, Get = prop.GetValue, Set = prop.SetValue, SettableOnly = !marked });
            }
        }
        if (typeof(Behaviour).IsAssignableFrom(type) && seen.Add("enabled"))
        {
            props.Add(new SerializedMember
            {
                Name = "enabled",
                Type = typeof(bool),
                Get = o => ((Behaviour)o).enabled,
                Set = (o, v) => ((Behaviour)o).enabled = (bool)v!,
            });
        }
        fields.AddRange(props);
        return fields.ToArray();
    }

    private static bool Storable(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer && !t.IsByRef && !t.IsByRefLike;
}
