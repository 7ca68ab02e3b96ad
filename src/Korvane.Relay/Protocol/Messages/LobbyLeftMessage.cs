/*
 * Has no body: Write adds nothing and Read consumes nothing, so the message kind says it all.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the lobby left.</summary>
internal struct LobbyLeftMessage : IRelayMessage
{
    public static MessageKind Kind => MessageKind.LobbyLeft;

    public readonly void Write(RelayWriter w, RelayCodec codec) { }

    public void Read(RelayReader r, RelayCodec codec) { }
}
