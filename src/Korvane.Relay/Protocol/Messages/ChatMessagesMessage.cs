/*
 * Carries a batch of chat lines for one channel: the channel name, a line count, then sender and
 * value for each line. Reading sizes the array from the count and fills it in the same order.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: messages of one channel, new or from its history, each with its sender.</summary>
internal struct ChatMessagesMessage : IRelayMessage
{
    public string Channel;
    public ChatLine[] Lines;

    public static MessageKind Kind => MessageKind.ChatMessages;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Channel);
        w.WriteLength(Lines.Length);
        foreach (var line in Lines)
        {
            w.WriteString(line.Sender);
            line.Message.Write(w, codec);
        }
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Channel = r.ReadString(Wire.MaxNameBytes);
        Lines = new ChatLine[r.ReadCount(2)];
        for (int i = 0; i < Lines.Length; i++)
        {
            // The elements are structs, so they are filled in place through the index; a local
            // copy would lose the values.
            Lines[i].Sender = r.ReadString(Wire.MaxNameBytes);
            Lines[i].Message.ReadDecoded(r, codec);
        }
    }
}
