using System.Numerics;

namespace Brickfront.Host.Input;

/// <summary>The on-screen joystick's arithmetic: a drag from the base's centre gives the two axes and where the knob sits.</summary>
public static class JoystickDrag
{
    /// <summary>Offsets shorter than this fraction of the radius count as the stick at rest (the game steers past 0.4).</summary>
    public const float DeadZone = 0.15f;

    /// <summary>
    /// Axes "H" and "V" (right and up positive) for a pointer <paramref name="offset"/> canvas pixels from the base's
    /// centre (canvas y points down): offset ÷ radius, kept inside the unit circle, zero inside the dead zone.
    /// </summary>
    public static Vector2 Axes(Vector2 offset, float radius)
    {
        if (radius <= 0 || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return Vector2.Zero;
        var v = new Vector2(offset.X, -offset.Y) / radius;
        var length = v.Length();
        if (length < DeadZone) return Vector2.Zero;
        return length > 1f ? v / length : v;
    }

    /// <summary>Where the knob is drawn: the pointer's offset, held within the base's radius.</summary>
    public static Vector2 Knob(Vector2 offset, float radius)
    {
        var length = offset.Length();
        if (radius <= 0 || !float.IsFinite(length)) return Vector2.Zero;
        return length > radius ? offset * (radius / length) : offset;
    }
}
