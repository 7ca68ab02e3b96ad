/*
 * Carries a user, a status number, a flag and, only when the flag is true, a message value that is
 * decoded on reading.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: a watched user's status, with its status message when it has one.</summary>
internal struct ChatStatusMessage : IRelayMessage
{
    public string User;
    public int Status;
    public bool HasMessage;
    public RelayedValue Message;

    public static MessageKind Kind => MessageKind.ChatStatus;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(User);
        w.WriteInt32(Status);
        w.WriteBool(HasMessage);
        // Without a message the body ends at the flag, so the reader must test it before reading
        // on.
        if (HasMessage) Message.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        User = r.ReadString(Wire.MaxNameBytes);
        Status = r.ReadInt32();
        HasMessage = r.ReadBool();
        // Keeps a reused struct from showing an earlier message.
        Message = default;
        if (HasMessage) Message.ReadDecoded(r, codec);
    }
}
