using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>A networked item switched on (1), off (0) or destroyed (-1), with who did it and that player's team; an item
/// switched off may come back at <see cref="RespawnAt"/> (server time, seconds; negative: it stays off). A
/// <see cref="Take"/> is a player's claim of a kit: only the first claim of an item that is on holds.</summary>
public readonly record struct ItemChangedEvent(string Name, int Active, int By, Team ByTeam, double RespawnAt = -1d, bool Take = false)
    : IEventPayload<ItemChangedEvent>
{
    public const string NameKey = "name";
    public const string ActiveKey = "active";
    public const string ByKey = "by";
    public const string ByTeamKey = "byTeam";
    public const string RespawnAtKey = "respawnAt";
    public const string TakeKey = "take";

    /// <summary>What <see cref="Active"/> reads when the change names none: no change at all.</summary>
    public const int NoChange = int.MinValue;

    public static byte Code => PropertiesKeys.NetworkItemChange;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[NameKey] = Name;
        table[ActiveKey] = Active;
        table[ByKey] = By;
        table[ByTeamKey] = ByTeam;
        if (RespawnAt >= 0d)
            table[RespawnAtKey] = RespawnAt;
        if (Take)
            table[TakeKey] = true;
    }

    /// <summary>The item's name is needed; a missing change reads as <see cref="NoChange"/>. Who changed it is the
    /// receiver's to take from the stamped sender, so <see cref="By"/> and <see cref="ByTeam"/> are informative.</summary>
    public static bool TryRead(PropertyTable table, out ItemChangedEvent payload)
    {
        payload = default;
        if (!table.TryGet(NameKey, out string name) || name == null)
            return false;
        int active = table.TryGet(ActiveKey, out int change) ? change : NoChange;
        table.TryGet(ByKey, out int by);
        table.TryGetValue(ByTeamKey, out object? team);
        EnumReader.TryRead(team, out Team byTeam);
        double respawnAt = table.TryGet(RespawnAtKey, out double at) ? at : -1d;
        bool take = table.TryGet(TakeKey, out bool claimed) && claimed;
        payload = new ItemChangedEvent(name, active, by, byTeam, respawnAt, take);
        return true;
    }
}
