using System.Collections;
using System.Globalization;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// Rewarded advertisements for credits ("credits") and for doubling a recorded match ("match"). The service never pays:
/// it prepares an intent with the reward server, hands the plug-in the intent's user id and custom data so that the
/// network's verification reaches the server, and takes the credits from the server's ledger after an earned view and
/// every <see cref="RecoverySeconds"/> seconds. It also registers match starts and finished reports, which a doubling
/// needs. The game's audio is paused and silent while an advertisement is pending; a plug-in that never reports back
/// ends the show after <see cref="ShowTimeoutSeconds"/>, so the game never stays silent and busy. Main thread only.
/// </summary>
public sealed class RewardedAdsService : Component
{
    public const string TestUnit = "ca-app-pub-3940256099942544/5224354917";
    public const float RetrySeconds = 30f;
    public const float RecoverySeconds = 30f;
    public const int SettleChecks = 6;

    /// <summary>How long a shown advertisement may stay without its "closed" or "showfailed".</summary>
    public const float ShowTimeoutSeconds = 120f;

    public const string Unavailable = "commerce.unavailable";
    public const string SaveFailedKey = "profile.save.failed";

    private MainMenuConfiguration? _config;
    private PlayerAccountService? _account;
    private RewardServerClient? _server;
    private bool _ownsServer;
    private IRewardedAdsBridge? _bridge;
    private RewardedAdTransaction? _pending;
    private float _pendingDeadline;
    private bool _preparing;
    private bool _settling;
    private Action<bool>? _completed;
    private bool _creditsReady;
    private bool _matchReady;
    private bool _initializing;
    private float _nextInitialize;
    private Routine? _recovery;
    private bool _muted;
    private bool _savedPause;
    private float _savedVolume = 1f;

    public event Action? Changed;

    /// <summary>Raised with the localization key of what the player is told.</summary>
    public event Action<string>? Failed;

    public bool PrivacyOptionsRequired { get; private set; }

    public bool Busy => _pending is not null || _preparing || _settling;

    public bool Showing => _pending is not null;

    public RewardedAdTransaction? Pending => _pending;

    public bool CreditsAvailable => _creditsReady && !Busy;

    public bool MatchAvailable => _matchReady && !Busy;

    public bool TestAds => _config is { forceTestAds: true };

    public bool DemoAds => TestAds && (_config!.rewardedTestDeviceIds is null || _config.rewardedTestDeviceIds.Length == 0);

    /// <summary>What the settling and recovery loops yield to wait this many real seconds.</summary>
    public Func<float, object?> Pause { get; set; } = static seconds => new WaitRealSeconds(seconds);

    /// <summary>The reward server client; none before <see cref="Initialize"/>.</summary>
    public RewardServerClient? Server => _server;

    /// <summary>Keeps the configuration and the account and takes the reward client: the given one (which stays the
    /// caller's to dispose), else one made for the engine's reward server, else one for the configuration's endpoint
    /// that trusts the system's authorities.</summary>
    public void Initialize(MainMenuConfiguration configuration, PlayerAccountService player, RewardServerClient? server = null)
    {
        _config = configuration ?? throw new ArgumentNullException(nameof(configuration));
        _account = player ?? throw new ArgumentNullException(nameof(player));
        ReleaseServer();
        _ownsServer = server is null;
        _server = server ?? RewardServerEndpoint.Of(Engine)?.Connect(player)
            ?? new RewardServerClient(player, configuration.rewardedServerEndpoint);
        RewardServerDiagnostics.Enabled = configuration.forceTestAds;
        RewardServerDiagnostics.Log("event=build marker=" + RewardServerDiagnostics.Build);
        RewardServerDiagnostics.Log("event=test_mode enabled=" + Bool(TestAds) + " demo=" + Bool(DemoAds));
    }

