namespace Brickfront.Host.Platform;

/// <summary>
/// Limits how much game time the window runs between two drawn frames. After a long stall (the window dragged, the
/// machine asleep) the host loop calls for many fixed-step updates in a row to catch up; only the first
/// <see cref="MaxFrames"/> of them (0.25 s of game time) run, the rest are dropped, so the game slows down for a moment
/// instead of freezing while it runs minutes of steps.
/// </summary>
public sealed class CatchUpCap
{
    /// <summary>At most this much game time runs between two drawn frames.</summary>
    public const double MaxSeconds = 0.25;

    public static readonly int MaxFrames = (int)Math.Round(MaxSeconds / GameBoot.FrameTime);

    private int _sinceDraw;

    /// <summary>Whether one more game frame may run before the next draw (and counts it if so).</summary>
    public bool TakeFrame()
    {
        if (_sinceDraw >= MaxFrames) return false;
        _sinceDraw++;
        return true;
    }

    /// <summary>A frame was drawn: the budget starts again.</summary>
    public void Drawn() => _sinceDraw = 0;
}
