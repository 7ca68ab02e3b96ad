/*
 * Holds the latest listing of each room and answers matchmaking, lobby lists and statistics from
 * it. TryAdd, Update and Remove keep four views in step: listings by key, listings per lobby by
 * sequence, totals per partition, and per lobby a set of changes not yet collected. FindRandom and
 * ListLobby read the per-lobby view. ChangedLobbies names the lobbies that have a change set, and
 * DrainChanges hands one set over and forgets it.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>The directory of one server process, in memory. Rooms are also kept per lobby in creation order and
/// counted per partition, so matchmaking, lobby lists and statistics never walk or sort every room.</summary>
public sealed class RoomDirectory : IRoomDirectory
{
    private readonly Dictionary<RoomKey, RoomListing> _rooms = new();
    /// <summary>
    /// Sorted by Sequence, so enumerating a lobby gives its oldest room first.
    /// </summary>
    private readonly Dictionary<(Partition, string), SortedDictionary<long, RoomListing>> _byLobby = new();
    private readonly Dictionary<Partition, (int Rooms, int Players)> _counts = new();
    /// <summary>
    /// By room name; the flag is true when the room is gone or hidden.
    /// </summary>
    private readonly Dictionary<(Partition, string), Dictionary<string, (RoomListing, bool)>> _changes = new();
    private readonly Dictionary<(Partition, string), int> _serialCursor = new();
    private readonly Random _random;

    public RoomDirectory(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public bool TryAdd(RoomListing listing)
    {
        // The key is partition and name without the lobby, so two lobbies of a partition cannot
        // hold rooms of the same name.
        if (!_rooms.TryAdd(listing.Key, listing)) return false;
        var k = (listing.Key.Partition, listing.Lobby);
        if (!_byLobby.TryGetValue(k, out var lobby)) _byLobby[k] = lobby = new SortedDictionary<long, RoomListing>();
        lobby[listing.Sequence] = listing;
        Count(listing, 1);
        Changed(listing, removed: !listing.IsVisible);
        return true;
    }

    public void Update(RoomListing listing)
    {
        if (!_rooms.TryGetValue(listing.Key, out var old)) return;
        _rooms[listing.Key] = listing;
        // The place is found by the old lobby and sequence, so a listing must keep both for the
        // life of its room.
        _byLobby[(old.Key.Partition, old.Lobby)][old.Sequence] = listing;
        // The old player count goes out before the new one comes in: a partition's sole room going
        // from 3 to 4 players passes through 0 rooms, which drops the entry, and ends at (1, 4).
        Count(old, -1);
        Count(listing, 1);
        // A room that was just hidden is noted as removed, though it stays in the directory and
        // can be found by key.
        Changed(listing, removed: !listing.IsVisible);
    }

    public void Remove(RoomKey key)
    {
        if (!_rooms.Remove(key, out var old)) return;
        var k = (old.Key.Partition, old.Lobby);
        var lobby = _byLobby[k];
        lobby.Remove(old.Sequence);
        if (lobby.Count == 0)
        {
            _byLobby.Remove(k);
            _serialCursor.Remove(k);
        }
        Count(old, -1);
        Changed(old, removed: true);
    }

    public RoomListing? Find(RoomKey key) => _rooms.GetValueOrDefault(key);

    private void Count(RoomListing listing, int sign)
    {
        var (rooms, players) = _counts.GetValueOrDefault(listing.Key.Partition);
        (rooms, players) = (rooms + sign, players + sign * listing.ActivePlayerCount);
        if (rooms == 0) _counts.Remove(listing.Key.Partition);
        else _counts[listing.Key.Partition] = (rooms, players);
    }

    private void Changed(RoomListing listing, bool removed)
    {
        var k = (listing.Key.Partition, listing.Lobby);
        if (!_changes.TryGetValue(k, out var set)) _changes[k] = set = new Dictionary<string, (RoomListing, bool)>();
        // A later change replaces an earlier one, so a room updated five times between two drains
        // is reported once, in its last state.
        set[listing.Key.Name] = (listing, removed);
    }

    public RoomListing? FindRandom(Partition partition, string lobby, PropertyTable? expected, int expectedMaxPlayers, MatchmakingOrder mode)
    {
        var k = (partition, lobby);
        if (!_byLobby.TryGetValue(k, out var rooms)) return null;
        switch (mode)
        {
            case MatchmakingOrder.Random:
            {
                // One pass, each match kept with the chance that makes the pick uniform.
                RoomListing? pick = null;
                int seen = 0;
                foreach (var l in rooms.Values)
                {
                    // The k-th match replaces the pick with chance 1/k. Of three matches the first
                    // survives with 1/2 x 2/3 = 1/3, the same as the others.
                    if (Joinable(l, expected, expectedMaxPlayers) && _random.Next(++seen) == 0) pick = l;
                }
                return pick;
            }
            case MatchmakingOrder.RoundRobin:
            {
                int matches = 0;
                foreach (var l in rooms.Values)
                {
                    if (Joinable(l, expected, expectedMaxPlayers)) matches++;
                }
                if (matches == 0) return null;
                // The modulo wraps the cursor and also fits one left from a longer list: with 3
                // matches a cursor of 3 picks index 0 and stores 1.
                int i = _serialCursor.GetValueOrDefault(k) % matches;
                _serialCursor[k] = i + 1;
                foreach (var l in rooms.Values)
                {
                    // The countdown moves on matches alone, because && skips it for other rooms.
                    if (Joinable(l, expected, expectedMaxPlayers) && i-- == 0) return l;
                }
                return null;
            }
            default:
                foreach (var l in rooms.Values)
                {
                    if (Joinable(l, expected, expectedMaxPlayers)) return l;
                }
                return null;
        }
    }

    private static bool Joinable(RoomListing l, PropertyTable? expected, int expectedMaxPlayers) =>
        l.IsOpen && l.IsVisible && !l.IsFull && !l.HasPassword && (expectedMaxPlayers <= 0 || l.MaxPlayers == expectedMaxPlayers)
        && (expected == null || Matches(l.LobbyProperties, expected));

    private static bool Matches(PropertyTable listed, PropertyTable expected)
    {
        foreach (var (key, want) in expected)
        {
            // A key the room does not list in the lobby fails the match, even if the room itself
            // holds it.
            if (!listed.TryGetValue(key, out var have) || !RelayValues.DeepEquals(have, want)) return false;
        }
        return true;
    }

    public void ListLobby(Partition partition, string lobby, List<RoomListing> into, int max = int.MaxValue)
    {
        if (!_byLobby.TryGetValue((partition, lobby), out var rooms)) return;
        int listed = 0;
        foreach (var l in rooms.Values)
        {
            if (listed >= max) return;
            if (!l.IsVisible) continue;
            into.Add(l);
            listed++;
        }
    }

    public void DrainChanges(Partition partition, string lobby, List<(RoomListing Listing, bool Removed)> into)
    {
        if (!_changes.Remove((partition, lobby), out var set)) return;
        foreach (var (l, removed) in set.Values) into.Add((l, removed));
    }

    public void ChangedLobbies(List<(Partition Partition, string Lobby)> into)
    {
        // The keys are copied out, so a caller can drain lobbies while walking its list.
        foreach (var k in _changes.Keys) into.Add(k);
    }

    public (int Rooms, int PlayersInRooms) Count(Partition partition) => _counts.GetValueOrDefault(partition);
}
