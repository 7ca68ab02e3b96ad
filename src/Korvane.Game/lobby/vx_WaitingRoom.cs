using System.Collections;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The framework's pre-match waiting room: keeps the players of a freshly joined room on the lobby's screen until the
/// master client starts the match, with ready states, teams and the room's rules; a player who joins a started room
/// goes straight to the map. It acts only while the core setting's join method is the waiting room.
/// Ready states travel as <see cref="WaitingReadyEvent"/> and are taken only from the player they are about, the list
/// a newcomer receives (<see cref="WaitingSyncEvent"/>) only from the master client, and the start is the room
/// property "WaitingState", which the room server lets only the master write. Each ready player is listed once.
/// </summary>
public class vx_WaitingRoom : vx_WaitingRoomBase, IRelayMatchmakingCallbacks, IRelayRoomCallbacks
{
    public enum WaitingState
    {
        Waiting = 0,
        Started = 1,
    }

    public const string WaitingStateKey = "WaitingState";

    /// <summary>Seconds between entering the room and the waiting screen showing.</summary>
    public const float ShowDelay = 0.5f;

    /// <summary>Seconds the loading screen shows before the map loads once the match starts.</summary>
    public const float LoadDelay = 2f;

    public const float FadeSeconds = 0.3f;

    public static readonly EventOptions EventsAll = new() { Receivers = EventReceivers.All };

    public List<int> readyPlayers = new();
    public bool isLocalReady;

    private readonly Action<PropertyTable, RelayEvent> _onReady;
    private readonly Action<PropertyTable, RelayEvent> _onSync;
    private readonly PropertyTable _scratch = new();
    private vx_RelayNetwork? _network;
    private Routine? _moving;

    public vx_WaitingRoom()
    {
        _onReady = ReceiveReady;
        _onSync = ReceiveSync;
    }

    /// <summary>Whether the core settings send a joined room through the waiting room.</summary>
    public static bool InUse => vx_VEKT.GameData.UsingWaitingRoom;

