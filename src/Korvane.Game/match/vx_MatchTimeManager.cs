using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The map scene's match clock. The master writes the round's start instant ("RoomTime") and the clock state
/// ("rTs") to the room; every client computes the time left from them each frame, asks the active game mode to finish
/// the round when it is up, then runs the after-match countdown that ends the match or starts a new round.
/// </summary>
public class vx_MatchTimeManager : vx_MatchTimeManagerBase
{
    public const string StartTimeKey = "RoomTime";
    public const string TimeStateKey = "rTs";
    public const int SECOND = 60;

    /// <summary>A time-up seen this soon after the level loaded means the start instant is stale.</summary>
    public const float StaleStartGrace = 7f;

    private const string FinalCountdownMethod = nameof(FinalCountdown);
    private const string StartTimeMethod = nameof(StartTime);

    private readonly RoomListener _listener;

    private RoomTimeState m_timeState = RoomTimeState.None;
    private double m_serverTimeReference;
    private bool _roomClose;
    private bool _isThisActive = true;
    private bool m_timeIsUp;
    private int _finalCountDown = 10;
    private int _lastSecond;
    private int _currentSecond = -1;
    private Action<RoundFinishCause>? _finishRoundCallback;
    private bool _isUnlimitedTime;
    private bool _warnedNoModeLogic;
    private bool _awaitingStart;
    private double? _staleStart;

    public vx_MatchTimeManager() => _listener = new RoomListener(this);

    public override RoomTimeState TimeState
    {
        get => m_timeState;
        set => m_timeState = value;
    }

    public override float CurrentTime { get; set; }

    public override int RoundDuration { get; set; }

    public override bool IsInitialized { get; set; }

    /// <summary>The server time at which the round's time started.</summary>
    public double ServerTimeReference => m_serverTimeReference;

    /// <summary>Seconds left of the after-match countdown.</summary>
    public int FinalCountDownLeft => _finalCountDown;

    /// <summary>A new round began on this client and it waits for the master's new start instant.</summary>
    public bool AwaitingStart => _awaitingStart;

    /// <summary>The handler stored for extensions; this clock never calls it.</summary>
    public Action<RoundFinishCause>? FinishRoundCallback => _finishRoundCallback;

    protected override void OnCreate()
    {
        if (IsConnected || vx_GameData.CoreSettings.offlineMode)
        {
            base.OnCreate();
            IsPaused = false;
            return;
        }
        // A map scene opened without a room goes back to the menu.
        vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_RelayNetwork.AddCallbackTarget(_listener);
    }

    protected override void OnDisabled()
    {
        vx_RelayNetwork.RemoveCallbackTarget(_listener);
        base.OnDisabled();
    }

    protected override void OnStarted()
    {
        if (!IsConnected || !_isThisActive)
            return;
        _isUnlimitedTime = vx_VEKT.RoomGameMode.CurrentGameModeData?.UnlimitedTime ?? false;
        if (vx_RelayNetwork.IsMasterClient)
            Init();
    }

    protected internal override void OnUpdate()
    {
        UpdateTime();
        DisplayTime();
    }

    public override void Init()
    {
        if (!_isThisActive)
            return;
        if (!vx_RelayNetwork.IsMasterClient)
        {
            // Only the master starts the clock or a countdown; a client that enters later follows the room's.
            FollowRoomClock();
            return;
        }
        // The waiting phase holds the match: the clock starts when enough players are in (InitAfterWaiting).
        if (vx_GameManager.Instance is { IsWaitingForPlayers: true })
            return;
        if (UsesCountdown() && vx_Hook.ApplyFilters(vx_Hook.UseCountdown, true))
        {
            vx_CountDownBase.Instance?.StartCountDown(false);
            return;
        }
        SetTimeState(RoomTimeState.Started, true);
        GetTime(true);
    }

    public override void InitAfterWaiting()
    {
        GetTime(true);
        View?.Call(CallTarget.AllBuffered, new MatchStartCall(3));
    }

    [RemoteCall]
    private void RpcStartTime(MatchStartCall call, RelayMessageInfo info) => RpcStartTime(call.Wait, info);

