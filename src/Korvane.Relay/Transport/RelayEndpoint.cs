using System.Net;

namespace Korvane.Relay.Transport;

/// <summary>Where a relay server can be reached: over UDP, or inside this process.</summary>
public abstract class RelayEndpoint
{
    internal abstract IClientLink Connect(ClientSockets sockets);
    internal abstract void SendPing(ClientSockets sockets, long nonce);
}

/// <summary>A server reached over UDP.</summary>
public sealed class UdpRelayEndpoint : RelayEndpoint
{
    public UdpRelayEndpoint(IPEndPoint address) => Address = address;

    public UdpRelayEndpoint(string host, int port)
        : this(new IPEndPoint(IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host)
            .First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork), port)) { }

    public IPEndPoint Address { get; }

    internal override IClientLink Connect(ClientSockets sockets) => sockets.Udp.Connect(Address);
    internal override void SendPing(ClientSockets sockets, long nonce) => sockets.Udp.SendPing(Address, nonce);

    public override string ToString() => Address.ToString();
}

/// <summary>A server running in this process; no sockets are involved.</summary>
public sealed class InProcessRelayEndpoint : RelayEndpoint
{
    internal InProcessRelayEndpoint(InProcessServerTransport server) => Server = server;

    internal InProcessServerTransport Server { get; }

    internal override IClientLink Connect(ClientSockets sockets) => Server.Accept();
    internal override void SendPing(ClientSockets sockets, long nonce) => sockets.PingReplies.Enqueue(nonce);

    public override string ToString() => "in-process:" + Server.Address;
}
