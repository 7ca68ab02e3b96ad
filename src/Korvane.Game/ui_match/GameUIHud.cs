using System.Globalization;
using System.Numerics;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// The in-match heads-up display: the local player's health in the team's colour, the drawn gun's ammunition, the
/// match clock, the frame-rate, battery and ping row, the kill confirmation and the match announcements, on
/// "HUDCanvas". It also removes the local player from the match for inactivity or a ping that stays at or above the
/// room's limit, and publishes the local ping to the room. Every time here is unscaled real time, so it runs on while
/// the game's time scale changes. Missing pieces degrade silently (see each step).
/// </summary>
public partial class GameUIHud : Component
{
    public const string PlayerInfo = "HUDCanvas/PlayerInfo";
    public const string Health = PlayerInfo + "/HealthGroup/Value";
    public const string HealthFill = "HUDCanvas/PlayerInfo/HealthGroup/HealthBar/Fill";
    public const string CurrentAmmo = "HUDCanvas/PlayerInfo/AmmoGroup/CurrentAmmo";
    public const string ReserveAmmo = "HUDCanvas/PlayerInfo/AmmoGroup/ReserveAmmo";
    public const string KillConfirmation = "HUDCanvas/KillConfirmation";
    public const string Timer = "HUDCanvas/MatchInfo/MatchStatus/TimerBackground/Timer";
    public const string AnnouncementGroup = "HUDCanvas/MatchAnnouncements";
    public const string Announcements = AnnouncementGroup + "/";
    public const string StatusRow = "HUDCanvas/PerformanceInfo/StatusRow";
    public const string FpsGroup = StatusRow + "/FPSGroup";
    public const string FpsValue = FpsGroup + "/Value";
    public const string BatteryPercentage = StatusRow + "/BatteryGroup/Percentage";
    public const string BatteryBar = StatusRow + "/BatteryGroup/BatteryIcon/Outline/Bar";
    public const string Signal = StatusRow + "/PingGroup/Signal";
    public const string PingText = Signal + "/PingText";
    public const string Notifications = "HUDCanvas/Notifications";
    public const string AfkWarning = Notifications + "/WarningStack/AFKWarning";
    public const string HighPingWarning = Notifications + "/WarningStack/HighPingWarning";

    public const string Dash = "—";

    /// <summary>The four announcements, by node name.</summary>
    public static readonly IReadOnlyList<string> AnnouncementNames = ["GetReady", "MatchStarted", "Victory", "Defeat"];

    public static readonly Color Team1Color = new(0f, 0.72f, 0.9f, 1f);
    public static readonly Color Team2Color = new(1f, 0.4f, 0f, 1f);
    public static readonly Color OtherTeamColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Seconds between two ping samples.</summary>
    public const float PingInterval = 5f;

    /// <summary>Seconds a ping must stay at or above the limit before the player is removed.</summary>
    public const float HighPingGrace = 10f;

    /// <summary>The limit used when the room gives none.</summary>
    public const int DefaultMaxPing = 400;

    /// <summary>The configured match length a scene without the runtime host shows before the clock starts.</summary>
    private static readonly int DefaultMatchMinutes = new Services.MainMenuConfiguration().matchMinutes;

    /// <summary>The inactivity warning shows for this many seconds before the kick.</summary>
    public const float AfkWarningSeconds = 10f;

    /// <summary>Colour of the bullet count by magazine fill (0 empty, 1 full); none shows it white.</summary>
    public ColorRamp? ammoColors;

    /// <summary>The device's battery level in [0, 1], negative when unknown; a desktop has none.</summary>
    public Func<float> BatteryLevel { get; set; } = static () => -1f;

    /// <summary>The round-trip time to the networking service in milliseconds, as its client reports it.</summary>
    public Func<int> PingSource { get; set; } = vx_RelayNetwork.GetPing;

    private GameUIController? _owner;
    private int _frames;
    private int _maximumHealth = 100;
    private float _started;
    private float _nextPing;
    private float _highPingSince = -1f;
    private float _lastInput;
    private float _announcementUntil;
    private float _killUntil;
    private Vector2 _oldMouse;
    private vx_Gun? _oldGun;
    private vx_Gun? _ammoGun;
    private int _shownAmmo = -2;
    private int _shownCapacity = -2;
    private int _shownClockSeconds = int.MinValue;
    private Team _healthTeam;
    private int _lastHealth = 100;
    private Vector3 _lastPlayerPosition;
    private Quaternion _lastViewRotation = Quaternion.Identity;
    private int _shownFps = -1;
    private int _shownBattery = int.MinValue;
    private int _ping;
    private readonly List<Image> _signalImages = new();