    /// <summary>True once the start was seen and the map is on its way.</summary>
    public bool IsMovingToMap => _moving != null;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_RelayNetwork.AddCallbackTarget(this);
        _network = vx_RelayNetwork.Instance;
        _network?.AddCallback(WaitingReadyEvent.Code, _onReady);
        _network?.AddCallback(WaitingSyncEvent.Code, _onSync);
    }

    protected override void OnDisabled()
    {
        vx_RelayNetwork.RemoveCallbackTarget(this);
        if (_network.IsAlive())
        {
            _network!.RemoveCallback(_onReady);
            _network.RemoveCallback(_onSync);
        }
        _network = null;
        base.OnDisabled();
    }

    /// <summary>Sets the room's state, expecting the value the room holds now, so of two writers only the first wins.</summary>
    public static void SetWaitingState(WaitingState state)
    {
        if (vx_RelayNetwork.CurrentRoom is not { } room)
            return;
        PropertyTable? expected = room.CustomProperties.TryGetValue(WaitingStateKey, out object? now)
            ? new PropertyTable { [WaitingStateKey] = now }
            : null;
        room.SetProperties(new PropertyTable { [WaitingStateKey] = state }, expected);
    }

    /// <summary>The room's state; a missing or unreadable value is <see cref="WaitingState.Waiting"/>.</summary>
    public static WaitingState StateOf(RelayRoom? room) =>
        room?.CustomProperties.GetValueOrDefault(WaitingStateKey) switch
        {
            WaitingState s => s,
            int i when i == (int)WaitingState.Started => WaitingState.Started,
            _ => WaitingState.Waiting,
        };

    public override void StartGame()
    {
        if (vx_RelayNetwork.IsMasterClient)
            SetWaitingState(WaitingState.Started);
    }

    public override void JoinToTeam(Team team)
    {
        vx_RelayNetwork.LocalPlayer?.SetPlayerTeam(team);
        vx_SpectatorModeBase.EnterAsSpectator = false;
    }

    public override void SetLocalPlayerReady()
    {
        if (_network is not { } network || vx_RelayNetwork.LocalPlayer is not { } local || !vx_RelayNetwork.InRoom)
            return;
        isLocalReady = !isLocalReady;
        new WaitingReadyEvent(isLocalReady, local.ActorNumber).WriteTo(_scratch);
        network.SendDataOverNetwork(WaitingReadyEvent.Code, _scratch);
    }

    public override void ManuallyJoin()
    {
        if (InUse)
            StartRoutine(JoinRoutine(autoTeam: false));
    }

    public override bool IsPlayerReady(RelayPlayer player) => player != null && readyPlayers.Contains(player.ActorNumber);

    public override bool IsLocalReady() => isLocalReady;

    void IRelayMatchmakingCallbacks.OnRoomJoined()
    {
        if (!InUse)
            return;
        Log.Info("Connected to room, switching to waiting room.");
        StartRoutine(JoinRoutine(autoTeam: true));
    }

    private IEnumerator JoinRoutine(bool autoTeam)
    {
        readyPlayers.Clear();
        isLocalReady = false;
        yield return new WaitUntil(static () => vx_RelayNetwork.InRoom);
        if (!vx_RelayNetwork.IsMasterClient && StateOf(vx_RelayNetwork.CurrentRoom) == WaitingState.Started)
        {
            vx_RelayNetwork.IsMessageQueueRunning = false;
            LoadMap();
            yield break;
        }
        if (vx_RelayNetwork.IsMasterClient)
            SetWaitingState(WaitingState.Waiting);
        vx_LobbyUI.Instance?.HideAll();
        PublishEntry();
        if (autoTeam)
            AutoJoinToTeam(byActorNumber: false);
        yield return new WaitSeconds(ShowDelay);
        if (!vx_RelayNetwork.InRoom)
            yield break;
        vx_WaitingRoomUIBase.Instance?.SetActive(true);
        vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: false, 0.4f);
    }

    private static void PublishEntry()
    {
        var props = new PropertyTable
        {
            [PropertiesKeys.PlayerRole] = vx_GameData.Instance?.RolePrefix ?? string.Empty,
            [PropertiesKeys.PlayerTotalScore] = vx_VEKTDatabase.GetInt(PropertiesKeys.GetUniqueKeyForPlayer("score", vx_RelayNetwork.NickName), 0),
        };
        PropertyTable filtered = vx_Hook.ApplyFilters(vx_Hook.Filter_RoomPropertiesReset, props) ?? props;
        vx_RelayNetwork.LocalPlayer?.SetProperties(filtered);
    }

    /// <summary>One-team modes join All; otherwise odd actor numbers Team1 and even Team2, or, by balance, Team2 while
    /// it has fewer players than Team1. The choice passes the hook filter "Filter_AutoSelectedTeam".</summary>
    public void AutoJoinToTeam(bool byActorNumber)
    {
        if (vx_RelayNetwork.LocalPlayer is not { } local)
            return;
        Team team;
        if (vx_RelayNetwork.CurrentRoom.GetGameMode().IsOneTeamMode())
        {
            team = Team.All;
        }
        else if (byActorNumber)
        {
            team = local.ActorNumber % 2 == 1 ? Team.Team1 : Team.Team2;
        }
        else
        {
            RelayPlayer[] others = vx_RelayNetwork.PlayerListOthers;
            team = others.GetPlayersInTeam(Team.Team2).Length < others.GetPlayersInTeam(Team.Team1).Length ? Team.Team2 : Team.Team1;
        }
        JoinToTeam(vx_Hook.ApplyFilters(vx_Hook.Filter_AutoSelectedTeam, team));
    }

    /// <summary>A ready state is taken only from the player it is about, as the server stamped the sender.</summary>
    public void ReceiveReady(PropertyTable data, RelayEvent e)
    {
        if (!WaitingReadyEvent.TryRead(data, out WaitingReadyEvent ready))
        {
            Refuse(e, "a ready state", "it is malformed");
            return;
        }
        if (e.Sender is null || ready.Actor != e.SenderActorNumber)
        {
            Refuse(e, "a ready state", $"it names actor {ready.Actor}, not its sender");
            return;
        }
        if (ready.Ready)
        {
            if (!readyPlayers.Contains(ready.Actor))
                readyPlayers.Add(ready.Actor);
        }
        else
        {
            readyPlayers.Remove(ready.Actor);
        }
        vx_WaitingRoomUIBase.Instance?.UpdatePlayers();
    }

    /// <summary>The ready list is taken only from the master client, and only for players of the room.</summary>
    public void ReceiveSync(PropertyTable data, RelayEvent e)
    {
        if (!MasterAuthority.IsMaster(e.SenderActorNumber, "A waiting room's ready list"))
            return;
        if (!WaitingSyncEvent.TryRead(data, out WaitingSyncEvent sync))
        {
            Refuse(e, "a ready list", "it is malformed");
            return;
        }
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        foreach (int actor in sync.ReadyActors)
        {
            if (room?.GetPlayer(actor) != null && !readyPlayers.Contains(actor))
                readyPlayers.Add(actor);
        }
        vx_WaitingRoomUIBase.Instance?.UpdatePlayers();
    }

    private static void Refuse(RelayEvent e, string what, string why) =>
        Log.Warning($"The waiting room refused {what} from actor {e.SenderActorNumber}: {why}.");

    void IRelayRoomCallbacks.OnPlayerJoined(RelayPlayer player)
    {
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerCount();
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerList();
        if (!vx_RelayNetwork.IsMasterClient || _network is not { } network)
            return;
        new WaitingSyncEvent(readyPlayers).WriteTo(_scratch);
        network.SendDataOverNetworkToPlayer(WaitingSyncEvent.Code, _scratch, player);
    }

    void IRelayRoomCallbacks.OnPlayerLeft(RelayPlayer player)
    {
        readyPlayers.Remove(player.ActorNumber);
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerCount();
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerList();
    }

    void IRelayRoomCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (changed.ContainsKey(WaitingStateKey) && StateOf(vx_RelayNetwork.CurrentRoom) == WaitingState.Started)
        {
            _moving ??= StartRoutine(MoveToMap());
            return;
        }
        vx_WaitingRoomUIBase.Instance?.UpdateRoomInfoUI();
        if ((changed.ContainsKey(PropertiesKeys.RoomGameMode) || changed.ContainsKey(PropertiesKeys.PlayerTeam))
            && !vx_RelayNetwork.CurrentRoom.GetGameMode().IsOneTeamMode() && vx_RelayNetwork.LocalPlayer.GetPlayerTeam() == Team.All)
            AutoJoinToTeam(byActorNumber: true);
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerList();
    }

    void IRelayRoomCallbacks.OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed)
    {
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerCount();
        vx_WaitingRoomUIBase.Instance?.UpdatePlayerList();
    }

    void IRelayRoomCallbacks.OnMasterChanged(RelayPlayer newMaster) => vx_WaitingRoomUIBase.Instance?.UpdateRoomInfoUI();

    void IRelayMatchmakingCallbacks.OnRoomLeft()
    {
        readyPlayers.Clear();
        isLocalReady = false;
        // A player who left as the start reached him (the creator who started and left at once) stays in the lobby:
        // the map is the room's, and without it he would load a map outside any room.
        if (_moving != null)
        {
            StopRoutine(_moving);
            _moving = null;
            vx_WaitingRoomUIBase.Instance?.ShowLoadingScreen(false);
        }
        vx_WaitingRoomUIBase.Instance?.SetActive(false);
        if (!vx_RelayNetwork.IsConnected)
        {
            Log.Info("Disconnected from Pre-Match");
        }
        else if (vx_RelayNetwork.InLobby)
        {
            Log.Info("Leave Pre Match but already connected to lobby.");
            vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: false, 0.5f);
        }
        else
        {
            Engine.GetSystem<RelayNetworkSystem>()?.Client.JoinLobby();
        }
    }

    private IEnumerator MoveToMap()
    {
        vx_WaitingRoomUIBase.Instance?.ShowLoadingScreen(true);
        yield return new WaitSeconds(LoadDelay);
        if (vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: true, FadeSeconds) is { } fade)
            yield return fade;
        if (vx_RelayNetwork.InRoom)
            LoadMap();
    }

    /// <summary>The game data's map at the room's scene index, through the framework's scene loader.</summary>
    public static void LoadMap()
    {
        int index = vx_RelayNetwork.CurrentRoom?.CustomProperties.GetValueOrDefault(PropertiesKeys.RoomSceneID) is int i ? i : 0;
        List<MapInfo>? maps = vx_GameData.Instance?.AllScenes;
        if (maps == null || index < 0 || index >= maps.Count)
        {
            Log.Warning($"The room's map {index} is not in the game data's map list; the waiting room stays.");
            vx_RelayNetwork.IsMessageQueueRunning = true;
            vx_WaitingRoomUIBase.Instance?.ShowLoadingScreen(false);
            return;
        }
        if (vx_SceneLoaderBase.Instance is { } loader)
            loader.LoadMapScene(maps[index].RealSceneName);
        else
            Engine.Current.Scenes.LoadScene(maps[index].RealSceneName);
    }
}
