using System.Collections.Concurrent;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// One connected peer of the UDP server and the mailbox of what its lane received for it. The worker that owns
/// the peer's session drains the mailbox; only the holder of <see cref="Scheduled"/> drains it, so a peer's
/// messages are handled one at a time and in order even while its session moves to another worker.
/// </summary>
internal sealed class PeerLink(int id, NetPeer peer, UdpServerLane lane)
{
    public int Id { get; } = id;
    public NetPeer Peer { get; } = peer;
    public UdpServerLane Lane { get; } = lane;
    public ConcurrentQueue<ServerArrival> Mail { get; } = new();
    /// <summary>1 while the mailbox sits in a worker's queue or is being drained: whoever set it drains it.</summary>
    public int Scheduled;
    /// <summary>The worker that owns the session; changed only by the holder of the mailbox or by the owner.</summary>
    public volatile int Owner;
    /// <summary>The owner has taken in the session handed to it; until then its mailbox waits behind the handover.</summary>
    public bool Adopted = true;
    /// <summary>1 while the peer waits in its lane's list of peers with something to send.</summary>
    public int Touched;
}