    private readonly Action<int, int> _onHealth;
    private readonly vx_EventHandler.LocalKillEvent _onKill;
    private readonly Action<int> _onTime;
    private readonly Action<MatchState> _onState;
    private readonly Action _onStart, _onSpawn;
    private readonly Action<vx_EventHandler.KillAssistData> _onAssist;
    private readonly Action<int> _onCount;
    private vx_CountDownBase? _countdown;

    public GameUIHud()
    {
        _onHealth = ShowHealth;
        _onKill = Kill;
        _onTime = _ => UpdateMatchClock();
        _onState = MatchStateChanged;
        _onStart = MatchStarted;
        _onSpawn = Spawn;
        _onAssist = Assist;
        _onCount = Counted;
    }

    /// <summary>The last health shown, never below 0.</summary>
    public int LastHealth => _lastHealth;

    /// <summary>The last maximum health shown, at least 1.</summary>
    public int MaximumHealth => _maximumHealth;

    /// <summary>The bullets and magazine size shown; -1 each while no gun with ammunition is drawn.</summary>
    public (int Bullets, int Capacity) ShownAmmo => (_shownAmmo, _shownCapacity);

    /// <summary>The whole seconds the clock shows.</summary>
    public int ShownClockSeconds => _shownClockSeconds;

    /// <summary>The last ping sampled, in milliseconds.</summary>
    public int LastPing => _ping;

    /// <summary>When the inactivity count started again (unscaled seconds).</summary>
    public float LastInput => _lastInput;

    private GameUIView? View => _owner is { } owner && owner.View.Root.IsAlive() ? owner.View : null;

    protected override void OnCreated()
    {
        _owner = GetComponent<GameUIController>();
        _lastInput = Time.UnscaledTime;
        _started = Time.UnscaledTime;
        // The scene may wake after the local player has spawned; the controller shows the panels at later spawns.
        View?.Visible(PlayerInfo, _owner is { IsAlive: true, IsFinished: false });
    }

    protected override void OnEnabled()
    {
        vx_EventHandler.Player.onLocalHealthChanged += _onHealth;
        vx_EventHandler.onLocalKill += _onKill;
        vx_EventHandler.Match.onMatchTimeChanged += _onTime;
        vx_EventHandler.onMatchStateChanged += _onState;
        vx_EventHandler.onMatchStart += _onStart;
        vx_EventHandler.onLocalPlayerSpawn += _onSpawn;
        vx_EventHandler.onLocalKillAssist += _onAssist;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Player.onLocalHealthChanged -= _onHealth;
        vx_EventHandler.onLocalKill -= _onKill;
        vx_EventHandler.Match.onMatchTimeChanged -= _onTime;
        vx_EventHandler.onMatchStateChanged -= _onState;
        vx_EventHandler.onMatchStart -= _onStart;
        vx_EventHandler.onLocalPlayerSpawn -= _onSpawn;
        vx_EventHandler.onLocalKillAssist -= _onAssist;
        FollowCountdown(null);
    }

    /// <summary>Listens to the counts of the scene's start countdown, whichever one that is now.</summary>
    private void FollowCountdown(vx_CountDownBase? countdown)
    {
        if (ReferenceEquals(countdown, _countdown))
            return;
        if (_countdown.IsAlive())
            _countdown!.Counted -= _onCount;
        _countdown = countdown;
        if (countdown != null)
            countdown.Counted += _onCount;
    }

    /// <summary>While the start countdown runs, "GetReady" stays up; the match's start replaces it.</summary>
    private void Counted(int count)
    {
        if (count > 0)
            Announce("GetReady", 0f);
    }

