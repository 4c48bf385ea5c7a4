using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The physics of one world: its colliders and bodies, a uniform grid on the ground plane, and the
/// trigger contacts. One step runs in the world's Physics phase: bodies move, solid bodies are pushed out of
/// walls, shapes are refreshed, pairs are found cell by cell, and enter/stay/exit are delivered.</summary>
internal sealed partial class PhysicsScene
{
    private static readonly ConditionalWeakTable<World, PhysicsScene> Scenes = new();

    public static PhysicsScene For(World w) => Scenes.GetValue(w, k => new PhysicsScene(k));

    public static PhysicsScene? Find(World w) => Scenes.TryGetValue(w, out var s) ? s : null;

    private readonly World _world;
    private readonly SlotList<Collider> _colliders = new();
    private readonly SlotList<Rigidbody> _bodies = new();
    private readonly List<Collider> _pending = new();
    private int _nextId;
    private int _bodyVersion;
    private int _stamp;
    private int _steps;

    public float CellSize = 2f;
    /// <summary>A move longer than this in one step is a teleport: no sweep along it.</summary>
    public float MaxSweepDistance = 10f;
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool QueriesHitTriggers = true;

    private PhysicsScene(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Physics, "physics", Step);
    }

    public void Add(Collider c)
    {
        if (!_colliders.Add(c)) return;
        c.Owner = this;
        c.Id = ++_nextId;
        c.HasShape = false;
        c.Motion = Vector3.Zero;
        c.BodyVersion = -1;
        _pending.Add(c);
    }

    public void Remove(Collider c)
    {
        if (c.Owner != this || !_colliders.Remove(c)) return;
        _pending.Remove(c);
    }

    public void AddBody(Rigidbody b)
    {
        if (!_bodies.Add(b)) return;
        b.Owner = this;
        ForgetBodies(b);
        if (!b.isKinematic) Wake(b);
    }

    public void RemoveBody(Rigidbody b)
    {
        if (b.Owner != this || !_bodies.Remove(b)) return;
        b.LastStep = Vector3.Zero;
        b.Colliders.Clear();
        ForgetBodies(b);
        Sleep(b);
    }

    // A body coming or going can change only the bodies of the colliders on its object and below: just those look
    // theirs up again, so bodies made and pooled every frame do not make every collider look again.
    private static void ForgetBodies(Rigidbody b)
    {
        if (b.IsAttached) Forget(b.transform);

        static void Forget(Transform t)
        {
            var list = t.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Collider c) c.BodyVersion = -1;
            for (int i = 0; i < t.childCount; i++) Forget(t.GetChild(i));
        }
    }

    // Kinematic bodies are moved by code only: the step walks just the bodies that move by their velocity. A body
    // made kinematic stays among them until its next step has cleared what it moved.
    private readonly List<Rigidbody> _moving = new();

    internal void Wake(Rigidbody b)
    {
        if (b.MovingIndex >= 0 || b.Index < 0) return;
        b.MovingIndex = _moving.Count;
        _moving.Add(b);
    }

    private void Sleep(Rigidbody b)
    {
        int i = b.MovingIndex;
        if (i < 0) return;
        var last = _moving[^1];
        _moving[i] = last;
        last.MovingIndex = i;
        _moving.RemoveAt(_moving.Count - 1);
        b.MovingIndex = -1;
    }

    public void Step()
    {
        float dt = _world.Clock.DeltaTime;
        _steps++;
        MoveBodies(dt);
        RefreshShapes();
        BuildGrid();
        if (ResolveSolids()) BuildGrid();
        FindContacts();
        Deliver();
    }

    /// <summary>Take the shapes where the objects stand now, for queries made before the next step.</summary>
    public void Sync()
    {
        RefreshShapes(step: false);
        BuildGrid();
    }

    private readonly List<(Rigidbody body, Vector3 step)> _moved = new();
    // Some body moved by this step has a solid round collider.
    private bool _anySolid;

    private void MoveBodies(float dt)
    {
        _moved.Clear();
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            var b = _moving[i];
            // Bodies and their transforms lie all over the heap: ask for the next ones early.
            if (i >= 8) CacheHint.Prefetch(_moving[i - 8]);
            if (i >= 4 && _moving[i - 4].IsAttached) CacheHint.Prefetch(_moving[i - 4].transform);
            b.Colliders.Clear();
            var step = b.Integrate(dt, Gravity);
            if (b.isKinematic) { Sleep(b); continue; }
            if (step == Vector3.Zero) continue;
            b.transform.position += step;
            _moved.Add((b, step));
        }
    }

    /// <summary>Take every collider's shape where it stands. A sync between steps keeps the motion and the change
    /// it saw for the next step, so the sweep still covers the whole way.</summary>
    private void RefreshShapes(bool step = true)
    {
        _stamp++;
        EnsureBoxes();
        int count = _colliders.Count;
        bool bodiesMoved = step && _moved.Count > 0;
        for (int i = 0; i < count; i++)
        {
            var c = _colliders[i];
            // The colliders, their transforms and bodies lie all over the heap: ask for the next ones early.
            if (i + 8 < count) CacheHint.Prefetch(_colliders[i + 8]);
            if (i + 4 < count)
            {
                var ahead = _colliders[i + 4];
                if (ahead.IsAttached) CacheHint.Prefetch(ahead.transform);
                if (bodiesMoved && ahead.Body != null) CacheHint.Prefetch(ahead.Body);
            }
            if (c.BodyVersion != _bodyVersion)
            {
                var rb = c.attachedRigidbody;
                c.Body = rb is { Index: >= 0 } ? rb : null; // a disabled body moves nothing
                c.BodyVersion = _bodyVersion;
            }
            var shape = c.WorldShape();
            bool fresh = !c.HasShape;
            var motion = (fresh ? c.Body?.LastStep ?? Vector3.Zero : shape.Center - c.Shape.Center) + c.CarriedMotion;
            bool changed = fresh || c.Moved || c.WasTrigger != c.isTrigger || !SameShape(shape, c.Shape);
            if (step)
            {
                // A pair that no handler of either collider hears is not looked for. A collider heard from now on
                // meets again everyone it touches, as if it had moved.
                RefreshHandlers(c);
                bool hears = c.HandlerKinds != 0;
                if (hears && !c.Hears) changed = true;
                c.Hears = hears;
            }
            if (motion.LengthSquared() > MaxSweepDistance * MaxSweepDistance) motion = Vector3.Zero;
            c.Moved = !step && changed;
            c.CarriedMotion = step ? Vector3.Zero : motion;
            c.Motion = motion;
            c.Shape = shape;
            c.HasShape = true;
            c.WasTrigger = c.isTrigger;
            c.Querying = changed || c.Body != null;
            // Only bodies moved by this step have a last step; with none moved no body need be looked at.
            if (step && _moved.Count > 0 && c.Body != null && c.Body.LastStep != Vector3.Zero)
            {
                c.Body.Colliders.Add(c);
                // Only bodies with a solid round collider are pushed out of walls: the rest are not walked there.
                if (!c.isTrigger && !shape.IsBox)
                {
                    c.Body.SolidStep = _steps;
                    _anySolid = true;
                }
            }
            TakeBox(c);
        }
        _pending.Clear();
    }

    private static bool SameShape(in Shape a, in Shape b) =>
        a.A == b.A && a.B == b.B && a.Center == b.Center && a.Radius == b.Radius
        && a.Ax0 == b.Ax0 && a.Ax1 == b.Ax1 && a.Half == b.Half;

    /// <summary>Shape of a collider for queries: as of the last step, or as it stands when it came since.</summary>
    internal Shape QueryShape(Collider c)
    {
        if (c.HasShape) return c.Shape;
        c.Shape = c.WorldShape();
        c.HasShape = true;
        c.Moved = true; // still new to the next step's pairs
        return c.Shape;
    }

    /// <summary>Push solid colliders of moving bodies out of static solid colliders, in steps no longer than
    /// half their radius so that a fast body meets a thin wall on the way.</summary>
    private bool ResolveSolids()
    {
        if (!_anySolid) return false;
        _anySolid = false;
        bool any = false;
        foreach (var (body, step) in _moved)
        {
            if (body.Index < 0 || body.SolidStep != _steps) continue;
            float minRadius = float.MaxValue;
            bool hasSolid = false;
            foreach (var c in body.Colliders)
            {
                if (c.isTrigger || c.Shape.IsBox) continue;
                hasSolid = true;
                minRadius = MathF.Min(minRadius, c.Shape.Radius);
            }
            if (!hasSolid) continue;
            int n = (int)Math.Clamp(MathF.Ceiling(step.Length() / MathF.Max(minRadius * 0.5f, 0.01f)), 1, 32);
            // Shapes stand at the end of the step; walk them from its start, carrying the pushes along.
            var correction = Vector3.Zero;
            for (int k = 1; k <= n; k++)
            {
                var offset = step * ((float)k / n - 1f) + correction;
                foreach (var c in body.Colliders)
                {
                    if (c.isTrigger || c.Shape.IsBox) continue;
                    correction += PushOut(c, c.Shape.Offset(offset));
                }
            }
            if (correction == Vector3.Zero) continue;
            correction = body.Constrain(correction);
            body.transform.position += correction;
            var normal = correction.Normalized();
            float into = Vector3.Dot(body.velocity, normal);
            if (into < 0f) body.velocity -= normal * into; // slide along the wall
            foreach (var c in body.Colliders)
            {
                c.Shape = c.Shape.Offset(correction);
                c.Motion += correction;
                TakeBox(c);
            }
            any = true;
        }
        return any;
    }

    private Vector3 PushOut(Collider self, Shape shape)
    {
        var push = Vector3.Zero;
        shape.Bounds(out var min, out var max);
        _stamp++;
        Gather(min, max, _scratch);
        foreach (var o in _scratch)
        {
            if (o.isTrigger || o.Body != null || o.gameObject == self.gameObject) continue;
            var p = Geometry.Separation(shape, o.Shape);
            if (p == Vector3.Zero) continue;
            push += p;
            shape = shape.Offset(p);
        }
        _scratch.Clear();
        return push;
    }

    private readonly List<Collider> _scratch = new();
}

