using System.Collections;
using System.Globalization;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Services;

namespace Korvane.GameUI;

/// <summary>
/// The game's end of a match: once the round has ended it computes the local player's score, credits and experience,
/// records them once in the account (under the session's own random id, which no peer chooses or repeats), reports the
/// match to the reward server when the room is a server match, fills the results panel's statistics and rewards tabs,
/// and offers the advertisement that doubles the credits. Leaving goes through the controller.
/// </summary>
public sealed class GameUIResults : vx_MatchFinishResumeBase
{
    public const string Prefix = "InteractiveCanvas/ResultsPanel/ResultsWindow/";
    public const string StatisticsTab = Prefix + "Header/StatisticsTab";
    public const string ResultsTab = Prefix + "Header/ResultsTab";
    public const string StatisticsContent = Prefix + "StatisticsContent";
    public const string ResultsContent = Prefix + "ResultsContent";
    public const string Summary = ResultsContent + "/PersonalSummary/";
    public const string Rewards = ResultsContent + "/Rewards/";
    public const string CreditsNode = Rewards + "Credits";
    public const string DoublePreview = CreditsNode + "/DoublePreview";
    public const string DoubleButton = Rewards + "DoubleCreditsAdButton";
    public const string SaveFailedFallback = "Could not save the match reward";
    public const string AdFailedFallback = "Unable to complete this operation.";

    /// <summary>Seconds a doubling advertisement may take before it is given up.</summary>
    public const float RewardTimeoutSeconds = 120f;

    /// <summary>Seconds of the wall clock the results wait at the finish for the master's Finishing and the server's
    /// answers to this client's last additions (a round trip over a slow, lossy link takes well under one).</summary>
    public const float FinalAnswersSeconds = 2f;

    /// <summary>The object that offers the doubling advertisement; the <see cref="MatchRewardedAdProvider"/> beside this
    /// one when none is set.</summary>
    public Component? rewardedAdProvider;

    /// <summary>Seconds the statistics tab shows before the rewards tab.</summary>
    public float statisticsPreviewSeconds = 3f;

    private GameUIController? _owner;
    private GameUIExperienceTracker? _tracker;
    private RewardedAdsService? _ads;
    private bool _rewardPending;
    private bool _doubled;
    private bool _rewardSaved;
    private float _rewardDeadline;
    private float _resultsTabDeadline;
    private bool _presentationStarted;
    private bool _resultsTabPending;
    private int _rewardRequest;
    private string? _trackedRewardMatch;
    private readonly Action _changed;
    private readonly Action<string> _failed;

    public GameUIResults()
    {
        _changed = RefreshAdAvailability;
        _failed = AdFailed;
    }

    /// <summary>The match has been collected; set once.</summary>
    public bool Collected { get; private set; }

    /// <summary>The credits shown: the match's coins, twice that once doubled.</summary>
    public int Credits { get; private set; }

    /// <summary>The id the match is recorded under.</summary>
    public string? MatchId { get; private set; }

    /// <summary>Collection waits for the next frame.</summary>
    public bool CollectionPending { get; private set; }

    /// <summary>The account accepted the match record.</summary>
    public bool RewardSaved => _rewardSaved;

    public bool IsDoubled => _doubled;

    public bool RewardPending => _rewardPending;

    /// <summary>The breakdown of the last collection.</summary>
    public MatchScore Score { get; private set; }

    /// <summary>The outcome recorded: 1 won, -1 lost, 0 a draw.</summary>
    public int Outcome { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        _owner = GetComponent<GameUIController>();
        if (rewardedAdProvider is not IMatchRewardAd)
            rewardedAdProvider = GetComponent<MatchRewardedAdProvider>() ?? AddComponent<MatchRewardedAdProvider>();
        Subscribe();
        _tracker = GetComponent<GameUIExperienceTracker>() ?? AddComponent<GameUIExperienceTracker>();
        if (_owner is null)
            return;
        GameUIView view = _owner.View;
        view.Toggle(StatisticsTab, on =>
        {
            if (on)
                SelectTab(0);
        });
        view.Toggle(ResultsTab, on =>
        {
            if (on)
                SelectTab(1);
        });
        view.Click(DoubleButton, WatchAd);
    }

