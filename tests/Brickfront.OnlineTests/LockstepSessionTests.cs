using System.Net;
using System.Net.Sockets;
using Brickfront.Online;

namespace Brickfront.Tests.Online;

/// <summary>Two sessions play the same frames in lockstep, and a desync is found.</summary>
public class LockstepPlayTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 5)]
    public void Two_sessions_run_the_same_frames_with_the_same_inputs_and_states(int oneWayMs, double loss)
    {
        using var pair = new OnlinePair(oneWayMs, loss);
        pair.Start(seed: 77);
        Assert.Equal(77UL, pair.Joiner.Seed);
        Assert.Equal([1, 2, 3], pair.Joiner.Settings);
        Assert.Equal("Joining", pair.Host.PeerName);
        Assert.Equal("Hosting", pair.Joiner.PeerName);
        Assert.Equal(pair.Host.InputDelay, pair.Joiner.InputDelay);

        Assert.True(pair.Play(300), $"300 frames within the time: {pair.Describe()}");

        Assert.Equal(SessionState.Running, pair.Host.State);
        Assert.Equal(SessionState.Running, pair.Joiner.State);
        int n = Math.Min(pair.Host.Frame, pair.Joiner.Frame);
        Assert.Equal(pair.Host.Player1Inputs.Take(n), pair.Joiner.Player1Inputs.Take(n));
        Assert.Equal(pair.Host.Player2Inputs.Take(n), pair.Joiner.Player2Inputs.Take(n));
        // Both players' inputs are really there, not only neutral ones.
        Assert.Contains(pair.Host.Player2Inputs, v => v != 0);
        Assert.Contains(pair.Joiner.Player1Inputs, v => v != 0);
        Assert.Equal(0, pair.Host.BadPackets + pair.Joiner.BadPackets);
        if (oneWayMs > 0)
        {
            Assert.True(pair.Link!.Dropped > 0, "the link dropped datagrams");
            Assert.True(pair.Host.InputDelay > 2, $"a slow link has a longer input delay than {pair.Host.InputDelay}");
        }
        // Loopback measures a round trip of a few milliseconds, or a little more while the machine is busy
        // (the tests run side by side): the delay stays that of a fast link. The table test below pins the choice.
        else Assert.InRange(pair.Host.InputDelay, 2, LockstepSession.DelayFor(30, 1 / 60.0));
    }

    [Fact]
    public void No_side_runs_a_frame_its_peer_has_not_given_its_input_for()
    {
        using var pair = new OnlinePair();
        pair.Start();
        Assert.True(pair.Play(60));
        // The joiner stops playing: the host runs on only as far as the inputs it has.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 0.5) { pair.Host.Advance(pair.HostSim, pair.HostInput); Thread.Sleep(1); }
        // The joiner sent its input up to D frames past its own, or one more when its last turn stalled.
        Assert.InRange(pair.Host.Frame, pair.Joiner.Frame + pair.Host.InputDelay, pair.Joiner.Frame + pair.Host.InputDelay + 1);
        Assert.True(pair.Host.Stalls >= 1);
        // Play goes on from there.
        Assert.True(pair.Play(pair.Host.Frame + 60));
        Assert.Equal(SessionState.Running, pair.Host.State);
    }

    [Fact]
    public void A_desync_is_found_within_one_hash_interval_on_both_sides()
    {
        using var pair = new OnlinePair(joinSim: new FakeSimulation { CorruptFrom = 100 });
        pair.Start();
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Ended && pair.Joiner.State == SessionState.Ended));
        Assert.Equal(EndReason.Desync, pair.Host.End);
        Assert.Equal(EndReason.Desync, pair.Joiner.End);
        Assert.Equal(119, pair.Host.DesyncFrame);
        Assert.Equal(119, pair.Joiner.DesyncFrame);
        Assert.Contains("frame 119", pair.Host.EndMessage);
    }

}

/// <summary>Connecting, refusing, leaving, losing the link, finding a game.</summary>
public class LockstepLinkTests
{
    internal static bool Pump(LockstepSession s)
    {
        s.Poll();
        return true;
    }

