using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
/// <summary>
/// The general shell of older templates, whose flags say whose it is. Unlike the player's shells it breaks brick
/// walls itself and sends the message "Die" to what it hits; <c>isDestroy</c> makes it use itself up only once
/// even when several contacts begin in one step.
/// </summary>
public sealed class bullet : Shell
#pragma warning restore CS8981
{
    public bullet() : base(9f) { }

    /// <summary>The shell is the player's: it spares the player's tank.</summary>
    public bool isPlayerBullect = true;

    /// <summary>The shell counts as a player's against enemy tanks and for the sounds, without sparing the player's tank.</summary>
    public bool isPlayer2Bullect;

    private bool isDestroy;

    private bool IsPlayers => isPlayerBullect || isPlayer2Bullect;

    protected internal override void OnContactBegin(Entity other)
    {
        switch (other.Tag)
        {
            case Tags.Tank:
                if (!isPlayerBullect) Hit(other);
                break;
            case Tags.Heart:
                Hit(other);
                break;
            case Tags.Enemy:
                if (IsPlayers) Hit(other);
                break;
            case Tags.Bullet:
                if (Entity.Tag != Tags.Bullet)
                {
                    Destroy(other);
                    Destroy(Entity);
                }
                break;
            case Tags.Wall:
                if (isDestroy) break;
                isDestroy = true;
                Destroy(other);
                EndWithExplosion(IsPlayers ? DestroyWallAudio : null);
                break;
            case Tags.Barriar:
                if (isDestroy) break;
                isDestroy = true;
                EndWithExplosion(IsPlayers ? DestroyAudio : null);
                break;
        }
    }

    private void Hit(Entity other)
    {
        if (isDestroy) return;
        isDestroy = true;
        Engine.SendMessage(other, "Die");
        Destroy(Entity);
    }
}
