namespace Korvane.Relay.Protocol.Messages;

/// <summary>One channel message with its sender.</summary>
internal struct ChatLine
{
    public string Sender;
    public RelayedValue Message;
}
