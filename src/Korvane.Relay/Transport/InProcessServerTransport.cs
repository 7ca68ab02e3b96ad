/*
 * Joins clients and a server in one process through queues. Accept registers a link and posts a
 * Connected event; client sends and closes post further events, which Poll hands to the handler in
 * queue order. Replies go straight into the link's own inbox. A peer is connected while it is in
 * _links: once removed, sends to and from it are silently dropped.
 */
using System.Collections.Concurrent;

namespace Korvane.Relay.Transport;

/// <summary>
/// A server transport without sockets: clients in the same process hand messages over through queues. It keeps
/// the UDP transport's behaviour (connect, ordered reliable delivery, disconnect with a reason, events only when
/// polled) so tests and offline play run the same code paths.
/// </summary>
internal sealed class InProcessServerTransport : IServerTransport
{
    private static int _instances;
    private readonly ConcurrentQueue<ServerEvent> _inbox = new();
    private readonly ConcurrentDictionary<int, InProcessClientLink> _links = new();
    private readonly SemaphoreSlim _signal = new(0);
    private int _nextPeer;
    private volatile bool _disposed;

    public InProcessServerTransport()
    {
        Address = "hub-" + Interlocked.Increment(ref _instances);
        Endpoint = new InProcessRelayEndpoint(this);
    }

    public string Address { get; }
    public InProcessRelayEndpoint Endpoint { get; }

    private enum EventKind { Connected, Data, Disconnected }

    private readonly record struct ServerEvent(EventKind Kind, int Peer, byte[]? Data, RelayDelivery Delivery);

    internal IClientLink Accept()
    {
        int id = Interlocked.Increment(ref _nextPeer);
        var link = new InProcessClientLink(this, id);
        // A stopped server still returns a link, whose first Poll reports ConnectFailed; the
        // server sees no peer.
        if (_disposed)
        {
            link.Deliver(InProcessClientLink.Kind.Disconnected, DisconnectReason.Encode(RelayDisconnectCause.ConnectFailed, "server stopped"));
            return link;
        }
        // Registered before the event is posted, so that a handler answering from OnPeerConnected
        // finds the link in Send.
        _links[id] = link;
        Post(new ServerEvent(EventKind.Connected, id, null, RelayDelivery.Reliable));
        link.Deliver(InProcessClientLink.Kind.Connected, null);
        return link;
    }

    internal void FromClient(int peer, ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        // Copied because the span is valid only during this call, while the event waits for Poll.
        if (_links.ContainsKey(peer)) Post(new ServerEvent(EventKind.Data, peer, data.ToArray(), delivery));
    }

    internal void ClientClosed(int peer)
    {
        // TryRemove succeeds for one caller alone, so closing from both ends posts a single
        // Disconnected event.
        if (_links.TryRemove(peer, out _)) Post(new ServerEvent(EventKind.Disconnected, peer, null, RelayDelivery.Reliable));
    }

    private void Post(ServerEvent e)
    {
        _inbox.Enqueue(e);
        _signal.Release();
    }

    public void Poll(IServerTransportHandler handler)
    {
        while (_inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Connected: handler.OnPeerConnected(e.Peer, "in-process#" + e.Peer); break;
                case EventKind.Data: handler.OnPeerData(e.Peer, e.Data!, 0, e.Data!.Length, e.Delivery); break;
                case EventKind.Disconnected: handler.OnPeerDisconnected(e.Peer); break;
            }
        }
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        if (_links.TryGetValue(peerId, out var link)) link.Deliver(InProcessClientLink.Kind.Data, data.ToArray(), delivery);
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> reason)
    {
        if (!_links.TryRemove(peerId, out var link)) return;
        link.Deliver(InProcessClientLink.Kind.Disconnected, reason.ToArray());
        // Queued rather than called directly, so a handler that disconnects a peer during Poll
        // hears of it later in the same loop.
        Post(new ServerEvent(EventKind.Disconnected, peerId, null, RelayDelivery.Reliable));
    }

    public void Flush() { }

    /// <summary>
    /// Returning does not prove an event is queued: Poll takes no signals, so three posts drained
    /// without waiting let the next three waits return at once.
    /// </summary>
    public void Wait(int milliseconds) => _signal.Wait(milliseconds);

    public void Dispose()
    {
        _disposed = true;
        // Only the clients are told; no Disconnected events are posted for the server's handler.
        foreach (var id in _links.Keys.ToArray())
        {
            if (_links.TryRemove(id, out var link))
                link.Deliver(InProcessClientLink.Kind.Disconnected, DisconnectReason.Encode(RelayDisconnectCause.ServerShutdown, "server stopped"));
        }
    }
}
