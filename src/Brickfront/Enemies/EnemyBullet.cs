using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Enemies;

/// <summary>
/// An enemy shell. It flies straight along its own up direction until it touches a tank, the base, a player shell,
/// a brick wall or steel; it decides only its own fate (the other side of each contact decides the damage).
/// </summary>
public class EnemyBullet : Shell
{
    public EnemyBullet() : base(9.0f) { }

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
                EndWithExplosion(DestroyWallAudio);
                break;
            case Tags.Barriar:
            case Tags.BarrierBuff2:
                EndWithExplosion(DestroyAudio);
                break;
        }
    }
}
