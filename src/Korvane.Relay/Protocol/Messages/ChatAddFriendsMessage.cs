using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: users whose status the sender wants to hear about.</summary>
internal struct ChatAddFriendsMessage : IRelayMessage
{
    public string[] UserIds;

    public static MessageKind Kind => MessageKind.ChatAddFriends;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, UserIds);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        UserIds = Wire.ReadStrings(r, Wire.MaxNameBytes);
    }
}
