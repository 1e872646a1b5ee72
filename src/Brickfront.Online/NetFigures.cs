namespace Brickfront.Online;

/// <summary>What an online game measured, for the dump, the log and the benchmark.</summary>
public sealed record NetFigures(
    int Frames,
    int Stalls,
    double StalledMs,
    int InputDelayFrames,
    int RoundTripMs,
    double Seconds,
    double PacketsSentPerSecond,
    double PacketsReceivedPerSecond,
    double BytesSentPerSecond,
    double BytesReceivedPerSecond,
    long BadPackets)
{
    /// <summary>Stall episodes per minute of play (0 before a second of play).</summary>
    public double StallsPerMinute => Seconds < 1 ? 0 : Stalls * 60 / Seconds;
}
