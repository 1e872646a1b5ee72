using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>
/// What the player's ordinary and upgraded shells share: straight flight along their own up direction, and how they
/// end — silently on a tank, the base or an enemy shell, with a small explosion and a sound on a wall or a block.
/// What becomes of the thing hit is that thing's own business.
/// </summary>
public abstract class PlayerShellBase : Shell
{
    protected PlayerShellBase(float speed) : base(speed) { }

    /// <summary>Whose shell it is: 0 the first player's, 1 the second's (a partner's tank stops it without harm).</summary>
    public int owner;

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
