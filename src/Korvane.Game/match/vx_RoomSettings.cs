using System.Collections;
using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The map scene's room settings for the running match: the cached room rules, the reset of the local player's match
/// properties when the match scene starts, automatic team choice, a store of values for this match on this client, a
/// store of values the master shares with every client, and calls queued before the component existed.
/// </summary>
public partial class vx_RoomSettings : vx_Behaviour
{
    private sealed class Statics
    {
        public readonly List<Action> pendingCalls = new();
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>Whether the pause menu offers the suicide button.</summary>
    public bool canSuicide = true;

    private VEKTRoomInfo? _currentRoomInfo;

    /// <summary>Values that live for one match on this client.</summary>
    public Dictionary<string, object?> matchPersistData = new(StringComparer.Ordinal);

    /// <summary>Values shared by the master through "SetRoomData".</summary>
    public Dictionary<string, object?> roomSyncData = new(StringComparer.Ordinal);

    /// <summary>The scene's room settings, found on first use; none outside a map scene.</summary>
    public static vx_RoomSettings? Instance => SceneInstance<vx_RoomSettings>.Get();

    /// <summary>Calls queued by <see cref="SafeInvoke"/> before the component existed.</summary>
    public static List<Action> pendingCalls => State.Value.pendingCalls;

    /// <summary>The record of the current room's rules, read from the room on first use and not refreshed.</summary>
    public VEKTRoomInfo CurrentRoomInfo
    {
        get => _currentRoomInfo ??= ReadCurrentRoom();
        set => _currentRoomInfo = value;
    }

    public GameMode CurrentGameMode => CurrentRoomInfo.gameMode;

    public int GameGoal => CurrentRoomInfo.goal;

    public bool AutoTeamSelection => CurrentRoomInfo.autoTeamSelection;

    /// <summary>The record has been read from the room.</summary>
    public bool RoomInfoFetched { get; private set; }

    /// <summary>The room's rules; none without the component or outside a room.</summary>
    public static VEKTRoomInfo? GetRoomInfo()
    {
        if (Instance is not { } settings || vx_RelayNetwork.CurrentRoom == null)
            return null;
        if (settings._currentRoomInfo == null)
            settings.FetchRoomInfo();
        return settings._currentRoomInfo;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (vx_RelayNetwork.IsConnectedInRoom || vx_GameData.CoreSettings.offlineMode)
        {
            vx_UIReferences.SafeUIInvoke(() =>
            {
                ResetRoom();
                FetchRoomInfo();
            });
            Action[] queued = pendingCalls.ToArray();
            pendingCalls.Clear();
            foreach (Action call in queued)
                call();
        }
    }

    protected override void OnStarted() => StartRoutine(FirstFrame());

    protected override void OnDestroyed()
    {
        pendingCalls.Clear();
        base.OnDestroyed();
    }

    /// <summary>
    /// Starts the local player's match afresh: the master zeroes the team scores and frees the team seats; the local player's team (unless a
    /// waiting room chose it), counters, role and all-time score are written, through "Filter_RoomPropertiesReset";
    /// this client's match values are dropped.
    /// </summary>
    public void ResetRoom()
    {
        if (vx_RelayNetwork.IsMasterClient && vx_RelayNetwork.CurrentRoom is { } room)
        {
            room.SetProperties(new PropertyTable
            {
                [PropertiesKeys.RoomTeam1Score] = 0,
                [PropertiesKeys.RoomTeam2Score] = 0,
                // Every player chooses a team afresh.
                [MatchRoomOptions.Team1SeatsKey] = null,
                [MatchRoomOptions.Team2SeatsKey] = null,
            });
        }
        var props = new PropertyTable();
        if (!vx_VEKT.GameData.UsingWaitingRoom || vx_RelayNetwork.OfflineMode)
            props[PropertiesKeys.PlayerTeam] = (int)Team.None;
        props[PropertiesKeys.PlayerKills] = 0;
        props[PropertiesKeys.PlayerDeaths] = 0;
        props[PropertiesKeys.PlayerScore] = 0;
        props[PropertiesKeys.PlayerAssists] = 0;
        props[PropertiesKeys.PlayerRole] = vx_GameData.Instance?.RolePrefix ?? string.Empty;
        props[PropertiesKeys.PlayerTotalScore] =
            vx_VEKTDatabase.GetInt(PropertiesKeys.GetUniqueKeyForPlayer("score", vx_RelayNetwork.NickName), 0);
        PropertyTable filtered = vx_Hook.ApplyFilters(vx_Hook.Filter_RoomPropertiesReset, props) ?? props;
        vx_RelayNetwork.LocalPlayer?.SetProperties(filtered);
        matchPersistData = new Dictionary<string, object?>(StringComparer.Ordinal);
        vx_EventHandler.DispatchRoomPropertiesReset();
    }

