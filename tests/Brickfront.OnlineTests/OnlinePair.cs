using System.Diagnostics;
using System.Net;
using Brickfront.Online;

namespace Brickfront.Tests.Online;

/// <summary>A tiny deterministic simulation: its state is a running mix of every frame's two inputs.</summary>
sealed class FakeSimulation : ILockstepSimulation
{
    ulong state = 0x9E3779B97F4A7C15;

    /// <summary>From this frame on the state is changed on this side only (a desync made on purpose); -1: never.</summary>
    public int CorruptFrom { get; init; } = -1;

    public int Steps { get; private set; }

    public void StepFrame(int frame, ushort player1Input, ushort player2Input)
    {
        Assert.Equal(Steps, frame);
        state = (state ^ ((ulong)frame << 32 | (ulong)player1Input << 16 | player2Input)) * 0x100000001B3;
        if (CorruptFrom >= 0 && frame >= CorruptFrom) state ^= 1;
        Steps++;
    }

    public ulong StateHash() => state;
}

/// <summary>Two sessions in one process, a host and a joiner on the loopback address, optionally through a link simulator.</summary>
sealed class OnlinePair : IDisposable
{
    public const string Key = "Brickfront 1.0.0";

    public readonly LockstepSession Host;
    public readonly LockstepSession Joiner;
    public readonly FakeSimulation HostSim, JoinSim;
    public readonly LinkSimulator? Link;
    readonly Random hostKeys = new(11), joinKeys = new(22);

    public OnlinePair(int oneWayMs = 0, double lossPercent = 0, FakeSimulation? hostSim = null, FakeSimulation? joinSim = null,
        int timeoutMs = 5000, string joinKey = Key)
    {
        HostSim = hostSim ?? new FakeSimulation();
        JoinSim = joinSim ?? new FakeSimulation();
        Host = LockstepSession.Host(new SessionOptions { Key = Key, Name = "Hosting", TimeoutMs = timeoutMs, StartDelaySeconds = 0.05 }, 0, IPAddress.Loopback);
        var at = new IPEndPoint(IPAddress.Loopback, Host.LocalPort);
        if (oneWayMs > 0 || lossPercent > 0)
        {
            Link = new LinkSimulator(at, oneWayMs, lossPercent);
            at = Link.Address;
        }
        Joiner = LockstepSession.Join(new SessionOptions { Key = joinKey, Name = "Joining", TimeoutMs = timeoutMs, StartDelaySeconds = 0.05 }, at);
    }

    public ushort HostInput() => (ushort)hostKeys.Next(0, 64);
    public ushort JoinInput() => (ushort)joinKeys.Next(0, 64);

    /// <summary>Pumps both sides until <paramref name="done"/> holds; false when the time ran out first.</summary>
    public bool Until(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Advance(HostSim, HostInput);
            Joiner.Advance(JoinSim, JoinInput);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Connects, readies both and starts the battle.</summary>
    public void Start(ulong seed = 42)
    {
        Assert.True(Until(() => Host.State == SessionState.Lobby && Joiner.State == SessionState.Lobby), "both reach the lobby");
        Host.SetReady();
        Joiner.SetReady();
        Assert.True(Until(() => Host.CanBegin), "the host can begin");
        Host.Begin(seed, [1, 2, 3]);
        Assert.True(Until(() => Joiner.State == SessionState.Running), "the joiner starts");
    }

    /// <summary>Plays until both have run <paramref name="frames"/> frames (or one ended).</summary>
    public bool Play(int frames, double seconds = 20) =>
        Until(() => (Host.Frame >= frames && Joiner.Frame >= frames) || Host.State == SessionState.Ended || Joiner.State == SessionState.Ended, seconds);

    /// <summary>Where both sides stand, for a failure's message.</summary>
    public string Describe() =>
        $"host at frame {Host.Frame} ({Host.State}, {Host.Stalls} stalls, {Host.StalledMs:0} ms stalled), " +
        $"joiner at frame {Joiner.Frame} ({Joiner.State}, {Joiner.Stalls} stalls, {Joiner.StalledMs:0} ms stalled), " +
        $"input delay {Host.InputDelay}, round trip {Host.RoundTripMs} ms" + (Link == null ? "" : $", the link passed {Link.Passed} datagrams and dropped {Link.Dropped}");

    public void Dispose()
    {
        Joiner.Dispose();
        Host.Dispose();
        Link?.Dispose();
    }
}
