/*
 * Connects clients straight to a server transport held in memory, so the client's sockets serve
 * only to collect ping replies.
 */
using System.Net;

namespace Korvane.Relay.Transport;

/// <summary>A server running in this process; no sockets are involved.</summary>
public sealed class InProcessRelayEndpoint : RelayEndpoint
{
    internal InProcessRelayEndpoint(InProcessServerTransport server) => Server = server;

    internal InProcessServerTransport Server { get; }

    internal override IClientLink Connect(ClientSockets sockets) => Server.Accept();
    /// <summary>
    /// The nonce is queued as its own reply at once, without involving the server.
    /// </summary>
    internal override void SendPing(ClientSockets sockets, long nonce) => sockets.PingReplies.Enqueue(nonce);

    public override string ToString() => "in-process:" + Server.Address;
}
