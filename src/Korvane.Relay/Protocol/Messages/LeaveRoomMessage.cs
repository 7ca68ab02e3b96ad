using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: leaves the room, keeping the slot when asked.</summary>
internal struct LeaveRoomMessage : IRelayMessage
{
    public bool BecomeInactive;

    public static MessageKind Kind => MessageKind.LeaveRoom;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteBool(BecomeInactive);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        BecomeInactive = r.ReadBool();
    }
}
