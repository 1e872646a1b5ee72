using System.Net;
using System.Net.Sockets;

namespace Brickfront.Online;

/// <summary>
/// Test and benchmark tool, never used by the game: a relay on the loopback address that stands between a joining
/// game and its host and holds every datagram for a delay, or drops it, each way. LiteNetLib's own latency and loss
/// simulation is compiled only into debug builds of the library, not into the package the game uses.
/// </summary>
internal sealed class LinkSimulator : IDisposable
{
    readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint target;
    readonly int oneWayMs;
    readonly double loss;
    readonly Random random;
    readonly Thread thread;
    readonly PriorityQueue<(Socket via, byte[] data, EndPoint to), long> held = new();
    volatile bool stop;
    EndPoint? client;
    long dropped, passed;

    /// <param name="target">The host the relay forwards to (on the loopback address).</param>
    /// <param name="oneWayMs">Delay of each datagram, each way.</param>
    /// <param name="lossPercent">Share of datagrams dropped, each way.</param>
    public LinkSimulator(IPEndPoint target, int oneWayMs, double lossPercent, int seed = 1)
    {
        this.target = target;
        this.oneWayMs = oneWayMs;
        loss = lossPercent / 100;
        random = new Random(seed);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        thread = new Thread(Run) { IsBackground = true, Name = "link simulator" };
        thread.Start();
    }

    /// <summary>Where the joining game connects instead of the host.</summary>
    public IPEndPoint Address => (IPEndPoint)front.LocalEndPoint!;

    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>While true every datagram is dropped, both ways: the link is down.</summary>
    public volatile bool Down;
    public long Passed => Interlocked.Read(ref passed);

    void Run()
    {
        var buffer = new byte[65536];
        var readList = new List<Socket>(2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!stop)
        {
            readList.Clear();
            readList.Add(front);
            readList.Add(back);
            try { Socket.Select(readList, null, null, 1000); } catch (ObjectDisposedException) { return; }
            foreach (var s in readList)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                if (s == front) client = from;
                if (Down || random.NextDouble() < loss) { Interlocked.Increment(ref dropped); continue; }
                var to = s == front ? (EndPoint)target : client;
                if (to == null) continue;
                held.Enqueue((s == front ? back : front, buffer.AsSpan(0, n).ToArray(), to), clock.ElapsedTicks + oneWayMs * System.Diagnostics.Stopwatch.Frequency / 1000);
            }
            while (held.TryPeek(out var d, out long due) && due <= clock.ElapsedTicks)
            {
                held.Dequeue();
                try { d.via.SendTo(d.data, d.to); Interlocked.Increment(ref passed); }
                catch (SocketException) { }
                catch (ObjectDisposedException) { return; }
            }
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join(2000);
        front.Dispose();
        back.Dispose();
    }
}