    /// <summary>Listens to the advertisement service once there is one: the services may start after the scene.</summary>
    private void Subscribe()
    {
        if (_ads is not null || MatchRewardedAdProvider.Ads is not { } ads)
            return;
        _ads = ads;
        _ads.Changed += _changed;
        _ads.Failed += _failed;
    }

    protected override void OnDestroyed()
    {
        if (_ads.IsAlive() && KorvaneRuntime.Instance is not null)
        {
            _ads!.Changed -= _changed;
            _ads.Failed -= _failed;
        }
        base.OnDestroyed();
    }

    private static bool InMatch => GameUIController.HasGameplay && vx_GameManager.Joined;

    public override void CollectMatchData()
    {
        if (Collected || CollectionPending || !InMatch)
            return;
        if (_owner is { IsFinished: false } && vx_GameManager.Instance is not { GameMatchState: MatchState.Finishing })
        {
            CollectNow();
            return;
        }
        CollectionPending = true;
        StartRoutine(CollectAfterFinalEvents());
    }

    private IEnumerator CollectAfterFinalEvents()
    {
        yield return null;
        // Each client ends the round on its own clock, and the master's last kills and points may still be on their way:
        // its Finishing comes after them. A point this client credited reaches its own copy of the room only with the
        // server's answer. The results wait for both, a little while at most.
        float until = Time.RealtimeSinceStartup + FinalAnswersSeconds;
        while ((vx_RelayNetwork.UnansweredAdds > 0 || vx_GameManager.Instance is { GameMatchState: not MatchState.Finishing })
            && Time.RealtimeSinceStartup < until)
            yield return null;
        CollectionPending = false;
        CollectNow();
    }

    /// <summary>The breakdown of <paramref name="score"/> after <paramref name="seconds"/> played, won or not, with the
    /// game data's score settings and the two filters.</summary>
    public static MatchScore Calculate(int score, int seconds, bool winner)
    {
        vx_GameScoreSettings settings = vx_GameData.ScoreSettings;
        int time = settings.ScorePerTimePlayed >= 1 ? Saturate((long)settings.ScorePerTimePlayed * Math.Max(seconds, 0)) : 0;
        int bonus = winner ? settings.ScoreForWinMatch : settings.ScoreForLostMatch;
        int total = vx_Hook.ApplyFilters(vx_Hook.Filter_MatchTotalScore, Saturate((long)score + time + bonus));
        int value = settings.CoinScoreValue;
        int coins = value > 0 && value < total ? total / value : 0;
        coins = Math.Max(0, vx_Hook.ApplyFilters(vx_Hook.Filter_MatchTotalCoins, coins));
        return new MatchScore(time, bonus, total, coins);
    }

