/*
 * Carries a list of channel names as its whole body, leaving both directions to Wire's string
 * helpers, with the channel limit passed on reading.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: leaves channels.</summary>
internal struct ChatUnsubscribeMessage : IRelayMessage
{
    public string[] Channels;

    public static MessageKind Kind => MessageKind.ChatUnsubscribe;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, Channels);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Channels = Wire.ReadStrings(r, Wire.MaxChannelBytes);
    }
}
