using Brickfront.Runtime;

namespace Brickfront.Battlefield;

/// <summary>
/// What every shell shares, the enemy's and the player's alike: straight flight along its own up direction at
/// <see cref="MoveSpeed"/>, and ending with a small explosion and a sound. Each kind decides by the other entity's
/// tag when it ends; the thing it hits decides its own fate.
/// </summary>
public abstract class Shell : Component
{
    protected Shell(float speed) => MoveSpeed = speed;

    /// <summary>Flying speed in world units per second.</summary>
    public float MoveSpeed;

    /// <summary>The small explosion cloned where the shell ends on a wall or a block.</summary>
    public Template? Explode1;

    /// <summary>Sound of the shell ending on a steel block or a fortification block.</summary>
    public string? DestroyAudio;

    /// <summary>Sound of the shell ending on a brick wall.</summary>
    public string? DestroyWallAudio;

    protected internal override void FixedUpdate()
    {
        var up = Entity.Up;
        var d = MoveSpeed * Time.FixedDeltaTime;
        Entity.Translate(up.X * d, up.Y * d);
    }

    /// <summary>Ends the shell where it is: explosion, then the sound (none when null), then the shell is destroyed.</summary>
    protected void EndWithExplosion(string? sound)
    {
        if (Explode1 != null) Clone(Explode1, Position, Entity.EulerAngles);
        AudioClip.PlayAtPoint(Engine, sound, Position);
        Destroy(Entity);
    }
}
