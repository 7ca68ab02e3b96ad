using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>One thing a lane's library threads saw, queued for the worker that owns the peer in the order it happened. Data
/// is a copy in a pooled buffer, returned once a worker has handled it; a refusal of the fragment gate says why.</summary>
internal readonly record struct ServerArrival(
    ServerArrivalKind Kind,
    UdpServerLane Lane,
    NetPeer? Peer,
    ConnectionRequest? Request,
    byte[]? Data,
    int Count,
    RelayDelivery Delivery,
    string? Reason = null);
