using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol;

/// <summary>Why a property write is refused: the error answered and its text.</summary>
internal readonly record struct WriteRefusal(RelayError Error, string Message);

/// <summary>
/// Who may write which property of a room. The server enforces it with the sender it stamps; a client in a room
/// without echoed changes makes the same test before it applies its own change, so it never keeps a change the
/// server refused. The master client writes everything; a player writes its own properties; other players write the
/// room only through the keys its creator declared: add-only keys by adding, compare-and-set keys with the expected
/// value.
/// </summary>
internal static class PropertyWriteRules
{
    public static WriteRefusal? CheckSet(int sender, int master, int target, PropertyTable props, PropertyTable? expected,
        string[] addOnlyKeys, string[] compareAndSetKeys)
    {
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

    public static WriteRefusal? CheckAdd(int sender, int master, int target, object key, string[] addOnlyKeys)
    {
        if (sender == master) return null;
        if (target != 0) return target == sender ? null : NotOwner(target);
        return Declared(addOnlyKeys, key) ? null : MasterOnly(key);
    }

    private static bool Declared(string[] keys, object key) => key is string s && Array.IndexOf(keys, s) >= 0;

    private static WriteRefusal NotOwner(int target) =>
        new(RelayError.NotOwner, $"the properties of player {target} are written by that player or the master client");

    private static WriteRefusal MasterOnly(object key) =>
        new(RelayError.NotMasterClient, $"room property '{key}' is set by the master client only");
}