    /// <summary>Makes and initialises the plug-in, or asks it to load again; starts the recovery loop once.</summary>
    public void Refresh()
    {
        if (_config is null || _account is null)
            return;
        _recovery ??= StartRoutine(Recovery());
        try
        {
            if (_bridge is null)
            {
                var factory = RewardedAdsPlatform.Of(Engine)
                    ?? throw new InvalidOperationException("no advertisement plug-in on this platform");
                _bridge = factory(this);
                if (!DemoAds && _config.rewardedTestDeviceIds is { Length: > 0 } devices)
                    _bridge.TestDevices(string.Join(",", devices));
            }

            if (_initializing)
            {
                _bridge.Refresh();
            }
            else if (Time.UnscaledTime >= _nextInitialize)
            {
                _initializing = true;
                _bridge.Initialize(DemoAds ? TestUnit : _config.androidRewardedAdUnitId ?? string.Empty,
                    DemoAds ? TestUnit : _config.androidMatchRewardedAdUnitId ?? string.Empty, TestAds);
            }
            else
            {
                _bridge.Refresh();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _initializing = false;
            _nextInitialize = Time.UnscaledTime + RetrySeconds;
            Log.Warning("KORVANE_ADS_BRIDGE: " + e.Message);
            _creditsReady = false;
            _matchReady = false;
        }
    }

    /// <summary>A credits advertisement; the server's answer decides what it pays.</summary>
    public void ShowCredits() =>
        Show(RewardServerProtocol.CreditsPlacement, null, _config?.rewardedCredits ?? 0, null);

    /// <summary>The doubling advertisement of a recorded, delivered match not doubled yet; <paramref name="completed"/>
    /// hears true once the doubling is credited, false for every other outcome.</summary>
    public void ShowMatch(string? matchId, int credits, Action<bool>? completed)
    {
        var current = _account?.Current;
        if (string.IsNullOrEmpty(matchId) || current is null || !current.RecordedMatches.Contains(matchId)
            || !current.DeliveredMatches.Contains(matchId) || current.DeliveredMatches.Contains(matchId + ":ad"))
        {
            completed?.Invoke(false);
            return;
        }

        Show(RewardServerProtocol.MatchPlacement, matchId, credits, completed);
    }

    /// <summary>The account holds a report for <paramref name="matchId"/> that the server registered.</summary>
    public bool MatchRegistered(string? matchId) =>
        _account is not null && _account.Current.ServerMatchReports.Exists(r =>
            string.Equals(r.MatchId, matchId, StringComparison.Ordinal) && r.Registered);

    public void BeginMatch(string? matchId)
    {
        if (_account is not null && _server is not null && _account.TrackRewardMatch(matchId))
            Run(_server.StartMatch(matchId));
    }

    public void EndMatch(string? matchId)
    {
        if (_server is not null)
            Run(EndMatchRoutine(matchId));
    }

    public void ShowPrivacyOptions()
    {
        if (!PrivacyOptionsRequired || Busy || _bridge is null)
            return;
        try
        {
            _bridge.PrivacyOptions();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("KORVANE_ADS_BRIDGE: " + e.Message);
            RaiseFailed(Unavailable);
        }
    }

    /// <summary>Where the plug-in's events arrive, one JSON text each.</summary>
    public void OnRewardedPlatformEvent(string? json)
    {
        if (RewardedAdEvent.Parse(json) is not { } e)
            return;
        switch (e.Type)
        {
            case "initialized":
                _initializing = true;
                break;
            case "consentfailed":
                _initializing = false;
                _nextInitialize = Time.UnscaledTime + RetrySeconds;
                break;
            case "ready":
                SetReady(e.Placement, true);
                break;
            case "unavailable":
                SetReady(e.Placement, false);
                Log.Info("KORVANE_ADS_UNAVAILABLE: " + e.Placement + " " + e.Error);
                break;
            case "privacy":
                PrivacyOptionsRequired = e.Required;
                break;
            case "earned":
                if (_pending is not null && _pending.Matches(e.Nonce, e.Placement))
                    RewardServerDiagnostics.Log("event=sdk_earned placement=" + e.Placement + " paid=false");
                break;
            case "closed":
            case "showfailed":
                if (_pending is null || !_pending.Matches(e.Nonce, e.Placement))
                    return;
                EndShow(e.Earned, e.Type == "showfailed");
                break;
        }

        RaiseChanged();
    }

    protected override void OnFrame()
    {
        if (_pending is not null && Time.UnscaledTime >= _pendingDeadline)
        {
            RewardServerDiagnostics.Log("event=ad_timeout placement=" + _pending.Placement);
            EndShow(earned: false, failed: true);
            RaiseChanged();
        }
    }

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        _pending = null;
        _completed = null;
        _preparing = false;
        _settling = false;
        ApplyAudio();
        if (_bridge is not null)
        {
            try
            {
                _bridge.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("KORVANE_ADS_BRIDGE: " + e.Message);
            }

            _bridge = null;
        }

        ReleaseServer();
    }

