using System.Collections;
using Korvane.Content;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;
using ServiceRegion = Korvane.Relay.RelayRegion;

namespace Korvane.Services;

/// <summary>
/// The game's one gateway to the networking service outside a match, on the runtime host's object. It keeps the
/// menu's connection state (<see cref="State"/>; every step raises <see cref="Changed"/>, also when the state stays),
/// connects with the account's name and id to the chosen region or the best one, reconnects after 2, 4 and 8 seconds,
/// runs one-button matchmaking into a team-deathmatch room of <see cref="RelayRoomContract"/> and publishes the
/// player's cosmetics and level. It acts only on the room joins it asked for: the offline room and the framework's
/// lobby join rooms of their own, and the offline room is played without it. A joined room holds the client's message
/// queue until the match scenes exist, so nothing of the room reaches a scene that is about to unload. Main thread
/// only.
/// </summary>
public sealed class RelayConnectionService : RelayCallbackComponent
{
    public const float ConnectSeconds = 30f;
    public const float ReconnectSeconds = 40f;
    public const float RetrySeconds = 1f;
    public const float ProbeSeconds = 20f;
    public const int MaxReconnects = 3;
    public const string ConnectionError = "connection.error.message";
    public const string NotReady = "gameplay.not.ready";

    private MainMenuConfiguration? _config;
    private KorvaneSettingsService? _settings;
    private PlayerAccountService? _account;
    private bool _searching;
    private bool _cancelledJoin;
    private bool _searchWhenBack;
    private bool _intentionalDisconnect;
    private bool _reconnectRequested;
    private bool _joinAsked;
    private bool _holdingQueue;
    private float _searchStarted;
    private float _nextTry;
    private float _connectionDeadline;
    private int _retries;
    private int _selectedIndex = -1;
    private RegionList? _handler;
    private RegionProbe? _probe;
    private Routine? _defaultRegionRoutine;
    private bool _subscribed;
    private string? _offlineScene;

    /// <summary>Raised with the state after every step.</summary>
    public event Action<MenuNetworkState>? Changed;

    /// <summary>Raised with the localization key of what the player is told.</summary>
    public event Action<string>? Failed;

    /// <summary>Raised with the map once a compatible room is joined.</summary>
    public event Action<MapData>? MatchFound;

    public MenuNetworkState State { get; private set; } = MenuNetworkState.Offline;

    /// <summary>Real seconds since the search began; 0 when not searching.</summary>
    public float Elapsed => _searching ? Now - _searchStarted : 0f;

    /// <summary>Searching, or asked to once the client is back in the lobby.</summary>
    public bool IsSearching => _searching || _searchWhenBack;

    /// <summary>A join was asked for and then cancelled: the room it finds is left at once.</summary>
    public bool JoinCancelled => _cancelledJoin;

    public bool Busy => State is MenuNetworkState.Connecting or MenuNetworkState.Joining or MenuNetworkState.Loading
        or MenuNetworkState.Reconnecting;

    /// <summary>The enabled regions of the last measurement with their pings; none before one.</summary>
    public IReadOnlyList<ServiceRegion>? Regions => _handler?.Where(r => r.Enabled).ToList();

    /// <summary>The map of the current search or match; none before a search.</summary>
    public MapData? SelectedMap { get; private set; }

    /// <summary>Real seconds; replaceable so that tests run the long waits at once.</summary>
    public Func<float> Clock { get; set; } = static () => Time.RealtimeSinceStartup;

    private float Now => Clock();

    private RelayClient Client => (Engine.GetSystem<RelayNetworkSystem>() ?? Engine.AddSystem(new RelayNetworkSystem())).Client;

