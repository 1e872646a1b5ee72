using System.Net;
using System.Text;
using LiteNetLib;

namespace Brickfront.Online;

/// <summary>A game found on the local network: its host's name, version and address.</summary>
public sealed record FoundGame(string Name, string Version, IPEndPoint Address);

/// <summary>
/// Finds hosted games on the local network: a query sent to the network's broadcast address on the game's port,
/// answered by every host still waiting for a player. Answers of another version are listed with their version.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    static readonly byte[] Query = "BRICKFRONT?"u8.ToArray();
    static readonly byte[] AnswerTag = "BRICKFRONT!"u8.ToArray();

    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly List<FoundGame> found = [];

    public LanDiscovery()
    {
        net = new NetManager(listener, new GuardLayer()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            var m = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            if (TryRead(m, from, out var game) && !found.Exists(g => g.Address.Equals(game.Address))) found.Add(game);
        };
        net.Start(IPAddress.Any, IPAddress.IPv6Any, 0);
    }

    /// <summary>The games that answered so far.</summary>
    public IReadOnlyList<FoundGame> Found => found;

    /// <summary>Asks the whole local network (its broadcast address) for games on <paramref name="port"/>.</summary>
    public void AskNetwork(int port = LockstepSession.DefaultPort) => net.SendBroadcast(Query, port);

    /// <summary>Asks one address (a test on the loopback address, or a known computer).</summary>
    public void Ask(IPEndPoint at) => net.SendUnconnectedMessage(Query, at);

    /// <summary>Handles the answers that arrived.</summary>
    public void Poll() => net.PollEvents();

    internal static bool IsQuery(ReadOnlySpan<byte> m) => m.SequenceEqual(Query);

    internal static byte[] Answer(string key, string name, int port)
    {
        var text = Encoding.ASCII.GetBytes($"{port}\n{name}\n{key}");
        return [.. AnswerTag, .. text];
    }

    static bool TryRead(ReadOnlySpan<byte> m, IPEndPoint from, out FoundGame game)
    {
        game = null!;
        if (m.Length > 128 || !m.StartsWith(AnswerTag)) return false;
        var parts = Encoding.ASCII.GetString(m[AnswerTag.Length..]).Split('\n');
        if (parts.Length != 3 || !int.TryParse(parts[0], out int port) || port is <= 0 or > 65535) return false;
        if (parts[1].Length is 0 or > Wire.MaxName || parts[2].Length is 0 or > ConnectionKey.MaxLength) return false;
        game = new FoundGame(parts[1], ConnectionKey.VersionOf(parts[2]), new IPEndPoint(from.Address, port));
        return true;
    }

    public void Dispose() => net.Stop();
}
