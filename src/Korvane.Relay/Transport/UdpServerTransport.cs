using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// The server's UDP transport: one port served by one or more lanes (<see cref="UdpServerLane"/>), each a socket
/// with its own receive and send threads, so reading and sending spread over the cores while the server's logic
/// stays on its one thread. What the lanes receive is queued for <see cref="Poll"/> and wakes <see cref="Wait"/>
/// at once; <see cref="Flush"/> wakes the lanes that have something to send.
/// </summary>
internal sealed class UdpServerTransport : IServerTransport
{
    // A pass hands over at most this many arrivals before the server sends what they produced, so a flood of
    // arrivals cannot hold back every reply.
    private const int MaxArrivalsPerPass = 256;
    private readonly UdpServerLane[] _lanes;
    private readonly ConcurrentQueue<ServerArrival> _arrivals = new();
    private readonly ManualResetEventSlim _arrived = new(false, spinCount: 0);
    // The server's thread alone files and looks up peers. Ids are never reused, so a late event about a departed
    // peer cannot reach a newer one.
    private readonly Dictionary<int, (NetPeer Peer, UdpServerLane Lane)> _peers = new();
    private readonly int[] _peersPerLane;
    private int _lastPeerId;

    /// <summary>Binds the port; <paramref name="lanes"/> sockets share it where the system spreads a port's datagrams
    /// over its sockets by sender (Linux), one elsewhere.</summary>
    public UdpServerTransport(IPAddress bind, int port, int lanes, int disconnectTimeoutMs, int maxMessageBytes)
    {
        bool dualStack = bind.AddressFamily == AddressFamily.InterNetworkV6;
        int count = OperatingSystem.IsLinux() ? Math.Max(1, lanes) : 1;
        bool shared = count > 1;
        // Sockets that share a port also join one already shared by another server of the same user: a plain bind
        // first makes a busy port fail as it would with one socket (and picks the port when none is given).
        if (shared) port = ProbeFreePort(bind, port, dualStack);
        _lanes = new UdpServerLane[count];
        _peersPerLane = new int[count];
        for (int i = 0; i < count; i++)
        {
            var lane = new UdpServerLane(this, i, shared, dualStack, disconnectTimeoutMs, maxMessageBytes);
            bool started = dualStack ? lane.Manager.Start(IPAddress.Any, bind, port) : lane.Manager.Start(bind, IPAddress.IPv6Any, port);
            if (!started)
            {
                for (int j = 0; j < i; j++) _lanes[j].Manager.Stop(false);
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            port = lane.Manager.LocalPort;
            _lanes[i] = lane;
        }
        LocalEndPoint = new IPEndPoint(bind, port);
    }

    public IPEndPoint LocalEndPoint { get; }
    public string Address => LocalEndPoint.ToString();
    public int LaneCount => _lanes.Length;

    /// <summary>Peers the server has taken in on a lane and not yet seen leave; safe to read from any thread.</summary>
    public int PeersOnLane(int lane) => Volatile.Read(ref _peersPerLane[lane]);

    private static int ProbeFreePort(IPAddress bind, int port, bool dualStack)
    {
        using var probe = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (dualStack) probe.DualMode = true;
        probe.ExclusiveAddressUse = true;
        probe.Bind(new IPEndPoint(bind, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    internal void Arrive(in ServerArrival arrival)
    {
        _arrivals.Enqueue(arrival);
        _arrived.Set();
    }

    public void Poll(IServerTransportHandler handler)
    {
        for (int n = 0; n < MaxArrivalsPerPass && _arrivals.TryDequeue(out var a); n++)
        {
            switch (a.Kind)
            {
                case ServerArrivalKind.Request:
                    Answer(a.Request!, a.Lane, handler);
                    break;
                case ServerArrivalKind.Data:
                    if (a.Peer!.Tag is int id && _peers.TryGetValue(id, out var known) && known.Peer == a.Peer)
                        handler.OnPeerData(id, a.Data!, 0, a.Count, a.Delivery);
                    ArrayPool<byte>.Shared.Return(a.Data!);
                    break;
                case ServerArrivalKind.Disconnected:
                    if (a.Peer!.Tag is not int gone || !_peers.Remove(gone)) break;
                    Interlocked.Decrement(ref _peersPerLane[a.Lane.Index]);
                    handler.OnPeerDisconnected(gone);
                    break;
            }
        }
        foreach (var lane in _lanes)
        {
            while (lane.Gate.Refused.TryDequeue(out var refused))
            {
                foreach (var (id, (peer, owner)) in _peers)
                {
                    if (owner != lane || !peer.Equals(refused.Sender)) continue;
                    handler.OnPeerOversized(id, refused.ClaimedBytes);
                    break;
                }
            }
        }
    }

    // A connection is refused before any peer exists for it: a refused client's library repeats its request until
    // it sees the answer, and a repeat that reached a peer already closed would open a new connection.
    private void Answer(ConnectionRequest request, UdpServerLane lane, IServerTransportHandler handler)
    {
        string endpoint = request.RemoteEndPoint.ToString();
        if (handler.Refuses(endpoint) is { } reason)
        {
            request.RejectForce(reason);
            return;
        }
        var peer = request.Accept();
        if (peer == null) return;
        int id = ++_lastPeerId;
        peer.Tag = id;
        _peers[id] = (peer, lane);
        Interlocked.Increment(ref _peersPerLane[lane.Index]);
        lane.Gate.Admit(peer);
        handler.OnPeerConnected(id, endpoint);
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        if (!_peers.TryGetValue(peerId, out var p)) return;
        var method = delivery == RelayDelivery.Unreliable && data.Length <= p.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced
            : DeliveryMethod.ReliableOrdered;
        p.Peer.Send(data, 0, method);
        p.Lane.SendsQueued = true;
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> reason)
    {
        if (_peers.TryGetValue(peerId, out var p)) p.Lane.Manager.DisconnectPeer(p.Peer, reason);
    }

    public void Flush()
    {
        foreach (var lane in _lanes)
        {
            if (!lane.SendsQueued) continue;
            lane.SendsQueued = false;
            lane.Manager.TriggerUpdate();
        }
    }

    public void Wait(int milliseconds)
    {
        _arrived.Reset();
        if (!_arrivals.IsEmpty) return;
        _arrived.Wait(milliseconds);
    }

    public void Dispose()
    {
        foreach (var lane in _lanes) lane.Manager.Stop(true);
        while (_arrivals.TryDequeue(out var a))
        {
            if (a.Data != null) ArrayPool<byte>.Shared.Return(a.Data);
        }
    }
}
