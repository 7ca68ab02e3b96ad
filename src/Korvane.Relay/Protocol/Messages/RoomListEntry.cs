using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>A room as a lobby's room list carries it: its lobby-listed properties, counts and flags.</summary>
internal struct RoomListEntry
{
    /// <summary>The fewest bytes one entry takes, to bound a count before anything is allocated.</summary>
    public const int MinBytes = 8;

    [Flags]
    private enum Flags : byte
    {
        Open = 1,
        Visible = 2,
        Removed = 4,
        // Peers that do not know this flag read past it.
        Password = 8,
    }

    public string Name;
    public bool IsOpen;
    public bool IsVisible;
    /// <summary>The room is gone from the list.</summary>
    public bool Removed;
    /// <summary>The room asks for a password; the password itself never leaves the server.</summary>
    public bool HasPassword;
    public int PlayerCount;
    public int MaxPlayers;
    public PropertyTable? Properties;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(Name);
        w.WriteByte((byte)((IsOpen ? Flags.Open : 0) | (IsVisible ? Flags.Visible : 0) | (Removed ? Flags.Removed : 0)
            | (HasPassword ? Flags.Password : 0)));
        w.WriteInt32(PlayerCount);
        w.WriteInt32(MaxPlayers);
        codec.Write(w, Properties);
    }

    public static RoomListEntry Read(RelayReader r, RelayCodec codec)
    {
        string name = r.ReadString(Wire.MaxNameBytes);
        var flags = (Flags)r.ReadByte();
        return new RoomListEntry
        {
            Name = name,
            IsOpen = flags.HasFlag(Flags.Open),
            IsVisible = flags.HasFlag(Flags.Visible),
            Removed = flags.HasFlag(Flags.Removed),
            HasPassword = flags.HasFlag(Flags.Password),
            PlayerCount = r.ReadInt32(),
            MaxPlayers = r.ReadInt32(),
            Properties = Wire.ReadTable(codec, r),
        };
    }
}