    /// <summary>The master's word that the waiting phase is over: the match starts after <paramref name="wait"/>
    /// seconds. Calls from anyone but the master are ignored.</summary>
    public void RpcStartTime(int wait, RelayMessageInfo info)
    {
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, nameof(RpcStartTime)))
            return;
        if (vx_VEKT.LocalPlayer.Team == Team.None)
            return;
        SetTimeState(RoomTimeState.Started, vx_RelayNetwork.IsMasterClient);
        vx_UIReferences.SafeUIInvoke(static () => vx_UIReferences.Instance?.ShowCenterMessage(vx_GameTexts.StartingMatch, 0f));
        Invoke(StartTimeMethod, wait);
    }

    public override void InitAfterCountdown()
    {
        if (!_isThisActive)
            return;
        GetRoomDurationProp();
        m_serverTimeReference = ServerTime;
        // A fresh instant: the clock counts from it until the master's own arrives.
        _awaitingStart = false;
        if (vx_RelayNetwork.IsMasterClient)
        {
            vx_RelayNetwork.CurrentRoom?.SetProperties(new PropertyTable { [StartTimeKey] = m_serverTimeReference });
            SetTimeState(RoomTimeState.Started, true);
        }
        else
        {
            SetTimeState(RoomTimeState.StartedAfterCountdown, false);
            GetTime(false);
        }
        AskForPlayingOnce();
        IsPaused = false;
    }

    public override void SetActive(bool active) => _isThisActive = active;

    public override void SetTimeState(RoomTimeState state, bool syncOnAllClients)
    {
        if (syncOnAllClients && vx_RelayNetwork.IsMasterClient)
            vx_RelayNetwork.CurrentRoom?.SetProperties(new PropertyTable { [TimeStateKey] = (int)state });
        TimeState = state;
        if (state == RoomTimeState.Started)
            vx_EventHandler.CallOnMatchStart();
    }

    public override void SetFinishRoundHandler(Action<RoundFinishCause> handler) => _finishRoundCallback = handler;

    public override void StartNewRoundCountdown()
    {
        if (!_isThisActive)
            return;
        m_timeIsUp = true;
        // A second schedule would add a second timer and count twice as fast.
        CancelInvoke(FinalCountdownMethod);
        vx_RoundFinishScreenBase? screen = vx_RoundFinishScreenBase.Instance;
        if (screen != null && screen.ControlsResultsTransition)
            return;
        _finalCountDown = vx_GameData.CoreSettings.afterMatchCountdown;
        screen?.SetCountdown(_finalCountDown);
        InvokeRepeating(FinalCountdownMethod, 1f, 1f);
    }

    public override void RestartTime()
    {
        GetRoomDurationProp();
        m_serverTimeReference = ServerTime;
        if (vx_RelayNetwork.IsMasterClient)
            vx_RelayNetwork.CurrentRoom?.SetProperties(new PropertyTable { [StartTimeKey] = m_serverTimeReference });
    }

    public override void Pause(bool doPause) => IsPaused = doPause;

    public override void StartNewRound(NewRoundOptions options)
    {
        if (!vx_RelayNetwork.IsMasterClient)
        {
            // The last round's start instant is over: count again only from the master's new one (or its new
            // countdown), never from the old instant, which would end the new round at once.
            _awaitingStart = true;
            _staleStart = m_serverTimeReference;
            m_timeState = RoomTimeState.None;
            vx_CountDownBase.Instance?.Rearm();
        }
        if (UsesCountdown())
        {
            vx_CountDownBase.Instance?.StartCountDown(false);
            // A client whose round ended late can begin this one after the master's countdown is over: those counts
            // do not come again, but the master's newer start instant is already in the room.
            if (!vx_RelayNetwork.IsMasterClient && TryReadStartInstant())
                SetTimeState(RoomTimeState.Started, false);
        }
        else
        {
            GetTime(true);
            IsPaused = false;
        }
        vx_GameManager? manager = vx_GameManager.Instance;
        if (!options.KeepData)
        {
            vx_RoomSettings.Instance?.ResetRoom();
            manager?.DestroyPlayer(true);
        }
        m_timeIsUp = false;
        if (manager != null)
            manager.GameFinish = false;
        vx_GameManager.IsLocalPlaying = false;
        vx_UtilityHelper.LockCursor(false);
        vx_KillCamBase.Instance?.SetActive(false);
        _finalCountDown = vx_GameData.CoreSettings.afterMatchCountdown;
        vx_RelayNetwork.SetRoomAvailable(true);
        if (!options.KeepData)
            vx_GameManager.Joined = false;
        vx_AIMananger.Instance?.RespawnAllBots(true);
        if (options.RespawnPlayer)
            manager?.SpawnPlayer(vx_RelayNetwork.LocalPlayer.GetPlayerTeam());
        if (options.KeepData)
            return;
        vx_UIReferences.Instance?.ResetRound();
        // Every player chooses a team again: automatically, or through the hub's join buttons.
        vx_RoomSettings.Instance?.CheckAutoSpawn();
    }

    public override bool IsTimeUp() => m_timeIsUp;

    private static bool UsesCountdown() => vx_GameData.CoreSettings.useCountDownOnStart;

    private void StartTime()
    {
        if (UsesCountdown())
        {
            // The master counts; here the clock starts with its counts, which a started clock would ignore.
            if (!vx_RelayNetwork.IsMasterClient)
                m_timeState = RoomTimeState.Countdown;
            vx_CountDownBase.Instance?.StartCountDown(false);
        }
        else
            GetTime(false);
        IsPaused = false;
        vx_UIReferences.Instance?.HideCenterMessage(vx_GameTexts.StartingMatch);
        vx_GameManager.Instance?.SpawnPlayer(vx_RelayNetwork.LocalPlayer.GetPlayerTeam());
    }

    /// <summary>The round time from the room's rules, which fall back to the game's own when "rTr" is malformed.</summary>
    private void GetRoomDurationProp()
    {
        if (vx_RoomSettings.GetRoomInfo() is { } info)
            RoundDuration = info.time;
        RoundDuration = vx_Hook.ApplyFilters(vx_Hook.RoundTimeDuration, RoundDuration);
    }

    /// <summary>A client that is not the master takes the room's clock as it stands: a running round from its start
    /// instant; during a countdown it waits for the master's counts.</summary>
    private void FollowRoomClock()
    {
        if (vx_RelayNetwork.CurrentRoom is not { } room || !room.CustomProperties.TryGet(TimeStateKey, out int stored))
            return;
        var state = (RoomTimeState)stored;
        if (state == RoomTimeState.Started && room.CustomProperties.ContainsKey(StartTimeKey))
        {
            SetTimeState(RoomTimeState.Started, false);
            GetTime(false);
        }
        else if (state == RoomTimeState.Countdown)
        {
            m_timeState = RoomTimeState.Countdown;
        }
    }

    private void GetTime(bool resetReference)
    {
        if (_isUnlimitedTime || !_isThisActive)
            return;
        GetRoomDurationProp();
        if (vx_RelayNetwork.IsMasterClient)
        {
            if (resetReference)
            {
                m_serverTimeReference = ServerTime;
                vx_RelayNetwork.CurrentRoom?.SetProperties(new PropertyTable { [StartTimeKey] = m_serverTimeReference });
            }
        }
        else if (!TryReadStartInstant())
        {
            return;
        }
        AskForPlayingOnce();
    }

    private bool TryReadStartInstant()
    {
        if (vx_RelayNetwork.CurrentRoom is not { } room || !room.CustomProperties.TryGet(StartTimeKey, out double start))
            return false;
        if (_staleStart is { } stale && start <= stale)
            return false;
        _staleStart = null;
        _awaitingStart = false;
        m_serverTimeReference = start;
        return true;
    }

    /// <summary>Only the first start of the scene asks for the match state Playing.</summary>
    private void AskForPlayingOnce()
    {
        if (!IsInitialized)
            vx_GameManager.Instance?.SetGameState(MatchState.Playing, true);
        IsInitialized = true;
    }

    private void UpdateTime()
    {
        if (!IsInitialized || IsPaused || m_timeIsUp || _awaitingStart || !_isThisActive || _isUnlimitedTime)
            return;
        double remaining = m_serverTimeReference - ServerTime + RoundDuration;
        if (remaining > 0.0001)
        {
            CurrentTime = (float)remaining;
            if (CurrentTime <= 30f && !_roomClose && vx_RelayNetwork.IsMasterClient)
            {
                _roomClose = true;
                if (vx_RoomSettings.GetRoomInfo()?.roundStyle == RoundStyle.OneMatch)
                    vx_RelayNetwork.SetRoomAvailable(false);
            }
            return;
        }
        if (Engine.Time.TimeSinceLevelLoad > StaleStartGrace)
        {
            CurrentTime = 0f;
            FinishRoundByTime();
        }
        else
        {
            Refresh();
        }
    }

    private void FinishRoundByTime()
    {
        if (vx_VEKT.CurrentGameModeLogic is { } mode)
        {
            mode.FinishRound(vx_GameModeBase.FinishRoundCause.TimeReached);
            return;
        }
        // A room whose mode has no logic still ends its round, once, instead of failing every frame.
        if (!_warnedNoModeLogic)
        {
            _warnedNoModeLogic = true;
            Log.Warning("The round's time is up but no game mode logic is active; the clock ends the round itself.");
        }
        StartNewRoundCountdown();
    }

    /// <summary>A time-up within the first seconds of the level: the start instant is stale, so restart from now.</summary>
    private void Refresh()
    {
        if (vx_RelayNetwork.IsMasterClient)
        {
            m_serverTimeReference = ServerTime;
            vx_RelayNetwork.CurrentRoom?.SetProperties(new PropertyTable { [StartTimeKey] = m_serverTimeReference });
        }
        else
        {
            TryReadStartInstant();
        }
    }

    private void DisplayTime()
    {
        if (!_isThisActive)
            return;
        _currentSecond = (int)MathF.Floor(CurrentTime);
        if (_currentSecond == _lastSecond)
            return;
        vx_EventHandler.Match.onMatchTimeChanged?.Invoke(_currentSecond);
        _lastSecond = _currentSecond;
    }

    private void FinalCountdown()
    {
        _finalCountDown--;
        vx_RoundFinishScreenBase.Instance?.SetCountdown(_finalCountDown);
        if (_finalCountDown > 0)
            return;
        FinishGame();
        CancelInvoke(FinalCountdownMethod);
        _finalCountDown = vx_GameData.CoreSettings.afterMatchCountdown;
    }

    private void FinishGame()
    {
        vx_UtilityHelper.LockCursor(false);
        switch (vx_RoomSettings.GetRoomInfo()?.roundStyle)
        {
            case RoundStyle.OneMatch or RoundStyle.RoundsOneMatch:
                vx_MatchFinishResumeBase.Instance?.SetActive(true);
                break;
            case RoundStyle.Rounds:
                StartNewRound(default);
                break;
        }
    }

    private void RemoteInit()
    {
        if (TimeState == RoomTimeState.StartedAfterCountdown)
        {
            SetTimeState(RoomTimeState.Started, false);
            GetTime(false);
            return;
        }
        if (vx_RelayNetwork.CurrentRoom is not { } room || !room.CustomProperties.TryGet(TimeStateKey, out int stored))
            return;
        var state = (RoomTimeState)stored;
        TimeState = state;
        if (state == RoomTimeState.Started)
            GetTime(false);
        SetTimeState(state, false);
    }

    private void OnRoomPropertiesUpdate(PropertyTable changed)
    {
        if (changed.ContainsKey(StartTimeKey) && !vx_RelayNetwork.IsMasterClient)
            RemoteInit();
    }

    private void OnMasterClientSwitched(RelayPlayer newMaster)
    {
        if (newMaster.IsLocal && TimeState == RoomTimeState.Countdown)
            vx_CountDownBase.Instance?.StartCountDown(false);
    }

    /// <summary>The room callbacks the clock listens to while it is enabled.</summary>
    private sealed class RoomListener(vx_MatchTimeManager clock) : IRelayRoomCallbacks
    {
        public void OnRoomPropertiesChanged(PropertyTable changed) => Guard(() => clock.OnRoomPropertiesUpdate(changed));

        public void OnMasterChanged(RelayPlayer newMaster) => Guard(() => clock.OnMasterClientSwitched(newMaster));

        private void Guard(Action action)
        {
            if (clock.IsAlive())
                action();
        }
    }
}
