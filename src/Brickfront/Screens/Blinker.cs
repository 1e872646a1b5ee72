using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// Makes its entity blink: the colour's alpha switches between fully opaque and fully transparent every
/// <see cref="HalfPeriod"/> seconds of game time, from the moment the entity is created until
/// <see cref="StopBlinking"/> or the end of the entity. Which phase comes next is read from the colour itself, so the
/// blink has no state beyond its running sequence "Blinkk". Each kind says which colour it works on. With
/// <see cref="Aids.ReduceFlashing"/> on, the colour stays fully opaque: a steady mark.
/// </summary>
public abstract class Blinker : Component
{
    /// <summary>How long each phase, shown and hidden, lasts.</summary>
    public const float HalfPeriod = 0.5f;

    /// <summary>The alpha of the colour blinked, 0 to 255.</summary>
    protected abstract byte Alpha { get; set; }

    /// <summary>Fetches the colour's owner from the entity (the creation step).</summary>
    protected abstract void Fetch();

    protected internal override void Start()
    {
        Fetch();
        StartBlinking();
    }

    /// <summary>Starts blinking afresh: a running blink is stopped first, so there is never more than one.</summary>
    public void StartBlinking()
    {
        StopSequence(nameof(Blinkk));
        StartSequence(nameof(Blinkk));
    }

    /// <summary>Stops blinking; the colour keeps the alpha it has.</summary>
    public void StopBlinking() => StopSequence(nameof(Blinkk));

    private IEnumerator<float> Blinkk()
    {
        while (true)
        {
            // Transparent becomes opaque; anything else (opaque, or a part-way alpha something else left) becomes
            // transparent, so the blink always moves on.
            Alpha = Aids.ReduceFlashing || Alpha == 0 ? (byte)255 : (byte)0;
            yield return HalfPeriod;
        }
    }
}

/// <summary>Blinks the tint of its entity's sprite.</summary>
public sealed class BlinkImage : Blinker
{
    private SpriteRenderer? sr;

    protected override void Fetch() => sr = Entity.Get<SpriteRenderer>();

    protected override byte Alpha
    {
        get => sr?.color.A ?? 0;
        set
        {
            if (sr != null) sr.color = sr.color.WithAlpha(value);
        }
    }
}
