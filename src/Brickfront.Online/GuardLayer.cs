using System.Net;
using LiteNetLib.Layers;

namespace Brickfront.Online;

/// <summary>
/// The first check every datagram meets, on the library's receive thread: a CRC-32C over the packet (the library's
/// own <see cref="Crc32cLayer"/>), so garbage never reaches the library's parser; and once a peer is chosen, any
/// datagram from another address is dropped. Both kinds of drop are counted.
/// </summary>
internal sealed class GuardLayer() : PacketLayerBase(4)
{
    readonly Crc32cLayer crc = new();
    IPEndPoint? peer;
    long corrupt, strangers;

    /// <summary>Test hook: sees a copy of every datagram sent, after its checksum is added.</summary>
    internal Action<byte[]>? OutboundTap;

    /// <summary>Datagrams dropped because their checksum was wrong or they were too short.</summary>
    public long Corrupt => Interlocked.Read(ref corrupt);

    /// <summary>Datagrams dropped because they came from another address than the chosen peer.</summary>
    public long Strangers => Interlocked.Read(ref strangers);

    /// <summary>Only this address is heard from now on (null: anyone, while hosting without a peer).</summary>
    public IPEndPoint? Peer
    {
        get => Volatile.Read(ref peer);
        set => Volatile.Write(ref peer, value == null ? null : new IPEndPoint(value.Address, value.Port));
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var only = Peer;
        if (only != null && !Same(only, endPoint))
        {
            Interlocked.Increment(ref strangers);
            length = 0;
            return;
        }
        crc.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length == 0) Interlocked.Increment(ref corrupt);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        crc.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
        OutboundTap?.Invoke(data.AsSpan(offset, length).ToArray());
    }

    static bool Same(IPEndPoint a, IPEndPoint b)
    {
        if (a.Port != b.Port) return false;
        var x = a.Address.IsIPv4MappedToIPv6 ? a.Address.MapToIPv4() : a.Address;
        var y = b.Address.IsIPv4MappedToIPv6 ? b.Address.MapToIPv4() : b.Address;
        return x.Equals(y);
    }
}
