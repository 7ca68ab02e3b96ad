using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: creates a room (an empty name lets the server name it) with the creator's properties. The
/// room's password, when it has one, ends the message: a room without one is written as peers without passwords
/// write it, and their messages read as rooms without one.</summary>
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
        if (!string.IsNullOrEmpty(Options.Password)) w.WriteString(Options.Password);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Name = r.ReadString(Wire.MaxNameBytes);
        Options = Wire.ReadOptions(r);
        Options.Properties = Wire.ReadTable(codec, r);
        PlayerProperties = Wire.ReadTable(codec, r);
        Options.Password = r.AtEnd ? null : Wire.ReadPassword(r);
    }
}
