using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>Small plane-geometry helpers that stay exact for the quarter turns the game uses.</summary>
public static class Geometry
{
    /// <summary>Sine and cosine of an angle in degrees, exact for multiples of 90°.</summary>
    public static (float sin, float cos) SinCos(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r == 0f) return (0f, 1f);
        if (r == 90f) return (1f, 0f);
        if (r == 180f) return (0f, -1f);
        if (r == 270f) return (-1f, 0f);
        var rad = degrees * (MathF.PI / 180f);
        return (MathF.Sin(rad), MathF.Cos(rad));
    }

    /// <summary>Rotates a vector counter-clockwise by an angle in degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var (s, c) = SinCos(degrees);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The up direction of something turned by <paramref name="degrees"/> about the axis out of the screen.</summary>
    public static Vector2 UpFromAngle(float degrees)
    {
        var (s, c) = SinCos(degrees);
        return new Vector2(-s, c);
    }
}
