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

    /// <summary>Alive: not null and not destroyed.</summary>
    public static bool IsAlive(Object? o) => o is { IsDestroyed: false };

    public override string ToString() => $"{name} ({GetType().Name})";
}
