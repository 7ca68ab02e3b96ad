using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Services;
using VEKT.Internal;

namespace Korvane.GameUI;

/// <summary>
/// Runs the in-match interface scene: it owns the five modal panels under "InteractiveCanvas/" (at most one shows),
/// the confirmation dialogs, the busy overlay and the held scoreboard; blocks gameplay input while a panel is open and
/// tells the framework (pointer, pause event, touch canvas, crosshair); carries team choices to the interface hub; and
/// reacts to the local _spawn, _death and the end of the round. It wakes before or after the map: the set-up for the map
/// runs on the first frame that has a room, a match manager and room settings. The framework's own pause menu and
/// scoreboard of a map give way to this scene's, so a player meets one of each.
/// </summary>
[ExecutionOrder(ExecutionRanks.InMatchController)]
public partial class GameUIController : Component, IRelayMatchmakingCallbacks, IRelayConnectionCallbacks
{
    public const string PausePanel = "PausePanel";
    public const string TeamSelection = "TeamSelection";
    public const string ChatPanel = "ChatPanel";
    public const string ResultsPanel = "ResultsPanel";
    public const string ExpandedMapPanel = "ExpandedMapPanel";

    public static readonly IReadOnlyList<string> Panels = [PausePanel, TeamSelection, ChatPanel, ResultsPanel, ExpandedMapPanel];

    /// <summary>The player property a client publishes its round-trip time under.</summary>
    public const string PingProperty = "kv.ping";

    /// <summary>Seconds of real time the busy overlay waits for a join or a leave before it gives up with a notice.</summary>
    public const float ProcessingTimeout = 15f;

    public const string SideNav = "InteractiveCanvas/PausePanel/PauseMenuContent/SideNav";
    public const string TeamsView = "InteractiveCanvas/PausePanel/PauseMenuContent/Content/TeamsView";
    public const string SettingsView = "InteractiveCanvas/PausePanel/PauseMenuContent/Content/SettingsPanel";
    public const string Modal = "InteractiveCanvas/ConfirmationModal";
    public const string LeaveModal = Modal + "/LeaveMatchModal";
    public const string ApplyModal = Modal + "/ApplySettingsModal";
    public const string ProcessingNode = "InteractiveCanvas/Processing";
    public const string LoadingIcon = ProcessingNode + "/DialogPanel/LoadingIcon";
    public const string Notice = "InteractiveCanvas/Notice";
    public const string NoticeMessage = Notice + "/DialogPanel/Message";
    public const string NoticeButton = Notice + "/DialogPanel/OkButton";
    public const string ScoreboardPanel = "InteractiveCanvas/ScoreboardPanel";
    public const string MenuButtons = "InteractiveCanvas/MenuButtons";
    public const string DeathPanel = "InteractiveCanvas/DeathPanel";

    public const string JoinTimedOut = "Joining the team did not complete. Choose a team again.";
    public const string LeaveTimedOut = "Leaving the match did not complete. Try again.";

    /// <summary>Stands in for the runtime host's settings service when the scene runs without a host.</summary>
    private static readonly EngineLocal<KorvaneSettingsService> SharedSettings = new(() => new KorvaneSettingsService());

    /// <summary>Root of the interface hierarchy; set in the scene.</summary>
    public Transform? uiRoot;

    /// <summary>Framework objects set in the scene, inactive there, woken once the map has loaded.</summary>
    public SceneObject? nativeCompatibility;

    private bool _compatibilityReady;
    private bool _leaving;
    private bool _loadingMainMenu;
    private bool _requestedBlocked;
    private bool _processing;
    private bool _shuttingDown;
    private float _processingSince;
    private bool _joinPending;
    private readonly HashSet<int> _reserveConfigured = new();
    private readonly List<(CanvasGroup Group, float Alpha, bool Interactable, bool Blocks)> _teamHiddenGroups = new();
    private float _nextRefresh;
    private Team _selectedTeam = Team.None;
    private readonly Action<Scene, LoadMode> _mapLoaded;
    private readonly Action _spawn, _death, _roundEnd, _reserve;

    public GameUIController()
    {
        _mapLoaded = MapLoaded;
        _spawn = Spawn;
        _death = Death;
        _roundEnd = RoundEnd;
        _reserve = InfiniteReserve;
    }

    public GameUIView View { get; private set; } = new(null);

    public GameUISettings? Settings { get; private set; }

    public GameUIRoster? Roster { get; private set; }

    public GameUIChat? Chat { get; private set; }

    /// <summary>The runtime host the hand-over made before this scene; none when the scene was started without one.</summary>
    public KorvaneRuntime? Runtime { get; private set; }

    /// <summary>The settings service the settings screen edits: the runtime host's when there is one.</summary>
    public KorvaneSettingsService SettingsService { get; private set; } = null!;

    public new bool IsAlive { get; private set; }

    /// <summary>The round has ended; never cleared during the scene's life.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>A panel is open or the busy overlay shows.</summary>
    public bool BlockingInput { get; private set; }

    /// <summary>The open panel of <see cref="Panels"/>; null when none.</summary>
    public string? CurrentPanel { get; private set; }

