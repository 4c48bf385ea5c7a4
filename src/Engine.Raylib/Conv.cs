using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed world (y up, z forward) meets OpenGL's right-handed one:
/// z is mirrored. Applying the mirror on both sides of a model matrix keeps triangle winding intact.
/// </summary>
internal static class Conv
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine model matrix (row vectors) as raylib wants it (column vectors, mirrored z).</summary>
    public static Matrix4x4 Model(Matrix4x4 engineModel) => Matrix4x4.Transpose(Mirror * engineModel * Mirror);

    public static Raylib_cs.Color Color(Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
}
