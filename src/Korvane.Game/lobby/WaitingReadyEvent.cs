using Korvane.Relay.Values;

/// <summary>
/// Event 102 of the waiting room: a player's new ready state, "WaitingState" 1 (ready) or 0 (not), and "playerID", the
/// sender's own actor number. Receivers take it only when that number is the server-stamped sender's.
/// </summary>
public readonly record struct WaitingReadyEvent(bool Ready, int Actor) : IEventPayload<WaitingReadyEvent>
{
    public const string StateKey = "WaitingState";
    public const string PlayerKey = "playerID";

    public static byte Code => PropertiesKeys.WaitingPlayerReadyEvent;

    public void WriteTo(PropertyTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.Clear();
        table[StateKey] = Ready ? 1 : 0;
        table[PlayerKey] = Actor;
    }

    /// <summary>False unless the state is the int 0 or 1 and the player an int.</summary>
    public static bool TryRead(PropertyTable table, out WaitingReadyEvent payload)
    {
        ArgumentNullException.ThrowIfNull(table);
        payload = default;
        if (!table.TryGet(StateKey, out int state) || state is not (0 or 1) || !table.TryGet(PlayerKey, out int actor))
            return false;
        payload = new WaitingReadyEvent(state == 1, actor);
        return true;
    }
}
