using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Connection callbacks. Any object registered with <see cref="RelayClient.AddCallbackTarget"/> receives the
/// callbacks of every interface it implements, only from <see cref="RelayClient.Service"/>; members have empty
/// defaults.</summary>
public interface IRelayConnectionCallbacks
{
    void OnConnected() { }
    /// <summary>Connected and identified: lobby and room operations may start. Also after leaving a room.</summary>
    void OnReady() { }
    void OnDisconnected(RelayDisconnectCause cause) { }
    /// <summary>The configured regions with their measured round-trip times.</summary>
    void OnRegionsMeasured(RegionList regions) { }
}
