/*
 * Confirms a lobby join by sending the lobby's name, a single string that Read takes with the
 * Wire.MaxNameBytes limit.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the lobby joined.</summary>
internal struct LobbyJoinedMessage : IRelayMessage
{
    public string Lobby;

    public static MessageKind Kind => MessageKind.LobbyJoined;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Lobby);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Lobby = r.ReadString(Wire.MaxNameBytes);
    }
}
