/*
 * Lends Blinker's timed sequence a label's alpha to flip, fetched once at Start.
 */
using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>Blinks the colour of its entity's text label.</summary>
public sealed class Blink : Blinker
{
    private Label? text;

    protected override void Fetch() => text = Entity.Get<Label>();

    protected override byte Alpha
    {
        // With no label this reads 0 and writes are dropped, so the sequence runs on without
        // effect.
        get => text?.color.A ?? 0;
        set
        {
            if (text != null) text.color = text.color.WithAlpha(value);
        }
    }
}
