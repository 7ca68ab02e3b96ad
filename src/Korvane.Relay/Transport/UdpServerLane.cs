using System.Buffers;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// One socket of the server's port and the library's two threads for it: the receive thread reads the socket and
/// files what arrived with its peer at once, waking the worker that owns the peer's session, so the system's
/// receive buffer never waits on the server; the logic thread sends what the workers queued for this lane's peers
/// when woken, resends and keeps them alive.
/// The system spreads the clients over the lanes by their address, so each client stays on one lane.
/// </summary>
internal sealed class UdpServerLane : INetEventListener
{
    private readonly UdpServerTransport _owner;

    public UdpServerLane(UdpServerTransport owner, int index, bool shared, bool dualStack, int disconnectTimeoutMs, int maxMessageBytes)
    {
        _owner = owner;
        Index = index;
        Gate = new FragmentGate(maxMessageBytes);
        Manager = new NetManager(this, Gate)
        {
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = dualStack,
            AutoRecycle = true,
            // Events are handed over on the thread that raised them; the lane queues them itself, in order.
            UnsyncedEvents = true,
            ReuseAddress = shared,
            // The system's own calls where the library has them: no address object made per datagram sent.
            UseNativeSockets = true,
        };
    }

    public int Index { get; }
    public NetManager Manager { get; }
    public FragmentGate Gate { get; }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // The first worker answers on its own thread; until then the library folds repeats of the request into this one.
        if (request.Data.TryGetString(out var key) && key == Protocol.Wire.ConnectionKey)
            _owner.Arrive(new ServerArrival(ServerArrivalKind.Request, this, null, request, null, 0, RelayDelivery.Reliable));
        else request.RejectForce();
    }

    // The first worker files a peer when it accepts the request; nothing is left to do here.
    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        Gate.Forget(peer);
        _owner.Arrive(new ServerArrival(ServerArrivalKind.Disconnected, this, peer, null, null, 0, RelayDelivery.Reliable));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var seg = reader.GetRemainingBytesSegment();
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, seg.Count));
        seg.AsSpan().CopyTo(copy);
        var delivery = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? RelayDelivery.Unreliable : RelayDelivery.Reliable;
        _owner.Arrive(new ServerArrival(ServerArrivalKind.Data, this, peer, null, copy, seg.Count, delivery));
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var seg = reader.GetRemainingBytesSegment();
        if (RegionPingPacket.IsRequest(seg.AsSpan(), out long nonce))
            Manager.SendUnconnectedMessage(RegionPingPacket.Reply(nonce), remote);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
