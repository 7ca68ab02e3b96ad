/*
 * Carries one view id, written and read as a single Int32; whether such an object exists is not
 * decided here.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: destroys a networked object everywhere.</summary>
internal struct DestroyMessage : IRelayMessage
{
    public int ViewId;

    public static MessageKind Kind => MessageKind.Destroy;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(ViewId);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        ViewId = r.ReadInt32();
    }
}
