/*
 * Carries a list of user ids as its whole body, leaving both directions to Wire's string helpers,
 * with the name limit passed on reading.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Chat client to server: users the sender no longer watches.</summary>
internal struct ChatRemoveFriendsMessage : IRelayMessage
{
    public string[] UserIds;

    public static MessageKind Kind => MessageKind.ChatRemoveFriends;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, UserIds);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        UserIds = Wire.ReadStrings(r, Wire.MaxNameBytes);
    }
}
