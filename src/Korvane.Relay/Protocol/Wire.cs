using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol;

/// <summary>Encodings shared by client and server.</summary>
internal static class Wire
{
    // 2: room options carry the keys each team adds to.
    public const byte ProtocolVersion = 2;
    public const string ConnectionKey = "korvane-relay";
    public const int MaxNameBytes = 256;
    public const int MaxPasswordBytes = 128;

    /// <summary>A room password as a create or join message ends with it. It is written only when there is one, so an
    /// empty one is a stray byte, refused like any other.</summary>
    public static string ReadPassword(RelayReader r)
    {
        string password = r.ReadString(MaxPasswordBytes);
        return password.Length > 0 ? password : throw new RelayFormatException("unexpected trailing bytes: an empty password field");
    }

    /// <summary>A flag a message ends with only when it is set, so older peers still read the message without it; a
    /// flag present but clear is a stray byte.</summary>
    public static bool ReadTrailingFlag(RelayReader r)
    {
        if (r.AtEnd) return false;
        return r.ReadBool() ? true : throw new RelayFormatException("unexpected trailing bytes: a clear flag");
    }

    public const int MaxChannelBytes = 128;
    public const int MaxMethodBytes = 128;
    public const int MaxViewsPerActor = 1000;

    [Flags]
    private enum OptionFlags : byte
    {
        Open = 1,
        Visible = 2,
        Cleanup = 4,
        ShareUserIds = 8,
        Broadcast = 16,
    }

    public static void WriteOptions(RelayWriter w, RoomOptions o)
    {
        w.WriteInt32(o.MaxPlayers);
        var f = (o.IsOpen ? OptionFlags.Open : 0) | (o.IsVisible ? OptionFlags.Visible : 0)
            | (o.CleanUpAfterLeavers ? OptionFlags.Cleanup : 0) | (o.ShareUserIds ? OptionFlags.ShareUserIds : 0)
            | (o.EchoPropertyChanges ? OptionFlags.Broadcast : 0);
        w.WriteByte((byte)f);
        w.WriteInt32(o.PlayerLifetimeMs);
        w.WriteInt32(o.EmptyRoomLifetimeMs);
        w.WriteString(o.Lobby ?? "");
        WriteStrings(w, o.PropertiesListedInLobby ?? []);
        WriteStrings(w, o.AddOnlyKeys ?? []);
        WriteStrings(w, o.CompareAndSetKeys ?? []);
        var teamKeys = o.TeamKeys ?? [];
        w.WriteLength(teamKeys.Length);
        foreach (var (key, team) in teamKeys)
        {
            w.WriteString(key);
            w.WriteInt32(team);
        }
    }

    public static RoomOptions ReadOptions(RelayReader r)
    {
        var o = new RoomOptions { MaxPlayers = r.ReadInt32() };
        var f = (OptionFlags)r.ReadByte();
        if ((byte)f > 31) throw new RelayFormatException("unknown room option flags");
        o.IsOpen = f.HasFlag(OptionFlags.Open);
        o.IsVisible = f.HasFlag(OptionFlags.Visible);
        o.CleanUpAfterLeavers = f.HasFlag(OptionFlags.Cleanup);
        o.ShareUserIds = f.HasFlag(OptionFlags.ShareUserIds);
        o.EchoPropertyChanges = f.HasFlag(OptionFlags.Broadcast);
        o.PlayerLifetimeMs = r.ReadInt32();
        o.EmptyRoomLifetimeMs = r.ReadInt32();
        o.Lobby = r.ReadString(MaxNameBytes);
        o.PropertiesListedInLobby = ReadStrings(r, MaxNameBytes);
        o.AddOnlyKeys = ReadStrings(r, MaxNameBytes);
        o.CompareAndSetKeys = ReadStrings(r, MaxNameBytes);
        var teamKeys = new RoomTeamKey[r.ReadCount(5)];
        for (int i = 0; i < teamKeys.Length; i++) teamKeys[i] = new RoomTeamKey(r.ReadString(MaxNameBytes), r.ReadInt32());
        o.TeamKeys = teamKeys;
        if (o.MaxPlayers < 0) throw new RelayFormatException("negative maximum players");
        return o;
    }

    public static void WriteStrings(RelayWriter w, IReadOnlyList<string> items)
    {
        w.WriteLength(items.Count);
        for (int i = 0; i < items.Count; i++) w.WriteString(items[i]);
    }

    /// <summary>A string array; more than <paramref name="maxCount"/> items are refused before any is read.</summary>
    public static string[] ReadStrings(RelayReader r, int maxBytes, int maxCount = int.MaxValue)
    {
        int count = r.ReadCount(1);
        if (count > maxCount) throw new RelayFormatException($"{count} strings where {maxCount} at most are taken");
        var a = new string[count];
        for (int i = 0; i < a.Length; i++) a[i] = r.ReadString(maxBytes);
        return a;
    }

    public static void WriteInts(RelayWriter w, IReadOnlyList<int> items)
    {
        w.WriteLength(items.Count);
        for (int i = 0; i < items.Count; i++) w.WriteInt32(items[i]);
    }

    public static int[] ReadInts(RelayReader r)
    {
        int n = r.ReadCount(4);
        if (n == 0) return [];
        var a = new int[n];
        for (int i = 0; i < a.Length; i++) a[i] = r.ReadInt32();
        return a;
    }

    /// <summary>A value that must be a property table (or none).</summary>
    public static PropertyTable? ReadTable(RelayCodec codec, RelayReader r)
    {
        var v = codec.Read(r);
        return v switch
        {
            null => null,
            PropertyTable t => t,
            _ => throw new RelayFormatException($"expected a property table, got {v.GetType().Name}"),
        };
    }

    public static void WriteTable(RelayCodec codec, RelayWriter w, PropertyTable? t) => codec.Write(w, t);

    public static void WriteStreamUpdates(RelayWriter w, RelayCodec codec, List<StreamUpdate> updates)
    {
        w.WriteLength(updates.Count);
        foreach (var u in updates)
        {
            w.WriteInt32(u.ViewId);
            u.Values.Write(w, codec);
        }
    }

    /// <summary>Reads a batch of stream updates into <paramref name="into"/> (cleared first; a new list when
    /// none is lent), keeping the values encoded or decoding them.</summary>
    public static List<StreamUpdate> ReadStreamUpdates(RelayReader r, RelayCodec codec, List<StreamUpdate>? into, bool decode)
    {
        int n = r.ReadCount(5);
        into ??= new List<StreamUpdate>(n);
        into.Clear();
        for (int i = 0; i < n; i++)
        {
            var u = new StreamUpdate { ViewId = r.ReadInt32() };
            if (decode) u.Values.ReadDecoded(r, codec);
            else u.Values.ReadEncoded(r, codec);
            into.Add(u);
        }
        return into;
    }
}
