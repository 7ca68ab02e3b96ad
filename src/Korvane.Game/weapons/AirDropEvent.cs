using System.Numerics;
using Korvane.Relay.Values;

/// <summary>
/// Event 118, a supply drop. A player's request goes to the master without a caller (key 2); the master, having
/// checked it, raises it to every client with the caller set to the request's stamped sender, and only that form is
/// delivered.
/// </summary>
public readonly record struct AirDropEvent(int KitIndex, string UniqueID, int Caller, Vector3 Position) : IEventPayload<AirDropEvent>
{
    public const int KitKey = 0;
    public const int UniqueIdKey = 1;
    public const int CallerKey = 2;
    public const int PositionKey = 3;

    /// <summary>No caller: a request to the master.</summary>
    public bool IsRequest => Caller <= 0;

    public static byte Code => PropertiesKeys.DropManager;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[KitKey] = KitIndex;
        table[UniqueIdKey] = UniqueID;
        if (!IsRequest)
            table[CallerKey] = Caller;
        table[PositionKey] = Position;
    }

    /// <summary>Kit, unique id and position are needed; a missing caller reads as a request.</summary>
    public static bool TryRead(PropertyTable table, out AirDropEvent payload)
    {
        payload = default;
        if (!table.TryGet(KitKey, out int kit) || !table.TryGet(UniqueIdKey, out string id) || !table.TryGet(PositionKey, out Vector3 position))
            return false;
        int caller = table.TryGet(CallerKey, out int actor) ? actor : 0;
        if (table.ContainsKey(CallerKey) && caller <= 0)
            return false;
        payload = new AirDropEvent(kit, id, caller, position);
        return true;
    }
}