    /// <summary>Twice <paramref name="credits"/>, at most the largest int: the sum is taken in 64 bits.</summary>
    public static int Doubled(int credits) => Saturate(2L * credits);

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Collects, computes, records and fills the panel, once.</summary>
    public void CollectNow()
    {
        if (Collected || !InMatch || vx_GameManager.Instance is not { } manager || _owner is null)
            return;
        RelayPlayer? local = vx_RelayNetwork.LocalPlayer;
        int score = local.GetPlayerScore();
        int seconds = (int)Math.Max(0f, manager.PlayedTime);
        bool winner = manager.IsLocalPlayerWinner();
        Score = Calculate(score, seconds, winner);
        PlayerExperienceSession? session = _tracker?.Session;
        bool serverMatch = vx_RelayNetwork.CurrentRoom?.CustomProperties.TryGetValue(RelayRoomContract.MatchKey, out object? key) == true
            && RewardServerProtocol.Hex(key as string, 32);
        // The session's own id: a peer may set the room's match key to anything, an id this account already
        // recorded included, and a repeated id pays nothing.
        MatchId = session?.RecordId ?? AccountIds.NewId();
        Credits = Score.Coins;
        Collected = true;

        int kills = local.GetKills(), deaths = local.GetDeaths(), assists = local.GetAssists();
        FillSummary(local, kills, deaths, assists, score, manager.PlayedTime);
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        int team1 = room.GetRoomScore(Team.Team1), team2 = room.GetRoomScore(Team.Team2);
        bool teams = room is not null && !room.GetGameMode().IsOneTeamMode();
        _owner.View.Visible(StatisticsContent + "/Header/WinnerAlpha", teams && team1 > team2);
        _owner.View.Visible(StatisticsContent + "/Header/WinnerBravo", teams && team2 > team1);

        SaveMatchInDataBase(Score.Coins, Score.Total, true);
        // Without teams both team scores stay 0: the mode's own winner decides, and a free-for-all has no draw.
        Outcome = teams ? (team1 == team2 ? 0 : winner ? 1 : -1) : winner ? 1 : -1;
        PlayerExperienceMatch experience = _tracker?.CompletedMatch ?? new PlayerExperienceMatch(0, 0, 0, 0, false);
        ServerMatchReport? report = serverMatch
            ? new ServerMatchReport { MatchId = MatchId, Score = score, Seconds = seconds, Winner = winner, Credits = Score.Coins, Finished = true }
            : null;
        PlayerAccountService? account = KorvaneRuntime.Instance?.Account;
        _rewardSaved = account is not null && account.RecordMatch(MatchId, Score.Coins, Outcome, kills, deaths, assists, seconds, experience, report);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Match result: {MatchTally.Describe()}; {(Outcome > 0 ? "victory" : Outcome < 0 ? "defeat" : "draw")} for {MatchTally.Printable(local?.NickName)}, {(_rewardSaved ? "recorded" : "not recorded")}"));
        Log.Info("Remote bodies: " + RemoteMotionGauge.Current.Describe());
        if (_rewardSaved && Score.Coins > 0 && serverMatch)
            _ads?.EndMatch(MatchId);
        if (_rewardSaved)
            _tracker?.MarkSaved();
        else
            _owner.ShowNotice(MenuLocalization.Text(RewardedAdsService.SaveFailedKey, SaveFailedFallback));
        _doubled = account is not null && account.Current.DeliveredMatches.Contains(MatchId + ":ad");
        if (_doubled)
            Credits = Saturate((long)Credits + Score.Coins);
        UpdateCredits();
        vx_EventHandler.Match.onSaveMatchData?.Invoke(Score.Total);
    }

    private void FillSummary(RelayPlayer? local, int kills, int deaths, int assists, int score, float played)
    {
        GameUIView view = _owner!.View;
        view.Text(Summary + "PlayerName", RichText.Escape(local?.NickName ?? string.Empty));
        Value(Summary + "Kills", Number(kills));
        Value(Summary + "Assists", Number(assists));
        Value(Summary + "Deaths", Number(deaths));
        float ratio = deaths == 0 ? kills : (float)kills / deaths;
        Value(Summary + "KDR", ratio.ToString("0.00", CultureInfo.InvariantCulture));
        Value(Summary + "Headshots", Number(vx_GameManager.Headshots));
        Value(Summary + "TimePlayed", FormatTime(played));
        view.Text(Summary + "Amount0", Number(score));
        view.Text(Summary + "Amount1", "+" + Number(Score.Bonus));
        view.Text(Summary + "Amount2", "+" + Number(Score.TimeScore));
        Value(Rewards + "TotalScore", Number(Score.Total));
        if (KorvaneRuntime.Instance?.Config.avatars is { } catalog && view.TryFind(Summary + "Avatar", out Transform slot))
            AvatarPortrait.Bind(slot.SceneObject.GetComponent<Graphic>(), catalog.Player(local), catalog);
    }

