using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// What every game mode shares: activation as the match's single mode logic, the subscriptions of the active mode,
/// the end of a round on this client and the round's result.
/// </summary>
public abstract partial class vx_GameModeBase
{
    public enum FinishRoundCause
    {
        TimeReached = 0,
        ScoreReached = 1,
        ForceFinish = 2,
        NoEnoughPlayers = 3,
        Other = 4,
    }

    public enum FinishMatchMode
    {
        LeaveMap = 0,
        StartNewRound = 1,
    }

    public enum MatchResult
    {
        Draw = 0,
        Victory = 1,
        Defeat = 2,
    }

    /// <summary>When set, takes over every round end except a forced one.</summary>
    public Action<FinishRoundCause>? finishRoundCallback;

    /// <summary>The reason shown at the end of a round.</summary>
    protected string m_finishRoundReason = string.Empty;

    /// <summary>The mode is active and subscribed.</summary>
    protected bool isSubscribeToEvents;

    private ModeRoomListener? _roomListener;

    public string FinishRoundReason => m_finishRoundReason;

    public bool IsSubscribedToEvents => isSubscribeToEvents;

    /// <summary>The local player's team as the framework last set it.</summary>
    public Team PlayerTeam => vx_VEKT.LocalPlayer.Team;

    public Team EnemyTeam => PlayerTeam.OppsositeTeam();

    /// <summary>Decides whether this mode is the room's mode and, when it is, claims the match.</summary>
    public abstract void Initialize();

    public abstract bool IsLocalPlayerWinner();

    protected sealed override void OnCreated() => OnCreate();

    /// <summary>When created on a connected client, the mode initialises.</summary>
    protected virtual void OnCreate()
    {
        if (IsConnected)
            Initialize();
    }

    protected override void OnDisabled()
    {
        if (!isSubscribeToEvents)
            return;
        vx_RelayNetwork.RemoveCallbackTarget(_roomListener!);
        vx_EventHandler.onLocalPlayerDeath -= OnLocalPlayerDeath;
        vx_EventHandler.onLocalKill -= OnLocalPlayerKill;
        vx_EventHandler.onLocalPlayerSpawn -= OnLocalPlayerSpawn;
        isSubscribeToEvents = false;
    }

    /// <summary>The match manager made this mode the match's mode; true when this component became it.</summary>
    public bool IsThisModeActive(GameMode mode) => vx_GameManager.Instance?.IsGameMode(mode, this) ?? false;

    /// <summary>Called by the match manager when this mode becomes the active one.</summary>
    public void ActiveThisMode()
    {
        if (isSubscribeToEvents)
            return;
        isSubscribeToEvents = true;
        _roomListener ??= new ModeRoomListener(this);
        vx_RelayNetwork.AddCallbackTarget(_roomListener);
        vx_EventHandler.onLocalPlayerDeath += OnLocalPlayerDeath;
        vx_EventHandler.onLocalKill += OnLocalPlayerKill;
        vx_EventHandler.onLocalPlayerSpawn += OnLocalPlayerSpawn;
    }

    /// <summary>Ends the round on this client: called on every client by the clock at time-up and by the modes when
    /// a score goal is reached.</summary>
    public virtual void FinishRound(FinishRoundCause cause)
    {
        vx_MatchTimeManagerBase? clock = vx_MatchTimeManagerBase.Instance;
        if (clock?.TimeState == RoomTimeState.Countdown)
            return;
        if (cause != FinishRoundCause.ForceFinish && finishRoundCallback != null)
        {
            finishRoundCallback(cause);
            return;
        }
        // A round ends once: a goal reached after the time ran out must not end it again.
        if (clock != null && clock.IsTimeUp())
            return;
        vx_EventHandler.DispatchRoundEndEvent();
        vx_GameManager.Instance?.OnGameTimeFinish(
            cause == FinishRoundCause.ForceFinish || vx_RoomSettings.GetRoomInfo()?.roundStyle == RoundStyle.OneMatch);
        vx_MatchFinishResumeBase.Instance?.CollectMatchData();
        vx_CrosshairBase.Instance?.Show(false);
        clock?.StartNewRoundCountdown();
        m_finishRoundReason = cause switch
        {
            FinishRoundCause.NoEnoughPlayers => vx_GameTexts.NoEnoughPlayers,
            FinishRoundCause.ScoreReached => vx_GameTexts.ScoreLimitReached,
            FinishRoundCause.TimeReached => vx_GameTexts.TimeLimitReached,
            _ => m_finishRoundReason,
        };
        FinishMatch(FinishMatchMode.StartNewRound);
    }

