using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: joins channels, with up to so many messages of their history.</summary>
internal struct ChatSubscribeMessage : IRelayMessage
{
    public string[] Channels;
    public int History;

    public static MessageKind Kind => MessageKind.ChatSubscribe;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, Channels);
        w.WriteInt32(History);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Channels = Wire.ReadStrings(r, Wire.MaxChannelBytes);
        History = r.ReadInt32();
    }
}
