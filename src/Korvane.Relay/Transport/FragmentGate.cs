using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Korvane.Relay.Transport;

/// <summary>
/// Looks at every datagram before the UDP library reassembles fragments, and refuses a message whose fragments
/// say it is larger than the message limit, or a peer that keeps more messages, or more of their bytes, half-sent
/// than an honest sender's reliable window can. Without it a peer could make the server hold a message of tens of
/// megabytes before any size check ran. A refused datagram is dropped and its sender queued for disconnection.
/// </summary>
internal sealed class FragmentGate : PacketLayerBase
{
    // The library's datagram layout: a property byte (low five bits; the top bit marks a fragment), then for
    // channeled packets a sequence number and a channel byte, then fragment id, part and total (16 bits each).
    private const int PropertyMask = 0x1F;
    private const int FragmentedFlag = 0x80;
    private const int ChanneledProperty = 1;
    private const int MergedProperty = 13;
    private const int FragmentHeaderBytes = 10;
    // The smallest MTU the library negotiates (1024) less the fragment header: no honest sender cuts smaller parts.
    private const int SmallestFragmentPayload = 1024 - FragmentHeaderBytes;
    // The library's reliable window, its largest datagram and the channel kinds it cuts messages on. An honest
    // sender's parts arrive out of order (it sends a short last part behind the full parts of the next messages),
    // but every open message has a part in flight, so each window holds at most its own size of them, plus the
    // message it is still sending.
    private const int Window = 64;
    private const int LargestDatagram = 1432;
    private const int FragmentedChannels = 2;
    private const int MaxOpenMessages = FragmentedChannels * (Window + 1);

    private readonly int _maxMessageBytes;
    private readonly int _maxFragments;
    private readonly long _maxHeldBytes;
    private readonly Dictionary<IPEndPoint, PeerParts> _open = new();
    private readonly object _lock = new();

    public FragmentGate(int maxMessageBytes) : base(0)
    {
        _maxMessageBytes = maxMessageBytes;
        _maxFragments = (maxMessageBytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload;
        // One message of the limit being reassembled, and every window full of parts of other messages.
        _maxHeldBytes = maxMessageBytes + (long)MaxOpenMessages * LargestDatagram;
    }

    /// <summary>Senders whose datagrams were refused, with what their fragments claimed.</summary>
    public ConcurrentQueue<(IPEndPoint Sender, string Reason)> Refused { get; } = new();

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var reason = Check(endPoint, data.AsSpan(0, length));
        if (reason == null) return;
        Refused.Enqueue((new IPEndPoint(endPoint.Address, endPoint.Port), reason));
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>Starts following a connected peer's half-sent messages. Only connected peers are followed: the
    /// library drops channeled datagrams from anyone else, and a spoofed address must not cost memory.</summary>
    public void Admit(IPEndPoint peer)
    {
        lock (_lock) _open[new IPEndPoint(peer.Address, peer.Port)] = new PeerParts();
    }

    /// <summary>Forgets what a departed peer had half-sent.</summary>
    public void Forget(IPEndPoint peer)
    {
        lock (_lock) _open.Remove(peer);
    }

    /// <summary>Null when the datagram may pass, else why not.</summary>
    private string? Check(IPEndPoint from, ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0) return null;
        int property = packet[0] & PropertyMask;
        if (property == MergedProperty)
        {
            // Merged datagrams carry whole packets, each after its 16-bit length.
            var rest = packet[1..];
            while (rest.Length >= 2)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                if (size == 0 || size > rest.Length - 2) return null;
                var refused = Check(from, rest.Slice(2, size));
                if (refused != null) return refused;
                rest = rest[(2 + size)..];
            }
            return null;
        }
        if (property != ChanneledProperty || (packet[0] & FragmentedFlag) == 0 || packet.Length < FragmentHeaderBytes) return null;
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        ushort part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        ushort total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        if (total == 0 || part >= total) return null; // the library drops these itself
        int payload = packet.Length - FragmentHeaderBytes;
        // Every part but the last is full, so a full part tells the size within one part.
        long atLeast = part < total - 1 ? (long)(total - 1) * payload + 1 : 0;
        if (total > _maxFragments) atLeast = Math.Max(atLeast, (long)(total - 1) * SmallestFragmentPayload + 1);
        if (atLeast > _maxMessageBytes || total > _maxFragments) return $"a message of at least {atLeast} bytes";
        return Track(from, id, part, total, payload);
    }

    /// <summary>Notes a part; why not when the peer holds more half-sent than an honest sender can.</summary>
    private string? Track(IPEndPoint from, ushort id, ushort part, ushort total, int payload)
    {
        lock (_lock)
        {
            if (!_open.TryGetValue(from, out var peer) || peer.Add(id, part, total, payload, _maxHeldBytes)) return null;
            return $"{peer.OpenCount + 1} messages half-sent holding {peer.HeldBytes + payload} bytes";
        }
    }

    /// <summary>One peer's messages with parts still missing, and the last ones completed (whose parts may come
    /// again while their acknowledgement is lost: only parts still in a window are sent again).</summary>
    private sealed class PeerParts
    {
        private const int Remembered = 2 * MaxOpenMessages;
        private readonly Dictionary<ushort, Parts> _open = new();
        private readonly ushort[] _done = new ushort[Remembered];
        private int _doneCount, _nextDone;

        public int OpenCount => _open.Count;
        public long HeldBytes { get; private set; }

        public bool Add(ushort id, ushort part, ushort total, int payload, long maxHeldBytes)
        {
            if (Array.IndexOf(_done, id, 0, _doneCount) >= 0) return true;
            if (!_open.TryGetValue(id, out var parts))
            {
                if (_open.Count >= MaxOpenMessages) return false;
                parts = new Parts();
            }
            if (parts.Seen.Contains(part)) return true;
            if (HeldBytes + payload > maxHeldBytes) return false;
            parts.Seen.Add(part);
            parts.Bytes += payload;
            HeldBytes += payload;
            if (parts.Seen.Count < total)
            {
                _open[id] = parts;
                return true;
            }
            _open.Remove(id);
            HeldBytes -= parts.Bytes;
            _done[_nextDone] = id;
            _nextDone = (_nextDone + 1) % Remembered;
            _doneCount = Math.Min(_doneCount + 1, Remembered);
            return true;
        }

        private sealed class Parts
        {
            public HashSet<ushort> Seen { get; } = new();
            public long Bytes { get; set; }
        }
    }
}
