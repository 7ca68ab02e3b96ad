using System.Collections;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The two app-store prompts. Once per process start it asks the store for a newer version and offers an immediate
/// or flexible update by the update's priority and age. It asks for a rating in the main menu once a win comes after
/// enough recorded matches over enough app starts, never in a process that showed an update prompt, and no more once
/// a review flow completed; a store error puts the next chance 10 matches later. Its state lives in five integer
/// preferences. Store errors are never shown to the player.
/// </summary>
public sealed class GooglePlayLifecycle : Component
{
    public const string Prefix = "Korvane.GooglePlay.";
    public const string SessionsKey = Prefix + "Sessions";
    public const string LossStreakKey = Prefix + "LossStreak";
    public const string ReviewPendingKey = Prefix + "ReviewPending";
    public const string ReviewCompletedKey = Prefix + "ReviewCompleted";
    public const string NextReviewMatchKey = Prefix + "NextReviewMatch";
    public const int FirstReviewMatch = 5;
    public const int MinimumSessions = 3;
    public const int RetryMatchDelay = 10;
    public const string MainMenuScene = "MainMenu";

    /// <summary>An update no older than this many days, and of a priority up to <see cref="FlexiblePriority"/>, is
    /// offered as a flexible one.</summary>
    public const int FlexibleStalenessDays = 7;
    public const int FlexiblePriority = 3;

    private PlayerAccountService? _account;
    private IAppStore? _store;
    private bool _initialized;
    private bool _reviewRoutineRunning;
    private bool _updateChecked;
    private bool _updateBusy;
    private bool _updatePromptShown;

    public bool UpdatePromptShown => _updatePromptShown;

    public bool UpdateBusy => _updateBusy;

    private PreferenceStore Prefs => Engine.Prefs;

    /// <summary>Counts this start, listens to recorded matches and scene loads, checks for an update and schedules a
    /// pending review. Runs once; without an account it does nothing.</summary>
    public void Initialize(PlayerAccountService? playerAccount, IAppStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (playerAccount is null || _initialized)
            return;
        _account = playerAccount;
        _store = store;
        _initialized = true;
        _account.MatchRecorded += OnMatchRecorded;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Prefs.SetInt(SessionsKey, Prefs.GetInt(SessionsKey) + 1);
        Prefs.Save();
        StartRoutine(CheckForUpdate());
        ScheduleReviewIfReady(Engine.Scenes.ActiveScene);
    }

    /// <summary>Counts the loss streak and makes a review due after a qualifying win.</summary>
    public void OnMatchRecorded(int outcome)
    {
        int streak = outcome < 0 ? Prefs.GetInt(LossStreakKey) + 1 : 0;
        Prefs.SetInt(LossStreakKey, streak);
        int matches = RecordedMatches();
        if (outcome > 0 && streak == 0
            && matches >= Math.Max(FirstReviewMatch, Prefs.GetInt(NextReviewMatchKey, FirstReviewMatch))
            && Prefs.GetInt(SessionsKey) >= MinimumSessions
            && Prefs.GetInt(ReviewCompletedKey) == 0)
            Prefs.SetInt(ReviewPendingKey, 1);
        Prefs.Save();
    }

    public void OnSceneLoaded(Scene scene, LoadMode mode) => ScheduleReviewIfReady(scene);

    /// <summary>Starts the review routine in the main menu when a review is due and nothing stands in its way.</summary>
    public void ScheduleReviewIfReady(Scene? scene)
    {
        if (!_initialized || scene?.Name != MainMenuScene || _reviewRoutineRunning || _updatePromptShown
            || Prefs.GetInt(ReviewPendingKey) != 1 || Prefs.GetInt(ReviewCompletedKey) == 1)
            return;
        _reviewRoutineRunning = true;
        StartRoutine(LaunchReviewWhenMenuIsReady());
    }