    /// <summary>The busy overlay shows.</summary>
    public bool IsProcessing => _processing;

    /// <summary>The map-loaded set-up has run.</summary>
    public bool CompatibilityReady => _compatibilityReady;

    /// <summary>In a room, with the match manager and the room settings.</summary>
    public static bool HasGameplay => vx_RelayNetwork.InRoom && vx_GameManager.Instance != null && vx_RoomSettings.Instance != null;

    /// <summary>The local hub's team; else the local player's team property; else the last admitted choice.</summary>
    public Team LocalTeam
    {
        get
        {
            if (vx_VEKT.LocalPlayerReferences is { } hub && hub.IsAlive() && hub.PlayerTeam != Team.None)
                return hub.PlayerTeam;
            if (vx_RelayNetwork.InRoom && vx_RelayNetwork.LocalPlayer.GetPlayerTeam() is not Team.None and var team)
                return team;
            return _selectedTeam;
        }
    }

    /// <summary>Between the end of the round and the results panel.</summary>
    public bool ShowingResultAnnouncement => IsFinished && CurrentPanel != ResultsPanel;

    /// <summary>Input is blocked by something other than the chat, which keeps the gameplay controls visible.</summary>
    public bool HidingGameplayUI => BlockingInput && CurrentPanel != ChatPanel;

    protected override void OnCreated()
    {
        View = new GameUIView(uiRoot);
        // The host is taken, not made: making it here would rename the room's player after the account and take the
        // network client over in the middle of a match that started without one.
        Runtime = KorvaneRuntime.Instance;
        SettingsService = Runtime?.Settings ?? SharedSettings.Value;
        // The scene may wake after the local player has spawned.
        IsAlive = vx_VEKT.LocalPlayerReferences.IsAlive() && vx_VEKT.LocalPlayer.IsAlive;
        Roster = GetComponent<GameUIRoster>();
        Chat = GetComponent<GameUIChat>();
        Settings = new GameUISettings(this, SettingsService);
        foreach (string panel in Panels)
            View.Visible("InteractiveCanvas/" + panel, false);
        View.Visible(Modal, false);
        View.Visible(ProcessingNode, false);
        View.Visible(Notice, false);
        View.Visible(MenuButtons, true);
        Bind();
        Engine.Current.Scenes.SceneLoaded += _mapLoaded;
        TakeOverFrameworkScreens();
    }

    protected override void OnEnabled()
    {
        _shuttingDown = false;
        vx_RelayNetwork.AddCallbackTarget(this);
        vx_EventHandler.onLocalPlayerSpawn += _spawn;
        vx_EventHandler.onLocalPlayerDeath += _death;
        vx_EventHandler.onRoundEnd += _roundEnd;
        vx_EventHandler.Player.onLocalWeaponLoadoutReady += _reserve;
        vx_EventHandler.Player.onLocalEquipamentChanged += _reserve;
    }

    protected override void OnDisabled()
    {
        _shuttingDown = true;
        vx_RelayNetwork.RemoveCallbackTarget(this);
        vx_EventHandler.onLocalPlayerSpawn -= _spawn;
        vx_EventHandler.onLocalPlayerDeath -= _death;
        vx_EventHandler.onRoundEnd -= _roundEnd;
        vx_EventHandler.Player.onLocalWeaponLoadoutReady -= _reserve;
        vx_EventHandler.Player.onLocalEquipamentChanged -= _reserve;
    }

    protected override void OnDestroyed()
    {
        _shuttingDown = true;
        if (Engine.CurrentOrNull is { } engine)
            engine.Scenes.SceneLoaded -= _mapLoaded;
        Settings?.Dispose();
        vx_GameData.isChatting = false;
    }

    private void Bind()
    {
        View.Click(MenuButtons + "/PauseButton", () => OpenPanel(PausePanel));
        View.Click(MenuButtons + "/ChatButton", () => OpenPanel(ChatPanel));
        View.Click(MenuButtons + "/ScoreboardButton", () => ScoreHeld(!View.IsVisible(ScoreboardPanel)));
        View.Click(SideNav + "/BackButton", RequestResume);
        View.Toggle(SideNav + "/PlayButton", on =>
        {
            if (!on)
                return;
            if (Settings!.HasChanges)
                SelectSideNav(3);
            Settings.BeforeNavigate(ShowTeams);
        });
        View.Click(SideNav + "/ChangeTeamButton", () => Settings!.BeforeNavigate(() => OpenPanel(TeamSelection)));
        View.Toggle(SideNav + "/SettingsButton", on =>
        {
            if (on)
                ShowSettings();
        });
        View.Click(TeamsView + "/Footer/LeaveMatchButton", AskLeave);
        View.Click(LeaveModal + "/DialogPanel/ActionsContainer/PrimaryButton", LeaveMatch);
        View.Click(LeaveModal + "/DialogPanel/ActionsContainer/SecondaryButton", CloseModals);
        View.Click("InteractiveCanvas/TeamSelection/Alpha", () => ChooseTeam(Team.Team1));
        // Before a team is chosen the pause panel is out of reach: team selection carries its own way out of the match.
        View.Click("InteractiveCanvas/TeamSelection/LeaveButton", AskLeave);
        View.Click("InteractiveCanvas/TeamSelection/Bravo", () => ChooseTeam(Team.Team2));
        View.Click("InteractiveCanvas/ResultsPanel/ResultsWindow/Header/ExitButton", LeaveMatch);
        View.Click(NoticeButton, () => View.Visible(Notice, false));
        BindActions();
    }

