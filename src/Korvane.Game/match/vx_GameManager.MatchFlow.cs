using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>The match state machine, its two remote calls, the waiting phase, the game mode and the room callbacks.</summary>
public partial class vx_GameManager
{
    /// <summary>A match manager exists and the match is starting or being played.</summary>
    public static bool IsGamePlaying() =>
        Instance is { GameMatchState: MatchState.Playing or MatchState.Starting };

    /// <summary>True without a match manager, else whether the room's mode is not a team mode.</summary>
    public static bool IsOneTeamGameMode() => Instance is not { } manager || manager.isOneTeamMode;

    /// <summary>
    /// With <paramref name="fromLocal"/> (the master's request) sends the state to every client, this one included;
    /// only the master's request has effect. Without it the state is applied here, the change raised and the
    /// waiting phase checked.
    /// </summary>
    public void SetGameState(MatchState state, bool fromLocal)
    {
        if (!fromLocal)
        {
            ApplyGameState(state);
            return;
        }
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        if (state == MatchState.Starting && vx_VEKT.RoomGameMode.CurrentGameModeData is { UnlistGameAfterStarted: true })
            vx_RelayNetwork.SetRoomAvailable(false);
        if (View is { ViewId: 0 })
            CheckViewAllocation();
        if (View is not { ViewId: not 0 } view)
        {
            Log.Warning("The match manager has no network view, so the match state " + state + " is not sent.");
            return;
        }
        view.Call(CallTarget.All, new MatchStateCall(state));
    }