    /// <summary>Shows the named announcement alone (an empty or unknown name hides all four): until another replaces it
    /// when <paramref name="seconds"/> is 0 or less, else for that many seconds.</summary>
    public void Announce(string name, float seconds)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (View is { } view)
        {
            bool known = false;
            foreach (string node in AnnouncementNames)
            {
                bool shown = string.Equals(node, name, StringComparison.Ordinal);
                known |= shown;
                view.Visible(Announcements + node, shown);
            }
            // The group also carries the round's result title, which hides it when the title goes.
            if (known)
                view.Visible(AnnouncementGroup, true);
        }
        _announcementUntil = seconds <= 0f ? float.PositiveInfinity : Time.UnscaledTime + seconds;
    }

    /// <summary>The announcement shown; null when none.</summary>
    public string? ShownAnnouncement
    {
        get
        {
            if (View is not { } view)
                return null;
            if (!view.IsVisible(AnnouncementGroup))
                return null;
            foreach (string node in AnnouncementNames)
            {
                if (view.IsVisible(Announcements + node))
                    return node;
            }
            return null;
        }
    }

    /// <summary>Adds a short notice to the notification feed; a scene without the feed drops it.</summary>
    public void Notice(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (View is { } view && view.TryFind(Notifications, out Transform feed))
            feed.SceneObject.GetComponent<HUDNotificationFeed>()?.AddMessage(message);
    }

    /// <summary>Whole minutes and seconds as "mm:ss" (each at least two digits, minutes not wrapped); the value is
    /// floored, and a negative, infinite or undefined one gives "00:00".</summary>
    public static string FormatTime(float seconds)
    {
        double whole = Math.Floor((double)seconds);
        if (double.IsNaN(whole) || double.IsInfinity(whole) || whole < 0d)
            whole = 0d;
        long total = whole >= long.MaxValue ? long.MaxValue : (long)whole;
        return (total / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The team's display colour: none white, the two teams their own, anything else grey.</summary>
    public static Color TeamColor(Team team) => team switch
    {
        Team.None => Color.White,
        Team.Team1 => Team1Color,
        Team.Team2 => Team2Color,
        _ => OtherTeamColor,
    };

    /// <summary>Shows health and maximum in the local team's colour: the number never below 0, the bar's fill
    /// health / maximum clamped to [0, 1].</summary>
    public void ShowHealth(int health, int maximum)
    {
        _lastHealth = Math.Max(health, 0);
        _healthTeam = _owner?.LocalTeam ?? Team.None;
        _maximumHealth = Math.Max(maximum, 1);
        if (View is not { } view)
            return;
        Color color = TeamColor(_healthTeam);
        Text value = view.Text(Health, _lastHealth.ToString(CultureInfo.InvariantCulture));
        value.Color = color;
        Image fill = view.Get<Image>(HealthFill);
        fill.FillAmount = Math.Clamp((float)health / _maximumHealth, 0f, 1f);
        fill.Color = color;
    }

    /// <summary>The local player spawned: his health manager's values (100 of 100 without one), the crosshair set up
    /// again, and the inactivity count restarted.</summary>
    private void Spawn()
    {
        int health = 100, maximum = 100;
        if (vx_VEKT.LocalPlayerReferences is { } hub && hub.IsAlive() && hub.playerHealthManager is { } manager && manager.IsAlive())
        {
            health = manager.GetHealth();
            maximum = manager.GetMaxHealth();
        }
        ShowHealth(health, maximum);
        _oldGun = null;
        _lastInput = Time.UnscaledTime;
    }

    /// <summary>The local player's kill: the body or head-shot confirmation for a second, and a notice with the score
    /// when the framework's own kill notifier is not there to say it.</summary>
    private void Kill(KillInfo info)
    {
        if (_owner is not { IsAlive: true, IsFinished: false } || View is not { } view)
            return;
        view.Visible(KillConfirmation, true);
        view.Visible(KillConfirmation + "/NormalKill", !info.byHeadShot);
        view.Visible(KillConfirmation + "/HeadshotKill", info.byHeadShot);
        _killUntil = Time.UnscaledTime + 1f;
        if (vx_LocalKillNotifier.Instance != null)
            return;
        vx_GameScoreSettings score = vx_GameData.ScoreSettings;
        string text = MenuLocalization.Text("killed.enemy", "Killed enemy") + " +" + score.ScorePerKill.ToString(CultureInfo.InvariantCulture);
        if (info.byHeadShot)
            text += " · " + MenuLocalization.Text("headshot.bonus", "Headshot bonus") + " +" + score.ScorePerHeadShot.ToString(CultureInfo.InvariantCulture);
        Notice(text);
    }

    private void Assist(vx_EventHandler.KillAssistData data)
    {
        if (vx_LocalKillNotifier.Instance != null)
            return;
        Notice(MenuLocalization.Text("kill.assist", "Kill assist") + " +" + vx_GameData.ScoreSettings.ScorePerKillAssist.ToString(CultureInfo.InvariantCulture));
    }

    private void MatchStateChanged(MatchState state)
    {
        if (state == MatchState.Playing)
            MatchStarted();
        else if (state == MatchState.Starting)
            Announce("GetReady", 0f);
    }

    private void MatchStarted() => Announce("MatchStarted", 2f);

    /// <summary>
    /// Refreshes the clock: the match clock's time while it is initialized, else the configured match length; the
    /// round's end from the room's start instant while the framework's clock runs; 0 once the time is up. The text
    /// changes only when the whole seconds (rounded up) do.
    /// </summary>
    public void UpdateMatchClock()
    {
        vx_MatchTimeManagerBase? clock = vx_MatchTimeManagerBase.Instance;
        double time = clock is { IsInitialized: true }
            ? clock.CurrentTime
            : (_owner?.Runtime?.Config.matchMinutes ?? DefaultMatchMinutes) * 60d;
        if (clock is vx_MatchTimeManager { IsInitialized: true, IsPaused: false } framework && _owner is { IsFinished: false }
            && vx_RelayNetwork.InRoom && vx_RelayNetwork.CurrentRoom is { } room
            && room.CustomProperties.TryGetValue(vx_MatchTimeManager.StartTimeKey, out object? start) && start is double started)
            time = Math.Max(0d, started - vx_MatchTimeManagerBase.ServerTime + framework.RoundDuration);
        if (clock != null && clock.IsTimeUp() && clock.CurrentTime <= 0f)
            time = 0d;
        int seconds = (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Max(time, 0d)));
        if (seconds == _shownClockSeconds)
            return;
        _shownClockSeconds = seconds;
        if (View is { } view)
            view.Text(Timer, FormatTime(seconds));
    }

    /// <summary>Shows the gun's bullets and magazine size, the count coloured by how full the magazine is; "—" twice
    /// in white without a gun that uses ammunition. Nothing is written while neither changed.</summary>
    public void UpdateAmmo(vx_Gun? gun)
    {
        bool shows = gun.IsAlive() && gun!.useAmmo;
        int bullets = shows ? gun!.bulletsLeft : -1;
        int capacity = shows ? gun!.bulletsPerClip : -1;
        if (ReferenceEquals(gun, _ammoGun) && bullets == _shownAmmo && capacity == _shownCapacity)
            return;
        _ammoGun = gun;
        _shownAmmo = bullets;
        _shownCapacity = capacity;
        if (View is not { } view)
            return;
        Text current = view.Text(CurrentAmmo, shows ? bullets.ToString(CultureInfo.InvariantCulture) : Dash);
        view.Text(ReserveAmmo, shows ? capacity.ToString(CultureInfo.InvariantCulture) : Dash);
        current.Color = shows && ammoColors != null
            ? ammoColors.Evaluate(Math.Clamp((float)bullets / Math.Max(capacity, 1), 0f, 1f))
            : Color.White;
    }

    protected override void OnFrame()
    {
        if (View is not { } view)
            return;
        float now = Time.UnscaledTime;
        FollowCountdown(vx_CountDownBase.Instance);
        _frames++;
        view.Visible(FpsGroup, _owner!.SettingsService.Current.showFps);
        if (now - _started >= 0.5f)
        {
            ShowFrameRate(view, _frames, now - _started);
            _frames = 0;
            _started = now;
            ShowBattery(view, BatteryLevel());
        }
        vx_Gun? weapon = GameUIController.CurrentWeapon;
        UpdateMatchClock();
        if (_owner.LocalTeam is not Team.None and var team && team != _healthTeam)
            ShowHealth(_lastHealth, _maximumHealth);
        if (!ReferenceEquals(weapon, _oldGun))
        {
            _oldGun = weapon;
            GetComponent<GameUICrosshair>()?.SetupCrosshairForWeapon(weapon!);
        }
        // The touch weapon button's picture is the touch front end's to draw.
        UpdateAmmo(weapon);
        if (now >= _killUntil)
            view.Visible(KillConfirmation, false);
        if (now >= _announcementUntil && _announcementUntil > 0f)
        {
            Announce(string.Empty, 0f);
            _announcementUntil = 0f;
        }
        if (GameUIController.HasGameplay && !_owner.IsFinished)
        {
            CheckActivity(view, now);
            CheckPing(view, now);
        }
    }

    /// <summary>Frames over the window's seconds, rounded half to even; written only when it changes.</summary>
    public static int FrameRate(int frames, float elapsed) => (int)Math.Round(frames / Math.Max(elapsed, 0.001f), MidpointRounding.ToEven);

    /// <summary>The battery's percentage, rounded half to even; -1 for an unknown level.</summary>
    public static int BatteryPercent(float level) => level < 0f ? -1 : (int)Math.Round(level * 100d, MidpointRounding.ToEven);

    private void ShowFrameRate(GameUIView view, int frames, float elapsed)
    {
        int fps = FrameRate(frames, elapsed);
        if (fps == _shownFps)
            return;
        _shownFps = fps;
        view.Text(FpsValue, fps.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowBattery(GameUIView view, float level)
    {
        int percent = BatteryPercent(level);
        if (percent == _shownBattery)
            return;
        _shownBattery = percent;
        view.Text(BatteryPercentage, percent < 0 ? Dash : percent.ToString(CultureInfo.InvariantCulture) + "%");
        for (int bar = 1; bar <= 4; bar++)
            view.Visible(BatteryBar + bar.ToString(CultureInfo.InvariantCulture), level >= 0f && level >= (bar - 1) * 0.25f);
    }
}
