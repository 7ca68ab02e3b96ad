using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: stops the lobby's room list.</summary>
internal struct LeaveLobbyMessage : IRelayMessage
{
    public static MessageKind Kind => MessageKind.LeaveLobby;

    public readonly void Write(RelayWriter w, RelayCodec codec) { }

    public void Read(RelayReader r, RelayCodec codec) { }
}
