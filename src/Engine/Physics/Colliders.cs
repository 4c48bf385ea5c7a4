using System.Numerics;

namespace Engine;

/// <summary>Receives trigger contacts of the colliders on its object (and of colliders under its rigid body).
/// Implement only what you need, as public methods; the argument is the collider that was met (its tag, layer
/// and object; after an exit caused by destruction it may already be destroyed). A pair meets when at least
/// one of the two is a trigger; only active, enabled behaviours hear it. Pairs that no handler of either side hears
/// are not kept: a handler added while its collider already overlaps another hears an enter on the next step.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>A shape on a scene object. Trigger contacts are found in the Physics phase of the frame;
/// disabling the collider or deactivating its object ends its contacts with an exit.</summary>
public abstract class Collider : Behaviour, IListSlot
{
    /// <summary>Offset of the shape in the object's local space.</summary>
    [SerializeField]
    public Vector3 center { get; set; }
    [SerializeField]
    public bool isTrigger { get; set; }

    // State kept by the physics scene.
    internal PhysicsScene? Owner;
    internal int Id;
    internal int Index = -1;
    internal Shape Shape;
    internal Vector3 Motion;
    internal Vector3 CarriedMotion;
    internal bool Querying;
    internal bool HasShape;
    internal bool Moved;
    internal bool WasTrigger;
    internal Vector3 BoundsMin, BoundsMax;
    internal int QueryStamp;
    internal Rigidbody? Body;
    internal int BodyVersion = -1;
    // Who hears this collider's contacts, gathered once per step that has any.
    internal List<(ITriggerHandler handler, int kinds)>? Handlers;
    internal int HandlersStep = -1;
    /// <summary>The kinds of contact (bits 1 &lt;&lt; kind) that some handler of the collider hears.</summary>
    internal int HandlerKinds;
    internal int HandlersVersion = -1, HandlersBodyVersion = -1;
    internal GameObject? HandlersBody;
    internal int HandlersEpoch = -1;
    internal Rigidbody? HandlersBodyRef;
    /// <summary>Some handler hears the collider's contacts (as of the last step).</summary>
    internal bool Hears;

    internal bool Registered => Index >= 0;
    int IListSlot.Index { get => Index; set => Index = value; }

    /// <summary>The rigid body that moves this collider: on its object or an ancestor.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => WorldShape().ClosestPoint(position);

    internal Shape WorldShape() => Build(transform.localToWorldMatrix);

    /// <summary>Take the shape where the object stands now, without a sweep from where it was.</summary>
    internal void Snap()
    {
        if (!Registered) return;
        Shape = WorldShape();
        HasShape = true;
        Moved = true;
    }

    /// <summary>The objects under <paramref name="root"/> were put somewhere new: no sweep along the jump.</summary>
    internal static void Teleported(GameObject root)
    {
        // Walked by hand: pooled bullets jump often and the component lookups would allocate each time.
        var list = root.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c) c.Snap();
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++) Teleported(t.GetChild(i).gameObject);
    }

    internal abstract Shape Build(in Matrix4x4 m);

    protected internal sealed override void OnEnable() => PhysicsScene.For(World.Current).Add(this);

    protected internal sealed override void OnDisable() => Owner?.Remove(this);

    // Rows of the world matrix are the object's scaled axes.
    internal static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}

[RegisteredComponent("SphereCollider")]
public sealed class SphereCollider : Collider
{
    [SerializeField]
    public float radius { get; set; } = 0.5f;

    internal override Shape Build(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        float s = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        return Shape.Capsule(c, c, MathF.Abs(radius) * s);
    }
}

[RegisteredComponent("CapsuleCollider")]
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    public float radius { get; set; } = 0.5f;
    [SerializeField]
    public float height { get; set; } = 2f;
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    [SerializeField]
    public int direction { get; set; } = 1;

    internal override Shape Build(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        int d = Math.Clamp(direction, 0, 2);
        var axis = Row(m, d);
        float len = axis.Length();
        float r = MathF.Abs(radius) * MathF.Max(Row(m, (d + 1) % 3).Length(), Row(m, (d + 2) % 3).Length());
        float half = MathF.Max(MathF.Abs(height) * len * 0.5f - r, 0f);
        var u = len > 1e-8f ? axis / len : Vector3.UnitY;
        return Shape.Capsule(c - u * half, c + u * half, r);
    }
}

[RegisteredComponent("BoxCollider")]
public sealed class BoxCollider : Collider
{
    [SerializeField]
    public Vector3 size { get; set; } = Vector3.One;

    internal override Shape Build(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var x = Row(m, 0);
        var y = Row(m, 1);
        var z = Row(m, 2);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        var s = new Shape
        {
            IsBox = true,
            Center = c,
            Ax0 = lx > 1e-8f ? x / lx : Vector3.UnitX,
            Ax1 = ly > 1e-8f ? y / ly : Vector3.UnitY,
            Ax2 = lz > 1e-8f ? z / lz : Vector3.UnitZ,
            Half = Vector3.Abs(size * new Vector3(lx, ly, lz)) * 0.5f,
        };
        return s;
    }
}