    /// <summary>Minutes and seconds of <paramref name="seconds"/>, whole seconds down.</summary>
    public static string FormatTime(float seconds)
    {
        long whole = (long)Math.Max(0f, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="text"/> to the node's "Value" child.</summary>
    public void Value(string path, string text) => _owner?.View.Text(path + "/Value", text);

    public override void SetActive(bool active)
    {
        if (active)
            _owner?.OpenPanel(GameUIController.ResultsPanel);
    }

    public override void GoToLobby() => _owner?.LeaveMatch();

    /// <summary>The panel has opened: the statistics first, the rewards after the preview.</summary>
    public void BeginPresentation()
    {
        if (_presentationStarted)
            return;
        _presentationStarted = true;
        SelectTab(0);
        _resultsTabPending = true;
        _resultsTabDeadline = Time.UnscaledTime + Math.Max(statisticsPreviewSeconds, 0f);
    }

    /// <summary>0 the statistics, 1 the rewards.</summary>
    public void SelectTab(int selected)
    {
        _resultsTabPending = false;
        if (_owner is null)
            return;
        GameUIView view = _owner.View;
        GameUIView.Exclusive([view.Get<Toggle>(StatisticsTab), view.Get<Toggle>(ResultsTab)], selected);
        view.Visible(StatisticsTab + "/SelectedHighlight", selected == 0);
        view.Visible(ResultsTab + "/SelectedHighlight", selected == 1);
        view.Visible(StatisticsContent, selected == 0);
        view.Visible(ResultsContent, selected == 1);
        if (selected == 0)
            _owner.Roster?.Refresh();
    }

    /// <summary>The tab shown: 0 the statistics, 1 the rewards.</summary>
    public int SelectedTab => _owner is not null && _owner.View.IsVisible(ResultsContent) ? 1 : 0;

    private IMatchRewardAd? Provider => rewardedAdProvider as IMatchRewardAd;

    private bool CanDouble => Collected && _rewardSaved && Credits > 0 && !_doubled && !_rewardPending && Provider is { Available: true };

    public void UpdateCredits()
    {
        if (_owner is null)
            return;
        Value(CreditsNode, "+" + Number(Credits));
        _owner.View.Text(DoublePreview, _doubled ? string.Empty : Number(Credits) + " → " + Number(2L * Credits));
        _owner.View.Get<Button>(DoubleButton).Interactable = CanDouble;
    }

    /// <summary>The double button: one request at a time, answered once.</summary>
    public void WatchAd()
    {
        if (!CanDouble || MatchId is not { } requested)
            return;
        _rewardPending = true;
        _rewardDeadline = Time.UnscaledTime + RewardTimeoutSeconds;
        UpdateCredits();
        _owner?.Processing(true);
        int extra = Credits;
        int request = ++_rewardRequest;
        try
        {
            Provider!.Show(requested, (id, verified) => Answered(request, requested, extra, id, verified));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Log.Warning(e, LogCategory.Game, "The doubling advertisement could not be shown.");
            EndRequest();
        }
    }

    private void Answered(int request, string requested, int extra, string id, bool verified)
    {
        if (!this.IsAlive() || request != _rewardRequest || !_rewardPending || _doubled)
            return;
        _rewardPending = false;
        _owner?.Processing(false);
        if (verified && string.Equals(id, requested, StringComparison.Ordinal)
            && KorvaneRuntime.Instance?.Account.Current.DeliveredMatches.Contains(requested + ":ad") == true)
        {
            Credits = Saturate((long)Credits + extra);
            _doubled = true;
        }
        UpdateCredits();
    }

    private void EndRequest()
    {
        _rewardPending = false;
        _owner?.Processing(false);
        UpdateCredits();
    }

    /// <summary>A doubling the account records later, after a time-out included, still reaches the panel.</summary>
    public void RefreshAdAvailability()
    {
        if (!Collected)
            return;
        if (!_rewardPending && !_doubled && MatchId is not null
            && KorvaneRuntime.Instance?.Account.Current.DeliveredMatches.Contains(MatchId + ":ad") == true)
        {
            _doubled = true;
            Credits = Doubled(Credits);
        }
        UpdateCredits();
    }

    public void AdFailed(string key)
    {
        if (_owner is { CurrentPanel: GameUIController.ResultsPanel })
            _owner.ShowNotice(MenuLocalization.Text(key ?? string.Empty, AdFailedFallback));
    }

    protected override void OnFrame()
    {
        Subscribe();
        if (!Collected && _owner is { IsFinished: false } && InMatch)
            AnnounceMatch();
        if (_rewardPending && Time.UnscaledTime >= _rewardDeadline)
            EndRequest();
        if (_resultsTabPending && _owner is { CurrentPanel: GameUIController.ResultsPanel } && Time.UnscaledTime >= _resultsTabDeadline)
            SelectTab(1);
    }

    /// <summary>Registers a server match's start with the reward server once, under the session's id.</summary>
    private void AnnounceMatch()
    {
        if (vx_RelayNetwork.CurrentRoom?.CustomProperties.TryGetValue(RelayRoomContract.MatchKey, out object? key) != true
            || !RewardServerProtocol.Hex(key as string, 32) || _tracker?.Session is not { } session
            || string.Equals(session.RecordId, _trackedRewardMatch, StringComparison.Ordinal))
            return;
        _trackedRewardMatch = session.RecordId;
        _ads?.BeginMatch(session.RecordId);
    }
}
