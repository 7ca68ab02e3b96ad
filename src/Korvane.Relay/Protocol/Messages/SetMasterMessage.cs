using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: the master hands its role to another player.</summary>
internal struct SetMasterMessage : IRelayMessage
{
    public int Actor;

    public static MessageKind Kind => MessageKind.SetMaster;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Actor);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Actor = r.ReadInt32();
    }
}
