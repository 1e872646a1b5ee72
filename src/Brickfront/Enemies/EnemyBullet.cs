using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Enemies;

/// <summary>
/// An enemy shell. It flies straight along its own up direction until it touches a tank, the base, a player shell,
/// a brick wall or steel; it decides only its own fate (the other side of each contact decides the damage).
/// </summary>
public class EnemyBullet : Component
{
    /// <summary>Speed in units per second.</summary>
    public float MoveSpeed = 9.0f;

    /// <summary>The small explosion cloned where the shell hits a brick wall or steel.</summary>
    public Template? Explode1;

    /// <summary>Played when the shell hits steel or a fortification block.</summary>
    public string? DestroyAudio;

    /// <summary>Played when the shell hits a brick wall.</summary>
    public string? DestroyWallAudio;

    protected internal override void FixedUpdate()
    {
        var up = Entity.Up;
        var step = MoveSpeed * Time.fixedDeltaTime;
        Entity.Translate(up.X * step, up.Y * step);
    }

    protected internal override void OnContactBegin(Entity other)
    {
        switch (other.Tag)
        {
            case Tags.Tank:
            case Tags.Heart:
            case Tags.Enemy:
            case Tags.Player1Bullet:
                Destroy(Entity);
                break;
            case Tags.Wall:
                Burst(DestroyWallAudio);
                break;
            case Tags.Barriar:
            case Tags.BarrierBuff2:
                Burst(DestroyAudio);
                break;
        }
    }

    private void Burst(string? clip)
    {
        if (Explode1 != null) Clone(Explode1, Position, Entity.EulerAngles);
        AudioClip.PlayAtPoint(Engine, clip, Position);
        Destroy(Entity);
    }
}
