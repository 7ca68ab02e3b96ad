/*
 * Carries a list of channel names as its whole body through Wire's string helpers; reading passes
 * the name limit, not the channel limit.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: the channels left.</summary>
internal struct ChatUnsubscribedMessage : IRelayMessage
{
    public string[] Channels;

    public static MessageKind Kind => MessageKind.ChatUnsubscribed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, Channels);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Channels = Wire.ReadStrings(r, Wire.MaxNameBytes);
    }
}
