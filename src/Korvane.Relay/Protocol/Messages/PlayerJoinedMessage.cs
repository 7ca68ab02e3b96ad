using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a player came into the room, or came back to its slot.</summary>
internal struct PlayerJoinedMessage : IRelayMessage
{
    public PlayerEntry Player;
    public bool Rejoined;

    public static MessageKind Kind => MessageKind.PlayerJoined;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Player.Write(w, codec);
        w.WriteBool(Rejoined);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Player = PlayerEntry.Read(r, codec);
        Rejoined = r.ReadBool();
    }
}
