using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: drops the sender's cached events (or, from the master, the room's) of one code, or of
/// every code.</summary>
internal struct RemoveCachedEventsMessage : IRelayMessage
{
    public bool AnyCode;
    public byte Code;
    public bool RoomOwned;

    public static MessageKind Kind => MessageKind.RemoveCachedEvents;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteBool(AnyCode);
        w.WriteByte(Code);
        w.WriteBool(RoomOwned);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        AnyCode = r.ReadBool();
        Code = r.ReadByte();
        RoomOwned = r.ReadBool();
    }
}
