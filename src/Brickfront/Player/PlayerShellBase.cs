using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>
/// What the player's ordinary and upgraded shells share: straight flight along their own up direction, and how they
/// end — silently on a tank, the base or an enemy shell, with a small explosion and a sound on a wall or a block.
/// What becomes of the thing hit is that thing's own business.
/// </summary>
public abstract class PlayerShellBase : Component
{
    protected PlayerShellBase(float speed) => MoveSpeed = speed;

    /// <summary>Flying speed in world units per second.</summary>
    public float MoveSpeed;

    /// <summary>The small explosion where the shell ends on a wall or a block.</summary>
    public Template? Explode1;

    /// <summary>Sound of the shell ending on a steel block or a fortification block.</summary>
    public string? DestroyAudio;

    /// <summary>Sound of the shell ending on a brick wall.</summary>
    public string? DestroyWallAudio;

    protected internal override void FixedUpdate()
    {
        var up = Entity.Up;
        var d = MoveSpeed * Time.fixedDeltaTime;
        Entity.Translate(up.X * d, up.Y * d);
    }

    protected internal override void OnContactBegin(Entity other)
    {
        var tag = other.Tag;
        if (tag == Tags.Tank || tag == Tags.Heart || tag == Tags.Enemy || tag == Tags.Bullet)
            Destroy(Entity);
        if (tag == Tags.Wall)
            EndWithExplosion(DestroyWallAudio);
        if (tag == Tags.Barriar || tag == Tags.BarrierBuff2)
            EndWithExplosion(DestroyAudio);
    }

    private void EndWithExplosion(string? sound)
    {
        if (Explode1 != null) Clone(Explode1, Position, Entity.EulerAngles);
        AudioClip.PlayAtPoint(Engine, sound, Position);
        Destroy(Entity);
    }
}

/// <summary>The player's ordinary shell (tag "Player1Bullet"), 9 units per second.</summary>
public sealed class PlayerBullet : PlayerShellBase
{
    public PlayerBullet() : base(9f) { }
}

/// <summary>The player's upgraded shell (tag "Player1Bullet2"), 15 units per second; it also breaks steel.</summary>
public sealed class PlayerBullet2 : PlayerShellBase
{
    public PlayerBullet2() : base(15f) { }
}
