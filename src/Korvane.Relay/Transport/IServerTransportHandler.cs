namespace Korvane.Relay.Transport;

/// <summary>What a server transport reports, on the thread that polls it.</summary>
internal interface IServerTransportHandler
{
    void OnPeerConnected(int peerId, string endpoint);
    void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery);
    void OnPeerDisconnected(int peerId);
}
