/*
 * Gives callers one way to drive a connection, whose events surface only during Poll.
 */
namespace Korvane.Relay.Transport;

/// <summary>One client connection.</summary>
internal interface IClientLink : IDisposable
{
    void Poll(IClientLinkHandler handler);
    void Send(ReadOnlySpan<byte> data, RelayDelivery delivery);
    void Flush();
    void Disconnect();
}
