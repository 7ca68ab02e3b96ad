using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: an operation refused, with a detail (a view id, an actor, an event code) and why.</summary>
internal struct OperationFailedMessage : IRelayMessage
{
    public RelayOperation Operation;
    public RelayError Error;
    public int Detail;
    public string Message;

    public static MessageKind Kind => MessageKind.OperationFailed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteByte((byte)Operation);
        w.WriteByte((byte)Error);
        w.WriteInt32(Detail);
        w.WriteString(Message);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Operation = (RelayOperation)r.ReadByte();
        Error = (RelayError)r.ReadByte();
        Detail = r.ReadInt32();
        Message = r.ReadString();
    }
}
