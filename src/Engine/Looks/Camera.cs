using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera. Screen points are pixels with the origin at the bottom left and y up; viewport points
/// run 0..1 the same way; z is the distance in front of the camera along its forward axis.
/// </summary>
[RegisteredComponent("Camera")]
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>The sky colour the frame is cleared with.</summary>
    public Color backgroundColor = new(0.58f, 0.75f, 0.90f);
    /// <summary>Higher depth draws later, as in the usual camera stacks; the lowest depth is the main view.</summary>
    public float depth;

    /// <summary>The drawing surface: the screen as the back end reports it.</summary>
    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Registry<Camera>.Of(World.Current))
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => Registry<Camera>.Of(World.Current).Where(c => c.isActiveAndEnabled).ToArray();

    protected internal override void Awake() => Registry<Camera>.Add(this);
    protected internal override void OnDestroy() => Registry<Camera>.Remove(this);

    /// <summary>World to camera space (x right, y up, z forward), ignoring scale.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        // Behind the camera the projection flips; keep the sign of z so callers can tell.
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float nx = p.X / (z * t * aspect);
        float ny = p.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect * viewport.Z, (viewport.Y * 2f - 1f) * t * viewport.Z, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        return new Ray(origin, far - transform.position);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));
}