    [Fact]
    public void Another_version_is_refused_with_a_message_on_both_sides_and_the_host_keeps_waiting()
    {
        using var pair = new OnlinePair(joinKey: "Brickfront 0.9.0");
        Assert.True(pair.Until(() => pair.Joiner.State == SessionState.Ended));
        Assert.Equal(EndReason.Refused, pair.Joiner.End);
        Assert.Contains("1.0.0", pair.Joiner.EndMessage);
        Assert.Contains("0.9.0", pair.Joiner.EndMessage);
        Assert.Equal("0.9.0", pair.Host.LastRefusal);
        Assert.Equal(SessionState.Connecting, pair.Host.State);

        // The right version still gets in.
        using var second = LockstepSession.Join(new SessionOptions { Key = OnlinePair.Key }, new IPEndPoint(IPAddress.Loopback, pair.Host.LocalPort));
        Assert.True(pair.Until(() => Pump(second) && pair.Host.State == SessionState.Lobby && second.State == SessionState.Lobby));
    }

    [Fact]
    public void A_silent_peer_ends_the_game_after_the_timeout()
    {
        using var pair = new OnlinePair(timeoutMs: 1000);
        pair.Start();
        Assert.True(pair.Play(30));
        pair.Joiner.Vanish();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Ended, 5));
        Assert.Equal(EndReason.PeerLost, pair.Host.End);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 3);
    }

    [Fact]
    public void A_link_down_for_two_seconds_stalls_both_then_they_catch_up_in_step()
    {
        using var pair = new OnlinePair(oneWayMs: 1);
        pair.Start();
        Assert.True(pair.Play(60));
        pair.Link!.Down = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(pair.Until(() => clock.Elapsed.TotalSeconds > 2));
        int stalledAt = pair.Host.Frame;
        pair.Link.Down = false;
        // Two seconds behind the clock: caught up within a second or so, four frames a turn.
        Assert.True(pair.Play(stalledAt + 240, 10));
        Assert.Equal(SessionState.Running, pair.Host.State);
        Assert.Equal(SessionState.Running, pair.Joiner.State);
        Assert.True(pair.Host.Stalls >= 1 && pair.Joiner.Stalls >= 1);
        Assert.InRange(pair.Host.Frame, stalledAt + 240, int.MaxValue);
        int n = Math.Min(pair.Host.Frame, pair.Joiner.Frame);
        Assert.Equal(pair.Host.Player1Inputs.Take(n), pair.Joiner.Player1Inputs.Take(n));
        Assert.Equal(pair.Host.Player2Inputs.Take(n), pair.Joiner.Player2Inputs.Take(n));
    }

    [Fact]
    public void A_peer_that_leaves_ends_the_game_on_the_other_side_at_once()
    {
        using var pair = new OnlinePair();
        pair.Start();
        Assert.True(pair.Play(30));
        pair.Joiner.Leave();
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Ended, 2));
        Assert.Equal(EndReason.PeerLeft, pair.Host.End);
    }

}

