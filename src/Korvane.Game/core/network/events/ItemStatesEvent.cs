using Korvane.Relay.Values;

/// <summary>
/// What the master tells a player who entered about the scene items (under the item-change code): the names of the
/// items that are off, the server instant each comes back (negative: it stays off), and the map items destroyed.
/// </summary>
public readonly record struct ItemStatesEvent(string[] Off, double[] Due, string[] Gone) : IEventPayload<ItemStatesEvent>
{
    public const string OffKey = "off";
    public const string DueKey = "due";
    public const string GoneKey = "gone";

    public static byte Code => PropertiesKeys.NetworkItemChange;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[OffKey] = Off;
        table[DueKey] = Due;
        table[GoneKey] = Gone;
    }

    /// <summary>All three lists are needed, with one instant for each item that is off.</summary>
    public static bool TryRead(PropertyTable table, out ItemStatesEvent payload)
    {
        payload = default;
        if (!table.TryGet(OffKey, out string[] off) || !table.TryGet(DueKey, out double[] due) || !table.TryGet(GoneKey, out string[] gone)
            || off == null || due == null || gone == null || off.Length != due.Length)
            return false;
        payload = new ItemStatesEvent(off, due, gone);
        return true;
    }
}
