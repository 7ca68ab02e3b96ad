using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: observed-stream updates, one per view the sender drives; the values travel undecoded.</summary>
internal struct StreamsMessage : IRelayMessage
{
    /// <summary>The updates; a caller may lend the list so reading allocates none.</summary>
    public List<StreamUpdate> Updates;

    public static MessageKind Kind => MessageKind.Streams;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStreamUpdates(w, codec, Updates);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Updates = Wire.ReadStreamUpdates(r, codec, Updates, decode: false);
    }
}
