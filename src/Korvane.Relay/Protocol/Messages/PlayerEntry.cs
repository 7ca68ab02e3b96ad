using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>A player as the room snapshot and the join notice carry it; the user id is empty when the room does
/// not share it.</summary>
internal struct PlayerEntry
{
    /// <summary>The fewest bytes one entry takes, to bound a count before anything is allocated.</summary>
    public const int MinBytes = 10;

    public int Actor;
    public string NickName;
    public string UserId;
    public bool IsInactive;
    public PropertyTable? Properties;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Actor);
        w.WriteString(NickName);
        w.WriteString(UserId);
        w.WriteBool(IsInactive);
        codec.Write(w, Properties);
    }

    public static PlayerEntry Read(RelayReader r, RelayCodec codec) => new()
    {
        Actor = r.ReadInt32(),
        NickName = r.ReadString(Wire.MaxNameBytes),
        UserId = r.ReadString(Wire.MaxNameBytes),
        IsInactive = r.ReadBool(),
        Properties = Wire.ReadTable(codec, r),
    };
}
