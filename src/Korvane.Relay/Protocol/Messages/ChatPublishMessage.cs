using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: a message for a subscribed channel; it travels undecoded.</summary>
internal struct ChatPublishMessage : IRelayMessage
{
    public string Channel;
    public RelayedValue Message;

    public static MessageKind Kind => MessageKind.ChatPublish;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Channel);
        Message.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Channel = r.ReadString(Wire.MaxChannelBytes);
        Message.ReadEncoded(r, codec);
    }
}
