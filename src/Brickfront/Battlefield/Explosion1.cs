using Brickfront.Runtime;

namespace Brickfront.Battlefield;

/// <summary>The small explosion where a shell ends on a wall or a block: it removes itself after 0.25 s.</summary>
public sealed class Explosion1 : Component
{
    public const float Lifetime = 0.25f;

    protected internal override void Start() => Destroy(Entity, Lifetime);
}
