using System.Net;

namespace Korvane.Relay.Transport;

/// <summary>Where a relay server can be reached: over UDP, or inside this process.</summary>
public abstract class RelayEndpoint
{
    internal abstract IClientLink Connect(ClientSockets sockets);
    internal abstract void SendPing(ClientSockets sockets, long nonce);
}
