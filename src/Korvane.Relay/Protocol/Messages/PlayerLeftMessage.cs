using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a player left the room, or became inactive.</summary>
internal struct PlayerLeftMessage : IRelayMessage
{
    public int Actor;
    public bool BecameInactive;

    public static MessageKind Kind => MessageKind.PlayerLeft;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Actor);
        w.WriteBool(BecameInactive);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Actor = r.ReadInt32();
        BecameInactive = r.ReadBool();
    }
}
