using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Battlefield;

/// <summary>
/// The base. The first shell that touches it, from either side, breaks it: the broken look, a large explosion, a
/// sound, and the battle is lost. It counts as broken exactly while it shows <see cref="BrokenSprite"/>.
/// </summary>
public sealed class Heart : Component
{
    /// <summary>Draws the base; fetched from the base's own entity when it is created.</summary>
    public SpriteRenderer? sr;

    /// <summary>The look of the broken base, and the sign that it is already broken.</summary>
    public string? BrokenSprite;

    /// <summary>The large explosion shown when the base breaks.</summary>
    public Template? Explode2;

    /// <summary>Played once when the base breaks.</summary>
    public string? DieAudio;

    protected internal override void Start() => sr = Entity.Get<SpriteRenderer>();

    protected internal override void OnContactBegin(Entity other)
    {
        var tag = other.Tag;
        if (tag == Tags.Bullet || tag == Tags.Player1Bullet || tag == Tags.Player1Bullet2) Die();
    }

    /// <summary>Breaks the base (also sent by name as the message "Die"); a broken base stays broken.</summary>
    public void Die()
    {
        if (sr == null || sr.sprite == BrokenSprite) return;
        sr.sprite = BrokenSprite;
        if (Explode2 != null) Clone(Explode2, Position, Entity.EulerAngles);
        if (PlayerManager.Instance is { } pm) pm.isDefeat = true;
        AudioClip.PlayAtPoint(Engine, DieAudio, Position);
    }
}
