using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: a private message for one user; it travels undecoded.</summary>
internal struct ChatPrivateMessage : IRelayMessage
{
    public string Target;
    public RelayedValue Message;

    public static MessageKind Kind => MessageKind.ChatPrivate;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Target);
        Message.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Target = r.ReadString(Wire.MaxNameBytes);
        Message.ReadEncoded(r, codec);
    }
}
