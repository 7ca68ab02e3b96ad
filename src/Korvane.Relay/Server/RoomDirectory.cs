using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>The directory of one server process, in memory.</summary>
public sealed class RoomDirectory : IRoomDirectory
{
    private readonly Dictionary<RoomKey, RoomListing> _rooms = new();
    private readonly Dictionary<(Partition, string), Dictionary<string, (RoomListing, bool)>> _changes = new();
    private readonly Dictionary<(Partition, string), int> _serialCursor = new();
    private readonly Random _random;
    private readonly List<RoomListing> _scratch = new();

    public RoomDirectory(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public bool TryAdd(RoomListing listing)
    {
        if (!_rooms.TryAdd(listing.Key, listing)) return false;
        Changed(listing, removed: !listing.IsVisible);
        return true;
    }

    public void Update(RoomListing listing)
    {
        if (!_rooms.ContainsKey(listing.Key)) return;
        _rooms[listing.Key] = listing;
        Changed(listing, removed: !listing.IsVisible);
    }

    public void Remove(RoomKey key)
    {
        if (_rooms.Remove(key, out var old)) Changed(old, removed: true);
    }

    public RoomListing? Find(RoomKey key) => _rooms.GetValueOrDefault(key);

    private void Changed(RoomListing listing, bool removed)
    {
        var k = (listing.Key.Partition, listing.Lobby);
        if (!_changes.TryGetValue(k, out var set)) _changes[k] = set = new Dictionary<string, (RoomListing, bool)>();
        set[listing.Key.Name] = (listing, removed);
    }

    public RoomListing? FindRandom(Partition partition, string lobby, PropertyTable? expected, int expectedMaxPlayers, MatchmakingOrder mode)
    {
        _scratch.Clear();
        foreach (var l in _rooms.Values)
        {
            if (l.Key.Partition != partition || l.Lobby != lobby || !l.IsOpen || !l.IsVisible || l.IsFull) continue;
            if (expectedMaxPlayers > 0 && l.MaxPlayers != expectedMaxPlayers) continue;
            if (expected != null && !Matches(l.LobbyProperties, expected)) continue;
            _scratch.Add(l);
        }
        if (_scratch.Count == 0) return null;
        _scratch.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        switch (mode)
        {
            case MatchmakingOrder.Random:
                return _scratch[_random.Next(_scratch.Count)];
            case MatchmakingOrder.RoundRobin:
            {
                var k = (partition, lobby);
                int i = _serialCursor.GetValueOrDefault(k) % _scratch.Count;
                _serialCursor[k] = i + 1;
                return _scratch[i];
            }
            default:
                return _scratch[0];
        }
    }

    private static bool Matches(PropertyTable listed, PropertyTable expected)
    {
        foreach (var (key, want) in expected)
        {
            if (!listed.TryGetValue(key, out var have) || !RelayValues.DeepEquals(have, want)) return false;
        }
        return true;
    }

    public void ListLobby(Partition partition, string lobby, List<RoomListing> into)
    {
        int start = into.Count;
        foreach (var l in _rooms.Values)
        {
            if (l.Key.Partition == partition && l.Lobby == lobby && l.IsVisible) into.Add(l);
        }
        into.Sort(start, into.Count - start, Comparer<RoomListing>.Create((a, b) => a.Sequence.CompareTo(b.Sequence)));
    }

    public void DrainChanges(Partition partition, string lobby, List<(RoomListing Listing, bool Removed)> into)
    {
        if (!_changes.Remove((partition, lobby), out var set)) return;
        foreach (var (l, removed) in set.Values) into.Add((l, removed));
    }

    public void ChangedLobbies(List<(Partition Partition, string Lobby)> into)
    {
        foreach (var k in _changes.Keys) into.Add(k);
    }

    public (int Rooms, int PlayersInRooms) Count(Partition partition)
    {
        int rooms = 0, players = 0;
        foreach (var l in _rooms.Values)
        {
            if (l.Key.Partition != partition) continue;
            rooms++;
            players += l.ActivePlayerCount;
        }
        return (rooms, players);
    }
}
