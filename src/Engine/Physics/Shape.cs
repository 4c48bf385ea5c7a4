/*
 * Measures colliders in world space: closest points, bounding boxes, overlap, and the push that
 * parts two shapes. Overlap and Separation choose a test by IsBox: two round shapes go to
 * SegmentSegment, a round shape and a box to SegmentBox, and Overlap sends two boxes to BoxBox.
 * The segment tests know nothing of a radius; their callers compare the squared gap with it
 * afterwards. SegmentBox first asks SegmentCrossesBox, then falls back to end points and edges.
 * Nothing is kept between calls, so results depend on the arguments alone.
 */
using System.Numerics;

namespace Engine;

/// <summary>A collider in world space: a capsule (segment A–B with a radius; a sphere when A equals B)
/// or an oriented box. Every narrow-phase test and query works on this one form.</summary>
internal struct Shape
{
    /// <summary>
    /// Decides which fields count: A, B and Radius for a capsule, the axes and Half for a box.
    /// Center serves both.
    /// </summary>
    public bool IsBox;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 Center;
    /// <summary>
    /// The box tests project with plain dot products and rebuild points from the results, so the
    /// three axes must be unit length and perpendicular. Half.X, Y and Z run along Ax0, Ax1 and
    /// Ax2.
    /// </summary>
    public Vector3 Ax0;
    public Vector3 Ax1;
    public Vector3 Ax2;
    public Vector3 Half;

    public static Shape Capsule(Vector3 a, Vector3 b, float r) =>
        new() { A = a, B = b, Radius = r, Center = (a + b) * 0.5f };

    /// <summary>
    /// Moves a copy and leaves this shape as it was. Segment and centre shift together whatever the
    /// kind, so Center stays the middle of A and B.
    /// </summary>
    public readonly Shape Offset(Vector3 d)
    {
        var s = this;
        s.A += d;
        s.B += d;
        s.Center += d;
        return s;
    }

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        if (IsBox)
        {
            // Each turned axis adds its share to the reach along a world axis. With Half (2, 1, 1)
            // turned 45° about Y, the reach along X is 2 · 0.707 + 1 · 0.707 ≈ 2.12.
            var e = Vector3.Abs(Ax0) * Half.X + Vector3.Abs(Ax1) * Half.Y + Vector3.Abs(Ax2) * Half.Z;
            min = Center - e;
            max = Center + e;
        }
        else
        {
            var r = new Vector3(Radius);
            min = Vector3.Min(A, B) - r;
            max = Vector3.Max(A, B) + r;
        }
    }

    /// <summary>Closest point of the shape's solid to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (IsBox) return Geometry.ClosestOnBox(this, p);
        var c = Geometry.ClosestOnSegment(A, B, p);
        var d = p - c;
        float len = d.Length();
        // The division runs only when len exceeds Radius, so a point on the segment itself never
        // divides by zero.
        return len <= Radius ? p : c + d * (Radius / len);
    }

    public readonly float Distance(Vector3 p) => Vector3.Distance(p, ClosestPoint(p));
}

