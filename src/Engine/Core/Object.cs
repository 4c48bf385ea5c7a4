namespace Engine;

/// <summary>Base of everything that lives in the world and can be destroyed.</summary>
public abstract class Object
{
    private string _name = "";

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once destruction has been carried out (not merely requested).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroy at the end of the current frame (deferred, as structural changes are).</summary>
    public static void Destroy(Object? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroy after a delay in scaled seconds.</summary>
    public static void Destroy(Object? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        World.Current.Delay(delay, () => Destroy(obj));
    }

    /// <summary>Destroy now. Use only outside a frame walk or where the caller knows it is safe.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.IsDestroyPending = true;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    // ---- instantiation -----------------------------------------------------------------------

    /// <summary>A deep copy of a live object and its children, components and their saved state included,
    /// as a root of the active scene at the original's world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original) => Instantiate(original, null, false);

    /// <summary>A deep copy under <paramref name="parent"/>, keeping the original's local values (or its world
    /// values with <paramref name="instantiateInWorldSpace"/>).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool instantiateInWorldSpace = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot instantiate destroyed object '{original.name}'");
        return ObjectCloner.Clone(original, parent, instantiateInWorldSpace);
    }

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot instantiate destroyed object '{original.name}'");
        return ObjectCloner.Clone(original, parent, false, (position, rotation));
    }

    /// <summary>Copy the object that holds <paramref name="original"/> and return the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.gameObject, parent, false);
        var index = Array.IndexOf(original.gameObject.GetComponents<Component>(), original);
        var components = copy.GetComponents<Component>();
        return index >= 0 && index < components.Length && components[index] is T t ? t : copy.GetComponent<T>()!;
    }

    /// <summary>A new instance of a template; null (with a logged error) when there is no template.</summary>
    public static GameObject? Instantiate(Template? template, Transform? parent = null)
    {
        if (template == null)
        {
            Debug.LogError("Instantiate: the template is null (a resource that failed to load?)");
            return null;
        }
        return template.Instantiate(parent);
    }

    public static GameObject? Instantiate(Template? template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        if (template == null) return Instantiate(template, parent);
        return template.Instantiate(parent, (position, rotation));
    }

    /// <summary>Alive: not null and not destroyed.</summary>
    public static bool IsAlive(Object? o) => o is { IsDestroyed: false };

    public override string ToString() => $"{name} ({GetType().Name})";
}
