using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>
/// The bot roster of a map scene. On the master client it decides how many bots each team gets (slots shared
/// between players and bots), spawns them as room objects, respawns them after death, gives a bot's slot to a player
/// who joins its team and puts a bot back when a player leaves. On every client it keeps the bots' statistics in step
/// through two remote calls that only the master's stamped sender may issue (kills and assists excepted, which any
/// client may credit), and it serves the bots with target lists, a per-frame distance cache and a grenade safety
/// test. A client that becomes master takes every bot over.
/// </summary>
public partial class vx_AIMananger : vx_RelayHelper
{
    /// <summary>Frames between forced look-at updates of a bot brain.</summary>
    public int updateBotsLookAtEach = 50;

    /// <summary>Seconds after which the distance cache is emptied.</summary>
    public float distanceCheckInterval = 3f;

    /// <summary>Statistics of every bot, on every client.</summary>
    public List<VEKTBotProperties> BotsStatistics = new();

    /// <summary>Bots are in use (the room's "rWb").</summary>
    public bool BotsActive;

    /// <summary>This client has received the master's statistics.</summary>
    public bool HasMasterInfo;

    /// <summary>Slot count; set to the room's maximum players.</summary>
    public int NumberOfBots = 5;

    /// <summary>Names of bots on their last life.</summary>
    public List<string> lastLifeBots = new();

    private Action<RelayPlayer, PropertyTable>? _onPlayerProperties;
    private Action<RelayPlayer>? _onPlayerEntered;
    private Action<RelayPlayer>? _onMasterSwitched;
    private Action<RelayPlayer>? _onPlayerLeft;
    private Action<vx_EventHandler.PlayerChangeData>? _onRemoteActor;
    private Action? _onLocalDeath;
    private Action? _onLocalSpawn;

    private sealed class RosterEvents
    {
        // Every bot joins these two while it lives.
        public readonly Listeners<Action<List<VEKTBotProperties>>> MasterStats = new();
        public readonly Listeners<Action<VEKTBotProperties>> StatUpdate = new();
        public Action? Changed;
    }

    // Listeners belong to the engine they were added in, as every framework event's do.
    private static readonly EngineLocal<RosterEvents> Events = new(() => new RosterEvents());

    /// <summary>Raised on every client when the master's statistics text arrives, with the new list.</summary>
    public static event Action<List<VEKTBotProperties>>? OnMaterStatsReceived
    {
        add => Events.Value.MasterStats.Add(value);
        remove => Events.Value.MasterStats.Remove(value);
    }

    /// <summary>Raised when a bot's record takes a new view id (a respawned body).</summary>
    public static event Action<VEKTBotProperties>? OnBotStatUpdate
    {
        add => Events.Value.StatUpdate.Add(value);
        remove => Events.Value.StatUpdate.Remove(value);
    }

    /// <summary>
    /// Raised on this client after <see cref="BotsStatistics"/> or the slots changed: a bot was added or removed, a
    /// kill, death or assist was counted, a body was respawned, or the master's texts arrived. Screens that list bots
    /// (the scoreboard) read <see cref="BotsStatistics"/> then: each record's name, team, kills, deaths, assists,
    /// score and state (a Replaced bot no longer plays); the list order is the master's spawn order.
    /// </summary>
    public static event Action? StatisticsChanged
    {
        add => Events.Value.Changed += value;
        remove => Events.Value.Changed -= value;
    }

    private static void RaiseStatisticsChanged() => Events.Value.Changed?.Invoke();

    /// <summary>The scene's bot roster, found on first use; none when the scene has none.</summary>
    public static vx_AIMananger? Instance => SceneInstance<vx_AIMananger>.Get();

    /// <summary>The match manager, cached.</summary>
    public vx_GameManager? GameManager => _gameManager.IsAlive() ? _gameManager : _gameManager = vx_GameManager.Instance;

    private vx_GameManager? _gameManager;

    /// <summary>The master's first spawn has run on this client (slots built, and bots placed when active).</summary>
    public bool FirstSpawnDone { get; private set; }

    /// <summary>The roster's first frame has passed on this client (master or not).</summary>
    public bool Started { get; private set; }

