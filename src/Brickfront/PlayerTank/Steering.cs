using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>The four directions the player steers in, shared by the joystick and the direction buttons.</summary>
public enum SteerDirection
{
    Left,
    Right,
    Up,
    Down,
}

/// <summary>What steering in a direction does: the sprite, the aim of the next shell and one physics step of movement.</summary>
internal static class Steering
{
    /// <summary>Distance from the tank's centre to where a new shell starts.</summary>
    public const float ShellOffset = 0.55f;

    /// <summary>The ordinary <see cref="Player.tankSprite"/> index of a direction; the upgraded one is 4 more.</summary>
    public static int SpriteIndex(SteerDirection d) => d switch
    {
        SteerDirection.Left => 1,
        SteerDirection.Right => 3,
        SteerDirection.Up => 0,
        _ => 2,
    };

    public static Vector3 AimAngles(SteerDirection d) => d switch
    {
        SteerDirection.Left => new Vector3(0, 0, 90),
        SteerDirection.Right => new Vector3(0, 0, -90),
        SteerDirection.Up => new Vector3(0, 0, 0),
        _ => new Vector3(0, 0, 180),
    };

    public static Vector3 AimOffset(SteerDirection d) => d switch
    {
        SteerDirection.Left => new Vector3(-ShellOffset, 0, 0),
        SteerDirection.Right => new Vector3(ShellOffset, 0, 0),
        SteerDirection.Up => new Vector3(0, ShellOffset, 0),
        _ => new Vector3(0, -ShellOffset, 0),
    };

    public static Vector2 Unit(SteerDirection d) => d switch
    {
        SteerDirection.Left => new Vector2(-1, 0),
        SteerDirection.Right => new Vector2(1, 0),
        SteerDirection.Up => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>
    /// One step of steering: the tank shows the direction's sprite (the upgraded one while shells are upgraded), the
    /// aim turns that way and the tank moves by its speed times the physics step.
    /// </summary>
    public static void Steer(SteerDirection d, Player pl, Entity tank, ButtonControl? aim, float stepSeconds)
    {
        var index = SpriteIndex(d) + (SV.upgraded ? 4 : 0);
        if (pl.sr != null && index < pl.tankSprite.Length) pl.sr.sprite = pl.tankSprite[index];
        if (aim != null)
        {
            aim.BulletEulerAngles = AimAngles(d);
            aim.BulletEulerPosition = AimOffset(d);
        }
        var v = Unit(d) * (pl.moveSpeed * stepSeconds);
        tank.Translate(v.X, v.Y);
    }
}
