using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the room's master client is now this actor.</summary>
internal struct MasterChangedMessage : IRelayMessage
{
    public int Actor;

    public static MessageKind Kind => MessageKind.MasterChanged;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Actor);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Actor = r.ReadInt32();
    }
}
