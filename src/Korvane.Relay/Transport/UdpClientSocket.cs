using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>The client's UDP socket. Its library thread only queues; every event is handled inside
/// <see cref="Poll"/>, which runs on the caller's thread. A threadless socket has no library threads: the caller's
/// <see cref="Poll"/> also reads the socket and does the library's upkeep, and a flush sends at once.</summary>
internal sealed class UdpClientSocket : INetEventListener, IDisposable
{
    // Under load the server's library can answer a connection's first packets with "peer not found": they overtake
    // its filing of the peer it has just accepted. Nothing has been heard on such a connection yet, so it is dialled
    // again from the same socket (the server then drops the half-made peer as a reconnection), a few times at most.
    private const int MaxRedials = 3;
    // The library's own upkeep period (pings, resends, timeouts) for a threadless socket.
    private const int UpkeepMs = 15;
    private readonly ClientSockets _owner;
    private readonly NetManager _manager;
    private readonly bool _threadless;
    private long _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
    private Link? _link;
    private IClientLinkHandler? _handler;
    // A drop the library reported outside a poll (a threadless socket's flush notices a timeout): told at the next.
    private (RelayDisconnectCause Cause, string Message)? _dropped;

    public UdpClientSocket(ClientSockets owner)
    {
        LibraryLog.Install();
        _owner = owner;
        _manager = new NetManager(this)
        {
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = owner.DisconnectTimeoutMs,
            IPv6Enabled = false,
            AutoRecycle = true,
            EnableStatistics = true,
        };
        _threadless = owner.Threadless;
        if (!(_threadless ? _manager.StartInManualMode(0) : _manager.Start())) throw new SocketException((int)SocketError.AddressNotAvailable);
    }

    public IClientLink Connect(IPEndPoint address)
    {
        if (_link != null)
        {
            _manager.DisconnectPeer(_link.Peer);
            _link = null;
        }
        _dropped = null;
        _manager.PollEvents();
        var peer = _manager.Connect(address, Protocol.Wire.ConnectionKey)
            ?? throw new InvalidOperationException("the socket refused to connect");
        _link = new Link(this, address, peer);
        return _link;
    }

    /// <summary>Datagrams that reached this socket, however many messages each carried.</summary>
    public long DatagramsReceived => _manager.Statistics.PacketsReceived;

    public void SendPing(IPEndPoint address, long nonce) =>
        _manager.SendUnconnectedMessage(RegionPingPacket.Request(nonce), address);

    public void Poll(IClientLinkHandler? handler)
    {
        _handler = handler;
        try
        {
            _manager.PollEvents();
            if (_threadless && ElapsedMs() >= UpkeepMs) Update();
            if (_dropped is { } drop && handler != null)
            {
                _dropped = null;
                _link = null;
                handler.OnLinkDisconnected(drop.Cause, drop.Message);
            }
        }
        finally
        {
            _handler = null;
        }
    }

    private double ElapsedMs() => System.Diagnostics.Stopwatch.GetElapsedTime(_lastUpdate).TotalMilliseconds;

    private void Update()
    {
        float elapsed = (float)ElapsedMs();
        _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        _manager.ManualUpdate(Math.Max(elapsed, 0.001f));
    }

    private void Flush()
    {
        if (_threadless) Update();
        else _manager.TriggerUpdate();
    }

    public void Dispose() => _manager.Stop();

    private sealed class Link(UdpClientSocket socket, IPEndPoint address, NetPeer peer) : IClientLink
    {
        private bool _closed;
        private int _redials;

        public NetPeer Peer { get; private set; } = peer;
        public bool Heard { get; set; }

        public void Poll(IClientLinkHandler handler)
        {
            if (socket._link == this) socket.Poll(handler);
        }

        public void Send(ReadOnlySpan<byte> data, RelayDelivery delivery)
        {
            if (_closed || Peer.ConnectionState != ConnectionState.Connected) return;
            var method = delivery == RelayDelivery.Unreliable && data.Length <= Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
                ? DeliveryMethod.Sequenced
                : DeliveryMethod.ReliableOrdered;
            Peer.Send(data, 0, method);
        }

        public void Flush() => socket.Flush();

        /// <summary>Dials again after the server lost a peer it had only just accepted; false when the drop stands.</summary>
        public bool Redial(LiteNetLib.DisconnectReason reason)
        {
            if (_closed || Heard || reason != LiteNetLib.DisconnectReason.PeerNotFound || _redials >= MaxRedials) return false;
            if (socket._manager.Connect(address, Protocol.Wire.ConnectionKey) is not { } again) return false;
            _redials++;
            Peer = again;
            return true;
        }

        public void Disconnect()
        {
            if (_closed) return;
            _closed = true;
            socket._manager.DisconnectPeer(Peer);
        }

        public void Dispose() => Disconnect();
    }

    // ---- library callbacks, all from PollEvents

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer == _link?.Peer) _handler?.OnLinkConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_link == null || peer != _link.Peer || _link.Redial(info.Reason)) return;
        var cause = info.Reason switch
        {
            LiteNetLib.DisconnectReason.Timeout => RelayDisconnectCause.Timeout,
            LiteNetLib.DisconnectReason.DisconnectPeerCalled => RelayDisconnectCause.ClientDisconnect,
            LiteNetLib.DisconnectReason.RemoteConnectionClose => RelayDisconnectCause.ServerDisconnect,
            LiteNetLib.DisconnectReason.ConnectionRejected => RelayDisconnectCause.MaxUsersReached,
            _ => RelayDisconnectCause.ConnectFailed,
        };
        string message = info.Reason.ToString();
        var extra = info.AdditionalData;
        if (extra != null && extra.AvailableBytes > 0)
        {
            var seg = extra.GetRemainingBytesSegment();
            if (DisconnectReason.TryDecode(seg.Array, seg.Offset, seg.Count, out var c, out var m))
            {
                cause = c;
                message = m;
            }
        }
        if (_handler == null)
        {
            _dropped = (cause, message);
            return;
        }
        _link = null;
        _handler.OnLinkDisconnected(cause, message);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (_link == null || peer != _link.Peer || _handler == null) return;
        _link.Heard = true;
        var seg = reader.GetRemainingBytesSegment();
        var delivery = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? RelayDelivery.Unreliable : RelayDelivery.Reliable;
        _handler.OnLinkData(seg.Array!, seg.Offset, seg.Count, delivery);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var seg = reader.GetRemainingBytesSegment();
        if (RegionPingPacket.IsReply(seg.AsSpan(), out long nonce)) _owner.PingReplies.Enqueue(nonce);
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
