using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Korvane.Relay.Transport;

/// <summary>
/// Looks at every datagram before the UDP library reassembles fragments, and refuses a message whose fragments
/// say it is larger than the message limit, or a peer that keeps more messages half-sent than an ordered channel
/// ever does. Without it a peer could make the server hold a message of tens of megabytes before any size check
/// ran. A refused datagram is dropped and its sender queued for disconnection.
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
    private const int MaxOpenMessages = 4;

    private readonly int _maxMessageBytes;
    private readonly int _maxFragments;
    private readonly Dictionary<IPEndPoint, PeerParts> _open = new();
    private readonly object _lock = new();

    public FragmentGate(int maxMessageBytes) : base(0)
    {
        _maxMessageBytes = maxMessageBytes;
        _maxFragments = (maxMessageBytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload;
    }

    /// <summary>Senders whose datagrams were refused, with the size their fragments claimed.</summary>
    public ConcurrentQueue<(IPEndPoint Sender, long ClaimedBytes)> Refused { get; } = new();

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        long claimed = Check(endPoint, data.AsSpan(0, length));
        if (claimed <= 0) return;
        Refused.Enqueue((new IPEndPoint(endPoint.Address, endPoint.Port), claimed));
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

    /// <summary>0 when the datagram may pass, else the message size it claims (at least).</summary>
    private long Check(IPEndPoint from, ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0) return 0;
        int property = packet[0] & PropertyMask;
        if (property == MergedProperty)
        {
            // Merged datagrams carry whole packets, each after its 16-bit length.
            var rest = packet[1..];
            while (rest.Length >= 2)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                if (size == 0 || size > rest.Length - 2) return 0;
                long claimed = Check(from, rest.Slice(2, size));
                if (claimed > 0) return claimed;
                rest = rest[(2 + size)..];
            }
            return 0;
        }
        if (property != ChanneledProperty || (packet[0] & FragmentedFlag) == 0 || packet.Length < FragmentHeaderBytes) return 0;
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        ushort part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        ushort total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        if (total == 0 || part >= total) return 0; // the library drops these itself
        int payload = packet.Length - FragmentHeaderBytes;
        // Every part but the last is full, so a full part tells the size within one part.
        long atLeast = part < total - 1 ? (long)(total - 1) * payload + 1 : 0;
        if (total > _maxFragments) return Math.Max(atLeast, (long)(total - 1) * SmallestFragmentPayload + 1);
        if (atLeast > _maxMessageBytes) return atLeast;
        return Track(from, id, part, total) ? 0 : (long)total * payload;
    }

    /// <summary>Notes a part; false when the peer holds too many messages half-sent.</summary>
    private bool Track(IPEndPoint from, ushort id, ushort part, ushort total)
    {
        lock (_lock)
        {
            return !_open.TryGetValue(from, out var peer) || peer.Add(id, part, total);
        }
    }

    /// <summary>One peer's messages with parts still missing, and the last ones completed (whose parts may come
    /// again when an acknowledgement was lost).</summary>
    private sealed class PeerParts
    {
        private const int Remembered = 32;
        private readonly Dictionary<ushort, HashSet<ushort>> _open = new();
        private readonly ushort[] _done = new ushort[Remembered];
        private int _doneCount;

        public bool Add(ushort id, ushort part, ushort total)
        {
            if (Array.IndexOf(_done, id, 0, Math.Min(_doneCount, Remembered)) >= 0) return true;
            if (!_open.TryGetValue(id, out var parts))
            {
                if (_open.Count >= MaxOpenMessages) return false;
                _open[id] = parts = new HashSet<ushort>();
            }
            parts.Add(part);
            if (parts.Count < total) return true;
            _open.Remove(id);
            _done[_doneCount++ % Remembered] = id;
            return true;
        }
    }
}
