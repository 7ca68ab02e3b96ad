/*
 * Carries one actor number, written and read as a single Int32; the sender's right to ask for this
 * is not decided here.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: the master closes another player's connection.</summary>
internal struct DisconnectPlayerMessage : IRelayMessage
{
    public int Actor;

    public static MessageKind Kind => MessageKind.DisconnectPlayer;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Actor);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Actor = r.ReadInt32();
    }
}
