/*
 * Sends a new nick name and nothing to say whose it is, whereas NickChangedMessage names the actor
 * for the clients it reaches.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: the sender's new nick name.</summary>
internal struct SetNickMessage : IRelayMessage
{
    public string NickName;

    public static MessageKind Kind => MessageKind.SetNick;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(NickName);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        NickName = r.ReadString(Wire.MaxNameBytes);
    }
}
