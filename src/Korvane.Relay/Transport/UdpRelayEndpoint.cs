/*
 * Holds one resolved address and passes it to the UDP side of the caller's sockets to connect or
 * ping.
 */
using System.Net;

namespace Korvane.Relay.Transport;

/// <summary>A server reached over UDP.</summary>
public sealed class UdpRelayEndpoint : RelayEndpoint
{
    public UdpRelayEndpoint(IPEndPoint address) => Address = address;

    /// <summary>
    /// An IP literal of either family is kept; a name blocks on DNS and takes its first IPv4
    /// address, throwing if it has none.
    /// </summary>
    public UdpRelayEndpoint(string host, int port)
        : this(new IPEndPoint(IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host)
            .First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork), port)) { }

    public IPEndPoint Address { get; }

    internal override IClientLink Connect(ClientSockets sockets) => sockets.Udp.Connect(Address);
    internal override void SendPing(ClientSockets sockets, long nonce) => sockets.Udp.SendPing(Address, nonce);

    public override string ToString() => Address.ToString();
}
