/*
 * Sends two parallel arrays as pairs: a count, then each channel name followed by its flag.
 * Reading allocates both arrays at that count, so equal indexes belong together.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to chat client: the channels asked for, each with whether it was joined.</summary>
internal struct ChatSubscribedMessage : IRelayMessage
{
    public string[] Channels;
    public bool[] Joined;

    public static MessageKind Kind => MessageKind.ChatSubscribed;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteLength(Channels.Length);
        for (int i = 0; i < Channels.Length; i++)
        {
            w.WriteString(Channels[i]);
            // Joined must be at least as long as Channels, or this throws after part of the body
            // is written.
            w.WriteBool(Joined[i]);
        }
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        int n = r.ReadCount(2);
        Channels = new string[n];
        Joined = new bool[n];
        for (int i = 0; i < n; i++)
        {
            Channels[i] = r.ReadString(Wire.MaxNameBytes);
            Joined[i] = r.ReadBool();
        }
    }
}
