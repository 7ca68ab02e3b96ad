using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: properties of the room (target 0) or a player changed, by the given sender.</summary>
internal struct PropertiesChangedMessage : IRelayMessage
{
    public int Target;
    public int Sender;
    public PropertyTable? Changed;

    public static MessageKind Kind => MessageKind.PropertiesChanged;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Target);
        w.WriteInt32(Sender);
        codec.Write(w, Changed);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Target = r.ReadInt32();
        Sender = r.ReadInt32();
        Changed = Wire.ReadTable(codec, r);
    }
}
