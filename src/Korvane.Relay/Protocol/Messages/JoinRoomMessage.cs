using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: joins, returns to, or joins-or-creates a named room; only join-or-create carries room
/// options. The password offered (for join-or-create also the password of a room made by it) ends the message when
/// there is one, so a join without one reads and writes as peers without passwords do.</summary>
internal struct JoinRoomMessage : IRelayMessage
{
    public string Name;
    public JoinMode Mode;
    public RoomOptions? Options;
    public PropertyTable? PlayerProperties;
    /// <summary>The slot secret this client was given in the room, if it held a slot there; empty otherwise.</summary>
    public string Secret;
    /// <summary>The password offered to a room that asks for one; empty otherwise.</summary>
    public string Password;

    public static MessageKind Kind => MessageKind.JoinRoom;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Name);
        w.WriteByte((byte)Mode);
        if (Mode == JoinMode.JoinOrCreate)
        {
            var options = Options ?? throw new InvalidOperationException("join-or-create needs room options");
            Wire.WriteOptions(w, options);
            codec.Write(w, options.Properties);
        }
        codec.Write(w, PlayerProperties);
        w.WriteString(Secret ?? "");
        if (!string.IsNullOrEmpty(Password)) w.WriteString(Password);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Name = r.ReadString(Wire.MaxNameBytes);
        Mode = (JoinMode)r.ReadByte();
        if (Mode is not (JoinMode.Join or JoinMode.Rejoin or JoinMode.JoinOrCreate)) throw new RelayFormatException($"join mode {(byte)Mode}");
        Options = null;
        if (Mode == JoinMode.JoinOrCreate)
        {
            Options = Wire.ReadOptions(r);
            Options.Properties = Wire.ReadTable(codec, r);
        }
        PlayerProperties = Wire.ReadTable(codec, r);
        Secret = r.ReadString(Wire.MaxNameBytes);
        Password = r.AtEnd ? "" : Wire.ReadPassword(r);
        if (Options != null) Options.Password = Password;
    }
}