    public void FetchRoomInfo()
    {
        CurrentRoomInfo = ReadCurrentRoom();
        RoomInfoFetched = true;
    }

    /// <summary>Chooses a team for the local player when the room asks for it, or shows the join buttons.</summary>
    public void CheckAutoSpawn()
    {
        GameModeSettings? mode = vx_VEKT.RoomGameMode.CurrentGameModeData;
        if (mode is { playersTeamSelection: GameModeSettings.TeamSelectionRule.Custom })
            return;
        bool waitingRoom = vx_VEKT.GameData.UsingWaitingRoom;
        if (CurrentRoomInfo.autoTeamSelection && !waitingRoom)
        {
            BeginAutomaticTeam();
            return;
        }
        if (vx_RelayNetwork.LocalPlayer.GetPlayerTeam() != Team.None)
            return;
        if (waitingRoom && (!vx_RelayNetwork.OfflineMode || CurrentRoomInfo.autoTeamSelection))
        {
            if (vx_SpectatorModeBase.EnterAsSpectator
                || vx_RoomCameraBase.Instance?.GetCameraMode() == vx_RoomCameraBase.CameraMode.Spectator)
            {
                vx_SpectatorModeBase.EnterAsSpectator = false;
                return;
            }
            BeginAutomaticTeam();
            return;
        }
        vx_UIReferences.SafeUIInvoke(() =>
        {
            vx_UIReferences.Instance?.SetUpUI();
            vx_UIReferences.Instance?.SetUpJoinButtons(true);
        });
    }

    /// <summary>
    /// The team the room's rule gives the local player (or its team already, with <paramref name="ifNoTeamOnly"/>);
    /// announced in the kill feed. With <paramref name="spawn"/> the player spawns in it unless the mode makes joiners
    /// of a running round wait; otherwise the team is only set. A split joined with <paramref name="spawn"/> goes
    /// through the team admission and its seat claim, so the team returned is the one claimed, which a refused claim
    /// may still change.
    /// </summary>
    public Team SelectTeamAutomatically(bool spawn, bool ifNoTeamOnly)
    {
        if (ifNoTeamOnly && vx_VEKT.LocalPlayer.Team != Team.None)
            return vx_VEKT.LocalPlayer.Team;
        GameModeSettings? mode = vx_VEKT.RoomGameMode.CurrentGameModeData;
        string nick = vx_RelayNetwork.NickName;
        Team team;
        if (isOneTeamMode)
        {
            team = Team.All;
            vx_KillFeedBase.Instance?.SendLocalJoinMessage();
        }
        else
        {
            RelayPlayer[] players = vx_RelayNetwork.PlayerList;
            int c1 = players.GetPlayersInTeam(Team.Team1).Length;
            int c2 = players.GetPlayersInTeam(Team.Team2).Length;
            team = (mode?.playersTeamSelection ?? GameModeSettings.TeamSelectionRule.SplitInTeams) switch
            {
                GameModeSettings.TeamSelectionRule.AllInTeam2 => Team.Team2,
                GameModeSettings.TeamSelectionRule.SplitInTeams => c1 > c2 ? Team.Team2 : Team.Team1,
                _ => Team.Team1,
            };
            team = vx_Hook.ApplyFilters(vx_Hook.Filter_AutoSelectedTeam, team);
            // Splitting counts the teams; two players counting at once would both take the same smaller team, so
            // the join goes through the server-arbitrated seat claim that a chosen team uses.
            bool splits = (mode?.playersTeamSelection ?? GameModeSettings.TeamSelectionRule.SplitInTeams)
                == GameModeSettings.TeamSelectionRule.SplitInTeams;
            if (spawn && splits && team is Team.Team1 or Team.Team2 && vx_GameManager.Instance is { } joining)
            {
                Team admitted = joining.GetAdmissionTeam(team);
                vx_UIReferences.SafeUIInvoke(() => vx_UIReferences.Instance?.AutoTeam(false));
                joining.JoinTeam(team);
                return admitted;
            }
            vx_KillFeedBase.Instance?.SendTeamHighlightMessage(nick,
                string.Format(CultureInfo.InvariantCulture, "{0} {1}", vx_GameTexts.JoinIn, team.GetTeamName()), team);
        }
        vx_UIReferences.SafeUIInvoke(() => vx_UIReferences.Instance?.AutoTeam(false));
        vx_GameManager? manager = vx_GameManager.Instance;
        if (spawn)
        {
            if (mode?.onRoundStartedSpawn != GameModeSettings.RoundStartedSpawn.WaitUntilRoundFinish
                || !vx_GameManager.IsGamePlaying())
            {
                manager?.SpawnPlayer(team);
                return team;
            }
            manager?.onWaitUntilRoundFinish?.Invoke(team);
        }
        manager?.SetLocalPlayerToTeam(team);
        return team;
    }