    private void Show(string placement, string? matchId, int credits, Action<bool>? completed)
    {
        RewardServerDiagnostics.Log("event=request placement=" + placement + " busy=" + Bool(Busy));
        bool ready = placement == RewardServerProtocol.CreditsPlacement ? _creditsReady : _matchReady;
        if (Busy || _account is null || _server is null || credits <= 0
            || (long)_account.Current.Credits + credits > int.MaxValue || !ready)
        {
            completed?.Invoke(false);
            return;
        }

        if (DemoAds)
        {
            RaiseFailed(Unavailable);
            completed?.Invoke(false);
            return;
        }

        _completed = completed;
        _preparing = true;
        RaiseChanged();
        Run(PrepareAndShow(placement, matchId, credits));
    }

    private IEnumerator PrepareAndShow(string placement, string? matchId, int expectedCredits)
    {
        string accountId = _account!.Current.AccountId;
        RewardServerResponse? answer = null;
        yield return _server!.Prepare(placement, matchId, a => answer = a);
        if (answer is null || !string.Equals(_account.Current.AccountId, accountId, StringComparison.Ordinal))
        {
            string code = _server.LastFailure ?? "identity_changed";
            RewardServerDiagnostics.Log("event=prepare_failed placement=" + placement + " code=" + code);
            Finish(false);
            RaiseFailed(_server.LastFailure == RewardServerClient.SaveFailed ? SaveFailedKey : Unavailable);
            yield break;
        }

        if (placement == RewardServerProtocol.MatchPlacement && answer.Credits != expectedCredits)
        {
            Finish(false);
            RaiseFailed(Unavailable);
            yield break;
        }

        if (answer.State != "pending")
        {
            yield return _server.Synchronize();
            Finish(_account.HasServerReward(answer.IntentId));
            yield break;
        }

        if (!_account.MarkRewardShown(accountId, answer.IntentId, true))
        {
            Finish(false);
            RaiseFailed(SaveFailedKey);
            yield break;
        }

        _preparing = false;
        RewardServerDiagnostics.Log(string.Create(CultureInfo.InvariantCulture,
            $"event=prepared placement={placement} credits={answer.Credits}"));
        _pending = new RewardedAdTransaction(answer.CustomData, placement, accountId, matchId, answer.Credits);
        _pendingDeadline = Time.UnscaledTime + ShowTimeoutSeconds;
        SetReady(placement, false);
        ApplyAudio();
        RewardServerDiagnostics.Log("event=ad_show placement=" + placement);
        RaiseChanged();
        try
        {
            if (_bridge is null)
                throw new InvalidOperationException("no advertisement plug-in");
            _bridge.Show(placement, answer.UserId!, answer.CustomData!);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("KORVANE_ADS_BRIDGE: " + e.Message);
            _account.MarkRewardShown(accountId, _pending.Nonce, false);
            Finish(false);
            RaiseFailed(Unavailable);
        }
    }

