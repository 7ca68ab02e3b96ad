namespace Korvane.Relay.Transport;

/// <summary>What a client link reports, only from <see cref="IClientLink.Poll"/>.</summary>
internal interface IClientLinkHandler
{
    void OnLinkConnected();
    void OnLinkData(byte[] buffer, int offset, int count, RelayDelivery delivery);
    void OnLinkDisconnected(RelayDisconnectCause cause, string message);
}
