using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: a user joined one of the client's channels.</summary>
internal struct ChatUserSubscribedMessage : IRelayMessage
{
    public string Channel;
    public string User;

    public static MessageKind Kind => MessageKind.ChatUserSubscribed;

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
