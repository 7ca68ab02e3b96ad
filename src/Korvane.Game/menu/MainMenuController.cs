using System.Collections;
using System.Globalization;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// The one owner of the main menu scene: it wraps the canvas in a <see cref="MenuView"/>, runs the start-up loading
/// panel until the services are ready, keeps the page stack (back and Escape pop it), the side navigation with its
/// guard against leaving unapplied settings, the confirmation and error dialogs, and starts matches. A new controller
/// is made every time the menu scene loads; the services outlive it.
/// </summary>
public sealed class MainMenuController : Component, IMenuStartup
{
    /// <summary>The full-screen pages over the menu.</summary>
    public enum Screen
    {
        Main = 0,
        Profile = 1,
        Avatar = 2,
        Loadout = 3,
        Credits = 4,
        Gold = 5,
    }

    public const string ConfirmationModal = "ConfirmationModal ";
    public const string ErrorModal = ConfirmationModal + "/ConnectionErrorModal";
    public const string ModalLayer = "ModalLayer";
    public const string LoadoutPage = "ProfileFlowLayer/CrusaderLoadout";
    public const string ProfilePage = "ProfileFlowLayer/ProfilePanel";
    public const string AvatarPage = "ProfileFlowLayer/PorfileCustomization";
    public const string CreditsPage = "CreditFlowLayer/CreditsPanel";
    public const string GoldPage = "CreditFlowLayer/GoldPanel";
    public const string InsufficientGold = GoldPage + "/InsufficientGoldText";
    public const string PlayButton = "MainMenu/Content/PlayPanel/PlayButton";
    public const string OfflineButton = "MainMenu/Content/PlayPanel/OfflineButton";
    public const string AccountUnavailableKey = "account.unavailable";

    private static readonly string[] Panels = ["MainMenu/Content/PlayPanel", "MainMenu/Content/StorePanel", "MainMenu/Content/SettingsPanel"];
    private static readonly string[] NavItems = ["MainMenu/SideNav/PlayNavItem", "MainMenu/SideNav/StoreNavItem", "MainMenu/SideNav/SettingsNavItem"];
    private static readonly string[] ConfirmDialogs = ["ApplySettingsModal", "ChangeLanguageModal", "ChangeAvatarModal", "ChangeCardModal"];
    private static readonly string[] ProcessingPanels = ["StatusLayer/ProcessingModal", "StatusLayer/ReconnectingModal"];

    private readonly Stack<Screen> _history = new();
    private readonly List<Toggle?> _nav = new();
    private readonly Dictionary<Screen, string> _pages = new();
    private Transform? _canvasRoot;
    private CharacterPreviewStage? _stage;
    private MainMenuServices? _services;
    private CanvasGroup? _mainInput;
    private Action? _confirm;
    private Action? _discard;
    private Action? _cancel;
    private Action<string>? _onLocale;
    private Action<MenuNetworkState>? _onNetworkState;
    private Action<string>? _onFailed;
    private Action<MapData>? _onMatchFound;
    private readonly List<(CanvasGroup Group, bool Added)> _lock = new();
    private Routine? _loading;
    private float _nextRefresh;
    private int _shownSearchSeconds = -1;
    private bool _starting = true;

    public Screen CurrentScreen { get; private set; } = Screen.Main;

    public MenuView? View { get; private set; }

    public MainMenuServices? Services => _services;

    public MainMenuSettingsController? SettingsView { get; private set; }

    public MainMenuProfileController? Profile { get; private set; }

    public MainMenuCurrencyController? Currency { get; private set; }

    public CrusaderLoadoutController? Loadout { get; private set; }

    public CharacterPreviewStage? Preview => _stage;

    /// <summary>The start-up loading panel is gone and the menu takes input.</summary>
    public bool StartupComplete => !_starting;

    /// <summary>The localization key of the last error shown; empty before one.</summary>
    public string ErrorKey { get; private set; } = string.Empty;

    /// <summary>The content panel shown: 0 play, 1 store, 2 settings.</summary>
    public int MainPanel { get; private set; }

    /// <summary>Everything but the play button is locked while a search runs or a match is handed over.</summary>
    public bool MatchmakingLocked => _lock.Count > 0;

    /// <summary>The menu's interface sounds.</summary>
    public MainMenuClickAudio? ClickAudio { get; private set; }

