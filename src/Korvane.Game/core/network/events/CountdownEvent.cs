using Korvane.Relay.Values;

/// <summary>A count of the start countdown, sent by the master every second down to 0.</summary>
public readonly record struct CountdownEvent(int Count) : IEventPayload<CountdownEvent>
{
    /// <summary>The key of the count.</summary>
    public const string CountKey = "c";

    public static byte Code => PropertiesKeys.CountdownEvent;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[CountKey] = Count;
    }

    public static bool TryRead(PropertyTable table, out CountdownEvent payload)
    {
        bool ok = table.TryGet(CountKey, out int count);
        payload = new CountdownEvent(count);
        return ok;
    }
}
