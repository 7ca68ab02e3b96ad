using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: asks which of these users are online, and where (at most <see cref="MaxIds"/>). A
/// look-up by nick name ends with a flag, so a look-up by user id keeps the older format.</summary>
internal struct FindFriendsMessage : IRelayMessage
{
    /// <summary>User ids one look-up may ask for; more are refused before a single one is read.</summary>
    public const int MaxIds = 256;

    public string[] UserIds;
    /// <summary>The strings are nick names, not user ids.</summary>
    public bool ByName;

    public static MessageKind Kind => MessageKind.FindFriends;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        Wire.WriteStrings(w, UserIds);
        if (ByName) w.WriteBool(true);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        UserIds = Wire.ReadStrings(r, Wire.MaxNameBytes, MaxIds);
        ByName = Wire.ReadTrailingFlag(r);
    }
}
