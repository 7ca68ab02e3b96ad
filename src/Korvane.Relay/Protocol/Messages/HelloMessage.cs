/*
 * Carries a client's greeting as two single bytes followed by five strings, with no names or tags
 * written between them here, so Write and Read must list the fields in the same order. For builds
 * a greeting stamped with Wire.ProtocolVersion, while Read keeps the version that arrived, which
 * leaves the comparison to the receiver.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server, first on every session: who it is and what it speaks.</summary>
internal struct HelloMessage : IRelayMessage
{
    public byte Version;
    public SessionKind Session;
    public string AppId;
    public string GameVersion;
    public string Region;
    public string NickName;
    public string UserId;

    public static MessageKind Kind => MessageKind.Hello;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteByte(Version);
        w.WriteByte((byte)Session);
        w.WriteString(AppId);
        w.WriteString(GameVersion);
        w.WriteString(Region);
        w.WriteString(NickName);
        w.WriteString(UserId);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        // The version is the first field, so a receiver finds it in the same place whatever the
        // later fields hold.
        Version = r.ReadByte();
        Session = (SessionKind)r.ReadByte();
        AppId = r.ReadString(Wire.MaxNameBytes);
        GameVersion = r.ReadString(Wire.MaxNameBytes);
        Region = r.ReadString(Wire.MaxNameBytes);
        NickName = r.ReadString(Wire.MaxNameBytes);
        UserId = r.ReadString(Wire.MaxNameBytes);
    }

    /// <summary>A greeting in this build's protocol version.</summary>
    public static HelloMessage For(SessionKind session, string appId, string gameVersion, string region, string nickName, string userId) => new()
    {
        Version = Wire.ProtocolVersion, Session = session, AppId = appId, GameVersion = gameVersion, Region = region,
        NickName = nickName, UserId = userId,
    };
}
