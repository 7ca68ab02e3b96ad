using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: one player's observed-stream updates, with its server-stamped sender and time.</summary>
internal struct StreamsRelayedMessage : IRelayMessage
{
    public int Sender;
    public int Timestamp;
    /// <summary>The updates; a caller may lend the list so reading allocates none.</summary>
    public List<StreamUpdate> Updates;

    public static MessageKind Kind => MessageKind.StreamsRelayed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Sender);
        w.WriteInt32(Timestamp);
        Wire.WriteStreamUpdates(w, codec, Updates);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Sender = r.ReadInt32();
        Timestamp = r.ReadInt32();
        Updates = Wire.ReadStreamUpdates(r, codec, Updates, decode: true);
    }
}
