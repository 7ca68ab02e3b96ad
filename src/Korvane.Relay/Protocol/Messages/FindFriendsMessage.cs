using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: asks which of these users are online, and where.</summary>
internal struct FindFriendsMessage : IRelayMessage
{
    public string[] UserIds;

    public static MessageKind Kind => MessageKind.FindFriends;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, UserIds);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        UserIds = Wire.ReadStrings(r, Wire.MaxNameBytes);
    }
}
