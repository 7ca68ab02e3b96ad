using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: creates a room (an empty name lets the server name it) with the creator's properties.</summary>
internal struct CreateRoomMessage : IRelayMessage
{
    public string Name;
    public RoomOptions Options;
    public PropertyTable? PlayerProperties;

    public static MessageKind Kind => MessageKind.CreateRoom;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Name);
        Wire.WriteOptions(w, Options);
        codec.Write(w, Options.Properties);
        codec.Write(w, PlayerProperties);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Name = r.ReadString(Wire.MaxNameBytes);
        Options = Wire.ReadOptions(r);
        Options.Properties = Wire.ReadTable(codec, r);
        PlayerProperties = Wire.ReadTable(codec, r);
    }
}
