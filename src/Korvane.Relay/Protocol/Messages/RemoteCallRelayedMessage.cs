/*
 * Delivers a remote call to a client, with sender and timestamp in front of the view, method and
 * arguments. Unlike RemoteCallMessage it carries no target.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a remote call with its server-stamped sender and time.</summary>
internal struct RemoteCallRelayedMessage : IRelayMessage
{
    public int Sender;
    public int Timestamp;
    public int ViewId;
    public string Method;
    public RelayedValue Arguments;

    public static MessageKind Kind => MessageKind.RemoteCallRelayed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Sender);
        w.WriteInt32(Timestamp);
        w.WriteInt32(ViewId);
        w.WriteString(Method);
        Arguments.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Sender = r.ReadInt32();
        Timestamp = r.ReadInt32();
        ViewId = r.ReadInt32();
        Method = r.ReadString(Wire.MaxMethodBytes);
        // Here the arguments are decoded with the codec, whereas RemoteCallMessage.Read leaves
        // them encoded.
        Arguments.ReadDecoded(r, codec);
    }
}
