using System.Numerics;

namespace APP;

/// <summary>Constants and the small vector rules every path segment shares (single precision throughout).</summary>
public static class LineDefine
{
    public const float cos30divInto1 = 1.1547005f;
    public const float sqrt2 = 1.4142135f;
    public const float sqrt10div4 = 0.7905694f;
    public const float PI = 3.1415927f;
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;
    public const float tolerance = 0.01f;

    private const float Cos30 = 0.8660254f;
    private const float Sin30 = 0.5f;

    /// <summary>30° clockwise seen from above.</summary>
    public static Vector3 Clockwise30(Vector3 v) => new(v.X * Cos30 + v.Z * Sin30, v.Y, v.Z * Cos30 - v.X * Sin30);

    /// <summary>30° anticlockwise seen from above.</summary>
    public static Vector3 AntiClockwise30(Vector3 v) => new(v.X * Cos30 - v.Z * Sin30, v.Y, v.Z * Cos30 + v.X * Sin30);

    /// <summary>A quarter turn clockwise seen from above; y is dropped.</summary>
    public static Vector3 Cw(Vector3 v) => new(v.Z, 0f, -v.X);

    public static Vector3 Norm(Vector3 v)
    {
        float l = v.Length();
        return l <= 0.00001f ? Vector3.Zero : v / l;
    }

    public static float Yaw(Vector3 d) => 90f - MathF.Atan2(d.Z, d.X) * Rad2Deg;

    public static Vector3 Heading(Vector3 d) => new(0f, Yaw(d), 0f);

    public static Vector3 Direction(float degrees)
    {
        float a = degrees * Deg2Rad;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    public static bool NearZero(float v) => v > -0.1f && v < 0.1f;

    /// <summary>The two control points of an arc piece from p to q about c.</summary>
    public static void Controls(Vector3 c, Vector3 p, Vector3 q, bool antiClock, out Vector3 k1, out Vector3 k2)
    {
        if (antiClock)
        {
            k1 = c + AntiClockwise30(p - c) * cos30divInto1;
            k2 = c + Clockwise30(q - c) * cos30divInto1;
        }
        else
        {
            k1 = c + Clockwise30(p - c) * cos30divInto1;
            k2 = c + AntiClockwise30(q - c) * cos30divInto1;
        }
    }

    public static Vector3 Bezier(Vector3 p, Vector3 k1, Vector3 k2, Vector3 q, float t)
    {
        float u = 1f - t;
        return p * (u * u * u) + k1 * (3f * u * u * t) + k2 * (3f * u * t * t) + q * (t * t * t);
    }

    /// <summary>The heading of travel on an arc about c at p.</summary>
    public static Vector3 ArcHeading(Vector3 c, Vector3 p, bool antiClock)
    {
        var n = Norm(c - p);
        return Heading(antiClock ? Cw(n) : -Cw(n));
    }

    /// <summary>Parameter within a piece; a piece of no length stays at its start.</summary>
    public static float Param(float into, float pieceLength) => pieceLength > 0f ? into / pieceLength : 0f;
}
