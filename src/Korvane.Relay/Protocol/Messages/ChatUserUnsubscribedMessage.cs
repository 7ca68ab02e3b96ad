using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: a user left one of the client's channels.</summary>
internal struct ChatUserUnsubscribedMessage : IRelayMessage
{
    public string Channel;
    public string User;

    public static MessageKind Kind => MessageKind.ChatUserUnsubscribed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Channel);
        w.WriteString(User);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Channel = r.ReadString(Wire.MaxNameBytes);
        User = r.ReadString(Wire.MaxNameBytes);
    }
}
