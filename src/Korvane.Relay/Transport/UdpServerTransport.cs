using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// The server's UDP transport: one port served by one or more lanes (<see cref="UdpServerLane"/>), each a socket
/// with one thread that reads it, and as many workers (<see cref="UdpServerWorker"/>), each the view of one of the
/// server's threads. A lane files what it receives in the peer's mailbox for the worker that owns the peer's
/// session; a session moves to another worker with its peer, so the peer's socket never changes.
/// </summary>
internal sealed class UdpServerTransport : IDisposable
{
    private readonly ConcurrentDictionary<int, PeerLink> _links = new();
    private readonly int[] _peersPerLane;
    private readonly RelayLog? _log;
    private readonly IDisposable _libraryLog;
    // Only the first worker answers requests, so ids need no lock. They are never reused, so a late event about a
    // departed peer cannot reach a newer one.
    private int _lastPeerId;

    /// <summary>Binds the port; <paramref name="lanes"/> sockets share it where the system spreads a port's datagrams
    /// over its sockets by sender (Linux), one elsewhere, with a worker per socket. A lane's fault goes to
    /// <paramref name="log"/>; <paramref name="upkeepMs"/> is how often a lane does the library's upkeep, and
    /// <paramref name="gatherMs"/>, when given, fixes the lanes' gathering window instead of following their load.</summary>
    public UdpServerTransport(IPAddress bind, int port, int lanes, int disconnectTimeoutMs, int maxMessageBytes, RelayLog? log = null,
        int upkeepMs = UdpServerLane.DefaultUpkeepMs, double? gatherMs = null)
    {
        _log = log;
        _libraryLog = LibraryLog.Attach(log);
        bool dualStack = bind.AddressFamily == AddressFamily.InterNetworkV6;
        // A lane marks the workers it has something for in one 64-bit word.
        int count = OperatingSystem.IsLinux() ? Math.Clamp(lanes, 1, 64) : 1;
        bool shared = count > 1;
        // Sockets that share a port also join one already shared by another server of the same user: a plain bind
        // first makes a busy port fail as it would with one socket (and picks the port when none is given).
        if (shared) port = ProbeFreePort(bind, port, dualStack);
        Lanes = new UdpServerLane[count];
        Workers = new UdpServerWorker[count];
        _peersPerLane = new int[count];
        for (int i = 0; i < count; i++) Workers[i] = new UdpServerWorker(this, i, count);
        for (int i = 0; i < count; i++)
        {
            var lane = new UdpServerLane(this, i, shared, dualStack, disconnectTimeoutMs, maxMessageBytes, upkeepMs, gatherMs);
            bool started = dualStack ? lane.Start(IPAddress.Any, bind, port) : lane.Start(bind, IPAddress.IPv6Any, port);
            if (!started)
            {
                for (int j = 0; j < i; j++) Lanes[j].Manager.Stop(false);
                _libraryLog.Dispose();
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            port = lane.Manager.LocalPort;
            Lanes[i] = lane;
        }
        LocalEndPoint = new IPEndPoint(bind, port);
        for (int i = 0; i < count; i++) Lanes[i].Begin($"relay lane {i} {LocalEndPoint}");
    }

    public IPEndPoint LocalEndPoint { get; }
    public string Address => LocalEndPoint.ToString();
    public int LaneCount => Lanes.Length;
    internal UdpServerLane[] Lanes { get; }
    /// <summary>One per lane; the first takes the connection requests.</summary>
    internal UdpServerWorker[] Workers { get; }

    /// <summary>Peers the server has taken in on a lane and not yet seen leave; safe to read from any thread.</summary>
    public int PeersOnLane(int lane) => Volatile.Read(ref _peersPerLane[lane]);

    internal bool TryGetLink(int peerId, out PeerLink link) => _links.TryGetValue(peerId, out link!);

    private static int ProbeFreePort(IPAddress bind, int port, bool dualStack)
    {
        using var probe = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (dualStack) probe.DualMode = true;
        probe.ExclusiveAddressUse = true;
        probe.Bind(new IPEndPoint(bind, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>From a lane's thread: files the arrival with its peer, or with the first worker while the peer is
    /// not filed yet (a request, or data that overtook its peer's filing).</summary>
    internal void Arrive(in ServerArrival arrival)
    {
        if (arrival.Peer?.Tag is not PeerLink link)
        {
            Hand(arrival.Lane, 0, new WorkerItem(null, null, arrival));
            return;
        }
        link.Mail.Enqueue(arrival);
        if (Interlocked.CompareExchange(ref link.Scheduled, 1, 0) == 0) Hand(arrival.Lane, link.Owner, new WorkerItem(link, null, default));
    }

    // What the library reports while its lane is held waits for the lane to be let go: a pass run there would
    // send through the lane from inside the library.
    private void Hand(UdpServerLane lane, int worker, in WorkerItem item)
    {
        if (lane.IsHeld)
        {
            Workers[worker].Queue(item);
            lane.MarkDue(worker);
        }
        else Workers[worker].Deliver(item);
    }

    internal void Fault(Exception e) => _log?.Invoke(RelayLogLevel.Error, "a socket thread of the server failed", e);

    private void Post(PeerLink link, in ServerArrival arrival)
    {
        link.Mail.Enqueue(arrival);
        if (Interlocked.CompareExchange(ref link.Scheduled, 1, 0) == 0) Workers[link.Owner].Enqueue(new WorkerItem(link, null, default));
    }

    /// <summary>An arrival a worker took before its peer had a mailbox. Such arrivals all came before anything in
    /// the mailbox, so when one of them moved the session, the rest follow it ahead of the mailbox.</summary>
    internal void HandleLoose(in ServerArrival a, int worker, IServerTransportHandler handler)
    {
        if (a.Kind == ServerArrivalKind.Request)
        {
            Answer(a.Request!, a.Lane, handler);
            return;
        }
        if (a.Peer!.Tag is not PeerLink link)
        {
            if (a.Data != null) ArrayPool<byte>.Shared.Return(a.Data);
        }
        else if (link.Owner != worker) Workers[link.Owner].Enqueue(new WorkerItem(null, null, a));
        else Handle(link, a, handler);
    }

    internal void Handle(PeerLink link, in ServerArrival a, IServerTransportHandler handler)
    {
        switch (a.Kind)
        {
            case ServerArrivalKind.Data:
                if (_links.ContainsKey(link.Id)) handler.OnPeerData(link.Id, a.Data!, 0, a.Count, a.Delivery);
                ArrayPool<byte>.Shared.Return(a.Data!);
                break;
            case ServerArrivalKind.Disconnected:
                if (!_links.TryRemove(link.Id, out _)) break;
                Interlocked.Decrement(ref _peersPerLane[link.Lane.Index]);
                handler.OnPeerDisconnected(link.Id);
                break;
            case ServerArrivalKind.Oversized:
                if (_links.ContainsKey(link.Id)) handler.OnPeerOversized(link.Id, a.Reason!);
                break;
        }
    }

    /// <summary>Hands what the lanes' fragment gates refused to the peers' owners; the first worker calls it.</summary>
    internal void ReportOversized()
    {
        foreach (var lane in Lanes)
        {
            while (lane.Gate.Refused.TryDequeue(out var refused))
            {
                foreach (var link in _links.Values)
                {
                    if (link.Lane != lane || !link.Peer.Equals(refused.Sender)) continue;
                    Post(link, new ServerArrival(ServerArrivalKind.Oversized, lane, link.Peer, null, null, 0, RelayDelivery.Reliable,
                        refused.Reason));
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
        var reason = handler.Refuses(endpoint);
        NetPeer? peer = null;
        // The library changes its peer set only with the lane held.
        lane.Acquire();
        try
        {
            if (reason != null) request.RejectForce(reason);
            else peer = request.Accept();
            if (peer != null) lane.Unverified(peer);
        }
        finally
        {
            lane.Release();
        }
        if (peer == null) return;
        var link = new PeerLink(++_lastPeerId, peer, lane);
        _links[link.Id] = link;
        peer.Tag = link;
        Interlocked.Increment(ref _peersPerLane[lane.Index]);
        lane.Gate.Admit(peer);
        handler.OnPeerConnected(link.Id, endpoint);
    }

    public void Dispose()
    {
        foreach (var lane in Lanes) lane.Stop();
        _libraryLog.Dispose();
        foreach (var link in _links.Values)
        {
            while (link.Mail.TryDequeue(out var a))
            {
                if (a.Data != null) ArrayPool<byte>.Shared.Return(a.Data);
            }
        }
    }
}
