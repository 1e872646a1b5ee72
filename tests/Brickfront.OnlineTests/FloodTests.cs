using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brickfront.Online;

namespace Brickfront.Tests.Online;

/// <summary>A stranger flooding the host's port while a game runs.</summary>
public class FloodTests
{
    [Fact]
    public void A_flood_of_strangers_datagrams_is_dropped_and_the_game_plays_on_in_step()
    {
        using var pair = new OnlinePair();
        pair.Start();
        Assert.True(pair.Play(60));

        var hostAt = new IPEndPoint(IPAddress.Loopback, pair.Host.LocalPort);
        int sent = 0;
        var flood = Task.Run(() =>
        {
            using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var random = new Random(3);
            var datagram = new byte[512];
            var clock = Stopwatch.StartNew();
            // Bounded: at most 20,000 datagrams or 1.5 seconds, whichever comes first.
            while (sent < 20_000 && clock.Elapsed.TotalSeconds < 1.5)
            {
                random.NextBytes(datagram);
                stranger.Send(datagram, random.Next(1, datagram.Length), hostAt);
                sent++;
            }
        }, TestContext.Current.CancellationToken);
        int before = pair.Host.Frame;
        Assert.True(pair.Until(() => flood.IsCompleted, 10));
        int during = pair.Host.Frame - before;
        Assert.True(pair.Play(pair.Host.Frame + 60));

        Assert.Equal(SessionState.Running, pair.Host.State);
        Assert.Equal(SessionState.Running, pair.Joiner.State);
        Assert.True(during > 0, "frames ran while the flood went on");
        // The socket may lose some of a flood before anyone reads it; what is read is dropped and counted.
        Assert.True(pair.Host.BadPackets > sent / 10, $"{pair.Host.BadPackets} of {sent} counted");
        int n = Math.Min(pair.Host.Frame, pair.Joiner.Frame);
        Assert.Equal(pair.Host.Player2Inputs.Take(n), pair.Joiner.Player2Inputs.Take(n));
        Assert.Equal(pair.Host.Player1Inputs.Take(n), pair.Joiner.Player1Inputs.Take(n));
    }
}
