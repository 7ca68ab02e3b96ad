/*
 * Carries an event code, the sender's number and a payload, in that order. The payload comes last
 * and is decoded with the codec as part of reading the message.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a raised event with its server-stamped sender.</summary>
internal struct EventMessage : IRelayMessage
{
    public byte Code;
    public int Sender;
    public RelayedValue Payload;

    public static MessageKind Kind => MessageKind.Event;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteByte(Code);
        w.WriteInt32(Sender);
        Payload.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Code = r.ReadByte();
        Sender = r.ReadInt32();
        Payload.ReadDecoded(r, codec);
    }
}
