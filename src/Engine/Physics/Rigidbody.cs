using System.Numerics;

namespace Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A body moved by its velocity in the Physics phase. Kinematic bodies are moved only by code.
/// Solid (non-trigger) colliders of a moving body are pushed out of solid colliders that have no body,
/// such as level walls, stepping the motion so a fast body does not pass through a thin wall.</summary>
[RegisteredComponent("Rigidbody")]
public sealed class Rigidbody : Behaviour, IListSlot
{
    private Vector3 _velocity;

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = Constrain(value);
    }

    /// <summary>Linear damping per second: the velocity shrinks by 1 / (1 + drag · dt) each step.</summary>
    [SerializeField]
    public float drag { get; set; }
    [SerializeField]
    public float mass { get; set; } = 1f;
    [SerializeField]
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (!value) Owner?.Wake(this);
        }
    }
    private bool _isKinematic;
    /// <summary>Off by default: the levels have no ground contact, units walk on the ground plane.</summary>
    [SerializeField]
    public bool useGravity { get; set; }
    [SerializeField]
    public RigidbodyConstraints constraints { get; set; }

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Setting it teleports the body: its colliders are not swept along the jump.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            Collider.Teleported(gameObject);
        }
    }

    /// <summary>Move to a point; the colliders are swept along the way in the next step.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;

    /// <summary>Change the velocity now: a force over this step, or an impulse, divided by the mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 1e-6f ? mass : 1f;
        float dt = Time.deltaTime;
        velocity += mode switch
        {
            ForceMode.Force => force * dt / m,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    internal PhysicsScene? Owner;
    internal int Index = -1;
    int IListSlot.Index { get => Index; set => Index = value; }
    /// <summary>Place among the bodies that move by their velocity (-1 when not among them).</summary>
    internal int MovingIndex = -1;
    /// <summary>Displacement of the last step, so a collider new this step is still swept along it.</summary>
    internal Vector3 LastStep;
    /// <summary>This step's colliders of the body, when it moved.</summary>
    internal readonly List<Collider> Colliders = new();
    /// <summary>The physics step in which a solid round collider of this body moved with it.</summary>
    internal int SolidStep = -1;

    protected internal override void OnEnable() => PhysicsScene.For(World.Current).AddBody(this);

    protected internal override void OnDisable() => Owner?.RemoveBody(this);

    internal Vector3 Constrain(Vector3 v)
    {
        var c = constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    /// <summary>One step of motion; returns the displacement applied.</summary>
    internal Vector3 Integrate(float dt, Vector3 gravity)
    {
        LastStep = Vector3.Zero;
        if (isKinematic || dt <= 0f) return Vector3.Zero;
        var v = _velocity;
        if (useGravity) v += gravity * dt;
        v = Constrain(v);
        var step = v * dt;
        if (!float.IsFinite(step.X) || !float.IsFinite(step.Y) || !float.IsFinite(step.Z))
        {
            // A broken velocity must not carry the body off to NaN; stop it.
            _velocity = Vector3.Zero;
            return Vector3.Zero;
        }
        LastStep = step;
        if (drag > 0f) v /= 1f + drag * dt;
        _velocity = v;
        return step;
    }
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
