using System.Net;
using LiteNetLib.Layers;

namespace Korvane.Relay.Transport;

/// <summary>
/// What a lane puts between its socket and the UDP library: every datagram in passes the fragment gate, and every
/// datagram the library sends while the lane is held goes into the lane's batch instead of its own system call.
/// The library sends a datagram right after this layer has seen it and knows no other way out; it is turned aside
/// by an address the library cannot send to (IPv6 on a socket of IPv4 alone), so the library drops its copy
/// without a system call. Probes of the path's size are left to the library: it reads their send's failure.
/// A thread of the server's own (a lane's or a worker's) gathers what it sends through every lane of the port in a
/// batch of its own, sent once its turn ends: the lanes' sockets share the port, so any of them can send for all.
/// </summary>
internal sealed class LanePacketLayer(FragmentGate gate, object held, object port) : PacketLayerBase(0)
{
    [ThreadStatic] private static DatagramBatch? _threadBatch;
    [ThreadStatic] private static object? _threadPort;
    [ThreadStatic] private static bool _inPass;
    // The worker whose pass runs on this thread, plus one (0 with none).
    [ThreadStatic] private static int _passWorker;

    // The library's datagram kind, the low five bits of the first byte.
    private const int PropertyMask = 0x1F;
    private const int PathSizeProbe = 10;
    private static readonly IPEndPoint Nowhere = new(IPAddress.IPv6None, 0);

    /// <summary>The lane's batch while it takes datagrams; null while the library sends each itself. Set only by
    /// the lane's holder.</summary>
    public DatagramBatch? Batch { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) =>
        gate.ProcessInboundPacket(ref endPoint, ref data, ref length);

    /// <summary>On a thread of the server's own: what it sends through any lane of <paramref name="owner"/>'s port
    /// goes into <paramref name="batch"/> until <see cref="EndThreadBatch"/>; <see cref="SendThreadBatch"/> sends it.</summary>
    public static void BeginThreadBatch(object owner, DatagramBatch batch)
    {
        _threadPort = owner;
        _threadBatch = batch;
    }

    /// <summary>Sends what this thread's batch holds, unless a pass runs on it and <paramref name="now"/> is false:
    /// the pass sends all it produced at its end.</summary>
    public static void SendThreadBatch(bool now = false)
    {
        if ((now || !_inPass) && _threadBatch is { Count: > 0 } batch) batch.Send();
    }

    /// <summary>The worker whose pass runs on this thread, or -1.</summary>
    public static int PassWorker => _passWorker - 1;

    /// <summary>A pass of <paramref name="worker"/> starts on this thread; true for the outermost, whose
    /// <see cref="LeavePass"/> sends.</summary>
    public static bool EnterPass(int worker)
    {
        if (_inPass) return false;
        _inPass = true;
        _passWorker = worker + 1;
        return true;
    }

    public static void LeavePass(bool outermost)
    {
        if (!outermost) return;
        _inPass = false;
        _passWorker = 0;
        SendThreadBatch();
    }

    /// <summary>Sends what this thread's batch holds and stops gathering; the caller disposes the batch.</summary>
    public static void EndThreadBatch()
    {
        SendThreadBatch();
        _threadBatch = null;
        _threadPort = null;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var batch = Batch;
        if (batch == null || length == 0 || (data[offset] & PropertyMask) == PathSizeProbe || !Monitor.IsEntered(held)) return;
        if (_threadBatch != null && ReferenceEquals(_threadPort, port)) batch = _threadBatch;
        if (batch.TryAdd(endPoint, data.AsSpan(offset, length))) endPoint = Nowhere;
    }
}
