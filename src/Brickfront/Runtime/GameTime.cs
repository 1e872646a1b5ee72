namespace Brickfront.Runtime;

/// <summary>The engine's clocks. All values are game time: they stand still while the time scale is 0.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Game seconds since the engine started (double, so long runs do not drift).</summary>
    public double Now { get; internal set; }

    /// <summary>Game seconds of the current frame: real frame time × time scale.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Length of the physics step, 0.02 s.</summary>
    public float FixedDeltaTime { get; } = FixedStep;

    /// <summary>Factor from real to game time; 0 stops physics steps, frame timers, delayed calls and sequences.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames run since the engine started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since the engine started.</summary>
    public long StepCount { get; internal set; }

    /// <summary>How far the game clock is between the last physics step and the next, 0..1 (for drawing).</summary>
    public float StepAlpha { get; internal set; }
}
