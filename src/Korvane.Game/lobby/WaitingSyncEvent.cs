using System.Globalization;
using Korvane.Relay.Values;

/// <summary>
/// Event 103 of the waiting room: the master client tells a player who just entered which players are ready, as
/// "playerID", their actor numbers in decimal joined by ",". Receivers take it only from the master client.
/// </summary>
public readonly record struct WaitingSyncEvent(IReadOnlyList<int> ReadyActors) : IEventPayload<WaitingSyncEvent>
{
    public const string PlayerKey = "playerID";

    /// <summary>More numbers than a room can hold players is a forged list.</summary>
    public const int MaxActors = 256;

    public static byte Code => PropertiesKeys.WaitingInitialSyncEvent;

    public void WriteTo(PropertyTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.Clear();
        table[PlayerKey] = string.Join(',', ReadyActors.Select(a => a.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>False unless the list is a text of positive decimal numbers joined by ","; an empty text is an empty
    /// list. The whole list is refused when one part is not such a number.</summary>
    public static bool TryRead(PropertyTable table, out WaitingSyncEvent payload)
    {
        ArgumentNullException.ThrowIfNull(table);
        payload = default;
        if (!table.TryGet(PlayerKey, out string? text) || text is null)
            return false;
        if (text.Length == 0)
        {
            payload = new WaitingSyncEvent([]);
            return true;
        }
        string[] parts = text.Split(',');
        if (parts.Length > MaxActors)
            return false;
        var actors = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out actors[i]) || actors[i] <= 0)
                return false;
        }
        payload = new WaitingSyncEvent(actors);
        return true;
    }
}
