namespace Korvane.Relay.Transport;

/// <summary>What a server transport reports, on the thread that polls it.</summary>
internal interface IServerTransportHandler
{
    /// <summary>Asked before a connection from the endpoint is made: the reason bytes to refuse it with (they reach
    /// the client with the refusal), or null to take it in.</summary>
    byte[]? Refuses(string endpoint);
    void OnPeerConnected(int peerId, string endpoint);
    void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery);
    void OnPeerDisconnected(int peerId);
    /// <summary>The peer began a message larger than the limit, or held more half-sent than an honest sender can
    /// (<paramref name="reason"/> says which); the transport dropped it before reassembling it.</summary>
    void OnPeerOversized(int peerId, string reason);
    /// <summary>Another worker handed over a peer with what it asked of this one (<see cref="IServerTransport.Move"/>).</summary>
    void OnHandover(object handover);
}
