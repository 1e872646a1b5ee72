using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Battlefield;

/// <summary>A brick wall: any shell, the player's or an enemy's, removes it whole with one hit.</summary>
public sealed class Wall : Component
{
    protected internal override void OnContactBegin(Entity other)
    {
        var tag = other.Tag;
        if (tag == Tags.Player1Bullet || tag == Tags.Player1Bullet2) Destroy(Entity);
        if (tag == Tags.Bullet) Destroy(Entity);
    }
}
