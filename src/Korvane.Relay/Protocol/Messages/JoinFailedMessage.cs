/*
 * Reports a refused create or join as an operation byte, an error byte and a text, in that order.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a create or join refused, with why.</summary>
internal struct JoinFailedMessage : IRelayMessage
{
    public RelayOperation Operation;
    public RelayError Error;
    public string Message;

    public static MessageKind Kind => MessageKind.JoinFailed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteByte((byte)Operation);
        w.WriteByte((byte)Error);
        w.WriteString(Message);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Operation = (RelayOperation)r.ReadByte();
        Error = (RelayError)r.ReadByte();
        // Read without the Wire.MaxNameBytes limit that names get, as this is explanatory text.
        Message = r.ReadString();
    }
}
