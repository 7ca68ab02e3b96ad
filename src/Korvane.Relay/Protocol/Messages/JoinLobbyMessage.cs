using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: lists a lobby's rooms to this client from now on.</summary>
internal struct JoinLobbyMessage : IRelayMessage
{
    public string Lobby;

    public static MessageKind Kind => MessageKind.JoinLobby;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Lobby);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Lobby = r.ReadString(Wire.MaxNameBytes);
    }
}
