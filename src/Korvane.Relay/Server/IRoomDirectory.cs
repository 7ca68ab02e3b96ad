using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// The one piece of state shared between rooms: the list of rooms and matchmaking over it. Rooms never reach each
/// other; they publish their listings here, and lookups by name or filter come back as listings.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Adds a room; false when its name is taken in the partition.</summary>
    bool TryAdd(RoomListing listing);
    void Update(RoomListing listing);
    void Remove(RoomKey key);
    RoomListing? Find(RoomKey key);

    /// <summary>An open, visible room with a free slot whose lobby-listed properties hold every expected value.</summary>
    RoomListing? FindRandom(Partition partition, string lobby, PropertyTable? expected, int expectedMaxPlayers, MatchmakingOrder mode);

    /// <summary>Visible rooms of a lobby, oldest first, at most <paramref name="max"/>.</summary>
    void ListLobby(Partition partition, string lobby, List<RoomListing> into, int max = int.MaxValue);

    /// <summary>Listings of a lobby changed since the last call; removed or hidden rooms come with
    /// <c>removed</c> set.</summary>
    void DrainChanges(Partition partition, string lobby, List<(RoomListing Listing, bool Removed)> into);

    /// <summary>Partitions whose lobbies have pending changes.</summary>
    void ChangedLobbies(List<(Partition Partition, string Lobby)> into);

    (int Rooms, int PlayersInRooms) Count(Partition partition);
}
