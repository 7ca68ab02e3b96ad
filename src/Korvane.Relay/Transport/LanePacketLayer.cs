using System.Net;
using LiteNetLib.Layers;

namespace Korvane.Relay.Transport;

/// <summary>
/// What a lane puts between its socket and the UDP library: every datagram in passes the fragment gate, and every
/// datagram the library sends while the lane is held goes into the lane's batch instead of its own system call.
/// The library sends a datagram right after this layer has seen it and knows no other way out; it is turned aside
/// by an address the library cannot send to (IPv6 on a socket of IPv4 alone), so the library drops its copy
/// without a system call. Probes of the path's size are left to the library: it reads their send's failure.
/// </summary>
internal sealed class LanePacketLayer(FragmentGate gate, object held) : PacketLayerBase(0)
{
    // The library's datagram kind, the low five bits of the first byte.
    private const int PropertyMask = 0x1F;
    private const int PathSizeProbe = 10;
    private static readonly IPEndPoint Nowhere = new(IPAddress.IPv6None, 0);

    /// <summary>The lane's batch while it takes datagrams; null while the library sends each itself. Set only by
    /// the lane's holder.</summary>
    public DatagramBatch? Batch { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) =>
        gate.ProcessInboundPacket(ref endPoint, ref data, ref length);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var batch = Batch;
        if (batch == null || length == 0 || (data[offset] & PropertyMask) == PathSizeProbe || !Monitor.IsEntered(held)) return;
        if (batch.TryAdd(endPoint, data.AsSpan(offset, length))) endPoint = Nowhere;
    }
}