/// <summary>Closest-point and overlap tests on <see cref="Shape"/>.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float den = ab.LengthSquared();
        // A sphere has A equal to B; without this exit the division below would be 0 / 0.
        if (den < 1e-12f) return a;
        // Fraction along the segment, held to its ends: for a segment from x = 0 to 4 and a point
        // at x = 6, 24 / 16 = 1.5 becomes 1, the end b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / den, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in Shape box, Vector3 p)
    {
        var d = p - box.Center;
        // Coordinates of p along the box's own axes, each held within the half extent. A point
        // inside is not clamped and comes back as itself.
        float x = Math.Clamp(Vector3.Dot(d, box.Ax0), -box.Half.X, box.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, box.Ax1), -box.Half.Y, box.Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, box.Ax2), -box.Half.Z, box.Half.Z);
        return box.Center + box.Ax0 * x + box.Ax1 * y + box.Ax2 * z;
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2, with the closest points.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Segments shrunk to points are handled apart, because the general case divides by both
        // squared lengths.
        if (a <= eps && e <= eps) { s = t = 0f; }
        else if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float den = a * e - b * b;
                // Closest point of the two infinite lines. Parallel lines make den zero, so s
                // starts at 0 and the steps below find the match.
                s = den > eps ? Math.Clamp((b * f - c * e) / den, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is held at that end and s is solved again for it.
                // Parallel segments x = 0 to 4 and x = 3 to 7 give t = -0.75, so t = 0 and s =
                // 0.75, which is x = 3 on the first.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Squared distance between a segment and a solid box, with the closest points (0 when they cross).</summary>
    public static float SegmentBox(Vector3 a, Vector3 b, in Shape box, out Vector3 onSeg, out Vector3 onBox)
    {
        // Must come first: a segment piercing two faces with both ends outside would otherwise get
        // a distance above zero from the ends and edges.
        if (SegmentCrossesBox(a, b, box, out var inside))
        {
            onSeg = onBox = inside;
            return 0f;
        }
        // Apart: the closest features are an end point against the box, or the segment against a box edge.
        onSeg = a;
        onBox = ClosestOnBox(box, a);
        float best = Vector3.DistanceSquared(a, onBox);
        var cb = ClosestOnBox(box, b);
        float db = Vector3.DistanceSquared(b, cb);
        if (db < best) { best = db; onSeg = b; onBox = cb; }
        var h = box.Half;
        for (int axis = 0; axis < 3; axis++)
        {
            // Half of a box edge along this axis; u and v reach from the centre to the four edges
            // parallel to it.
            var along = axis == 0 ? box.Ax0 * h.X : axis == 1 ? box.Ax1 * h.Y : box.Ax2 * h.Z;
            var u = axis == 0 ? box.Ax1 * h.Y : axis == 1 ? box.Ax2 * h.Z : box.Ax0 * h.X;
            var v = axis == 0 ? box.Ax2 * h.Z : axis == 1 ? box.Ax0 * h.X : box.Ax1 * h.Y;
            for (int k = 0; k < 4; k++)
            {
                // The two bits of k pick the signs of u and v: 0 gives +u +v, 3 gives -u -v.
                var mid = box.Center + ((k & 1) == 0 ? u : -u) + ((k & 2) == 0 ? v : -v);
                float d = SegmentSegment(a, b, mid - along, mid + along, out var c1, out var c2);
                if (d < best) { best = d; onSeg = c1; onBox = c2; }
            }
        }
        return best;
    }

    /// <summary>Slab test of a segment against a box; <paramref name="inside"/> is a point of the segment inside it.</summary>
    public static bool SegmentCrossesBox(Vector3 a, Vector3 b, in Shape box, out Vector3 inside)
    {
        var d = b - a;
        var o = a - box.Center;
        // Part of the segment within the slabs tested so far; each axis narrows it, and an empty
        // range is a miss. From x = -4 to 4 against half extent 1 it becomes 3/8 to 5/8, so inside
        // is at x = -1.
        float t0 = 0f, t1 = 1f;
        inside = a;
        for (int axis = 0; axis < 3; axis++)
        {
            var n = axis == 0 ? box.Ax0 : axis == 1 ? box.Ax1 : box.Ax2;
            float h = axis == 0 ? box.Half.X : axis == 1 ? box.Half.Y : box.Half.Z;
            float po = Vector3.Dot(o, n), pd = Vector3.Dot(d, n);
            // Parallel to this pair of faces: the whole length is between them or none of it, and
            // dividing by pd would blow up.
            if (MathF.Abs(pd) < 1e-12f)
            {
                if (po < -h || po > h) return false;
                continue;
            }
            float ta = (-h - po) / pd, tb = (h - po) / pd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        inside = a + d * t0;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(in Shape p, in Shape q)
    {
        // Tries the three face axes of each box and the nine cross products of their edges; a gap
        // along one of them proves the boxes apart.
        Span<Vector3> ap = stackalloc Vector3[] { p.Ax0, p.Ax1, p.Ax2 };
        Span<Vector3> aq = stackalloc Vector3[] { q.Ax0, q.Ax1, q.Ax2 };
        var t = q.Center - p.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ap[i], p, q, t)) return false;
            if (Separated(aq[i], p, q, t)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ap[i], aq[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
                if (Separated(axis, p, q, t)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, in Shape p, in Shape q, Vector3 t)
    {
        float rp = Extent(axis, p), rq = Extent(axis, q);
        // The axis need not be unit length, since both sides scale with it. Boxes that just touch
        // are not separated.
        return MathF.Abs(Vector3.Dot(t, axis)) > rp + rq;
    }

    private static float Extent(Vector3 axis, in Shape b) =>
        MathF.Abs(Vector3.Dot(axis, b.Ax0)) * b.Half.X + MathF.Abs(Vector3.Dot(axis, b.Ax1)) * b.Half.Y + MathF.Abs(Vector3.Dot(axis, b.Ax2)) * b.Half.Z;

    public static bool Overlap(in Shape s, in Shape t)
    {
        if (!s.IsBox && !t.IsBox)
        {
            float r = s.Radius + t.Radius;
            // Touching counts as overlap here, whereas Separation returns zero for it.
            return SegmentSegment(s.A, s.B, t.A, t.B, out _, out _) <= r * r;
        }
        if (s.IsBox && t.IsBox) return BoxBox(s, t);
        var cap = s.IsBox ? t : s;
        var box = s.IsBox ? s : t;
        return SegmentBox(cap.A, cap.B, box, out _, out _) <= cap.Radius * cap.Radius;
    }

    /// <summary>Push that moves capsule <paramref name="s"/> out of <paramref name="t"/>; zero when apart.
    /// Box against box is left to the capsule forms (solid bodies here are spheres and capsules).</summary>
    public static Vector3 Separation(in Shape s, in Shape t)
    {
        if (s.IsBox) return Vector3.Zero;
        if (!t.IsBox)
        {
            float r = s.Radius + t.Radius;
            float d2 = SegmentSegment(s.A, s.B, t.A, t.B, out var c1, out var c2);
            if (d2 >= r * r) return Vector3.Zero;
            float d = MathF.Sqrt(d2);
            // Points from t towards s, so the push moves s away. Radii 1 and 0.5 at distance 1.2
            // give a push of 0.3. Crossing segments have no usable direction and take the
            // fallback.
            var n = d > 1e-6f ? (c1 - c2) / d : FallbackNormal(s.Center - t.Center);
            return n * (r - d);
        }
        float sd2 = SegmentBox(s.A, s.B, t, out var onSeg, out var onBox);
        if (sd2 >= s.Radius * s.Radius) return Vector3.Zero;
        if (sd2 > 1e-12f)
        {
            float d = MathF.Sqrt(sd2);
            return (onSeg - onBox) / d * (s.Radius - d);
        }
        // The segment is inside: leave through the nearest face on the ground plane axes first.
        var local = onSeg - t.Center;
        Vector3 best = Vector3.Zero;
        float bestDepth = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            var n = axis == 0 ? t.Ax0 : axis == 1 ? t.Ax1 : t.Ax2;
            float h = axis == 0 ? t.Half.X : axis == 1 ? t.Half.Y : t.Half.Z;
            float p = Vector3.Dot(local, n);
            // Way out through the face on the side of onSeg, plus the radius: h = 1, p = 0.4 and
            // radius 0.5 give 1.1. The smallest of the three wins, and a tie keeps the earlier
            // axis.
            float depth = h - MathF.Abs(p) + s.Radius;
            if (depth < bestDepth) { bestDepth = depth; best = n * (p >= 0 ? depth : -depth); }
        }
        return best;
    }

    /// <summary>
    /// Unit direction between the centres with height dropped, so the push stays level. Centres
    /// directly above one another leave nothing to normalize and get the X axis.
    /// </summary>
    private static Vector3 FallbackNormal(Vector3 d)
    {
        d.Y = 0;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }
}