/// <summary>Bad datagrams and bad messages are dropped and counted, and play goes on.</summary>
public class LockstepGuardTests
{
    [Fact]
    public void Strangers_datagrams_are_dropped_and_counted_and_play_goes_on()
    {
        using var pair = new OnlinePair();
        var captured = new List<byte[]>();
        pair.Joiner.Guard.OutboundTap = d => { lock (captured) captured.Add(d); };
        pair.Start();
        Assert.True(pair.Play(60));

        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var hostAt = new IPEndPoint(IPAddress.Loopback, pair.Host.LocalPort);
        var random = new Random(5);
        byte[][] replayed;
        lock (captured) replayed = captured.TakeLast(20).ToArray();
        int sent = 0;
        for (int i = 0; i < 50; i++)
        {
            var garbage = new byte[random.Next(1, 200)];
            random.NextBytes(garbage);
            stranger.Send(garbage, hostAt);
            sent++;
        }
        for (int i = 0; i < 5; i++) { stranger.Send(new byte[9000], hostAt); sent++; }
        foreach (var d in replayed) { stranger.Send(d, hostAt); sent++; }

        // A second game with the right key is a stranger too: one peer only.
        using var intruder = LockstepSession.Join(new SessionOptions { Key = OnlinePair.Key }, hostAt);

        int start = pair.Host.Frame;
        Assert.True(pair.Play(start + 120));
        Assert.True(pair.Until(() => LockstepLinkTests.Pump(intruder) && intruder.State == SessionState.Ended, 8));
        Assert.Equal(SessionState.Running, pair.Host.State);
        Assert.Equal(SessionState.Running, pair.Joiner.State);
        Assert.True(pair.Host.BadPackets >= sent, $"{pair.Host.BadPackets} dropped of {sent} sent");
        Assert.NotEqual(SessionState.Lobby, intruder.State);
        Assert.Equal(pair.Host.Player2Inputs.Take(start + 100), pair.Joiner.Player2Inputs.Take(start + 100));
    }

    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "unknown kind", [99, 1, 2] },
        { "input too short", [4, 0, 0, 0] },
        { "input count past its size", [4, 10, 0, 0, 0, 3, 1, 0] },
        { "input far ahead", Wire.Input(100_000, [1]) },
        { "input before the delay", Wire.Input(0, [1]) },
        { "hash off its interval", Wire.Hash(30, 5) },
        { "hash far ahead", Wire.Hash(59_999, 5) },
        { "a second start", Wire.Start(1, 2, []) },
        { "a second name", Wire.Hello("Again") },
        { "ready in a battle", Wire.Ready() },
        { "oversized hash", [5, .. new byte[1000]] },
        { "oversized name", Wire.Hello("ThisNameIsFarTooLongForIt")  },
        { "a choice from the joiner", Wire.Choice(3) },
        { "a choice of the wrong size", [7, 3, 0] },
    };

    [Fact]
    public void The_hosts_choice_in_the_lobby_reaches_the_joiner_when_it_connects_and_as_it_changes()
    {
        using var pair = new OnlinePair();
        // Chosen before the joiner came: told on connecting.
        pair.Host.Choose(2);
        Assert.True(pair.Until(() => pair.Joiner.HostChoice == 2), "the choice made before the joiner came");
        pair.Host.Choose(0);
        Assert.True(pair.Until(() => pair.Joiner.HostChoice == 0), "a changed choice");
        Assert.Null(pair.Host.HostChoice);
        Assert.Equal(0, pair.Host.BadPackets + pair.Joiner.BadPackets);
    }

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_from_the_peer_is_dropped_and_counted_and_play_goes_on(string what, byte[] message)
    {
        using var pair = new OnlinePair();
        pair.Start();
        Assert.True(pair.Play(30));
        pair.Joiner.SendRaw(message);
        Assert.True(pair.Until(() => pair.Host.BadPackets > 0, 3), what);
        Assert.True(pair.Play(pair.Host.Frame + 30));
        Assert.Equal(SessionState.Running, pair.Host.State);
        Assert.Equal(1, pair.Host.BadPackets);
    }

    [Fact]
    public void An_input_that_contradicts_one_received_is_dropped()
    {
        using var pair = new OnlinePair();
        pair.Start();
        Assert.True(pair.Play(30));
        // A frame the joiner has run: the host has its input, and may have run it too.
        int f = pair.Joiner.Frame - 1;
        pair.Joiner.SendRaw(Wire.Input(f, [(ushort)(pair.Joiner.Player2Inputs[f] ^ 0x8000)]));
        Assert.True(pair.Until(() => pair.Host.BadPackets > 0, 3));
        Assert.True(pair.Play(pair.Host.Frame + 60));
        Assert.Equal(SessionState.Running, pair.Host.State);
        Assert.Equal(pair.Joiner.Player2Inputs.Take(f + 30), pair.Host.Player2Inputs.Take(f + 30));
    }

    [Fact]
    public void A_hosted_game_is_found_by_a_query_and_answers_its_name_and_version()
    {
        using var host = LockstepSession.Host(new SessionOptions { Key = OnlinePair.Key, Name = "Den" }, 0, IPAddress.Loopback);
        using var finder = new LanDiscovery();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (finder.Found.Count == 0 && clock.Elapsed.TotalSeconds < 3)
        {
            finder.Ask(new IPEndPoint(IPAddress.Loopback, host.LocalPort));
            for (int i = 0; i < 50 && finder.Found.Count == 0; i++) { host.Poll(); finder.Poll(); Thread.Sleep(2); }
        }
        var game = Assert.Single(finder.Found);
        Assert.Equal("Den", game.Name);
        Assert.Equal("1.0.0", game.Version);
        Assert.Equal(host.LocalPort, game.Address.Port);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(10, 2)]
    [InlineData(40, 5)]
    [InlineData(100, 6)]
    [InlineData(300, 12)]
    [InlineData(5000, LockstepSession.MaxInputDelay)]
    public void The_input_delay_grows_with_the_round_trip(int roundTripMs, int frames) =>
        Assert.Equal(frames, LockstepSession.DelayFor(roundTripMs, 1 / 60.0));
}