    /// <summary>The plug-in closed the pending advertisement, failed to show it, or never answered.</summary>
    private void EndShow(bool earned, bool failed)
    {
        var transaction = _pending!;
        RewardServerDiagnostics.Log("event=ad_closed placement=" + transaction.Placement + " earned=" + Bool(earned)
            + " failed=" + Bool(failed));
        _pending = null;
        ApplyAudio();
        if (earned)
        {
            _settling = true;
            Run(Settle(transaction));
        }
        else
        {
            _account!.MarkRewardShown(transaction.AccountId, transaction.Nonce, false);
            Finish(false);
        }

        if (failed)
            RaiseFailed(Unavailable);
    }

    private IEnumerator Settle(RewardedAdTransaction transaction)
    {
        for (int attempt = 0; attempt < SettleChecks && SameAccount(transaction); attempt++)
        {
            yield return _server!.Synchronize();
            if (_account!.HasServerReward(transaction.Nonce))
            {
                RaiseChanged();
                RewardServerDiagnostics.Log("event=confirmed placement=" + transaction.Placement);
                Finish(true);
                yield break;
            }

            RaiseChanged();
            yield return Pause(2f * (1 << Math.Min(attempt, 3)));
        }

        Finish(false);
        RewardServerDiagnostics.Log("event=confirmation_pending placement=" + transaction.Placement);
        RaiseFailed(Unavailable);
    }

    private void Finish(bool saved)
    {
        var completed = _completed;
        _pending = null;
        _completed = null;
        _preparing = false;
        _settling = false;
        ApplyAudio();
        RaiseChanged();
        completed?.Invoke(saved);
    }

    private IEnumerator Recovery()
    {
        while (true)
        {
            if (!Busy && _server is not null)
            {
                yield return _server.Synchronize();
                RaiseChanged();
            }

            yield return Pause(RecoverySeconds);
        }
    }

    private IEnumerator EndMatchRoutine(string? matchId)
    {
        yield return _server!.FinishMatch(matchId);
        RaiseChanged();
        if (!MatchRegistered(matchId))
        {
            RewardServerDiagnostics.Log("event=match_register_failed code=" + (_server.LastFailure ?? "unavailable"));
            RaiseFailed(Unavailable);
        }
    }

    /// <summary>Silences and pauses the game's audio while an advertisement is pending and gives back the volume and
    /// pause it had before once none is.</summary>
    private void ApplyAudio()
    {
        bool showing = _pending is not null;
        if (showing == _muted || Engine is null)
            return;
        if (showing)
        {
            _savedPause = AudioListener.Pause;
            _savedVolume = AudioListener.Volume;
        }

        AudioListener.Pause = showing || _savedPause;
        AudioListener.Volume = showing ? 0f : _savedVolume;
        _muted = showing;
        RewardServerDiagnostics.Log("event=audio showing=" + Bool(showing) + " paused=" + Bool(AudioListener.Pause)
            + " volume=" + AudioListener.Volume.ToString(CultureInfo.InvariantCulture));
    }

    private void Run(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Disposes the reward client this service made; one it was given stays its caller's.</summary>
    private void ReleaseServer()
    {
        if (_ownsServer)
            _server?.Dispose();
        _server = null;
    }

    private bool SameAccount(RewardedAdTransaction transaction) =>
        string.Equals(_account!.Current.AccountId, transaction.AccountId, StringComparison.Ordinal);

    private void SetReady(string placement, bool ready)
    {
        if (placement == RewardServerProtocol.CreditsPlacement)
            _creditsReady = ready;
        else if (placement == RewardServerProtocol.MatchPlacement)
            _matchReady = ready;
    }

    private void RaiseChanged() => Changed?.Invoke();

    private void RaiseFailed(string key) => Failed?.Invoke(key);

    private static string Bool(bool value) => value ? "True" : "False";
}
