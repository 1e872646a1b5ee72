namespace Brickfront.Desktop;

/// <summary>
/// What a benchmark asks of the window: no vertical sync and no frame pacing (every frame is drawn as soon as the
/// last one is), a call after every drawn frame, and, while <see cref="DrawNothing"/> holds, a window that only
/// clears itself (the game neither runs nor draws), as the cheapest window of ours would.
/// </summary>
internal sealed class FrameProbe
{
    public bool DrawNothing;

    /// <summary>After each drawn frame, before it is shown.</summary>
    public Action<Microsoft.Xna.Framework.Game>? Drawn;
}
