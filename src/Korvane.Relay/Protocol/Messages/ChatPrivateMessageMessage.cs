using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: a private message, to its target and back to its sender.</summary>
internal struct ChatPrivateMessageMessage : IRelayMessage
{
    public string Sender;
    public string Target;
    public RelayedValue Message;

    public static MessageKind Kind => MessageKind.ChatPrivateMessage;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Sender);
        w.WriteString(Target);
        Message.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Sender = r.ReadString(Wire.MaxNameBytes);
        Target = r.ReadString(Wire.MaxNameBytes);
        Message.ReadDecoded(r, codec);
    }
}
