using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the lobby's whole room list, or the rooms that changed since the last one.</summary>
internal struct RoomListMessage : IRelayMessage
{
    public bool Full;
    public RoomListEntry[] Rooms;

    public static MessageKind Kind => MessageKind.RoomList;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteBool(Full);
        w.WriteLength(Rooms.Length);
        foreach (var room in Rooms) room.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Full = r.ReadBool();
        Rooms = new RoomListEntry[r.ReadCount(RoomListEntry.MinBytes)];
        for (int i = 0; i < Rooms.Length; i++) Rooms[i] = RoomListEntry.Read(r, codec);
    }
}