    private void MapLoaded(Scene scene, LoadMode mode)
    {
        TakeOverFrameworkScreens();
        if (mode == LoadMode.Additive)
            TrySetUp();
    }

    /// <summary>Once, on the first chance with gameplay: wakes the framework group and opens team selection when the
    /// local player has no team and the room does not choose one for him.</summary>
    private void TrySetUp()
    {
        if (_compatibilityReady || !HasGameplay)
            return;
        _compatibilityReady = true;
        vx_VEKT.IsMultiplayerScene = true;
        if (nativeCompatibility.IsAlive())
            nativeCompatibility!.SetActive(true);
        TakeOverFrameworkScreens();
        if (!vx_GameManager.Joined && vx_RoomSettings.Instance is not { AutoTeamSelection: true })
            OpenPanel(TeamSelection);
    }

    /// <summary>Removes a map's framework pause menu, scoreboard, round-finish screen, end-of-match summary and
    /// heads-up widgets: this scene's answer the framework's calls.</summary>
    private void TakeOverFrameworkScreens()
    {
        foreach (vx_PauseMenuBase menu in EngineObject.FindAll<vx_PauseMenuBase>(includeInactive: true))
        {
            if (menu is not GameUIPause)
                EngineObject.DestroyImmediate(menu.SceneObject);
        }
        foreach (vx_PlayerScoreboardBase board in EngineObject.FindAll<vx_PlayerScoreboardBase>(includeInactive: true))
        {
            if (board is not GameUIScoreboard)
                EngineObject.DestroyImmediate(board.SceneObject);
        }
        if (vx_UIReferences.Instance is { } hub && GetComponent<GameUIScoreboard>() is { } mine)
            hub.playerScoreboards = mine;
        foreach (vx_RoundFinishScreenBase screen in EngineObject.FindAll<vx_RoundFinishScreenBase>(includeInactive: true))
        {
            if (screen is not GameUIRoundFinish)
                EngineObject.DestroyImmediate(screen.SceneObject);
        }
        foreach (vx_MatchFinishResumeBase summary in EngineObject.FindAll<vx_MatchFinishResumeBase>(includeInactive: true))
        {
            if (summary is not GameUIResults)
                EngineObject.DestroyImmediate(summary.SceneObject);
        }
        TakeOverFrameworkWidgets();
    }

    protected override void OnFrame()
    {
        TrySetUp();
        float now = Time.UnscaledTime;
        if (_processing)
        {
            if (View.TryFind(LoadingIcon, out Transform icon))
                icon.LocalRotation *= Quat.Euler(0f, 0f, -180f * Time.UnscaledDeltaTime);
            if (_joinPending && vx_GameManager.Joined)
                _joinPending = false;
            if (now - _processingSince >= ProcessingTimeout)
                ProcessingTimedOut();
        }
        if (now >= _nextRefresh)
        {
            _nextRefresh = now + 0.25f;
            Roster?.Refresh();
            ShowSuicide();
            if (UiPath.TryFind<Button>(uiRoot!, SideNav + "/ChangeTeamButton", out Button change))
                change.Interactable = !IsFinished;
        }
    }

    /// <summary>The join or the leave did not complete in time: the overlay goes, a notice says so, and the player can
    /// try again (team selection reopens for a join that never took).</summary>
    private void ProcessingTimedOut()
    {
        bool wasLeaving = _leaving;
        bool joined = vx_GameManager.Joined;
        Processing(false);
        if (wasLeaving)
        {
            _leaving = false;
            ShowNotice(LeaveTimedOut);
        }
        else if (_joinPending && !joined)
        {
            _selectedTeam = Team.None;
            OpenPanel(TeamSelection);
            ShowNotice(JoinTimedOut);
        }
        else if (CurrentPanel == TeamSelection)
        {
            Resume();
        }
        _joinPending = false;
    }

    /// <summary>Shows <paramref name="message"/> in the notice over the panels until its OK.</summary>
    public void ShowNotice(string message)
    {
        View.Text(NoticeMessage, message);
        View.Visible(Notice, true);
        if (View.TryFind(Notice, out Transform notice))
            notice.SetAsLastSibling();
    }

    public void OnRoomLeft()
    {
        if (vx_GameManager.Instance == null)
            LoadMainMenu();
    }

    public void OnDisconnected(RelayDisconnectCause cause)
    {
        if (vx_GameManager.Instance == null)
            LoadMainMenu();
    }

    private void LoadMainMenu()
    {
        if (_loadingMainMenu)
            return;
        _loadingMainMenu = true;
        vx_VEKT.IsMultiplayerScene = false;
        vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
    }
}
