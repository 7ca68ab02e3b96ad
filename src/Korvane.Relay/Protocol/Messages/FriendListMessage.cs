using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: for each user asked about, whether it is online and in which room. The answer to a
/// look-up by nick name ends with a flag, which only clients that asked by name are ever sent.</summary>
internal struct FriendListMessage : IRelayMessage
{
    public FriendStatus[] Friends;
    public bool ByName;

    public static MessageKind Kind => MessageKind.FriendList;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteLength(Friends.Length);
        foreach (var f in Friends)
        {
            w.WriteString(f.UserId);
            w.WriteBool(f.IsOnline);
            w.WriteString(f.Room);
        }
        if (ByName) w.WriteBool(true);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        Friends = new FriendStatus[r.ReadCount(3)];
        for (int i = 0; i < Friends.Length; i++)
            Friends[i] = new FriendStatus(r.ReadString(Wire.MaxNameBytes), r.ReadBool(), r.ReadString(Wire.MaxNameBytes));
        ByName = Wire.ReadTrailingFlag(r);
        if (ByName)
        {
            for (int i = 0; i < Friends.Length; i++)
                Friends[i] = Friends[i] with { ByName = true };
        }
    }
}
