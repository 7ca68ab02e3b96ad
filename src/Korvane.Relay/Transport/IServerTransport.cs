namespace Korvane.Relay.Transport;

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
