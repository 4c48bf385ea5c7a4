using System.Numerics;

namespace Engine.Tweening;

public enum PathType { Linear, CatmullRom }

/// <summary>
/// Moves a transform from its position at start through the given points, at constant speed along the curve
/// (a Catmull-Rom curve sampled <c>resolution</c> times per segment, or straight lines). With a look-ahead it
/// turns to face its direction of travel; in 2D it turns only about the axis facing the screen (z), +x forward.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private readonly PathType _type;
    private readonly int _resolution;
    private readonly bool _local;
    private readonly List<Vector3> _samples = new();
    private readonly List<float> _lengths = new();
    private float _lookAhead = -1;
    private bool _orientation2D;

    internal PathTween(Transform transform, Vector3[] points, float duration, PathType type, int resolution, bool local)
    {
        _transform = transform;
        _points = points.ToArray();
        _type = type;
        _resolution = Math.Max(1, resolution);
        _local = local;
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        SetTarget(transform);
        SetEase(Ease.Linear);
    }

    /// <summary>Total length of the sampled path (after start).</summary>
    public float PathLength => _lengths.Count > 0 ? _lengths[^1] : 0;

    /// <summary>Face the point this fraction of the path ahead; 2D turns about z only.</summary>
    public PathTween SetLookAt(float lookAhead, bool orientation2D)
    {
        _lookAhead = Math.Clamp(lookAhead, 0.0001f, 0.9999f);
        _orientation2D = orientation2D;
        return this;
    }

    protected override void Startup()
    {
        var pts = new List<Vector3> { _local ? _transform.localPosition : _transform.position };
        pts.AddRange(_points);
        _samples.Clear();
        _lengths.Clear();
        _samples.Add(pts[0]);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            if (_type == PathType.Linear) { _samples.Add(pts[i + 1]); continue; }
            var p0 = i > 0 ? pts[i - 1] : 2 * pts[i] - pts[i + 1];
            var p3 = i + 2 < pts.Count ? pts[i + 2] : 2 * pts[i + 1] - pts[i];
            for (int s = 1; s <= _resolution; s++) _samples.Add(CatmullRom(p0, pts[i], pts[i + 1], p3, (float)s / _resolution));
        }
        float total = 0;
        _lengths.Add(0);
        for (int i = 1; i < _samples.Count; i++) { total += Vector3.Distance(_samples[i - 1], _samples[i]); _lengths.Add(total); }
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>Point at a fraction 0..1 of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_samples.Count == 0) return _local ? _transform.localPosition : _transform.position;
        if (_samples.Count == 1 || PathLength <= 0) return _samples[^1];
        float d = Math.Clamp(fraction, 0, 1) * PathLength;
        int i = _lengths.BinarySearch(d);
        if (i >= 0) return _samples[i];
        i = ~i;
        if (i >= _samples.Count) return _samples[^1];
        float seg = _lengths[i] - _lengths[i - 1];
        return Vector3.Lerp(_samples[i - 1], _samples[i], seg > 0 ? (d - _lengths[i - 1]) / seg : 0);
    }

    protected override void Apply(float eased)
    {
        var p = PointAt(eased);
        if (_local) _transform.localPosition = p; else _transform.position = p;
        if (_lookAhead <= 0) return;
        var ahead = eased + _lookAhead <= 1 ? PointAt(eased + _lookAhead) - p : p - PointAt(eased - _lookAhead);
        if (ahead.LengthSquared() < 1e-12f) return;
        if (_orientation2D)
        {
            float angle = MathF.Atan2(ahead.Y, ahead.X) * Mathf.Rad2Deg;
            _transform.rotation = VectorExt.Euler(0, 0, angle);
        }
        else _transform.rotation = VectorExt.LookRotation(ahead);
    }
}
