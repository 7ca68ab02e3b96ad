/*
 * Wraps another directory and forwards each call under one gate, so workers on different threads
 * take turns. The hold ends with the call: a listing returned by Find may be outdated by the time
 * it is used. C# locks are re-entrant, so a thread already holding the gate can call in.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>A directory that every worker reaches: each call holds the server's shared lock, so a listing is
/// published, matched and listed whole.</summary>
internal sealed class LockedRoomDirectory(IRoomDirectory inner, object gate) : IRoomDirectory
{
    /// <summary>
    /// Name check and insertion share one hold, so of two workers adding the same name only one
    /// gets true.
    /// </summary>
    public bool TryAdd(RoomListing listing) { lock (gate) return inner.TryAdd(listing); }
    public void Update(RoomListing listing) { lock (gate) inner.Update(listing); }
    public void Remove(RoomKey key) { lock (gate) inner.Remove(key); }
    public RoomListing? Find(RoomKey key) { lock (gate) return inner.Find(key); }

    public RoomListing? FindRandom(Partition partition, string lobby, PropertyTable? expected, int expectedMaxPlayers, MatchmakingOrder mode)
    {
        lock (gate) return inner.FindRandom(partition, lobby, expected, expectedMaxPlayers, mode);
    }

    public void ListLobby(Partition partition, string lobby, List<RoomListing> into, int max = int.MaxValue)
    {
        lock (gate) inner.ListLobby(partition, lobby, into, max);
    }

    public void DrainChanges(Partition partition, string lobby, List<(RoomListing Listing, bool Removed)> into)
    {
        lock (gate) inner.DrainChanges(partition, lobby, into);
    }

    public void ChangedLobbies(List<(Partition Partition, string Lobby)> into) { lock (gate) inner.ChangedLobbies(into); }
    public (int Rooms, int PlayersInRooms) Count(Partition partition) { lock (gate) return inner.Count(partition); }
}