    /// <summary>Drops the due review and asks for a new qualifying win 10 matches on.</summary>
    public void DeferReview()
    {
        Prefs.SetInt(ReviewPendingKey, 0);
        int matches = _account?.Current.Stats is { } stats ? stats.Matches : FirstReviewMatch;
        Prefs.SetInt(NextReviewMatchKey, matches + RetryMatchDelay);
        Prefs.Save();
        _reviewRoutineRunning = false;
    }

    /// <summary>The update type to offer, or none: flexible for a fresh, low-priority update when the store allows
    /// it, else immediate, else whichever the store allows.</summary>
    public static AppUpdateType? ChooseUpdate(AppUpdateInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        bool preferFlexible;
        if (info.Availability == AppUpdateAvailability.DeveloperTriggeredInProgress)
            preferFlexible = false;
        else if (info.Availability == AppUpdateAvailability.Available)
            preferFlexible = info.Priority <= FlexiblePriority && (info.StalenessDays ?? 0) < FlexibleStalenessDays;
        else
            return null;
        if (!preferFlexible && info.ImmediateAllowed)
            return AppUpdateType.Immediate;
        if (info.FlexibleAllowed)
            return AppUpdateType.Flexible;
        return info.ImmediateAllowed ? AppUpdateType.Immediate : null;
    }

    private IEnumerator CheckForUpdate()
    {
        if (_updateChecked)
            yield break;
        _updateChecked = true;
        _updateBusy = true;
        yield return null;
        var request = _store!.GetUpdateInfo();
        while (!request.IsDone)
            yield return null;
        var info = request.Result;
        if (request.Error != 0 || info is null)
        {
            _updateBusy = false;
            ScheduleReviewIfReady(Engine.Scenes.ActiveScene);
            yield break;
        }

        if (info.InstallStatus == AppInstallStatus.Downloaded)
        {
            _updatePromptShown = true;
            yield return CompleteFlexibleUpdate();
            _updateBusy = false;
            yield break;
        }

        if (ChooseUpdate(info) is not { } type)
        {
            _updateBusy = false;
            ScheduleReviewIfReady(Engine.Scenes.ActiveScene);
            yield break;
        }

        _updatePromptShown = true;
        var update = _store.StartUpdate(info, type);
        while (!update.IsDone)
            yield return null;
        if (type == AppUpdateType.Flexible && update.Result == AppInstallStatus.Downloaded)
            yield return CompleteFlexibleUpdate();
        _updateBusy = false;
    }

    private IEnumerator CompleteFlexibleUpdate()
    {
        var request = _store!.CompleteUpdate();
        while (!request.IsDone)
            yield return null;
    }

    private IEnumerator LaunchReviewWhenMenuIsReady()
    {
        IMenuStartup? menu;
        do
        {
            yield return null;
            menu = FindFirst<IMenuStartup>();
        }
        while (menu is null && IsAlive(this));

        while (menu is Component { } component && IsAlive(component) && !menu.StartupComplete)
            yield return null;
        yield return new WaitRealSeconds(1f);
        if (_updateBusy || _updatePromptShown)
        {
            _reviewRoutineRunning = false;
            yield break;
        }

        var request = _store!.RequestReview();
        while (!request.IsDone)
            yield return null;
        if (request.Error != 0 || request.Result is null)
        {
            DeferReview();
            yield break;
        }

        var launch = _store.LaunchReview(request.Result);
        while (!launch.IsDone)
            yield return null;
        if (launch.Error != 0)
        {
            DeferReview();
            yield break;
        }

        Prefs.SetInt(ReviewCompletedKey, 1);
        Prefs.SetInt(ReviewPendingKey, 0);
        Prefs.Save();
        _reviewRoutineRunning = false;
    }

    protected override void OnDestroyed()
    {
        if (_initialized)
        {
            _account!.MatchRecorded -= OnMatchRecorded;
            Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        }

        base.OnDestroyed();
    }

    private int RecordedMatches() => _account?.Current.Stats?.Matches ?? 0;
}
