using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol;

/// <summary>Why a property write is refused: the error answered and its text.</summary>
internal readonly record struct WriteRefusal(RelayError Error, string Message);

/// <summary>
/// Who may write which property of a room. The server enforces it with the sender it stamps; a client in a room
/// without echoed changes makes the same test before it applies its own change, so it never keeps a change the
/// server refused. The master client writes everything; a player writes its own properties; other players write the
/// room only through the keys its creator declared: add-only keys by adding, compare-and-set keys with the expected
/// value, and a team's add-only key only by its own players, one at a time. The server may also name player keys that only their owner writes, the master client included.
/// </summary>
internal static class PropertyWriteRules
{
    public static WriteRefusal? CheckSet(int sender, int master, int target, PropertyTable props, PropertyTable? expected,
        string[] addOnlyKeys, string[] compareAndSetKeys, IReadOnlyList<string>? ownerOnlyKeys = null)
    {
        if (OthersOwnKey(sender, target, props.Keys, ownerOnlyKeys) is { } owned) return OwnerOnly(target, owned);
        if (sender == master) return null;
        if (target != 0) return target == sender ? null : NotOwner(target);
        foreach (var key in props.Keys)
        {
            if (Declared(compareAndSetKeys, key) && expected != null && expected.ContainsKey(key)) continue;
            if (Declared(addOnlyKeys, key))
                return new WriteRefusal(RelayError.InvalidOperation, $"room property '{key}' changes only by adding to it");
            return Declared(compareAndSetKeys, key)
                ? new WriteRefusal(RelayError.InvalidOperation, $"room property '{key}' is written only with its expected value")
                : MasterOnly(key);
        }
        return null;
    }

    public static WriteRefusal? CheckAdd(int sender, int master, int target, object key, string[] addOnlyKeys,
        IReadOnlyList<string>? ownerOnlyKeys = null)
    {
        if (OthersOwnKey(sender, target, [key], ownerOnlyKeys) is not null) return OwnerOnly(target, key);
        if (sender == master) return null;
        if (target != 0) return target == sender ? null : NotOwner(target);
        return Declared(addOnlyKeys, key) ? null : MasterOnly(key);
    }

    /// <summary>An add to a team's key by a player other than the master client: by one, and to his own team's key
    /// alone, by the team property the server holds for him (never a team the write names).</summary>
    public static WriteRefusal? CheckTeamAdd(int sender, int master, int target, object key, object delta, object? senderTeam,
        RoomTeamKey[] teamKeys)
    {
        if (sender == master || target != 0 || key is not string name) return null;
        foreach (var teamKey in teamKeys)
        {
            if (teamKey.Key != name) continue;
            if (!IsTeam(senderTeam, teamKey.Team))
                return new WriteRefusal(RelayError.NotOwner, $"room property '{key}' is added to only by players of team {teamKey.Team}");
            return delta is 1 ? null : new WriteRefusal(RelayError.InvalidArgument, $"room property '{key}' is added to by one at a time");
        }
        return null;
    }

    // The game writes a team as its number; an enumeration reaches the server as its value.
    private static bool IsTeam(object? value, int team) =>
        value is int n ? n == team : value is RelayEnumValue e && e.Value == team;

    /// <summary>The first owner-only key of another player's properties among the keys; none when there is none.</summary>
    private static object? OthersOwnKey(int sender, int target, IEnumerable<object> keys, IReadOnlyList<string>? ownerOnlyKeys)
    {
        if (target == 0 || target == sender || ownerOnlyKeys is not { Count: > 0 }) return null;
        foreach (var key in keys)
        {
            if (key is string s && ownerOnlyKeys.Contains(s)) return key;
        }
        return null;
    }

    private static WriteRefusal OwnerOnly(int target, object key) =>
        new(RelayError.NotOwner, $"'{key}' of player {target} is written by that player only");

    private static bool Declared(string[] keys, object key) => key is string s && Array.IndexOf(keys, s) >= 0;

    private static WriteRefusal NotOwner(int target) =>
        new(RelayError.NotOwner, $"the properties of player {target} are written by that player or the master client");

    private static WriteRefusal MasterOnly(object key) =>
        new(RelayError.NotMasterClient, $"room property '{key}' is set by the master client only");
}
