using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: drops the sender's cached events of one code, or of every code.</summary>
internal struct RemoveCachedEventsMessage : IRelayMessage
{
    public bool AnyCode;
    public byte Code;

    public static MessageKind Kind => MessageKind.RemoveCachedEvents;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteBool(AnyCode);
        w.WriteByte(Code);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        AnyCode = r.ReadBool();
        Code = r.ReadByte();
    }
}
