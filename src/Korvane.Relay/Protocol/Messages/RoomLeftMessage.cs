/*
 * Has no body: Write and Read do nothing, and the message kind alone reports the leave.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the room left.</summary>
internal struct RoomLeftMessage : IRelayMessage
{
    public static MessageKind Kind => MessageKind.RoomLeft;

    public readonly void Write(RelayWriter w, RelayCodec codec) { }

    public void Read(RelayReader r, RelayCodec codec) { }
}
