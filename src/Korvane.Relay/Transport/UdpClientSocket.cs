using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>The client's UDP socket. Its library thread only queues; every event is handled inside
/// <see cref="Poll"/>, which runs on the caller's thread.</summary>
internal sealed class UdpClientSocket : INetEventListener, IDisposable
{
    private readonly ClientSockets _owner;
    private readonly NetManager _manager;
    private NetPeer? _peer;
    private IClientLinkHandler? _handler;

    public UdpClientSocket(ClientSockets owner)
    {
        _owner = owner;
        _manager = new NetManager(this)
        {
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = owner.DisconnectTimeoutMs,
            IPv6Enabled = false,
            AutoRecycle = true,
        };
        if (!_manager.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
    }

    public IClientLink Connect(IPEndPoint address)
    {
        if (_peer != null)
        {
            _manager.DisconnectPeer(_peer);
            _peer = null;
        }
        _manager.PollEvents();
        var peer = _manager.Connect(address, Protocol.Wire.ConnectionKey)
            ?? throw new InvalidOperationException("the socket refused to connect");
        _peer = peer;
        return new Link(this, peer);
    }

    public void SendPing(IPEndPoint address, long nonce) =>
        _manager.SendUnconnectedMessage(RegionPingPacket.Request(nonce), address);

    public void Poll(IClientLinkHandler? handler)
    {
        _handler = handler;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            _handler = null;
        }
    }

    public void Dispose() => _manager.Stop();

    private sealed class Link(UdpClientSocket socket, NetPeer peer) : IClientLink
    {
        private bool _closed;

        public void Poll(IClientLinkHandler handler)
        {
            if (socket._peer == peer) socket.Poll(handler);
        }

        public void Send(ReadOnlySpan<byte> data, RelayDelivery delivery)
        {
            if (_closed || peer.ConnectionState != ConnectionState.Connected) return;
            var method = delivery == RelayDelivery.Unreliable && data.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
                ? DeliveryMethod.Sequenced
                : DeliveryMethod.ReliableOrdered;
            peer.Send(data, 0, method);
        }

        public void Flush() => socket._manager.TriggerUpdate();

        public void Disconnect()
        {
            if (_closed) return;
            _closed = true;
            socket._manager.DisconnectPeer(peer);
        }

        public void Dispose() => Disconnect();
    }

    // ---- library callbacks, all from PollEvents

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer == _peer) _handler?.OnLinkConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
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
        _handler?.OnLinkDisconnected(cause, message);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer || _handler == null) return;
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
