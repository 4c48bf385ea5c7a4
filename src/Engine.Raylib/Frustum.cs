using System.Numerics;

namespace Engine.Raylib;

/// <summary>The six planes of a view volume in OpenGL space, for skipping what a pass cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a view-projection matrix in System.Numerics' row-vector convention (clip = p · m, z in 0..1).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Norm(c4 + c1);
        _right = Norm(c4 - c1);
        _bottom = Norm(c4 + c2);
        _top = Norm(c4 - c2);
        _near = Norm(c3);
        _far = Norm(c4 - c3);
    }

    /// <summary>The view of a raylib camera: perspective with a vertical field of view, or orthographic
    /// <paramref name="orthoHeight"/> units high.</summary>
    public static Frustum Of(Vector3 eye, Vector3 target, Vector3 up, float aspect, float near, float far, float fovY = 0f, float orthoHeight = 0f)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var proj = orthoHeight > 0f
            ? Matrix4x4.CreateOrthographic(orthoHeight * aspect, orthoHeight, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fovY, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        return new Frustum(view * proj);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }
}
