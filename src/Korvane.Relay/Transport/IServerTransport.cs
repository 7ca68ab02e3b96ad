namespace Korvane.Relay.Transport;

/// <summary>The server's side of a transport as one of the server's threads sees it: many peers, polled by that
/// thread alone.</summary>
internal interface IServerTransport : IDisposable
{
    string Address { get; }
    void Poll(IServerTransportHandler handler);
    void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery);
    /// <summary>Closes a peer's connection; the reason bytes reach the client with the disconnect.</summary>
    void Disconnect(int peerId, ReadOnlySpan<byte> reason);
    /// <summary>Closes a peer's connection without a word to it: for a peer that never proved it asked for one
    /// (a request in another address's name), which must not be sent goodbyes.</summary>
    void Drop(int peerId) => Disconnect(peerId, []);
    /// <summary>The peer greeted, so its address is its own: until then the transport sends it nothing it was not
    /// asked for.</summary>
    void Verified(int peerId) { }
    void Flush();
    /// <summary>Blocks until something may have arrived, at most the given time.</summary>
    void Wait(int milliseconds);

    /// <summary>Hands a peer to another worker of the server: that worker is given <paramref name="handover"/>
    /// (<see cref="IServerTransportHandler.OnHandover"/>) before anything more of the peer. Only transports with
    /// several workers are ever asked.</summary>
    void Move(int peerId, int worker, object handover) =>
        throw new NotSupportedException("this transport serves one worker");
}