    public static void AddMatchPersistData(string key, object? value)
    {
        if (Instance is { } settings)
            settings.matchPersistData[key] = value;
    }

    /// <summary>Adds to the number stored under the key (starting it when new) and returns the total; 0 without the
    /// component.</summary>
    public static float IncreaseMatchPersistData(string key, float value)
    {
        if (Instance is not { } settings)
            return 0f;
        float total = (settings.matchPersistData.TryGetValue(key, out object? stored) && stored is float f ? f : 0f) + value;
        settings.matchPersistData[key] = total;
        return total;
    }

    /// <summary>Adds to the whole number stored under the key (starting it when new) and returns the total, kept as an
    /// int so that readers of counters such as "bot-kills" unbox an int; 0 without the component.</summary>
    public static int IncreaseMatchPersistData(string key, int value)
    {
        if (Instance is not { } settings)
            return 0;
        settings.matchPersistData.TryGetValue(key, out object? stored);
        int total = stored switch
        {
            int n => n,
            float f => (int)f,
            _ => 0,
        } + value;
        settings.matchPersistData[key] = total;
        return total;
    }

    public static bool TryGetMatchPersistData(string key, out object? value)
    {
        value = null;
        return Instance is { } settings && settings.matchPersistData.TryGetValue(key, out value);
    }

    public static bool TryGetRoomData(string key, out object? value)
    {
        value = null;
        return Instance is { } settings && settings.roomSyncData.TryGetValue(key, out value);
    }

    /// <summary>With <paramref name="fromLocal"/> sends the value to every client (this one included); nothing without
    /// the component or its network view.</summary>
    public static void SetRoomData(string key, object? value, bool fromLocal)
    {
        if (!fromLocal || Instance is not { } settings || settings.View is not { } view)
            return;
        view.Call(CallTarget.All, new RoomDataCall(key, value));
    }

    /// <summary>Receipt of a shared value. The values are the master's to share, so any other sender is refused.</summary>
    [RemoteCall]
    private void SetRoomData(RoomDataCall call, RelayMessageInfo info)
    {
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, "SetRoomData"))
            return;
        roomSyncData[call.Key] = call.Value;
    }

    /// <summary>Runs the call now when the component exists, otherwise when it is created in a room.</summary>
    public static void SafeInvoke(Action callback)
    {
        if (Instance != null)
            callback();
        else
            pendingCalls.Add(callback);
    }

    private static VEKTRoomInfo ReadCurrentRoom() =>
        vx_RelayNetwork.CurrentRoom is { } room ? new VEKTRoomInfo(room) : new VEKTRoomInfo();

    private void BeginAutomaticTeam()
    {
        vx_UIReferences.SafeUIInvoke(() =>
        {
            vx_UIReferences.Instance?.AutoTeam(true);
            vx_PauseMenuBase.ShowPauseMenu(false);
        });
        this.InvokeAfter(1f, () => SelectTeamAutomatically(true, false));
    }

    private IEnumerator FirstFrame()
    {
        CheckAutoSpawn();
        while (!vx_GameData.isDataCached)
            yield return null;
        vx_GameData.Instance?.RuntimeSettings.ApplySettings(ResolutionApplication.NoApply, false);
        if (!vx_RelayNetwork.OfflineMode && CurrentRoomInfo.GetMapInfo() is { } map
            && Engine.Scenes.GetSceneByName(map.RealSceneName).IsLoaded)
            vx_UtilityHelper.SetActiveScene(map.RealSceneName);
    }
}
