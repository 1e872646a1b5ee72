namespace Brickfront.Desktop;

/// <summary>
/// What a benchmark asks of the window: no vertical sync and, unless <see cref="Paced"/>, no frame pacing (every
/// frame is drawn as soon as the last one is), a call after every drawn frame, and, while <see cref="DrawNothing"/>
/// holds, a window that only clears itself (the game neither runs nor draws), as the cheapest window of ours would.
/// </summary>
internal sealed class FrameProbe
{
    public bool DrawNothing;

    /// <summary>Frames paced at 60 a second as in play (vertical sync stays off).</summary>
    public bool Paced { get; init; }

    /// <summary>After each drawn frame, before it is shown.</summary>
    public Action<Microsoft.Xna.Framework.Game>? Drawn;
}