    /// <summary>The state sent by the master. A state from any other sender is refused: the master alone decides it.</summary>
    [RemoteCall]
    private void SetGameState(MatchStateCall call, RelayMessageInfo info)
    {
        MatchState state = call.State;
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, "SetGameState") || !IsKnown(state))
            return;
        ApplyGameState(state);
    }

    [RemoteCall]
    private void RPCSyncGame(MatchSyncCall call, RelayMessageInfo info) => RPCSyncGame(call.State, call.Data, info);

    /// <summary>The master's state and shared values for a client that just entered; no state-change event.</summary>
    public void RPCSyncGame(MatchState state, PropertyTable? gameData, RelayMessageInfo info)
    {
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, "RPCSyncGame") || !IsKnown(state))
            return;
        Log.Info("Game sync by master, match state: " + state);
        _gameSyncData = gameData;
        GameMatchState = state;
        if (gameData is { Count: > 0 })
        {
            var values = new Dictionary<string, object?>(gameData.Count, StringComparer.Ordinal);
            foreach (KeyValuePair<object, object?> entry in gameData)
                values[Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!] = entry.Value;
            vx_EventHandler.Match.onGameStateSync?.Invoke(values);
        }
        if (!vx_RelayNetwork.IsMasterClient)
            vx_MatchTimeManagerBase.Instance?.Init();
    }

    /// <summary>Called by a game mode when it initialises: true when the match enters the waiting phase because the
    /// room has fewer than <paramref name="MinPlayers"/> players (or, in a team mode, a team without any).</summary>
    public bool WaitForPlayers(int MinPlayers)
    {
        if (MinPlayers > 1)
        {
            RelayPlayer[] players = ActivePlayers();
            if (isOneTeamMode)
            {
                if (players.Length >= MinPlayers)
                    return false;
            }
            else if (players.Length >= MinPlayers && players.GetPlayersInTeam(Team.Team1).Length > 0
                && players.GetPlayersInTeam(Team.Team2).Length > 0)
            {
                onAllPlayersRequiredIn?.Invoke();
                return false;
            }
        }
        WaitingPlayersAmount = MinPlayers;
        IsWaitingForPlayers = true;
        SetGameState(MatchState.Waiting, true);
        return true;
    }

    /// <summary>The match waits for players: the clock does not start until enough are in.</summary>
    public bool IsWaitingForPlayers { get; private set; }

    /// <summary>Ends the waiting phase once enough players (bots included when active) are present, with both teams
    /// manned when more than one player is needed; otherwise shows what is missing.</summary>
    public void CheckPlayersInMatch()
    {
        vx_MatchTimeManagerBase? clock = vx_MatchTimeManagerBase.Instance;
        if (clock is { IsInitialized: true } || GameMatchState != MatchState.Waiting)
            return;
        RelayPlayer[] players = ActivePlayers();
        int total = players.Length;
        bool enough;
        bool balanceMissing = false;
        if (IsOneTeamGameMode())
        {
            enough = total >= WaitingPlayersAmount;
        }
        else
        {
            int team1 = players.GetPlayersInTeam(Team.Team1).Length;
            int team2 = players.GetPlayersInTeam(Team.Team2).Length;
            if (vx_AIMananger.Instance is { BotsActive: true } bots)
            {
                total += bots.BotsStatistics.Count;
                team1 += bots.GetAllBotsInTeam(Team.Team1).Count;
                team2 += bots.GetAllBotsInTeam(Team.Team2).Count;
            }
            enough = total >= WaitingPlayersAmount;
            if (enough && WaitingPlayersAmount >= 2 && (team1 == 0 || team2 == 0))
            {
                enough = false;
                balanceMissing = true;
            }
        }
        if (enough)
        {
            IsWaitingForPlayers = false;
            if (vx_RelayNetwork.IsMasterClient)
                clock?.InitAfterWaiting();
            SetGameState(MatchState.Starting, true);
            clock?.SetTimeState(RoomTimeState.Started, true);
            onAllPlayersRequiredIn?.Invoke();
            vx_UIReferences.SafeUIInvoke(() => vx_UIReferences.Instance?.SetWaitingPlayersText(string.Empty, false));
            return;
        }
        string text = balanceMissing
            ? vx_GameTexts.WaitingTeamBalance
            : string.Format(CultureInfo.InvariantCulture, vx_GameTexts.WaitingPlayers, ActivePlayers().Length, WaitingPlayersAmount);
        vx_UIReferences.SafeUIInvoke(() => vx_UIReferences.Instance?.SetWaitingPlayersText(text, true));
    }

    /// <summary>
    /// Called by the game mode when a round ends: the round is marked finished and the master asks for Finishing.
    /// A round finishes once: while it is already finished (until a new round clears <see cref="GameFinish"/>) a
    /// further call changes nothing and answers false.
    /// </summary>
    public bool OnGameTimeFinish(bool gameOver)
    {
        if (GameFinish)
            return false;
        GameFinish = true;
        SetGameState(MatchState.Finishing, true);
        return true;
    }

    /// <summary>
    /// A game mode asks to be the match's mode: refused (false) for a mode that is not the room's, or, with an error,
    /// when a mode was assigned already. Otherwise "Filter_ActiveGameMode" may substitute the mode object, which
    /// becomes the active mode and subscribes to its events.
    /// </summary>
    public bool IsGameMode(GameMode mode, vx_GameModeBase logic)
    {
        if (mode != vx_RelayNetwork.CurrentRoom.GetGameMode())
            return false;
        if (GameModeLogic.IsAlive())
        {
            Log.Error("A GameMode has been assigned before, only 1 game mode can be assigned per match.");
            return false;
        }
        vx_GameModeBase active = vx_Hook.ApplyFilters(vx_Hook.Filter_ActiveGameMode, (object?)logic) as vx_GameModeBase ?? logic;
        GameModeLogic = active;
        active.ActiveThisMode();
        Log.Info("Game Mode: " + mode);
        return true;
    }

    /// <summary>The active mode's answer; false without one.</summary>
    public bool IsLocalPlayerWinner() => GameModeLogic.IsAlive() && GameModeLogic!.IsLocalPlayerWinner();

    /// <summary>Back from a finished match: the pointer shows and the kill cam goes off.</summary>
    public static void FinishGameModeMatch()
    {
        if (Instance is not { } manager)
            return;
        manager.GameFinish = false;
        IsLocalPlaying = false;
        vx_UtilityHelper.LockCursor(false);
        vx_KillCamBase.Instance?.SetActive(false);
    }

    /// <summary>Stores a value the master shares with clients that join later. The master's table also goes to every
    /// client in the room, so a new master after a switch shares the same values.</summary>
    public static void SetGameSyncData(string key, object? value)
    {
        if (Instance is not { } manager)
            return;
        manager._gameSyncData ??= new PropertyTable();
        manager._gameSyncData[key] = value;
        if (vx_RelayNetwork.InRoom && vx_RelayNetwork.IsMasterClient && manager.View is { ViewId: not 0 } view)
            view.Call(CallTarget.Others, new MatchDataCall(manager._gameSyncData));
    }

    /// <summary>The master's shared values; from any other sender refused.</summary>
    [RemoteCall]
    private void RPCGameSyncData(MatchDataCall call, RelayMessageInfo info)
    {
        if (MasterAuthority.IsMaster(info.SenderActorNumber, "RPCGameSyncData"))
            _gameSyncData = call.Data;
    }

    public static object? GetGameSyncData(string key) =>
        Instance?._gameSyncData is { } data && data.TryGetValue(key, out object? value) ? value : null;

    // ---------------------------------------------------------------- room callbacks

    public void OnPlayerJoined(RelayPlayer player)
    {
        Log.Info("Player connected: " + player.NickName);
        if (vx_RelayNetwork.IsMasterClient && View is { ViewId: not 0 } view)
            view.Call(player, new MatchSyncCall(GameMatchState, _gameSyncData));
        Team team = player.GetPlayerTeam();
        if (team != Team.None)
            RegisterVEKTPlayer(new VEKTPlayer { Name = player.NickName, Team = team, isRealPlayer = true, isAlive = false }, false);
    }

    public void OnPlayerLeft(RelayPlayer player) => Log.Info("Player disconnected: " + player.NickName);

    public void OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed)
    {
        if (!changed.TryGetValue(PropertiesKeys.PlayerTeam, out object? value) || !EnumReader.TryRead(value, out Team team))
            return;
        if (team != Team.None)
        {
            CheckPlayersInMatch();
        }
        else if (GameMatchState == MatchState.Waiting)
        {
            string text = string.Format(CultureInfo.InvariantCulture, vx_GameTexts.WaitingPlayers, ActivePlayers().Length, WaitingPlayersAmount);
            vx_UIReferences.SafeUIInvoke(() => vx_UIReferences.Instance?.SetWaitingPlayersText(text, true));
        }
    }

    public void OnMasterChanged(RelayPlayer newMaster)
    {
        Log.Info("The old masterclient left, we have a new masterclient: " + newMaster.NickName);
        vx_RoomChatBase.Instance?.SetChatLocally("We have a new MasterClient: " + newMaster.NickName);
    }

    public void OnDisconnected(RelayDisconnectCause cause)
    {
        Log.Info("Clean up a bit after server quit, cause: " + cause);
        vx_RelayNetwork.IsMessageQueueRunning = false;
        vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.OnDisconnectScene);
    }

    /// <summary>The local client left the room: the room camera on, the message queue stopped, the clock off, and the
    /// hub's final fade back to the menu. Raised through <c>vx_RelayCallbacks.LeftRoom</c>; other layers may call it.</summary>
    public void OnLeftRoom()
    {
        Log.Info("Local client left the room");
        vx_RoomCameraBase.Instance?.SetActive(true);
        vx_RelayNetwork.IsMessageQueueRunning = false;
        if (vx_MatchTimeManagerBase.Instance is { } clock)
            clock.Enabled = false;
        vx_UIReferences.Instance?.FinalFade(true, true, 1f);
    }

    private void ApplyGameState(MatchState state)
    {
        GameMatchState = state;
        vx_EventHandler.DispatchMatchStateChange(state);
        CheckPlayersInMatch();
    }

    private static bool IsKnown(MatchState state)
    {
        if (Enum.IsDefined(state))
            return true;
        Log.Warning($"A match state {(int)state} that does not exist was ignored.");
        return false;
    }

    private static RelayPlayer[] ActivePlayers() => Array.FindAll(vx_RelayNetwork.PlayerList, p => !p.IsInactive);
}
