using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a networked object is gone, destroyed by the given sender (0 when the room dropped it).</summary>
internal struct DestroyedMessage : IRelayMessage
{
    public int ViewId;
    public int Sender;

    public static MessageKind Kind => MessageKind.Destroyed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(ViewId);
        w.WriteInt32(Sender);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        ViewId = r.ReadInt32();
        Sender = r.ReadInt32();
    }
}
