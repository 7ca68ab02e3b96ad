using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the room's open and visible flags, maximum players and lobby keys, as they now are.</summary>
internal struct RoomStateChangedMessage : IRelayMessage
{
    public int Sender;
    public bool IsOpen;
    public bool IsVisible;
    public int MaxPlayers;
    public string[] LobbyKeys;

    public static MessageKind Kind => MessageKind.RoomStateChanged;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Sender);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteInt32(MaxPlayers);
        Wire.WriteStrings(w, LobbyKeys);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Sender = r.ReadInt32();
        IsOpen = r.ReadBool();
        IsVisible = r.ReadBool();
        MaxPlayers = r.ReadInt32();
        LobbyKeys = Wire.ReadStrings(r, Wire.MaxNameBytes);
    }
}
