using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: changes the room's (target 0) or a player's properties, when the expected values still hold.</summary>
internal struct SetPropertiesMessage : IRelayMessage
{
    public int Target;
    public PropertyTable Properties;
    public PropertyTable? Expected;

    public static MessageKind Kind => MessageKind.SetProperties;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Target);
        codec.Write(w, Properties);
        codec.Write(w, Expected);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Target = r.ReadInt32();
        Properties = Wire.ReadTable(codec, r) ?? throw new RelayFormatException("no properties");
        Expected = Wire.ReadTable(codec, r);
    }
}
