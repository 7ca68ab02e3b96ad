namespace Korvane.Relay.Transport;

/// <summary>What a worker's queue holds: a peer's mailbox to drain, a session handed over with its peer, or an
/// arrival no mailbox can take yet (a connection request, or data that came in before its peer was filed).</summary>
internal readonly record struct WorkerItem(PeerLink? Link, object? Handover, ServerArrival Arrival);
