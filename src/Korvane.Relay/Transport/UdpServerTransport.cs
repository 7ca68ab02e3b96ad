using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>The server's UDP transport. Library events are queued by its threads and handled in
/// <see cref="Poll"/> on the server's own thread.</summary>
internal sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly FragmentGate _gate;
    private IServerTransportHandler? _handler;

    // The socket gives no signal when a datagram arrives, so a wait is one tick at most; disposing ends it at once.
    private readonly ManualResetEventSlim _closed = new(false, spinCount: 0);

    public UdpServerTransport(IPAddress bind, int port, int disconnectTimeoutMs, int maxMessageBytes)
    {
        _gate = new FragmentGate(maxMessageBytes);
        _manager = new NetManager(this, _gate)
        {
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6,
            AutoRecycle = true,
        };
        bool started = bind.AddressFamily == AddressFamily.InterNetworkV6
            ? _manager.Start(IPAddress.Any, bind, port)
            : _manager.Start(bind, IPAddress.IPv6Any, port);
        if (!started) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        LocalEndPoint = new IPEndPoint(bind, _manager.LocalPort);
    }

    public IPEndPoint LocalEndPoint { get; }
    public string Address => LocalEndPoint.ToString();

    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        try
        {
            _manager.PollEvents();
            while (_gate.Refused.TryDequeue(out var refused))
            {
                foreach (var peer in _peers.Values)
                {
                    if (!peer.Equals(refused.Sender)) continue;
                    handler.OnPeerOversized(peer.Id, refused.ClaimedBytes);
                    break;
                }
            }
        }
        finally
        {
            _handler = null;
        }
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        var method = delivery == RelayDelivery.Unreliable && data.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced
            : DeliveryMethod.ReliableOrdered;
        peer.Send(data, 0, method);
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> reason)
    {
        if (_peers.TryGetValue(peerId, out var peer)) _manager.DisconnectPeer(peer, reason);
    }

    public void Flush() => _manager.TriggerUpdate();

    public void Wait(int milliseconds) => _closed.Wait(Math.Min(milliseconds, 1));

    public void Dispose()
    {
        _closed.Set();
        _manager.Stop(true);
        _closed.Dispose();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (request.Data.TryGetString(out var key) && key == Protocol.Wire.ConnectionKey) request.Accept();
        else request.RejectForce();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _peers[peer.Id] = peer;
        _gate.Admit(peer);
        _handler?.OnPeerConnected(peer.Id, peer.ToString() ?? "?");
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _gate.Forget(peer);
        if (_peers.Remove(peer.Id)) _handler?.OnPeerDisconnected(peer.Id);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var seg = reader.GetRemainingBytesSegment();
        var delivery = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? RelayDelivery.Unreliable : RelayDelivery.Reliable;
        _handler?.OnPeerData(peer.Id, seg.Array!, seg.Offset, seg.Count, delivery);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var seg = reader.GetRemainingBytesSegment();
        if (RegionPingPacket.IsRequest(seg.AsSpan(), out long nonce))
            _manager.SendUnconnectedMessage(RegionPingPacket.Reply(nonce), remote);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
