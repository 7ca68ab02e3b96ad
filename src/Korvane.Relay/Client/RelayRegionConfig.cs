using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>One configured region: a code and where its server is.</summary>
public sealed class RelayRegionConfig
{
    public string Code { get; set; } = "";
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    public bool Enabled { get; set; } = true;
    /// <summary>Overrides host and port (an in-process server, for instance).</summary>
    public RelayEndpoint? Endpoint { get; set; }

    public RelayEndpoint ResolveEndpoint() => Endpoint ?? new UdpRelayEndpoint(Host, Port);

    public RelayRegionConfig Clone() => (RelayRegionConfig)MemberwiseClone();
}
