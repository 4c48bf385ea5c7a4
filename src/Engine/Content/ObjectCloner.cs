/*
 * Copies an object tree in two passes that share a map from each original to its copy. CopyTree
 * first makes all objects and components, inactive, and lists the component pairs; CopyMembers
 * then fills the saved members through TryCopy, which recurses into structs, arrays, collections
 * and plain objects. The order matters because a field may point to an object that comes later in
 * the tree, and its copy must already be in the map. The map also keeps shared values shared among
 * the copies and ends cycles. Clone activates the root last, once names, pose and members are in
 * place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Deep copy of a live object tree: objects, transforms, components and their saved state (public and
/// [SerializeField] fields, [SerializeField] properties, "enabled"; see <see cref="SerializedMembers"/>). References into the copied tree point at the copies; references outside
/// it are kept. Collections and plain data objects are copied, never shared. Values the copier does not
/// understand (system objects, disposables such as script handles) are left as the new component made them.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Remembers the answers of IsPureValue, so the reflection over a struct's fields is not
    /// repeated for each value copied.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> PureValue = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldSpace,
        (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? pose = null)
    {
        // Keys compare by identity, so two separate objects that are equal by value still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, parent, map, pairs);
        // CopyTree took over the local pose, which suits a copy placed relative to its parent.
        // Otherwise the world pose is restored: an original at local x 3 under a parent at x 2
        // would land at 3 without a parent, and this moves it to 5.
        if (parent == null || worldSpace)
        {
            root.transform.position = original.transform.position;
            root.transform.rotation = original.transform.rotation;
        }
        // Matches only when a pose was given; it is in world space and replaces whatever was set
        // above.
        if (pose is var (p, r))
        {
            root.transform.position = p;
            root.transform.rotation = r;
        }
        foreach (var (from, to) in pairs) CopyMembers(from, to, map);
        root.name = original.name + "(Clone)";
        root.SourcePath = original.SourcePath;
        root.SetActive(original.activeSelf);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.name);
        // Must be off before components are added, so that none of them wakes up with its members
        // still unset.
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        map[src] = go;
        // The transform is mapped too, because members may refer to it rather than to its
        // GameObject.
        map[src.transform] = go.transform;
        go.tag = src.tag;
        go.layer = src.layer;
        go.SourcePath = src.SourcePath;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            // The new object already has its own Transform, whose values were copied above.
            if (c is Transform || c.IsDestroyed) continue;
            Component copy;
            try { copy = go.AddComponent((Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!); }
            catch (Exception e)
            {
                Debug.LogError($"Instantiate: {c.GetType().Name} on '{src.name}' could not be created: {(e.InnerException ?? e).Message}");
                continue;
            }
            map[c] = copy;
            // Members wait for the second pass; a component that could not be created gets no pair
            // and is left out of it.
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.Children.ToArray())
        {
            var copy = CopyTree(child.gameObject, go.transform, map, pairs);
            copy.SetActive(child.gameObject.activeSelf); // under the inactive root: no callbacks yet
        }
        return go;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var m in SerializedMembers.Of(from.GetType()))
        {
            if (m.SettableOnly) continue;
            // The guard is per member, so one that fails to read, copy or write is logged and the
            // rest are still copied.
            try
            {
                // On false the member keeps what the new component's constructor gave it.
                if (TryCopy(m.Get(from), map, out var value)) m.Set(to, value);
            }
            catch (Exception e)
            {
                Debug.LogError($"Instantiate: {from.GetType().Name}.{m.Name} on '{from.name}' could not be copied: {(e.InnerException ?? e).Message}");
            }
        }
    }

    /// <summary>A copy of a value; false when the value is of a kind that is not copied.</summary>
    private static bool TryCopy(object? value, Dictionary<object, object> map, out object? copy)
    {
        // Preset so that the early true returns below hand back the value itself. After false the
        // content of copy has no meaning and callers ignore it.
        copy = value;
        if (value == null) return true;
        // Must come before the sharing rule below: a scene object inside the tree would otherwise
        // be taken for an outside one and the copy would point back at the original.
        if (map.TryGetValue(value, out var mapped)) { copy = mapped; return true; }
        var type = value.GetType();
        // Shared: scene objects outside the tree, assets, the world's own machinery, immutable values.
        if (value is Object || value is Template || value is World || value is Scene || value is Clock || value is string
            || value is Delegate || type.IsPrimitive || type.IsEnum || value is decimal || value is Type)
            return true;
        if (value is Routine || value is AsyncOperation) return false; // belong to the original's run
        if (type.IsValueType)
        {
            if (IsPureValue(type)) return true;
            // Makes a second box, so that the field writes do not reach the first. A struct
            // holding a List gets its plain fields by value and then a new list in place of the
            // shared one.
            var box = RuntimeHelpers.GetObjectValue(value)!;
            CopyFields(value, box, map);
            copy = box;
            return true;
        }
        if (value is Array array) return CopyArray(array, map, out copy);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Only these exact generic types are rebuilt item by item; other collections, classes
            // derived from List included, end at the IEnumerable test below and are not copied.
            if (def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(SortedDictionary<,>))
                return CopyCollection(value, type, map, out copy);
        }
        if (value is IDisposable || IsSystemType(type) || value is IEnumerable) return false;
        // Without a parameterless constructor the object is made with no constructor or field
        // initialiser run, and CopyFields alone gives it its content.
        var clone = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
        // Entered before the fields are copied: a node whose field points to itself then finds its
        // copy here instead of recursing without end.
        map[value] = clone;
        CopyFields(value, clone, map);
        copy = clone;
        return true;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        // Climbs the base classes one at a time because GetFields on a derived type does not
        // return the private fields of its bases.
        for (var t = from.GetType(); t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Both objects are of the same type, so each field fits. For structs the target is
                // a box, and SetValue changes the value inside it.
                if (TryCopy(f.GetValue(from), map, out var v)) f.SetValue(to, v);
            }
        }
    }

    private static bool CopyArray(Array array, Dictionary<object, object> map, out object? copy)
    {
        var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
        // Mapped before the loop, so an array that is reached again through its own elements
        // resolves to this copy.
        map[array] = result;
        // An element that is not copied leaves its slot at the default, and the others keep their
        // indices.
        for (int i = 0; i < array.Length; i++)
            if (TryCopy(array.GetValue(i), map, out var v)) result.SetValue(v, i);
        copy = result;
        return true;
    }

    private static bool CopyCollection(object value, Type type, Dictionary<object, object> map, out object? copy)
    {
        var result = Activator.CreateInstance(type)!;
        // As with arrays, the map entry precedes the items so that a collection containing itself
        // can be copied.
        map[value] = result;
        switch (value)
        {
            case IDictionary dict:
                var target = (IDictionary)result;
                // Keys are copied as well as values, and an entry is dropped if either is of a
                // kind that is not copied.
                foreach (DictionaryEntry e in dict)
                    if (TryCopy(e.Key, map, out var k) && k != null && TryCopy(e.Value, map, out var v)) target[k] = v;
                break;
            case IList list:
                var targetList = (IList)result;
                foreach (var item in list)
                    targetList.Add(TryCopy(item, map, out var v) ? v : null);
                break;
            default:
                // Only HashSet gets here; it has no non-generic interface with an Add method,
                // hence the reflection. Items that are not copied are dropped, as a set has no
                // positions to keep.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value)
                    if (TryCopy(item, map, out var v)) add.Invoke(result, new[] { v });
                break;
        }
        copy = result;
        return true;
    }

    private static bool IsSystemType(Type t)
    {
        // The dot matters: "System.IO" matches but "SystemTools" does not. A type without a
        // namespace counts as not system, so its objects are copied.
        var ns = t.Namespace ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    /// <summary>A struct with no reference-type fields inside: copying it by value is a deep copy.</summary>
    private static bool IsPureValue(Type t) => PureValue.GetOrAdd(t, static type =>
    {
        // A struct of floats passes, while one with a string or array field fails and goes through
        // CopyFields. Nested structs are checked by recursion, so a single reference at any depth
        // makes the outer struct fail too.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return false;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != type && !IsPureValue(ft)) return false;
        }
        return true;
    });
}
