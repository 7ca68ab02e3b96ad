/*
 * Carries messages between a client and a server transport in the same process. Send goes straight
 * into the server's queue, while whatever the server or a local Disconnect delivers waits in the
 * inbox until Poll reports it. Once closed, the link neither sends nor passes on data.
 */
using System.Collections.Concurrent;

namespace Korvane.Relay.Transport;

/// <summary>The client's end of an in-process connection.</summary>
internal sealed class InProcessClientLink : IClientLink
{
    private readonly InProcessServerTransport _server;
    private readonly int _peer;
    private readonly ConcurrentQueue<(Kind Kind, byte[]? Data, RelayDelivery Delivery)> _inbox = new();
    private bool _closed;

    internal enum Kind { Connected, Data, Disconnected }

    public InProcessClientLink(InProcessServerTransport server, int peer)
    {
        _server = server;
        _peer = peer;
    }

    internal void Deliver(Kind kind, byte[]? data, RelayDelivery delivery = RelayDelivery.Reliable) =>
        _inbox.Enqueue((kind, data, delivery));

    public void Poll(IClientLinkHandler handler)
    {
        while (_inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case Kind.Connected:
                    handler.OnLinkConnected();
                    break;
                case Kind.Data:
                    // Data still queued when Disconnect is called locally is discarded, since
                    // _closed is already set when Poll reaches it.
                    if (!_closed) handler.OnLinkData(e.Data!, 0, e.Data!.Length, e.Delivery);
                    break;
                case Kind.Disconnected:
                    _closed = true;
                    DisconnectReason.TryDecode(e.Data, 0, e.Data?.Length ?? 0, out var cause, out var message);
                    // A local Disconnect queues null, whereas a server's empty reason is still an
                    // array and keeps the decoded cause.
                    if (e.Data == null) cause = RelayDisconnectCause.ClientDisconnect;
                    handler.OnLinkDisconnected(cause, message);
                    // If both ends closed before this poll, a second Disconnected may be queued
                    // behind this one.
                    _inbox.Clear();
                    return;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        if (!_closed) _server.FromClient(_peer, data, delivery);
    }

    public void Flush() { }

    public void Disconnect()
    {
        if (_closed) return;
        _closed = true;
        _server.ClientClosed(_peer);
        Deliver(Kind.Disconnected, null);
    }

    public void Dispose() => Disconnect();
}
