using Brickfront.Runtime;

namespace Brickfront.Battlefield;

/// <summary>The large explosion where a tank or the base is destroyed: it removes itself after 0.5 s.</summary>
public sealed class Explosion2 : Component
{
    public const float Lifetime = 0.5f;

    protected internal override void Start() => Destroy(Entity, Lifetime);
}
