using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>A networked object the room knows: one instantiation with one or more view ids.</summary>
internal sealed class ViewRecord(int[] viewIds, int owner, CacheEntry entry)
{
    public int[] ViewIds { get; } = viewIds;
    /// <summary>The creating actor; 0 for a room object.</summary>
    public int Owner { get; } = owner;
    public CacheEntry Entry { get; } = entry;
}