    /// <summary>Keeps the three references and the account's identity on the client. Runs once.</summary>
    public void Initialize(MainMenuConfiguration configuration, KorvaneSettingsService service, PlayerAccountService player)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(player);
        if (_config is not null)
            return;
        _config = configuration;
        _settings = service;
        _account = player;
        Client.Settings.AllowClosingConnections = false;
        _account.Changed += RefreshIdentity;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
        RefreshIdentity();
    }

    /// <summary>Connects, or returns to the lobby. False without a configuration, in a room, while a connection or
    /// disconnection is under way, and when the connection cannot start (then reported as failed).</summary>
    public bool Connect()
    {
        RelayClient client = Client;
        if (_config is null || client.InRoom)
            return false;
        // A match played offline leaves the client connected to its own in-process server, whose lobby no other
        // player reaches: the menu connects to the real service instead.
        if (client.OfflineMode)
            client.OfflineMode = false;
        client.IsMessageQueueRunning = true;
        _holdingQueue = false;
        if (client.IsConnectedAndReady)
        {
            if (client.InLobby)
            {
                SetState(MenuNetworkState.Ready);
            }
            else
            {
                _connectionDeadline = Now + ConnectSeconds;
                SetState(MenuNetworkState.Connecting);
                client.JoinLobby();
            }
            return true;
        }
        if (client.State != RelayClientState.Disconnected)
            return false;
        RefreshIdentity();
        RelaySettings? copy = RelayServiceSettings.Of(Engine);
        if (copy is null || copy.AppId.Length == 0 || copy.Regions.Count == 0)
        {
            Fail(ConnectionError);
            return false;
        }
        copy.FixedRegion = CutRegion(_settings!.Current.region);
        if (copy.FixedRegion.Length == 0)
            copy.RememberedRegion = string.Empty;
        else
            copy.RememberedRegion = client.Settings.RememberedRegion;
        copy.GameVersion = _config.networkVersion;
        Apply(copy, client.Settings);
        _intentionalDisconnect = false;
        _connectionDeadline = Now + ConnectSeconds;
        SetState(_reconnectRequested ? MenuNetworkState.Reconnecting : MenuNetworkState.Connecting);
        if (!client.Connect())
        {
            Fail(ConnectionError);
            return false;
        }
        return true;
    }

    /// <summary>Starts matchmaking on the first catalogue map that plays team deathmatch. Refused with
    /// "gameplay.not.ready" while the configuration is not ready for play or no such map, its scene or the in-match
    /// interface scene is in the build list; ignored while searching, in a room or while busy, except that a search
    /// asked while the client is on its way back to the lobby (connecting, or leaving a cancelled join) starts there.</summary>
    public void BeginSearch()
    {
        RelayClient client = Client;
        if (_config is not null && !_searching && (State == MenuNetworkState.Connecting || State == MenuNetworkState.Joining && _cancelledJoin))
        {
            _searchWhenBack = true;
            return;
        }
        if (_config is null || _searching || client.InRoom || State is MenuNetworkState.Connecting or MenuNetworkState.Joining
            or MenuNetworkState.Loading or MenuNetworkState.Reconnecting)
            return;
        if (!_config.gameplayReady)
        {
            Failed?.Invoke(NotReady);
            return;
        }
        MapData? map = _config.maps?.MatchmakingMap(out _selectedIndex);
        if (map is null || !Engine.Scenes.IsInBuildList(map.sceneName) || !Engine.Scenes.IsInBuildList(_config.gameUiScene))
        {
            Failed?.Invoke(NotReady);
            return;
        }
        SelectedMap = map;
        client.LocalPlayer.SetProperties(new PropertyTable
        {
            [PropertiesKeys.PlayerTeam] = Team.None,
            [PropertiesKeys.PlayerKills] = 0,
            [PropertiesKeys.PlayerDeaths] = 0,
            [PropertiesKeys.PlayerScore] = 0,
            [PropertiesKeys.PlayerAssists] = 0,
        });
        _searching = true;
        _cancelledJoin = false;
        _nextTry = 0;
        _searchStarted = Now;
        if (client.IsConnectedAndReady)
            SetState(MenuNetworkState.Searching);
        else
            Connect();
    }

    /// <summary>Stops matchmaking. A join already asked for keeps the state Joining until its answer: a room joined
    /// then is left at once.</summary>
    public void CancelSearch()
    {
        if (_searchWhenBack)
        {
            _searchWhenBack = false;
            return;
        }
        if (!_searching && State is not (MenuNetworkState.Joining or MenuNetworkState.Found))
            return;
        RelayClient client = Client;
        _searching = false;
        _cancelledJoin = true;
        ReleaseQueue();
        if (client.InRoom)
        {
            client.LeaveRoom();
            return;
        }
        if (State == MenuNetworkState.Joining)
        {
            SetState(MenuNetworkState.Joining);
            return;
        }
        SetState(client.IsConnectedAndReady ? MenuNetworkState.Ready : MenuNetworkState.Offline);
    }

    /// <summary>The match is handed over: the state is Loading until the match scenes take over.</summary>
    public void MarkLoading() => SetState(MenuNetworkState.Loading);

    /// <summary>Leaves the networking service and stays offline.</summary>
    public void Disconnect()
    {
        StopDefaultRegion();
        _searching = false;
        _searchWhenBack = false;
        _reconnectRequested = false;
        CancelInvoke();
        RelayClient client = Client;
        if (client.State == RelayClientState.Disconnected)
        {
            _intentionalDisconnect = false;
            SetState(MenuNetworkState.Offline);
            return;
        }
        _intentionalDisconnect = true;
        client.Disconnect();
    }

    /// <summary>Plays <paramref name="sceneName"/> without the networking service: the search stops, the connection is
    /// closed, and once it is the scene opens alone, where its offline room starts. Back in the main menu the service
    /// connects again. False, with nothing changed, while in a room or when the build list lacks the scene.</summary>
    public bool PlayOffline(string sceneName)
    {
        RelayClient client = Client;
        if (client.InRoom || string.IsNullOrEmpty(sceneName) || !Engine.Scenes.IsInBuildList(sceneName))
            return false;
        CancelSearch();
        Disconnect();
        _offlineScene = sceneName;
        if (client.State == RelayClientState.Disconnected)
            OpenOffline();
        return true;
    }

    /// <summary>Applies the region now stored in the settings: a new region reconnects there; none measures the
    /// regions and takes the best.</summary>
    public void ChangeRegion()
    {
        RelayClient client = Client;
        if (_settings is null || client.InRoom)
            return;
        StopDefaultRegion();
        string wanted = CutRegion(_settings.Current.region);
        string current = CutRegion(client.CurrentRegion);
        if (client.IsConnectedAndReady && wanted.Length == 0)
        {
            _defaultRegionRoutine = StartRoutine(DefaultRegion());
            return;
        }
        if (client.IsConnectedAndReady && string.Equals(wanted, current, StringComparison.OrdinalIgnoreCase))
            return;
        CancelSearch();
        _intentionalDisconnect = true;
        _reconnectRequested = true;
        if (!client.IsConnected && client.State == RelayClientState.Disconnected)
        {
            Connect();
            return;
        }
        _connectionDeadline = Now + ConnectSeconds;
        SetState(MenuNetworkState.Connecting);
        client.Disconnect();
    }

    /// <summary>Measures the regions on a second client, unless a measurement runs; the result becomes
    /// <see cref="Regions"/>.</summary>
    public void RefreshRegions()
    {
        if (_probe is not null || RelayServiceSettings.Of(Engine) is not { } settings)
            return;
        _probe = new RegionProbe(settings, Now + ProbeSeconds, list => _handler = list);
    }

    /// <summary>True while a region measurement runs.</summary>
    public bool Probing => _probe is not null;

    protected override void OnFrame()
    {
        StepProbe();
        RelayClient client = Client;
        float now = Now;
        if (State is MenuNetworkState.Connecting or MenuNetworkState.Reconnecting && now > _connectionDeadline)
        {
            _intentionalDisconnect = true;
            client.Disconnect();
            Fail(ConnectionError);
            return;
        }
        if (State != MenuNetworkState.Searching || !_searching || now < _nextTry || !client.IsConnectedAndReady
            || client.InRoom || SelectedMap is not { } map)
            return;
        PropertyTable filter = RelayRoomContract.Filter(map.mapId);
        bool asked = Elapsed < _config!.searchTimeoutSeconds
            ? client.JoinRandomRoom(filter, _config.maxPlayers, MatchmakingOrder.OldestFirst)
            : client.JoinRandomRoomOrCreate(filter, _config.maxPlayers, RelayRoomContract.Options(_config, map, _selectedIndex),
                null, MatchmakingOrder.OldestFirst);
        if (asked)
        {
            _joinAsked = true;
            SetState(MenuNetworkState.Joining);
        }
        else
        {
            _nextTry = now + RetrySeconds;
        }
    }

    public override void OnReady()
    {
        // The offline room is played without the service.
        if (Client.OfflineMode)
            return;
        _retries = 0;
        _reconnectRequested = false;
        if (!Client.InRoom)
            Client.JoinLobby();
    }

    public override void OnLobbyJoined()
    {
        if (Client.OfflineMode)
            return;
        _settings?.RememberAutoRegion(CutRegion(Client.CurrentRegion));
        SetState(_searching ? MenuNetworkState.Searching : MenuNetworkState.Ready);
        SearchIfAsked();
    }

    private void SearchIfAsked()
    {
        if (!_searchWhenBack)
            return;
        _searchWhenBack = false;
        BeginSearch();
    }

    public override void OnRegionsMeasured(RegionList regions) => _handler = regions;

    public override void OnRandomJoinFailed(RelayError error, string message) => JoinFailed();

    public override void OnRoomCreateFailed(RelayError error, string message) => JoinFailed();

    public override void OnRoomJoinFailed(RelayError error, string message) => JoinFailed();

    public override void OnRoomJoined()
    {
        if (!_joinAsked)
            return;
        _joinAsked = false;
        RelayClient client = Client;
        if (_cancelledJoin)
        {
            client.LeaveRoom();
            return;
        }
        _searching = false;
        if (!RelayRoomContract.Compatible(client.CurrentRoom, SelectedMap))
        {
            Log.Warning($"The room \"{client.CurrentRoom?.Name}\" is not a room of this game's matchmaking for the map \"{SelectedMap?.mapId}\"; it is left.");
            client.LeaveRoom();
            Failed?.Invoke(ConnectionError);
            return;
        }
        client.LocalPlayer.SetProperties(new PropertyTable { [RelayRoomContract.AvatarKey] = _account!.Current.Avatar });
        PublishAvatar();
        // What the room sends from now on is for the match scenes: it waits until they exist.
        client.IsMessageQueueRunning = false;
        _holdingQueue = true;
        SetState(MenuNetworkState.Found);
        MatchFound?.Invoke(SelectedMap!);
    }

    public override void OnRoomLeft()
    {
        if (Client.OfflineMode)
            return;
        _searching = false;
        _cancelledJoin = false;
        _joinAsked = false;
        ReleaseQueue();
        _connectionDeadline = Now + ConnectSeconds;
        SetState(vx_VEKT.IsMultiplayerScene ? MenuNetworkState.Reconnecting : MenuNetworkState.Connecting);
    }

    public override void OnDisconnected(RelayDisconnectCause cause)
    {
        if (Client.OfflineMode)
            return;
        _joinAsked = false;
        ReleaseQueue();
        if (!_intentionalDisconnect)
        {
            if (State != MenuNetworkState.Loading)
            {
                _searching = false;
                int r = _retries++;
                if (r < MaxReconnects && cause is not (RelayDisconnectCause.InvalidAuthentication or RelayDisconnectCause.MaxUsersReached))
                {
                    _reconnectRequested = true;
                    Invoke(nameof(ConnectAfterDelay), 1 << (r + 1));
                    _connectionDeadline = Now + ReconnectSeconds;
                    SetState(MenuNetworkState.Reconnecting);
                    return;
                }
            }
            Log.Warning($"The connection to the networking service was lost ({cause}).");
            Fail(ConnectionError);
            return;
        }
        _intentionalDisconnect = false;
        if (_offlineScene is not null)
            OpenOffline();
        else if (_reconnectRequested)
            Connect();
        else if (State != MenuNetworkState.Failed)
            SetState(MenuNetworkState.Offline);
    }

    /// <summary>Lets the client's messages flow again after a hand-over has built the match scenes, or gave up.</summary>
    public void ReleaseQueue()
    {
        if (!_holdingQueue)
            return;
        _holdingQueue = false;
        Client.IsMessageQueueRunning = true;
    }

    /// <summary>A hand-over that cannot go on: the room is left (the lobby follows, then Ready) and the player is
    /// told with <paramref name="key"/>.</summary>
    public void AbandonMatch(string key)
    {
        RelayClient client = Client;
        _searching = false;
        ReleaseQueue();
        if (client.InRoom)
            client.LeaveRoom();
        else
            SetState(client.IsConnectedAndReady ? MenuNetworkState.Ready : MenuNetworkState.Offline);
        Failed?.Invoke(key);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _account!.Changed -= RefreshIdentity;
            Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        }
        _probe?.Dispose();
        _probe = null;
        CancelInvoke();
    }

    private void OpenOffline()
    {
        string scene = _offlineScene!;
        _offlineScene = null;
        SetState(MenuNetworkState.Offline);
        GameSceneLoader.Open(Engine.Scenes, scene);
    }

    private void ConnectAfterDelay()
    {
        if (IsActiveAndEnabled)
            Connect();
    }

    private void JoinFailed()
    {
        if (!_joinAsked)
            return;
        _joinAsked = false;
        if (_searching && !_cancelledJoin)
        {
            _nextTry = Now + RetrySeconds;
            SetState(MenuNetworkState.Searching);
        }
        else
        {
            SetState(MenuNetworkState.Ready);
            SearchIfAsked();
        }
    }

    private void Fail(string key)
    {
        _searching = false;
        _searchWhenBack = false;
        _reconnectRequested = false;
        SetState(MenuNetworkState.Failed);
        Failed?.Invoke(key);
    }

    private void SetState(MenuNetworkState state)
    {
        State = state;
        Changed?.Invoke(state);
    }

    private void RefreshIdentity()
    {
        if (_account is null)
            return;
        RelayClient client = Client;
        client.NickName = _account.Current.Name;
        if (!client.IsConnected)
            client.AuthUserId = _account.Current.AccountId;
        if (client.InRoom)
            PublishAvatar();
    }

    private void PublishAvatar()
    {
        PlayerAccountData account = _account!.Current;
        // Without a catalogue the account's own number goes out and no card.
        AvatarDefinition? avatar = _config?.avatars?.Local(account);
        CardDefinition? card = _config?.cards?.Local(account);
        Client.LocalPlayer.SetProperties(new PropertyTable
        {
            [RelayRoomContract.AvatarKey] = avatar?.vektId ?? account.Avatar,
            [RelayRoomContract.AvatarIdKey] = avatar?.id ?? string.Empty,
            [RelayRoomContract.CardKey] = card?.vektId ?? -1,
            [RelayRoomContract.CardIdKey] = card?.id ?? string.Empty,
            [RelayRoomContract.LevelKey] = _account.Experience.Level,
        });
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (scene.Name != VEKTMenuAdapter.MainMenuScene || mode != LoadMode.Single)
            return;
        vx_GameData.isChatting = false;
        vx_VEKT.IsMultiplayerScene = false;
        vx_SpectatorModeBase.EnterAsSpectator = false;
        _holdingQueue = false;
        Client.IsMessageQueueRunning = true;
        StartRoutine(BackToLobby());
    }

    private IEnumerator BackToLobby()
    {
        yield return null;
        RelayClient client = Client;
        if (client.OfflineMode)
            client.OfflineMode = false;
        if (!client.InRoom)
            Connect();
    }

    private IEnumerator DefaultRegion()
    {
        RefreshRegions();
        while (_probe is not null)
            yield return null;
        _defaultRegionRoutine = null;
        if (Client.InRoom || _settings!.Current.region.Length > 0)
            yield break;
        ServiceRegion? best = null;
        foreach (ServiceRegion region in (IEnumerable<ServiceRegion>?)_handler ?? [])
        {
            if (region.Enabled && region.Ping is >= 1 and <= 3999 && (best is null || region.Ping < best.Ping))
                best = region;
        }
        string code = CutRegion(best?.Code ?? Client.CurrentRegion);
        if (code.Length == 0)
            yield break;
        _settings.RememberAutoRegion(code);
        ChangeRegion();
    }

    private void StopDefaultRegion()
    {
        if (_defaultRegionRoutine is null)
            return;
        StopRoutine(_defaultRegionRoutine);
        _defaultRegionRoutine = null;
    }

    private void StepProbe()
    {
        if (_probe is null)
            return;
        if (_probe.Step(Now))
        {
            _probe.Dispose();
            _probe = null;
        }
    }

    private static string CutRegion(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return string.Empty;
        int slash = code.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? code : code[..slash];
    }

    private static void Apply(RelaySettings from, RelaySettings to)
    {
        to.AppId = from.AppId;
        to.GameVersion = from.GameVersion;
        to.FixedRegion = from.FixedRegion;
        to.RememberedRegion = from.RememberedRegion;
        to.Regions = from.Regions;
        to.SendRate = from.SendRate;
        to.SerializationRate = from.SerializationRate;
        to.DisconnectTimeoutMs = from.DisconnectTimeoutMs;
        to.PingIntervalMs = from.PingIntervalMs;
        to.RegionPingTimeoutMs = from.RegionPingTimeoutMs;
        to.RegionPingAttempts = from.RegionPingAttempts;
        to.AllowClosingConnections = false;
    }

    /// <summary>One measurement of every region on a client of its own, finished by its answer or by its deadline.</summary>
    private sealed class RegionProbe : IRelayConnectionCallbacks, IDisposable
    {
        private readonly RelayClient _client;
        private readonly Action<RegionList> _complete;
        private readonly float _deadline;
        private RegionList? _regions;

        public RegionProbe(RelaySettings settings, float deadline, Action<RegionList> complete)
        {
            settings.FixedRegion = string.Empty;
            settings.RememberedRegion = string.Empty;
            _client = new RelayClient(settings);
            _complete = complete;
            _deadline = deadline;
            _client.AddCallbackTarget(this);
            Finished = !_client.PingRegions();
        }

        public bool Finished { get; private set; }

        void IRelayConnectionCallbacks.OnRegionsMeasured(RegionList regions) => _regions = regions;

        /// <summary>Services the probe's client; true once it has finished.</summary>
        public bool Step(float now)
        {
            if (Finished)
                return true;
            _client.Service();
            if (_regions is { } list)
            {
                Finished = true;
                _complete(list);
            }
            else if (now > _deadline)
            {
                Finished = true;
            }
            return Finished;
        }

        public void Dispose()
        {
            _client.RemoveCallbackTarget(this);
            _client.Dispose();
        }
    }
}
