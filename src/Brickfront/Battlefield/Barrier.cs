using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Battlefield;

/// <summary>A steel block (tag "Barriar"): only an upgraded player shell removes it; every other shell stops on it.</summary>
public sealed class Barrier : Component
{
    protected internal override void OnContactBegin(Entity other)
    {
        if (other.Tag == Tags.Player1Bullet2) Destroy(Entity);
    }
}
