using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
/// <summary>
/// The general shell of older templates, whose flags say whose it is. Unlike the player's shells it breaks brick
/// walls itself and sends the message "Die" to what it hits; <c>isDestroy</c> makes it use itself up only once
/// even when several contacts begin in one step.
/// </summary>
public sealed class bullet : Component
#pragma warning restore CS8981
{
    /// <summary>Flying speed in world units per second.</summary>
    public float MoveSpeed = 9f;

    /// <summary>The shell is the player's: it spares the player's tank.</summary>
    public bool isPlayerBullect = true;

    /// <summary>The shell counts as a player's against enemy tanks and for the sounds, without sparing the player's tank.</summary>
    public bool isPlayer2Bullect;

    /// <summary>The small explosion where the shell ends on a wall or a block.</summary>
    public Template? Explode1;

    private bool isDestroy;

    /// <summary>Sound of the shell ending on a steel block.</summary>
    public string? DestroyAudio;

    /// <summary>Sound of the shell ending on a brick wall.</summary>
    public string? DestroyWallAudio;

    private bool IsPlayers => isPlayerBullect || isPlayer2Bullect;

    protected internal override void FixedUpdate()
    {
        var up = Entity.Up;
        var d = MoveSpeed * Time.fixedDeltaTime;
        Entity.Translate(up.X * d, up.Y * d);
    }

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
                End(IsPlayers ? DestroyWallAudio : null);
                break;
            case Tags.Barriar:
                if (isDestroy) break;
                isDestroy = true;
                End(IsPlayers ? DestroyAudio : null);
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

    private void End(string? sound)
    {
        if (Explode1 != null) Clone(Explode1, Position, Entity.EulerAngles);
        AudioClip.PlayAtPoint(Engine, sound, Position);
        Destroy(Entity);
    }
}
