/*
 * Carries a status number, a flag and, only when the flag is true, a message value that is read in
 * encoded form.
 */
using Korvane.Relay.Chat;
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: the status watchers see, with a status message when one is given.</summary>
internal struct ChatSetStatusMessage : IRelayMessage
{
    public int Status;
    public bool HasMessage;
    public RelayedValue Message;

    public static MessageKind Kind => MessageKind.ChatSetStatus;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Status);
        w.WriteBool(HasMessage);
        if (HasMessage) Message.Write(w, codec);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Status = r.ReadInt32();
        HasMessage = r.ReadBool();
        // Clears a value left by an earlier read, as the next line may not fill it.
        Message = default;
        if (HasMessage) Message.ReadEncoded(r, codec);
        // Offline is the lowest status accepted; the fields are already set when this throws.
        if (Status < ChatStatus.Offline) throw new RelayFormatException($"status {Status}");
    }
}
