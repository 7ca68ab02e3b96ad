using Korvane.Relay.Values;

/// <summary>
/// The payload of one raised event code: its keys are written and read here and nowhere else. Writing fills a table
/// the sender may reuse; reading refuses a table whose keys are missing or of the wrong type.
/// </summary>
public interface IEventPayload<TSelf> where TSelf : struct, IEventPayload<TSelf>
{
    /// <summary>The event code the payload travels under.</summary>
    static abstract byte Code { get; }

    /// <summary>Clears <paramref name="table"/> and writes the payload's keys into it.</summary>
    void WriteTo(PropertyTable table);

    /// <summary>True with the payload when every key it needs is there with its type; false otherwise.</summary>
    static abstract bool TryRead(PropertyTable table, out TSelf payload);
}
