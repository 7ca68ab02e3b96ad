/*
 * Announces a nick name change as the player's actor number followed by the name, which lets the
 * receiving client tell whose name to replace.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a player's new nick name.</summary>
internal struct NickChangedMessage : IRelayMessage
{
    public int Actor;
    public string NickName;

    public static MessageKind Kind => MessageKind.NickChanged;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Actor);
        w.WriteString(NickName);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Actor = r.ReadInt32();
        NickName = r.ReadString(Wire.MaxNameBytes);
    }
}