    /// <summary>Shows the round's result on the round-finish screen.</summary>
    public virtual void FinishMatch(FinishMatchMode mode) =>
        vx_RoundFinishScreenBase.Instance?.Show(GetMatchOverInformation());

    public virtual MatchResult GetMatchResult()
    {
        Team winner = GetWinningTeam();
        if (winner == Team.None)
            return MatchResult.Draw;
        return winner == PlayerTeam ? MatchResult.Victory : MatchResult.Defeat;
    }

    public virtual MatchOverInformation GetMatchOverInformation()
    {
        Team winner = GetWinningTeam();
        return new MatchOverInformation(
            IsLocalWinner: IsLocalPlayerWinner(),
            IsCompletelyOver: false,
            LocalResultTitle: GetMatchTextResult(),
            FinishReason: m_finishRoundReason,
            DisplayScores: true,
            LocalPlayerScore: 0,
            WinnerName: winner == Team.None ? string.Empty : winner.GetTeamName());
    }

    public string GetMatchTextResult() => GetMatchResult() switch
    {
        MatchResult.Victory => vx_GameTexts.Victory,
        MatchResult.Defeat => vx_GameTexts.Defeat,
        _ => vx_GameTexts.Draw,
    };

    /// <summary>The team with the higher room score; None when the scores are equal.</summary>
    public Team GetWinningTeam()
    {
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        int team1 = room.GetRoomScore(Team.Team1);
        int team2 = room.GetRoomScore(Team.Team2);
        if (team1 > team2)
            return Team.Team1;
        return team1 < team2 ? Team.Team2 : Team.None;
    }

    /// <summary>Whether a team's room score reached the goal, Team1 first; false until the room info is read.</summary>
    public bool CheckIfTeamReachedGoal(out Team winnerTeam)
    {
        winnerTeam = Team.None;
        if (vx_RoomSettings.Instance is not { RoomInfoFetched: true } settings)
            return false;
        int goal = settings.GameGoal;
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        if (room.GetRoomScore(Team.Team1) >= goal)
            winnerTeam = Team.Team1;
        else if (room.GetRoomScore(Team.Team2) >= goal)
            winnerTeam = Team.Team2;
        return winnerTeam != Team.None;
    }

    /// <summary>The team modes' answer to a change of the room's properties: when a team score changed, the mode's
    /// panel shows both scores and the round ends once a team reached the goal.</summary>
    protected void HandleTeamScoreChange(PropertyTable changed)
    {
        if (!changed.ContainsKey(PropertiesKeys.RoomTeam1Score) && !changed.ContainsKey(PropertiesKeys.RoomTeam2Score))
            return;
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        ShowTeamScores(room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2));
        if (CheckIfTeamReachedGoal(out _))
            FinishRound(FinishRoundCause.ScoreReached);
    }

    /// <summary>Shows the room's team scores on the mode's panel; the base has no panel.</summary>
    protected virtual void ShowTeamScores(int team1, int team2)
    {
    }

    public virtual void OnLocalPlayerSpawn()
    {
    }

    public virtual void OnLocalPlayerKill(KillInfo killInfo) => OnLocalPlayerKill();

    public virtual void OnLocalPlayerKill()
    {
    }

    public virtual void OnLocalPlayerDeath()
    {
    }

    public virtual void OnOtherPlayerEnter(RelayPlayer player)
    {
    }

    public virtual void OnOtherPlayerLeave(RelayPlayer player)
    {
    }

    public virtual void OnRoomPropertiesUpdate(PropertyTable changed)
    {
    }

    public virtual void OnPlayerPropertiesUpdate(RelayPlayer player, PropertyTable changed)
    {
    }

    /// <summary>The room callbacks of the active mode.</summary>
    private sealed class ModeRoomListener(vx_GameModeBase mode) : IRelayRoomCallbacks
    {
        public void OnPlayerJoined(RelayPlayer player)
        {
            if (Live)
                mode.OnOtherPlayerEnter(player);
        }

        public void OnPlayerLeft(RelayPlayer player)
        {
            if (Live)
                mode.OnOtherPlayerLeave(player);
        }

        public void OnRoomPropertiesChanged(PropertyTable changed)
        {
            if (Live)
                mode.OnRoomPropertiesUpdate(changed);
        }

        public void OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed)
        {
            if (Live)
                mode.OnPlayerPropertiesUpdate(player, changed);
        }

        private bool Live => mode.IsAlive() && mode.isSubscribeToEvents;
    }
}