    /// <summary>Hands the controller its canvas and preview stage; done by the scene before the first frame.</summary>
    public void Configure(Transform canvasRoot, CharacterPreviewStage? stage)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        _canvasRoot = canvasRoot;
        _stage = stage;
        View = new MenuView(canvasRoot);
        _mainInput = View.Get<CanvasGroup>("MainMenu");
        _mainInput.Alpha = 0f;
        _mainInput.BlocksRaycasts = false;
        _mainInput.Interactable = false;
        Transform loading = View.Find("Loading");
        loading.SceneObject.SetActive(true);
        loading.SetAsLastSibling();
        View.Show("Loading/MatchFoundPanel", false);
        View.Show("Loading/MapLoadingPanel", false);
        View.Show("Loading/LoadingPanel", true);
        Phase("loading.initial.content", 0f);
    }

    /// <summary>Goes to <paramref name="screen"/>, remembering the page shown for back. Main and the page already
    /// shown are ignored, and so is a page this menu does not have.</summary>
    public void Open(Screen screen)
    {
        if (View is null || MatchmakingLocked || screen == Screen.Main || screen == CurrentScreen || !_pages.ContainsKey(screen))
            return;
        _history.Push(CurrentScreen);
        CurrentScreen = screen;
        ShowPage();
        if (screen == Screen.Avatar)
            Profile?.ShowCustomization(false);
        else if (screen == Screen.Loadout)
            Loadout?.Refresh();
    }

    /// <summary>Opens the Gold page, with the note that there was too little gold exactly when
    /// <paramref name="insufficient"/>.</summary>
    public void OpenGold(bool insufficient)
    {
        if (View is null || MatchmakingLocked)
            return;
        Open(Screen.Gold);
        if (CurrentScreen == Screen.Gold)
            View.Show(InsufficientGold, insufficient);
    }

    /// <summary>The back step: an open dialog is cancelled; during start-up nothing; otherwise the previous page.</summary>
    public void GoBack()
    {
        if (View is null)
            return;
        RelayConnectionService? network = _services?.Network;
        if (MatchmakingLocked)
        {
            if (network?.State != MenuNetworkState.Loading)
                CancelMatchmaking();
            return;
        }
        if (AnyModal())
        {
            Action? cancel = _cancel;
            CloseModals();
            cancel?.Invoke();
            CloseModals();
            return;
        }
        if (_starting)
            return;
        CurrentScreen = _history.Count > 0 ? _history.Pop() : Screen.Main;
        ShowPage();
    }

    /// <summary>Opens the dialog <paramref name="modal"/> under the confirmation layer with its three answers.</summary>
    public void Confirm(string modal, Action? yes, Action? no, Action? onCancel)
    {
        ArgumentNullException.ThrowIfNull(modal);
        MenuView view = View ?? throw new InvalidOperationException("The menu has no canvas.");
        CloseModals();
        _confirm = yes;
        _discard = no;
        _cancel = onCancel;
        Transform layer = view.Find(ConfirmationModal);
        layer.SetAsLastSibling();
        view.Show(ConfirmationModal + "/" + modal, true);
    }

    /// <summary>Answers the open dialog: 0 yes, 1 discard, anything else cancel.</summary>
    public void Resolve(int option)
    {
        Action? picked = option switch
        {
            0 => _confirm,
            1 => _discard,
            _ => _cancel,
        };
        CloseModals();
        picked?.Invoke();
    }

    public void CloseModals()
    {
        _confirm = _discard = _cancel = null;
        if (View is null)
            return;
        HideChildren(View.Find(ConfirmationModal));
        HideChildren(View.Find(ModalLayer));
        if (View.TryFind(MainMenuProfileController.NameDialog) is { } rename)
            rename.SetActive(false);
    }

    public bool AnyModal()
    {
        if (View is null)
            return false;
        return AnyChildShown(View.Find(ConfirmationModal)) || AnyChildShown(View.Find(ModalLayer))
            || View.TryFind(MainMenuProfileController.NameDialog) is { ActiveSelf: true };
    }

    /// <summary>Shows the error dialog with the text of <paramref name="key"/>: a connection error for keys beginning
    /// "connection.", whose primary button retries, else an operation error.</summary>
    public void ShowError(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        MenuView view = View ?? throw new InvalidOperationException("The menu has no canvas.");
        ErrorKey = key;
        CloseModals();
        view.Find(ConfirmationModal).SetAsLastSibling();
        view.Show(ErrorModal, true);
        bool connection = key.StartsWith("connection.", StringComparison.Ordinal);
        view.Text(ErrorModal + "/DialogPanel/Header/TitleText",
            MenuLocalization.Text(connection ? "connection.error" : "operation.error", "Unable to complete the operation"), dynamic: true);
        view.Text(ErrorModal + "/DialogPanel/MessageText", MenuLocalization.Text(key, "Unable to complete this operation."), dynamic: true);
    }

    /// <summary>Shows content panel <paramref name="index"/>. Leaving the settings panel with unapplied edits asks to
    /// apply first and switches only after the answer, unless <paramref name="force"/>.</summary>
    public void SelectMainPanel(int index, bool force)
    {
        if (View is null || MatchmakingLocked)
            return;
        if (index != 2 && !force && SettingsView is { HasChanges: true } settings && View.IsShown(Panels[2]))
        {
            SelectNavigation(2);
            settings.ConfirmApply(() => SelectMainPanel(index, true));
            return;
        }
        MainPanel = index;
        SelectNavigation(index);
        for (int i = 0; i < Panels.Length; i++)
        {
            if (View.TryFind(Panels[i]) is { } panel)
                panel.SetActive(i == index);
        }
        if (index == 2)
            SettingsView?.ShowGeneral();
    }

    /// <summary>Marks navigation item <paramref name="index"/> chosen without raising the items' events.</summary>
    public void SelectNavigation(int index)
    {
        var present = new List<Toggle>();
        int at = -1;
        for (int i = 0; i < _nav.Count; i++)
        {
            if (_nav[i] is not { } toggle)
                continue;
            if (i == index)
                at = present.Count;
            present.Add(toggle);
            toggle.Transform.Find("Selected")?.SceneObject.SetActive(i == index);
        }
        MenuView.Exclusive(present, at);
        View?.TryFind("MainMenu/SideNav")?.GetComponent<ExclusiveNavSelectionStyle>()?.ApplyVisuals();
    }

    /// <summary>Rewrites what follows the locale and the stored state; once a second and on every change of locale.</summary>
    public void Refresh()
    {
        SettingsView?.RefreshLabels();
        Profile?.Refresh();
        Currency?.Refresh();
    }

    /// <summary>Plays the offline match: the arena against bots, without a connection.</summary>
    public void PlayOffline()
    {
        if (_starting || View is null || MatchmakingLocked)
            return;
        _services?.Music.StopForMatch();
        // The map's offline room needs the online connection closed first.
        if (_services?.Network is not { } network || !network.PlayOffline(MapScenes.GreyboxArena))
            GameSceneLoader.Open(Engine.Scenes, MapScenes.GreyboxArena);
    }

    /// <summary>Stops the search and any match-found wait, and unlocks the menu.</summary>
    public void CancelMatchmaking()
    {
        if (_loading is not null)
        {
            StopRoutine(_loading);
            _loading = null;
        }
        View?.Show("Loading/MatchFoundPanel", false);
        View?.Show("Loading", false);
        _services?.Music.ReturnToMenuWithFade();
        if (_services?.Network is { } network)
        {
            network.CancelSearch();
            OnNetworkState(network.State);
        }
        Unlock();
    }

    /// <summary>Follows the connection: the lock while searching or handing over, the music, the play button's face,
    /// the busy and reconnecting panels.</summary>
    public void OnNetworkState(MenuNetworkState state)
    {
        if (View is null || _services?.Network is not { } network)
            return;
        bool searching = network.IsSearching;
        bool handingOver = state is MenuNetworkState.Found or MenuNetworkState.Loading;
        if (searching || handingOver)
            Lock();
        else
            Unlock();
        if (searching && !handingOver)
            _services.Music.PlayMatchmakingImmediate();
        else if (state is MenuNetworkState.Offline or MenuNetworkState.Ready or MenuNetworkState.Failed)
            _services.Music.ReturnToMenuWithFade();
        bool idleFace = handingOver || !searching;
        View.Show(PlayButton + "/PlayState", idleFace);
        View.Show(PlayButton + "/SearchingState", !idleFace);
        View.Get<Button>(PlayButton).Interactable = !handingOver;
        SetProcessing(state == MenuNetworkState.Connecting);
        View.Show("StatusLayer/ReconnectingModal", state == MenuNetworkState.Reconnecting && !_starting);
        if (state == MenuNetworkState.Failed)
            View.Show("Loading/MatchFoundPanel", false);
    }

    /// <summary>Shows the busy panel, once start-up has ended.</summary>
    public void SetProcessing(bool value) => View?.Show("StatusLayer/ProcessingModal", value && !_starting);

    /// <summary>The search clock: whole seconds as minutes and seconds, two digits each at least.</summary>
    public static string SearchClock(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    protected override void OnStarted()
    {
        MenuView view = View ?? throw new InvalidOperationException("The main menu was started without its canvas.");
        MainMenuServices services = _services = MainMenuServices.Of(Engine);
        ClickAudio = MainMenuClickAudio.Install(_canvasRoot, services.Configuration);
        foreach (string path in NavItems)
            _nav.Add(view.TryFind(path)?.GetComponent<Toggle>());
        for (int i = 0; i < NavItems.Length; i++)
        {
            if (_nav[i] is null)
                continue;
            int index = i;
            view.Toggle(NavItems[i], on =>
            {
                if (on)
                    SelectMainPanel(index, false);
            });
        }
        int active = -1, count = 0;
        for (int i = 0; i < Panels.Length; i++)
        {
            if (view.TryFind(Panels[i]) is { ActiveSelf: true })
            {
                active = i;
                count++;
            }
        }

        SettingsView = new MainMenuSettingsController(this, view, services.Settings);
        _pages[Screen.Loadout] = LoadoutPage;
        Loadout = view.Get<CrusaderLoadoutController>(LoadoutPage);
        Loadout.Initialize(this);

        _pages[Screen.Profile] = ProfilePage;
        _pages[Screen.Avatar] = AvatarPage;
        _pages[Screen.Credits] = CreditsPage;
        _pages[Screen.Gold] = GoldPage;
        view.Click("MainMenu/Content/PlayPanel/ProfileButton", () => Open(Screen.Profile));
        foreach (string back in (ReadOnlySpan<string>)[ProfilePage + "/Header/BackButton", AvatarPage + "/Header/BackButton", CreditsPage + "/BackButton", GoldPage + "/BackButton"])
            view.Click(back, GoBack);
        view.Click(PlayButton, QuickMatch);
        view.Click(OfflineButton, PlayOffline);
        view.Click("MainMenu/SideNav/QuitButton", Quit);
        view.Click(LoadoutPage + "/Header/BackButton", GoBack);
        view.Click(ErrorModal + "/DialogPanel/ActionsContainer/PrimaryButton", () =>
        {
            CloseModals();
            if (ErrorKey.StartsWith("connection.", StringComparison.Ordinal))
                _services?.Network?.Connect();
        });
        view.Click(ErrorModal + "/DialogPanel/ActionsContainer/SecondaryButton", CloseModals);
        foreach (string dialog in ConfirmDialogs)
        {
            string actions = ConfirmationModal + "/" + dialog + "/DialogPanel/ActionsContainer/";
            if (view.TryFind(actions + "PrimaryButton") is null)
                continue;
            view.Click(actions + "PrimaryButton", () => Resolve(0));
            view.Click(actions + "SecondaryButton", () => Resolve(2));
            if (view.TryFind(actions + "TertiaryButton") is not null)
                view.Click(actions + "TertiaryButton", () => Resolve(1));
        }

        Profile = new MainMenuProfileController(this);
        Currency = new MainMenuCurrencyController(this);

        CurrentScreen = Screen.Main;
        ShowPage();
        CloseModals();
        SelectMainPanel(count == 1 ? active : 0, true);
        _onLocale = _ => Refresh();
        Engine.Localization.LocaleChanged += _onLocale;
        if (services.Network is { } network)
        {
            _onNetworkState = OnNetworkState;
            _onFailed = ShowError;
            _onMatchFound = map => _loading = StartRoutine(MatchFound(map));
            network.Changed += _onNetworkState;
            network.Failed += _onFailed;
            network.MatchFound += _onMatchFound;
            OnNetworkState(network.State);
        }
        if (services.Failure is not null)
            ShowError(AccountUnavailableKey);
        StartRoutine(Startup());
    }

    protected override void OnFrame()
    {
        if (View is null)
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
            GoBack();
        int seconds = (int)MathF.Floor(_services?.Network?.Elapsed ?? 0f);
        if (seconds != _shownSearchSeconds)
        {
            _shownSearchSeconds = seconds;
            View.Text(PlayButton + "/SearchingState/ElapsedTimeText", SearchClock(seconds), dynamic: true);
        }
        foreach (string path in ProcessingPanels)
        {
            if (View.TryFind(path) is { ActiveInHierarchy: true } panel && panel.Transform.Find("DialogPanel/LoadingIcon") is { } icon)
                icon.Rotate(new System.Numerics.Vector3(0f, 0f, -180f * Time.UnscaledDeltaTime));
        }
        if (Time.UnscaledTime >= _nextRefresh)
        {
            _nextRefresh = Time.UnscaledTime + 1f;
            Refresh();
        }
    }

    protected override void OnDestroyed()
    {
        Unlock();
        if (_onLocale is not null)
            Engine.Localization.LocaleChanged -= _onLocale;
        if (_services?.Runtime is { } runtime && runtime.IsAlive())
        {
            runtime.Network.Changed -= _onNetworkState;
            runtime.Network.Failed -= _onFailed;
            runtime.Network.MatchFound -= _onMatchFound;
        }
        SettingsView?.Dispose();
        Profile?.Dispose();
        Currency?.Dispose();
        View?.Dispose();
    }

    /// <summary>The loading phase: the localized status, the percentage (halves to even) and the bar.</summary>
    private void Phase(string key, float progress)
    {
        MenuView view = View!;
        view.Get<LocalizedText>("Loading/LoadingPanel/LoadingStatus").Bind(key, string.Empty);
        view.Text("Loading/LoadingPanel/LoadingPercentage", Percent(progress), dynamic: false);
        Image bar = view.Get<Image>("Loading/LoadingPanel/LoadingBar/Filled");
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Horizontal;
        bar.FillOrigin = (int)Image.OriginHorizontal.Left;
        bar.FillAmount = Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>A progress of 0 to 1 as a whole percentage, halves to even: 0.125 reads 12%.</summary>
    public static string Percent(float progress) =>
        Math.Round(progress * 100.0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    private IEnumerator Startup()
    {
        KorvaneRuntime? runtime = _services?.Runtime;
        while (runtime is { IsInitialized: false })
            yield return null;
        Phase("loading.initial.connecting", 0.35f);
        while (Connecting())
            yield return null;
        Phase("loading.initial.session", 0.8f);
        Refresh();
        yield return null;
        if (Connecting())
        {
            Phase("loading.initial.connecting", 0.8f);
            while (Connecting())
                yield return null;
        }
        Phase("loading.initial.finishing", 1f);
        yield return null;
        // An open error holds the menu back until it is answered; a retry waits for its connection again.
        while (AnyModal() || Connecting())
            yield return null;
        SelectMainPanel(0, true);
        _starting = false;
        _mainInput!.Alpha = 1f;
        ShowPage();
        View!.Show("Loading/LoadingPanel", false);
        View.Show("Loading", false);
        _services?.Music.StartMenuAfterLoading();
        if (_services?.Network is { } network)
            OnNetworkState(network.State);
    }

    /// <summary>The connection is on its way: start-up waits for it. A connection that failed or was never made does
    /// not hold the menu back, so offline play stays open.</summary>
    private bool Connecting() =>
        _services?.Network?.State is MenuNetworkState.Connecting or MenuNetworkState.Reconnecting;

    private IEnumerator MatchFound(MapData map)
    {
        MenuView view = View!;
        KorvaneRuntime runtime = _services!.Runtime!;
        view.Show("Loading", true);
        view.Find("Loading").SetAsLastSibling();
        view.Show("Loading/LoadingPanel", false);
        view.Show("Loading/MatchFoundPanel", true);
        view.Text("Loading/MatchFoundPanel/MatchInfoText", MenuLocalization.Text("mode.tdm.name", "Team Deathmatch") + ": " + map.displayName, dynamic: true);
        string region = Engine.GetSystem<Korvane.Relay.RelayNetworkSystem>()?.Client.CurrentRegion ?? string.Empty;
        view.Text("Loading/MatchFoundPanel/RegionPingInfo/RegionInfo/RegionText", MenuLocalization.Text(MenuLocalization.RegionKey(region), region), dynamic: true);
        int ping = vx_RelayNetwork.GetPing();
        view.Text("Loading/MatchFoundPanel/RegionPingInfo/PingInfo/PingText", ping.ToString(CultureInfo.InvariantCulture) + "ms", dynamic: true).Color = PingColor(ping);
        yield return new WaitRealSeconds(runtime.Config.matchFoundSeconds);
        _loading = null;
        if (!vx_RelayNetwork.InRoom)
            yield break;
        view.Show("Loading/MatchFoundPanel", false);
        runtime.Network.MarkLoading();
        MainMenuLoadingController.Begin(runtime, view.Find("Loading/" + MapLoadingPanel.ObjectName).SceneObject, map);
    }

    /// <summary>The colour of a ping: grey for none, green below 100 ms, amber below 200 ms, red from there.</summary>
    public static Color PingColor(int ping) => ping switch
    {
        < 1 => Color.Gray,
        < 100 => new Color(0.3f, 0.85f, 0.4f, 1f),
        < 200 => new Color(1f, 0.75f, 0.25f, 1f),
        _ => new Color(1f, 0.35f, 0.3f, 1f),
    };

    /// <summary>Locks every control but the play button: the side navigation and the other buttons of the play page.</summary>
    private void Lock()
    {
        if (_lock.Count > 0 || View is null)
            return;
        foreach (string path in LockedDuringSearch)
        {
            SceneObject target = View.Find(path).SceneObject;
            CanvasGroup? group = target.GetComponent<CanvasGroup>();
            bool added = group is null;
            group ??= target.AddComponent<CanvasGroup>();
            group.Interactable = false;
            group.BlocksRaycasts = false;
            _lock.Add((group, added));
        }
        // The play item shows the search in a pale gold.
        if (View.TryFind("MainMenu/SideNav/PlayNavItem")?.GetComponent<Image>() is { } item)
            item.Color = new Color(1f, 1f, 0.7764706f, item.Color.A);
    }

    private void Unlock()
    {
        if (_lock.Count == 0)
            return;
        foreach ((CanvasGroup group, bool added) in _lock)
        {
            if (!IsAlive(group))
                continue;
            if (added)
                Destroy(group);
            else
            {
                group.Interactable = true;
                group.BlocksRaycasts = true;
            }
        }
        _lock.Clear();
        View?.TryFind("MainMenu/SideNav")?.GetComponent<ExclusiveNavSelectionStyle>()?.ApplyVisuals();
    }

    private static readonly string[] LockedDuringSearch =
        ["MainMenu/SideNav", "MainMenu/Content/PlayPanel/ProfileButton", OfflineButton, "MainMenu/Content/PlayPanel/CharacterPreview",
         "MainMenu/Content/PlayPanel/CreditsCurrencyButton", "MainMenu/Content/PlayPanel/GoldCurrencyButton"];

    /// <summary>The play button: starts a search, or cancels the one running or joining.</summary>
    private void QuickMatch()
    {
        if (_services?.Network is not { } network)
        {
            ShowError(RelayConnectionService.ConnectionError);
            return;
        }
        if (network.IsSearching || network.State == MenuNetworkState.Joining && !network.JoinCancelled)
            CancelMatchmaking();
        else
            network.BeginSearch();
    }

    private static void Quit() => Engine.Current.Quit();

    private void ShowPage()
    {
        MenuView view = View!;
        bool main = CurrentScreen == Screen.Main;
        // The credit pages lie over whatever they were opened from, which stays as it was.
        if (CurrentScreen is not (Screen.Credits or Screen.Gold))
        {
            view.Show("MainMenu/SideNav", main);
            view.Show("MainMenu/Content", main);
            view.Show("MainMenu/VersionText", main);
            if (main && view.IsShown(Panels[2]))
                SettingsView?.ShowGeneral();
        }
        Screen under = Underneath();
        foreach ((Screen screen, string path) in _pages)
            view.Show(path, screen == CurrentScreen || screen == under);
        if (CurrentScreen != Screen.Gold && view.TryFind(InsufficientGold) is { } note)
            note.SetActive(false);
        if (_mainInput is not null)
        {
            bool live = !_starting && main;
            _mainInput.BlocksRaycasts = live;
            _mainInput.Interactable = live;
        }
    }

    /// <summary>The page a credit page was opened over, which stays shown under it; none otherwise.</summary>
    private Screen Underneath()
    {
        if (CurrentScreen is not (Screen.Credits or Screen.Gold))
            return Screen.Main;
        foreach (Screen below in _history)
        {
            if (below is not (Screen.Credits or Screen.Gold))
                return below;
        }
        return Screen.Main;
    }

    private static void HideChildren(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            parent.GetChild(i).SceneObject.SetActive(false);
    }

    private static bool AnyChildShown(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.ActiveSelf)
                return true;
        }
        return false;
    }
}
