namespace Korvane.Relay.Transport;

/// <summary>What a server transport reports, on the thread that polls it.</summary>
internal interface IServerTransportHandler
{
    void OnPeerConnected(int peerId, string endpoint);
    void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery);
    void OnPeerDisconnected(int peerId);
}

/// <summary>The server's side of a transport: many peers, one polling thread.</summary>
internal interface IServerTransport : IDisposable
{
    string Address { get; }
    void Poll(IServerTransportHandler handler);
    void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery);
    /// <summary>Closes a peer's connection; the reason bytes reach the client with the disconnect.</summary>
    void Disconnect(int peerId, ReadOnlySpan<byte> reason);
    void Flush();
    /// <summary>Blocks until something may have arrived, at most the given time.</summary>
    void Wait(int milliseconds);
}

/// <summary>What a client link reports, only from <see cref="IClientLink.Poll"/>.</summary>
internal interface IClientLinkHandler
{
    void OnLinkConnected();
    void OnLinkData(byte[] buffer, int offset, int count, RelayDelivery delivery);
    void OnLinkDisconnected(RelayDisconnectCause cause, string message);
}

/// <summary>One client connection.</summary>
internal interface IClientLink : IDisposable
{
    void Poll(IClientLinkHandler handler);
    void Send(ReadOnlySpan<byte> data, RelayDelivery delivery);
    void Flush();
    void Disconnect();
}
