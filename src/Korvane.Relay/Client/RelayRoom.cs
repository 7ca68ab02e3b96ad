using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>The room this client is in.</summary>
public sealed class RelayRoom
{
    private readonly RelayClient _client;
    private readonly SortedDictionary<int, RelayPlayer> _players = new();
    private RelayPlayer[]? _list, _others;

    internal RelayRoom(RelayClient client, string name, RoomOptions options, PropertyTable properties)
    {
        _client = client;
        Name = name;
        MaxPlayersValue = options.MaxPlayers;
        IsOpenValue = options.IsOpen;
        IsVisibleValue = options.IsVisible;
        PropertiesListedInLobby = options.PropertiesListedInLobby ?? [];
        PlayerLifetimeMs = options.PlayerLifetimeMs;
        EmptyRoomLifetimeMs = options.EmptyRoomLifetimeMs;
        CleanUpAfterLeavers = options.CleanUpAfterLeavers;
        ShareUserIds = options.ShareUserIds;
        EchoPropertyChanges = options.EchoPropertyChanges;
        AddOnlyKeys = options.AddOnlyKeys ?? [];
        CompareAndSetKeys = options.CompareAndSetKeys ?? [];
        TeamKeys = options.TeamKeys ?? [];
        Lobby = options.Lobby ?? "";
        CustomProperties = properties;
    }

    public string Name { get; }
    public string Lobby { get; }
    internal int MaxPlayersValue;
    internal bool IsOpenValue, IsVisibleValue;

    /// <summary>Setting it asks the server; the value changes when the server confirms.</summary>
    public int MaxPlayers { get => MaxPlayersValue; set => _client.SetRoomState(4, IsOpenValue, IsVisibleValue, value, null); }
    public bool IsOpen { get => IsOpenValue; set => _client.SetRoomState(1, value, IsVisibleValue, MaxPlayersValue, null); }
    public bool IsVisible { get => IsVisibleValue; set => _client.SetRoomState(2, IsOpenValue, value, MaxPlayersValue, null); }
    public string[] PropertiesListedInLobby { get; internal set; }
    public int PlayerLifetimeMs { get; }
    public int EmptyRoomLifetimeMs { get; }
    public bool CleanUpAfterLeavers { get; }
    public bool ShareUserIds { get; }
    public bool EchoPropertyChanges { get; }
    /// <summary>Room keys every player may change by adding to them; the master sets every other room key.</summary>
    public string[] AddOnlyKeys { get; }
    /// <summary>Room keys every player may write with their expected value.</summary>
    public string[] CompareAndSetKeys { get; }
    /// <summary>Add-only keys of one team each, added to by that team's players one at a time (or by the master).</summary>
    public RoomTeamKey[] TeamKeys { get; }
    public PropertyTable CustomProperties { get; }
    public int MasterActorNumber { get; internal set; }

    public IReadOnlyDictionary<int, RelayPlayer> Players => _players;
    /// <summary>Active players.</summary>
    public int PlayerCount
    {
        get
        {
            int n = 0;
            foreach (var p in _players.Values) if (!p.IsInactive) n++;
            return n;
        }
    }

    public RelayPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    /// <summary>Every player, inactive ones included, by actor number.</summary>
    public RelayPlayer[] PlayerArray => _list ??= _players.Values.ToArray();

    /// <summary>Every player but the local one, by actor number.</summary>
    public RelayPlayer[] OthersArray => _others ??= _players.Values.Where(p => !p.IsLocal).ToArray();

    internal void AddPlayer(RelayPlayer p)
    {
        _players[p.ActorNumber] = p;
        _list = _others = null;
    }

    internal void RemovePlayer(int actor)
    {
        if (_players.Remove(actor)) _list = _others = null;
    }

    public bool SetProperties(PropertyTable properties, PropertyTable? expected = null) =>
        _client.SetRoomProperties(properties, expected);

    public bool AddToProperty(object key, object amount) => _client.AddToProperty(0, key, amount);

    public bool SetPropertiesListedInLobby(string[] keys) => _client.SetRoomState(8, IsOpenValue, IsVisibleValue, MaxPlayersValue, keys);

    public bool TransferMaster(RelayPlayer player) => _client.TransferMaster(player);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayersValue})";
}
