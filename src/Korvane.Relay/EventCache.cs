namespace Korvane.Relay;

/// <summary>Whether the room keeps a raised event for players who join later.</summary>
public enum EventCache : byte
{
    None = 0,
    /// <summary>Cached under the sender; removed with the sender's cache when it leaves (if the room cleans up).</summary>
    KeepForSender = 1,
    /// <summary>Cached under the room. The master client's survive it; another player's go with that player when it
    /// leaves (if the room cleans up), and the master may remove them all.</summary>
    KeepForRoom = 2,
}
