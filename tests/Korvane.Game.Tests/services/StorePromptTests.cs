/*
 * Checks when the store lifecycle component asks for a review and which app update it offers, on a
 * headless engine with a local store. Tests write an account file, pass the opened account to
 * Start, then drive the component by recording matches and stepping frames. The component and the
 * tests meet in the engine's preferences, which hold the session count, loss streak, pending
 * review and next review match. Where a review should open, the menu scene must be loaded and its
 * StartupComplete set before the frames that wait for it.
 */
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class StorePromptTests : IDisposable
{
    private readonly HeadlessEngine _game = new();
    private readonly AccountFolder _files = new();
    private readonly LocalAppStore _store = new();

    /// <summary>
    /// Registering a builder lets OpenMenu load the main menu scene with nothing in it but an
    /// object carrying the stub.
    /// </summary>
    public StorePromptTests() =>
        _game.Engine.Scenes.Register(GooglePlayLifecycle.MainMenuScene, _ => new SceneObject("Menu").AddComponent<MenuStub>());

    public void Dispose()
    {
        _game.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// StartupComplete begins false, so a loaded menu holds a due review back until the test sets
    /// it.
    /// </summary>
    private sealed class MenuStub : Component, IMenuStartup
    {
        public bool StartupComplete { get; set; }
    }

    private PreferenceStore Prefs => _game.Engine.Prefs;

    /// <summary>
    /// The file is written before the service opens it, so the service starts from this match
    /// count. The next Play then makes it one more: AccountWith(11) and one match give 12.
    /// </summary>
    private PlayerAccountService AccountWith(int matches)
    {
        _files.Write(_files.Path, AccountFolder.Account(new string('a', 32), $",\"stats\":{{\"matches\":{matches}}}"));
        return _files.Open();
    }

    /// <summary>
    /// The session count is stored before Initialize, which adds this start to it: 4 earlier
    /// sessions become 5. The host is kept across loads because OpenMenu changes the scene and
    /// would otherwise destroy the lifecycle under test.
    /// </summary>
    private GooglePlayLifecycle Start(PlayerAccountService account, int earlierSessions)
    {
        Prefs.SetInt(GooglePlayLifecycle.SessionsKey, earlierSessions);
        return _game.In(() =>
        {
            var host = new SceneObject("Korvane Runtime");
            EngineObject.KeepAcrossLoads(host);
            var lifecycle = host.AddComponent<GooglePlayLifecycle>();
            lifecycle.Initialize(account, _store);
            return lifecycle;
        });
    }

    /// <summary>
    /// Outcome is 1 for a win, 0 for a draw and -1 for a defeat. A fresh id keeps the matches
    /// distinct, and the assertion makes a refused record fail here and not in a later check.
    /// </summary>
    private static void Play(PlayerAccountService account, int outcome) =>
        Assert.True(account.RecordMatch(Guid.NewGuid().ToString("N"), 0, outcome, 0, 0, 0, 60, default, null));

    private bool Pending => Prefs.GetInt(GooglePlayLifecycle.ReviewPendingKey) == 1;

    /// <summary>
    /// One frame is 0.1 seconds, so Frames(20) passes two seconds of game time.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _game.Step(0.1f);
    }

    /// <summary>
    /// The two frames let the scene load take effect before the stub is searched for.
    /// </summary>
    private MenuStub OpenMenu()
    {
        _game.Do(() => _game.Engine.Scenes.LoadScene(GooglePlayLifecycle.MainMenuScene));
        Frames(2);
        return _game.In(() => EngineObject.FindFirst<MenuStub>()!);
    }

    /// <summary>
    /// The played match counts too: 3 before gives 4 and is not due, 4 before gives 5 and is. Four
    /// earlier starts plus this one are enough, one plus this one is not. A draw or a defeat makes
    /// nothing due even at ten matches.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1, false)]
    [InlineData(4, 4, 1, true)]
    [InlineData(1, 4, 1, false)]
    [InlineData(9, 4, 1, true)]
    [InlineData(9, 1, 1, false)]
    [InlineData(9, 4, 0, false)]
    [InlineData(9, 4, -1, false)]
    public void A_win_makes_a_review_due_after_enough_matches_and_app_starts(int matchesBefore, int earlierSessions, int outcome, bool due)
    {
        var account = AccountWith(matchesBefore);
        Start(account, earlierSessions);
        Play(account, outcome);
        Assert.Equal(due, Pending);
        Assert.Equal(earlierSessions + 1, Prefs.GetInt(GooglePlayLifecycle.SessionsKey));
    }

    [Fact]
    public void Defeats_build_a_streak_that_a_draw_or_a_win_ends()
    {
        var account = AccountWith(0);
        Start(account, 0);
        Play(account, -1);
        Play(account, -1);
        Assert.Equal(2, Prefs.GetInt(GooglePlayLifecycle.LossStreakKey));
        Play(account, 0);
        Assert.Equal(0, Prefs.GetInt(GooglePlayLifecycle.LossStreakKey));
    }

    [Fact]
    public void A_due_review_opens_a_second_after_the_menu_finished_its_start_and_then_never_again()
    {
        var account = AccountWith(9);
        var lifecycle = Start(account, 4);
        Frames(3);
        Play(account, 1);
        var menu = OpenMenu();
        // Two seconds pass with the menu open but unfinished, which shows that loading the scene
        // alone does not start the wait.
        Frames(20);
        Assert.Equal(0, _store.ReviewRequests);

        menu.StartupComplete = true;
        // Half a second after the menu is ready is still too early; the ten frames that follow
        // bring it to 1.5 seconds, past the one-second wait.
        Frames(5);
        Assert.Equal(0, _store.ReviewRequests);
        Frames(10);
        Assert.Equal((1, 1), (_store.ReviewRequests, _store.ReviewsLaunched));
        Assert.Equal((1, 0), (Prefs.GetInt(GooglePlayLifecycle.ReviewCompletedKey), Prefs.GetInt(GooglePlayLifecycle.ReviewPendingKey)));

        // The completed flag is now 1, so another win, with enough matches and starts, no longer
        // marks a review as pending.
        Play(account, 1);
        Assert.False(Pending);
        OpenMenu();
        Frames(20);
        Assert.Equal(1, _store.ReviewRequests);
        Assert.False(lifecycle.UpdatePromptShown);
    }

    /// <summary>
    /// A failed request and a failed launch must end alike: pending cleared, completed still 0, and
    /// the next try set to the current count plus ten, here 11 + 1 + 10 = 22.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_store_error_defers_the_review_by_ten_matches(int requestError, int launchError)
    {
        _store.ReviewRequestError = requestError;
        _store.ReviewLaunchError = launchError;
        var account = AccountWith(11);
        Start(account, 4);
        Play(account, 1);
        OpenMenu().StartupComplete = true;
        Frames(20);
        Assert.False(Pending);
        Assert.Equal(22, Prefs.GetInt(GooglePlayLifecycle.NextReviewMatchKey));
        Assert.Equal(0, Prefs.GetInt(GooglePlayLifecycle.ReviewCompletedKey));

        _store.ReviewRequestError = _store.ReviewLaunchError = 0;
        // With the errors gone, matches 13 to 21 stay below the stored limit of 22. The win after
        // the loop is the 22nd and makes the review due again.
        for (int matches = 13; matches <= 21; matches++)
        {
            Play(account, 1);
            Assert.False(Pending, $"due at {matches} matches");
        }
        Play(account, 1);
        Assert.True(Pending);
    }

    [Fact]
    public void An_update_prompt_keeps_a_due_review_for_a_later_start()
    {
        // Priority 5 with both kinds allowed leads to an immediate update, and having shown that
        // prompt holds the review back for this run.
        _store.UpdateInfo = new AppUpdateInfo(AppInstallStatus.Unknown, AppUpdateAvailability.Available, 5, 30, true, true);
        Prefs.SetInt(GooglePlayLifecycle.ReviewPendingKey, 1);
        var account = AccountWith(20);
        var lifecycle = Start(account, 4);
        Frames(3);
        Assert.Equal([AppUpdateType.Immediate], _store.StartedUpdates);
        Assert.True(lifecycle.UpdatePromptShown);
        OpenMenu().StartupComplete = true;
        Frames(20);
        Assert.Equal(0, _store.ReviewRequests);
        Assert.True(Pending);
    }

    [Fact]
    public void A_review_waits_while_the_update_check_is_still_under_way_and_keeps_its_place()
    {
        // The store keeps its answer until AnswerHeld, so the update check stays busy although the
        // menu is ready. Once answered, the pending review opens without a new match or scene
        // load.
        _store.Answering = false;
        Prefs.SetInt(GooglePlayLifecycle.ReviewPendingKey, 1);
        var lifecycle = Start(AccountWith(20), 4);
        OpenMenu().StartupComplete = true;
        Frames(20);
        Assert.True(lifecycle.UpdateBusy);
        Assert.Equal(0, _store.ReviewRequests);
        Assert.True(Pending);

        _store.Answering = true;
        _store.AnswerHeld();
        Frames(20);
        Assert.Equal(1, _store.ReviewsLaunched);
    }

    [Fact]
    public void A_flexible_update_downloaded_earlier_is_completed_at_start()
    {
        // The availability says there is nothing to offer, so the downloaded state alone must lead
        // to completing the update. No new update is started, yet it counts as a shown prompt.
        _store.UpdateInfo = new AppUpdateInfo(AppInstallStatus.Downloaded, AppUpdateAvailability.NotAvailable, 0, null, true, false);
        var lifecycle = Start(AccountWith(0), 0);
        Frames(3);
        Assert.Equal(1, _store.CompletedUpdates);
        Assert.Empty(_store.StartedUpdates);
        Assert.True(lifecycle.UpdatePromptShown);
    }

    /// <summary>
    /// Priority 4 or an age of 7 prefers the immediate kind, while 3 and 6 stay flexible. An
    /// unknown age does not count as old. If the preferred kind is not allowed the other is taken,
    /// and with neither allowed the result is null. An update already in progress is resumed as
    /// immediate even at priority 0.
    /// </summary>
    [Theory]
    [InlineData(AppUpdateAvailability.Available, 3, 6, true, true, AppUpdateType.Flexible)]
    [InlineData(AppUpdateAvailability.Available, 4, 6, true, true, AppUpdateType.Immediate)]
    [InlineData(AppUpdateAvailability.Available, 3, 7, true, true, AppUpdateType.Immediate)]
    [InlineData(AppUpdateAvailability.Available, 2, null, true, true, AppUpdateType.Flexible)]
    [InlineData(AppUpdateAvailability.Available, 2, null, false, true, AppUpdateType.Immediate)]
    [InlineData(AppUpdateAvailability.Available, 9, 30, true, false, AppUpdateType.Flexible)]
    [InlineData(AppUpdateAvailability.Available, 9, 30, false, false, null)]
    [InlineData(AppUpdateAvailability.DeveloperTriggeredInProgress, 0, 0, true, true, AppUpdateType.Immediate)]
    [InlineData(AppUpdateAvailability.NotAvailable, 0, 0, true, true, null)]
    [InlineData(AppUpdateAvailability.Unknown, 0, 0, true, true, null)]
    public void The_update_offered_follows_priority_age_and_what_the_store_allows(AppUpdateAvailability availability, int priority,
        int? stale, bool flexible, bool immediate, AppUpdateType? offered) =>
        Assert.Equal(offered, GooglePlayLifecycle.ChooseUpdate(new AppUpdateInfo(AppInstallStatus.Unknown, availability, priority, stale, flexible, immediate)));

    [Fact]
    public void A_destroyed_lifecycle_stops_listening()
    {
        var account = AccountWith(9);
        var lifecycle = Start(account, 4);
        // The account outlives the component. Ten matches and a fifth start would make this win
        // due if the destroyed lifecycle still heard it.
        _game.Do(() => EngineObject.DestroyImmediate(lifecycle.SceneObject));
        Play(account, 1);
        Assert.False(Pending);
        Assert.Equal(0, Prefs.GetInt(GooglePlayLifecycle.LossStreakKey));
    }
}
