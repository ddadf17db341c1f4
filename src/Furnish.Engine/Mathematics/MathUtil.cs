/*
 * Small float and vector helpers that keep no state; angles come in as degrees and are turned into
 * radians only inside Rotate.
 */
using System.Numerics;

namespace Furnish.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary>
    /// t is not clamped: Lerp(0, 10, 1.5) gives 15.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0) => new(v.X, v.Y, z);

    /// <summary>Rotates a 2D vector counter-clockwise by degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * Deg2Rad;
        var (s, c) = MathF.SinCos(r);
        // (1, 0) turned by 90 gives about (0, 1).
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
