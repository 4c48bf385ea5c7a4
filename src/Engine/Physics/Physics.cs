/*
 * Answers spatial questions against the physics scene of the current world, as static calls. Rays
 * are sphere casts of radius zero, so casts go through Cast and sphere overlaps through Overlap.
 * Both gather candidates from the scene's grid, filter them with Accept and then test the exact
 * shape. They return a list that is reused on each thread, so a public method must copy or reduce
 * it and clear it before the next query runs. A null list means there was nothing to search or the
 * arguments were unusable, and callers turn it into an empty result.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// UseGlobal follows the scene's QueriesHitTriggers, while Ignore and Collide override it for one
/// call.
/// </summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>
/// Read the properties only after a cast returned true: a miss leaves the default value, whose
/// collider is null.
/// </summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>
    /// Points from the surface point to the centre of the cast sphere at contact, or against the
    /// cast direction when the two coincide.
    /// </summary>
    public Vector3 normal;
    /// <summary>
    /// Distance travelled by the sphere's centre, not the distance to the point: radius 1 cast
    /// straight at a wall 5 away gives about 4.
    /// </summary>
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Ray casts, sphere casts and overlaps against the current world's colliders. Queries see colliders
/// where they stood at the last physics step (as the frame's Physics phase left them), and colliders enabled
/// since then where they stand now; <see cref="SyncTransforms"/> takes every collider where it stands.
/// A cast ignores colliders that already contain its start. <c>ignore</c> leaves out an object and its children
/// (the caster).</summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>
    /// Layer 2 as a mask bit (value 4); the default cast mask is every bit except this one.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Can be null, and then queries find nothing; the settings below go through Ensure, which
    /// always yields a scene to read or write.
    /// </summary>
    private static PhysicsScene? Scene => PhysicsScene.Find(World.Current);
    private static PhysicsScene Ensure => PhysicsScene.For(World.Current);

    public static Vector3 gravity { get => Ensure.Gravity; set => Ensure.Gravity = value; }
    public static bool queriesHitTriggers { get => Ensure.QueriesHitTriggers; set => Ensure.QueriesHitTriggers = value; }
    /// <summary>Side of the broad-phase grid cells in world units.</summary>
    public static float gridCellSize { get => Ensure.CellSize; set => Ensure.CellSize = MathF.Max(0.1f, value); }
    /// <summary>Moves longer than this in one step count as teleports and are not swept.</summary>
    public static float maxSweepDistance { get => Ensure.MaxSweepDistance; set => Ensure.MaxSweepDistance = value; }

    public static void SyncTransforms() => Scene?.Sync();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null) =>
        SphereCast(origin, 0f, direction, out hit, maxDistance, layerMask, triggers, ignore);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null) =>
        SphereCast(ray.origin, 0f, ray.direction, out hit, maxDistance, layerMask, triggers, ignore);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null)
    {
        hit = default;
        var list = Cast(origin, radius, direction, maxDistance, layerMask, triggers, ignore);
        if (list == null) return false;
        bool found = false;
        // Hits arrive in gathering order, so the nearest is picked by a scan; on equal distances
        // the first one found stays.
        foreach (var h in list)
            if (!found || h.distance < hit.distance) { hit = h; found = true; }
        list.Clear();
        return found;
    }

    /// <summary>Every collider the ray meets within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null) =>
        SphereCastAll(origin, 0f, direction, maxDistance, layerMask, triggers, ignore);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null)
    {
        var list = Cast(origin, radius, direction, maxDistance, layerMask, triggers, ignore);
        if (list == null) return Array.Empty<RaycastHit>();
        var result = list.ToArray();
        list.Clear();
        // The sort is not stable, so hits at equal distances may come out in any order.
        Array.Sort(result, (x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    /// <summary>
    /// Unlike the casts, overlaps search all layers by default, including the one that raycasts
    /// skip. Results are in gathering order, not by distance.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null)
    {
        var list = Overlap(position, radius, layerMask, triggers, ignore);
        if (list == null) return Array.Empty<Collider>();
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>As <see cref="OverlapSphere"/>, into a caller's array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null)
    {
        var list = Overlap(position, radius, layerMask, triggers, ignore);
        if (list == null) return 0;
        // Overlaps beyond the array's length are dropped, and elements past the returned count
        // keep their old contents.
        int n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, GameObject? ignore = null)
    {
        var list = Overlap(position, radius, layerMask, triggers, ignore);
        // The whole overlap list is built before this looks at its count, so it costs as much as
        // OverlapSphere without the array copy.
        bool any = list is { Count: > 0 };
        list?.Clear();
        return any;
    }

    // ---- shared ------------------------------------------------------------------------------------

    [ThreadStatic] private static List<Collider>? _candidates;
    /// <summary>
    /// Thread-static fields are created on first use with ??=, because an initializer would run for
    /// one thread only.
    /// </summary>
    [ThreadStatic] private static List<Collider>? _overlaps;
    [ThreadStatic] private static List<RaycastHit>? _hits;

    /// <summary>
    /// The layer picks one bit of the mask: layer 2 gives 4, which the default cast mask lacks, so
    /// the collider is refused.
    /// </summary>
    private static bool Accept(PhysicsScene s, Collider c, int mask, QueryTriggerInteraction triggers, GameObject? ignore)
    {
        if (((1 << (c.gameObject.layer & 31)) & mask) == 0) return false;
        if (c.isTrigger && (triggers == QueryTriggerInteraction.Ignore || (triggers == QueryTriggerInteraction.UseGlobal && !s.QueriesHitTriggers)))
            return false;
        return ignore == null || !c.transform.IsChildOf(ignore.transform);
    }

    private static List<Collider>? Overlap(Vector3 p, float radius, int mask, QueryTriggerInteraction triggers, GameObject? ignore)
    {
        var s = Scene;
        if (s == null) return null;
        var cand = _candidates ??= new();
        var outList = _overlaps ??= new();
        outList.Clear();
        var r = new Vector3(MathF.Max(radius, 0f));
        // Gather skips colliders already carrying the current stamp, so without a new one it would
        // miss those seen by the previous query.
        s.NextStamp();
        s.Gather(p - r, p + r, cand);
        // A capsule whose two ends coincide is a sphere.
        var probe = Shape.Capsule(p, p, MathF.Max(radius, 0f));
        foreach (var c in cand)
            if (Accept(s, c, mask, triggers, ignore) && Geometry.Overlap(probe, s.QueryShape(c))) outList.Add(c);
        cand.Clear();
        return outList;
    }

    private static List<RaycastHit>? Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        int mask, QueryTriggerInteraction triggers, GameObject? ignore)
    {
        var s = Scene;
        var dir = direction.Normalized();
        // Written as a negated comparison so that a NaN distance is refused along with negative
        // ones.
        if (s == null || dir == Vector3.Zero || !(maxDistance >= 0f)) return null;
        radius = MathF.Max(radius, 0f);
        var cand = _candidates ??= new();
        var hits = _hits ??= new();
        hits.Clear();
        s.NextStamp();
        var r = new Vector3(radius);
        // An infinite distance times a zero direction component is NaN, so an endless cast takes
        // the whole range instead of computing an end point.
        if (float.IsFinite(maxDistance))
        {
            var end = origin + dir * maxDistance;
            s.Gather(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, cand);
        }
        else s.Gather(new Vector3(float.MinValue), new Vector3(float.MaxValue), cand);
        foreach (var c in cand)
        {
            if (!Accept(s, c, mask, triggers, ignore)) continue;
            var shape = s.QueryShape(c);
            shape.Bounds(out var bmin, out var bmax);
            // The gathered box is loose around a slanted ray, so this cheap test on bounds grown
            // by the radius spares most misses the marching.
            if (!RayMeetsBox(origin, dir, maxDistance, bmin - r, bmax + r)) continue;
            if (March(shape, origin, dir, radius, maxDistance, out var t, out var point))
            {
                var n = (origin + dir * t - point).Normalized();
                hits.Add(new RaycastHit { point = point, normal = n == Vector3.Zero ? -dir : n, distance = t, collider = c });
            }
        }
        cand.Clear();
        return hits;
    }

    /// <summary>
    /// Keeps the stretch of the ray lying between both planes of each axis so far. From x = 0 along
    /// +x, a box over x 2 to 4 gives 2 to 4; with maxDistance 1 the end is 1, before the start, so
    /// it misses.
    /// </summary>
    private static bool RayMeetsBox(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // A ray parallel to these planes never crosses them, and dividing would blow up: it
            // passes only if it starts between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            // A ray running towards negative values meets the high plane first.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Sphere tracing: step along the ray by the distance to the shape until the cast sphere touches it.
    /// Exact for every convex shape; a start already inside counts as no hit.</summary>
    private static bool March(in Shape shape, Vector3 origin, Vector3 dir, float radius, float maxDistance, out float t, out Vector3 point)
    {
        // On a slanted approach the steps shrink without quite reaching the surface, so a gap this
        // small counts as contact.
        const float touch = 1e-4f;
        t = 0f;
        point = default;
        if (shape.Distance(origin) <= radius) return false;
        // Running out of steps, as a ray grazing a surface may, counts as no hit.
        for (int i = 0; i < 96; i++)
        {
            var p = origin + dir * t;
            point = shape.ClosestPoint(p);
            // Nothing of the shape is nearer than this point, so advancing by the gap cannot jump
            // through it. Radius 0.5 heading straight at a wall 5 away: the gap is 4.5, t becomes
            // 4.5, and the next gap is about 0, a hit.
            float gap = Vector3.Distance(p, point) - radius;
            if (gap <= touch) return true;
            t += gap;
            if (t > maxDistance) return false;
        }
        return false;
    }
}