    /// <summary>The first statistics record named <paramref name="botName"/>; none when there is none.</summary>
    public VEKTBotProperties? GetBotStatistics(string botName)
    {
        // Asked at every kill, death and respawn: a plain search, with no closure made for it.
        foreach (VEKTBotProperties bot in BotsStatistics)
        {
            if (bot.Name == botName)
                return bot;
        }
        return null;
    }

    /// <summary>The bots' actor records of that team among the match manager's other actors.</summary>
    public List<VEKTPlayer> GetAllBotsInTeam(Team team) =>
        vx_GameManager.Instance?.OthersActorsInScene.FindAll(a => !a.isRealPlayer && a.Team == team) ?? new List<VEKTPlayer>();

    /// <summary>The record with most kills, a later record winning a tie; a new record named "None" with no kills,
    /// score 0 and team None when there are no statistics.</summary>
    public VEKTBotProperties GetBotWithMoreKills()
    {
        VEKTBotProperties? best = null;
        foreach (VEKTBotProperties bot in BotsStatistics)
        {
            if (best == null || bot.Kills >= best.Kills)
                best = bot;
        }
        return best ?? new VEKTBotProperties { Name = "None", Team = Team.None };
    }

    protected override void OnCreated()
    {
        _gameManager = vx_GameManager.Instance;
        BotProfiles.BeginMatch();
        if (vx_RelayNetwork.InRoom && vx_RelayNetwork.CurrentRoom is { } room)
        {
            // A map places the roster with a fixed scene view id; only one made without an id gets a room id.
            if (View is { ViewId: 0 })
                CheckViewAllocation();
            BotsActive = new VEKTRoomInfo(room).withBots;
            NumberOfBots = room.MaxPlayers;
        }
    }

    protected override void OnEnabled()
    {
        _onPlayerProperties ??= OnPlayerPropertiesUpdate;
        _onPlayerEntered ??= OnPlayerEnteredRoom;
        _onMasterSwitched ??= OnMasterClientSwitched;
        _onPlayerLeft ??= OnPlayerLeftRoom;
        _onRemoteActor ??= _ => UpdateTargetList();
        _onLocalDeath ??= UpdateTargetList;
        _onLocalSpawn ??= OnLocalPlayerSpawn;
        vx_RelayCallbacks.PlayerPropertiesUpdate += _onPlayerProperties;
        vx_RelayCallbacks.PlayerEnteredRoom += _onPlayerEntered;
        vx_RelayCallbacks.MasterClientSwitched += _onMasterSwitched;
        vx_RelayCallbacks.PlayerLeftRoom += _onPlayerLeft;
        vx_EventHandler.onRemoteActorChange += _onRemoteActor;
        vx_EventHandler.onLocalPlayerDeath += _onLocalDeath;
        vx_EventHandler.onLocalPlayerSpawn += _onLocalSpawn;
    }

    protected override void OnDisabled()
    {
        vx_RelayCallbacks.PlayerPropertiesUpdate -= _onPlayerProperties;
        vx_RelayCallbacks.PlayerEnteredRoom -= _onPlayerEntered;
        vx_RelayCallbacks.MasterClientSwitched -= _onMasterSwitched;
        vx_RelayCallbacks.PlayerLeftRoom -= _onPlayerLeft;
        vx_EventHandler.onRemoteActorChange -= _onRemoteActor;
        vx_EventHandler.onLocalPlayerDeath -= _onLocalDeath;
        vx_EventHandler.onLocalPlayerSpawn -= _onLocalSpawn;
    }

    protected override void OnStarted()
    {
        FirstSpawn();
        if (vx_VEKT.GameData.UsingWaitingRoom && vx_RelayNetwork.IsMasterClient)
            Invoke(nameof(SyncBotsDataToAllOthers), 2f);
        Started = true;
    }

    protected override void OnFrame()
    {
        _timeSinceLastCheck += Time.DeltaTime;
        if (_timeSinceLastCheck >= distanceCheckInterval)
        {
            _distanceCache.Clear();
            _timeSinceLastCheck = 0f;
        }
    }

    private void OnLocalPlayerSpawn()
    {
        UpdateTargetList();
        if (GameManager?.LocalPlayerReferences is { } hub)
            AddUnclaimed(AimTargetOf(hub));
    }

    private bool InPlayableRound() =>
        GameManager is not { GameFinish: true } && vx_VEKT.RoomGameMode.CurrentGameModeID != GameMode.ELIM;
}
