using Korvane.Content;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Relay.Values;
using Korvane.Services;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The score breakdown of a match, and the experience tracker counting a player's match on a real client in
/// a room on loopback, with the game's services (an account) started as the menu starts them.</summary>
public sealed class MatchRewardsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so accounts written by one case
    /// are not seen by the next.
    /// </summary>
    private readonly TempFolder _accounts = new();

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// CoinFilter is null when no filter is to be registered, which differs from a filter returning
    /// zero. The win bonus has no field because the test fixes it at 1000.
    /// </summary>
    public sealed record ScoreCase(string Name, int Score, int Seconds, bool Winner, int PerSecond, int Lost, int CoinValue,
        int? CoinFilter, MatchScore Expected)
    {
        /// <summary>
        /// Gives the case its readable name where the record would otherwise print all its values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// MatchScore holds time score, bonus, total and coins. In the first case 300 s at 3 gives 900,
    /// plus the 400 bonus and 1240 scored makes 2540, and whole division by 1000 pays 2 coins. The
    /// second case totals exactly 1000 and pays 0, so the total has to exceed the coin value before
    /// division counts.
    /// </summary>
    public static TheoryData<ScoreCase> Scores() =>
    [
        new("a lost match", 1240, 300, false, 3, 400, 1000, null, new MatchScore(900, 400, 2540, 2)),
        new("a total equal to the coin value pays nothing", 600, 0, false, 3, 400, 1000, null, new MatchScore(0, 400, 1000, 0)),
        new("no coin value", 5000, 10, false, 3, 400, 0, null, new MatchScore(30, 400, 5430, 0)),
        new("a negative coin value", 5000, 10, false, 3, 400, -5, null, new MatchScore(30, 400, 5430, 0)),
        new("no score for time below one a second", 1240, 300, false, 0, 400, 1000, null, new MatchScore(0, 400, 1640, 1)),
        new("negative seconds count as none", 1240, -20, false, 3, 400, 1000, null, new MatchScore(0, 400, 1640, 1)),
        new("a win takes the win bonus", 1240, 300, true, 3, 400, 1000, null, new MatchScore(900, 1000, 3140, 3)),
        new("a filter's negative coins become none", 1240, 300, false, 3, 400, 1000, -7, new MatchScore(900, 400, 2540, 0)),
    ];

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_breakdown_pays_time_bonus_and_coins_as_the_settings_and_filters_say(ScoreCase c)
    {
        using var room = new MatchRoom();
        MatchClient client = room.Connect("ana");
        MatchScore score = client.In(() =>
        {
            vx_GameScoreSettings settings = vx_GameData.ScoreSettings;
            (settings.ScorePerTimePlayed, settings.ScoreForLostMatch, settings.ScoreForWinMatch, settings.CoinScoreValue) =
                (c.PerSecond, c.Lost, 1000, c.CoinValue);
            // The filter ignores the computed coins and returns its own number. With -7 the
            // expected result is 0, so the lower bound has to be applied after the filters have
            // run.
            if (c.CoinFilter is { } coins)
                vx_Hook.AddFilter(vx_Hook.Filter_MatchTotalCoins, _ => coins, 10);
            return GameUIResults.Calculate(c.Score, c.Seconds, c.Winner);
        });
        Assert.Equal(c.Expected, score);
    }

    /// <summary>
    /// The last case is the smallest that overflows: 1073741824 doubled is 2147483648, one more
    /// than an int holds, so the result stops at 2147483647.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 14)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue / 2 + 1, int.MaxValue)]
    public void Doubled_credits_are_summed_in_64_bits_and_never_wrap(int credits, int doubled) =>
        Assert.Equal(doubled, GameUIResults.Doubled(credits));

    /// <summary>
    /// The steps run in order on one session, each comparing active seconds with a reading taken
    /// just before it. Time left over from an earlier step therefore does not disturb the next.
    /// </summary>
    [Fact]
    public void The_tracker_counts_active_time_within_the_grace_never_a_hitch_a_blocked_frame_or_the_background()
    {
        using var room = Room();
        MatchClient c = room.Open(MatchRoom.Rules(time: 300, autoTeam: true), 2, "ana")[0];
        room.Until(() => c.In(() => vx_GameManager.Joined && vx_VEKT.LocalPlayerReferences != null && c.UI().IsAlive), "ana plays");
        room.Run(2f);
        double grace = c.In(() => KorvaneRuntime.Instance!.Account.Progression.ActivityGraceSeconds);
        // The lower bound lets the two-second blocked stretch fit inside the grace; the upper one
        // keeps the long stand-still within the 300-second round.
        Assert.True(grace is > 2 and < 120);

        // Standing still after the last activity, time counts for the grace and then stops.
        Fire(c);
        // Read straight after the shot, so the later difference is the grace itself and not time
        // gathered earlier.
        double start = Active(c);
        room.Run((float)grace + 5f);
        Assert.InRange(Active(c) - start, grace - 0.2, grace + 0.2);
        double still = Active(c);
        room.Run(3f);
        Assert.Equal(still, Active(c));

        // A frame of three seconds adds half a second.
        Fire(c);
        double beforeHitch = Active(c);
        // Steps the client once with a long frame; room.Run would split the three seconds into
        // ordinary frames and not show the cap.
        c.Step(3f);
        Assert.InRange(Active(c) - beforeHitch, 0.49, 0.51);

        // No time while a panel blocks input, even within the grace.
        c.Do(() => c.UI().OpenPanel(GameUIController.PausePanel));
        // The shot comes with the panel already open, so even fresh activity must add no time.
        Fire(c);
        double blocked = Active(c);
        room.Run(2f);
        Assert.Equal(blocked, Active(c));
        c.Do(() => c.UI().Resume());

        // The time away never counts, and activity must be seen again before time accrues.
        c.Do(() => c.Engine.SetApplicationFocused(false));
        double away = Active(c);
        room.Run(2f);
        c.Do(() => c.Engine.SetApplicationFocused(true));
        room.Run(1f);
        Assert.Equal(away, Active(c));
        Fire(c);
        room.Run(1f);
        // The difference spans two seconds unfocused, one focused without activity and one after
        // the shot. Just the last may count, giving about 1 and not 4.
        Assert.InRange(Active(c) - away, 0.9, 1.1);

        // Kills, head shots and assists count; nothing counts once the match is recorded.
        c.Do(() =>
        {
            vx_EventHandler.DispatchLocalKillEvent(new KillInfo { byHeadShot = true });
            vx_EventHandler.DispatchLocalKillEvent(new KillInfo());
            vx_EventHandler.DispatchLocalKillAssist(default);
        });
        Assert.Equal((2, 1, 1), c.In(() => (Session(c).Kills, Session(c).Headshots, Session(c).Assists)));
        // The last kill of the match, in the frame the round ends while the results wait to collect, still counts.
        c.Do(() =>
        {
            // Finishing the round and sending the kill in one call leaves no frame between them,
            // so the results are still pending when the kill arrives.
            vx_VEKT.CurrentGameModeLogic!.FinishRound(vx_GameModeBase.FinishRoundCause.ForceFinish);
            Assert.True(EngineObject.FindFirst<GameUIResults>()!.CollectionPending);
            vx_EventHandler.DispatchLocalKillEvent(new KillInfo());
        });
        room.Until(() => c.In(() => EngineObject.FindFirst<GameUIResults>()!.Collected), "the results are collected");
        Assert.True(c.In(() => Session(c).Completed));
        c.Do(() => vx_EventHandler.DispatchLocalKillEvent(new KillInfo()));
        // Two kills before the finish and one during collection make 3; the fourth, sent after
        // completion, is ignored.
        Assert.Equal(3, c.In(() => Session(c).Kills));
        Assert.Equal(1, c.In(() => KorvaneRuntime.Instance!.Account.Current.Stats!.Matches));
    }

    [Fact]
    public void A_point_the_master_credits_in_the_frame_the_match_ends_counts_in_its_results_when_its_sending_was_lost()
    {
        using var room = Room();
        using var link = new LossyLink(room.Host.Endpoint);
        room.NextEndpoint = link.Endpoint;
        MatchClient c = room.Open(MatchRoom.Rules(time: 300), 2, "ana")[0];
        c.Do(() => c.Manager.JoinTeam(Team.Team1));
        room.UntilDelivered(() => c.In(() => vx_RelayNetwork.LocalPlayer.GetPlayerTeam() == Team.Team1 && vx_VEKT.LocalPlayer.IsAlive && c.UI().IsAlive),
            "ana plays for Alpha");
        // A bot's kill for ana's team, which the master credits, and the end of the match in one frame; the point's first
        // sending is lost, so the room's sum comes back to the master only after the transport sends it again.
        link.Dropping = true;
        c.Do(() =>
        {
            vx_RelayNetwork.CurrentRoom.SetTeamScore(Team.Team1, 1);
            vx_VEKT.CurrentGameModeLogic!.FinishRound(vx_GameModeBase.FinishRoundCause.ForceFinish);
        });
        room.UntilDelivered(() => link.Dropped > 0, "the point's first sending is lost");
        room.Run(0.1f);
        link.Dropping = false;
        room.UntilDelivered(() => c.In(() => Results(c).Collected), "the results are collected");
        Assert.Equal(1, c.In(() => Results(c).Outcome));
        Assert.Equal(1, c.In(() => KorvaneRuntime.Instance!.Account.Current.Stats!.Wins));
    }

    [Fact]
    public void A_joiner_whose_clock_ends_the_match_first_waits_for_the_masters_last_point_and_its_finish()
    {
        using var room = Room();
        using var link = new LossyLink(room.Host.Endpoint);
        room.NextEndpoint = link.Endpoint;
        MatchClient[] c = room.Open(MatchRoom.Rules(time: 300), 2, "ana", "ben");
        foreach ((MatchClient x, Team team) in new[] { (c[0], Team.Team1), (c[1], Team.Team2) })
        {
            x.Do(() => x.Manager.JoinTeam(team));
            room.UntilDelivered(() => x.In(() => vx_RelayNetwork.LocalPlayer.GetPlayerTeam() == team && vx_VEKT.LocalPlayer.IsAlive), x.Nick + " plays");
        }
        // ana, the master, credits her bots' last kill and ends the match; what she sends is lost once, so ben's own
        // clock has ended the round before her point and her Finishing come again.
        link.Dropping = true;
        c[0].Do(() =>
        {
            vx_RelayNetwork.CurrentRoom.SetTeamScore(Team.Team1, 1);
            vx_VEKT.CurrentGameModeLogic!.FinishRound(vx_GameModeBase.FinishRoundCause.ForceFinish);
        });
        c[1].Do(() => vx_VEKT.CurrentGameModeLogic!.FinishRound(vx_GameModeBase.FinishRoundCause.ForceFinish));
        room.UntilDelivered(() => link.Dropped > 0, "ana's sending is lost");
        room.Run(0.1f);
        link.Dropping = false;
        room.UntilDelivered(() => c.All(x => x.In(() => Results(x).Collected)), "both collect the results");
        // A win by one for ana's Alpha, a defeat for ben's Bravo.
        Assert.Equal((1, -1), (c[0].In(() => Results(c[0]).Outcome), c[1].In(() => Results(c[1]).Outcome)));
    }

    [Fact]
    public void A_tab_picked_during_the_statistics_preview_keeps_the_panel_there_and_a_second_round_finish_changes_nothing()
    {
        using var room = Room();
        MatchClient c = room.Open(MatchRoom.Rules(time: 300, autoTeam: true), 2, "ana")[0];
        room.Until(() => c.In(() => vx_GameManager.Joined && c.UI().IsAlive), "ana plays");
        c.Do(() => vx_VEKT.CurrentGameModeLogic!.FinishRound(vx_GameModeBase.FinishRoundCause.ForceFinish));
        room.Until(() => c.In(() => c.UI().CurrentPanel) == GameUIController.ResultsPanel, "the results open after the announcement");
        Assert.Equal((0, true, false), c.In(() => (Results(c).SelectedTab, c.Shows(GameUIResults.StatisticsTab + "/SelectedHighlight"),
            c.Shows(GameUIResults.ResultsTab + "/SelectedHighlight"))));

        Tap(c, GameUIResults.ResultsTab);
        Assert.Equal((1, false, true), c.In(() => (Results(c).SelectedTab, c.Shows(GameUIResults.StatisticsTab + "/SelectedHighlight"),
            c.Shows(GameUIResults.ResultsTab + "/SelectedHighlight"))));
        Tap(c, GameUIResults.StatisticsTab);
        // Waits past the preview, after which an untouched panel would be due to change tab. Going
        // to tab 1 and back to 0 counts as a pick, so it must stay on 0.
        room.Run(GameUIResultsPreview + 1f);
        Assert.Equal(0, c.In(() => Results(c).SelectedTab));

        // The round-finish screen called again while the results show neither announces nor closes them.
        c.Do(() => EngineObject.FindFirst<GameUIRoundFinish>()!.Show(new MatchOverInformation(false, true, "Defeat", string.Empty, true, 0, "Bravo")));
        room.Run(4f);
        Assert.False(c.In(() => c.UI().View.IsVisible(GameUIRoundFinish.Announcements)));
        Assert.Equal((GameUIController.ResultsPanel, 0), c.In(() => (c.UI().CurrentPanel, Results(c).SelectedTab)));
    }

    /// <summary>
    /// Seconds the tab test lets pass, plus one, before it looks at the tab again. It has to cover
    /// the panel's own preview, or the check would come too early to prove anything.
    /// </summary>
    private const float GameUIResultsPreview = 3f;

    [Fact]
    public void A_record_the_account_refuses_is_told_offers_no_doubling_and_keeps_the_session_open()
    {
        using var room = Room();
        MatchClient c = room.Open(MatchRoom.Rules(time: 300, autoTeam: true), 2, "ana")[0];
        room.Until(() => c.In(() => vx_GameManager.Joined && c.UI().IsAlive), "ana plays");
        // More credits than any balance holds: the account refuses the match.
        c.Do(() => vx_Hook.AddFilter(vx_Hook.Filter_MatchTotalCoins, _ => int.MaxValue, 10));
        // Starts the balance at 5, so adding 2147483647 would exceed an int. The closing check
        // expects the same 5 and no match counted, showing that the refusal left nothing half
        // written.
        Assert.True(c.In(() => KorvaneRuntime.Instance!.Account.GrantMatchCredits(AccountIds.NewId(), 5)));
        c.Do(() => vx_VEKT.CurrentGameModeLogic!.FinishRound(vx_GameModeBase.FinishRoundCause.ForceFinish));
        room.Until(() => c.In(() => c.UI().CurrentPanel) == GameUIController.ResultsPanel, "the results open");

        Assert.False(c.In(() => Results(c).RewardSaved));
        Assert.True(c.Shows(GameUIController.Notice));
        Assert.Equal(c.In(() => Korvane.Menu.MenuLocalization.Text(RewardedAdsService.SaveFailedKey, GameUIResults.SaveFailedFallback)),
            c.In(() => c.UI().View.Get<Korvane.Platform.UI.Text>(GameUIController.NoticeMessage).Value));
        // The preview shows the full sum, beyond the int range, whereas Doubled caps its result at
        // 2147483647.
        Assert.Equal("2147483647 → 4294967294", c.In(() => c.UI().View.Get<Korvane.Platform.UI.Text>(GameUIResults.DoublePreview).Value));
        Assert.False(c.In(() => c.UI().View.Get<Korvane.Platform.UI.Button>(GameUIResults.DoubleButton).Interactable));
        Assert.False(c.In(() => Session(c).Completed));
        Assert.Equal((5, 0), c.In(() => (KorvaneRuntime.Instance!.Account.Current.Credits, KorvaneRuntime.Instance.Account.Current.Stats!.Matches)));
    }

    private static GameUIResults Results(MatchClient c) => EngineObject.FindFirst<GameUIResults>()!;

    /// <summary>Turns a tab's toggle as a tap does.</summary>
    private static void Tap(MatchClient c, string path) => c.Do(() =>
    {
        var toggle = c.UI().View.Get<Korvane.Platform.UI.Toggle>(path);
        // OnSubmit is called directly and no pointer has to hit the toggle, so its presence on
        // screen is checked first.
        Assert.True(toggle.SceneObject.ActiveInHierarchy, path + " is not on the screen");
        toggle.OnSubmit(new Korvane.Platform.UI.BaseEventData(null));
    });

    /// <summary>A room whose clients start the game's services with their first map, each with an account of its own.</summary>
    private MatchRoom Room()
    {
        var room = new MatchRoom(data => data.coreSettings.useCountDownOnStart = false) { WithMatchInterface = true };
        room.MapLoaded = c =>
        {
            // Creates the runtime when the client has none, so a later map load keeps the running
            // account. The nickname names the file: ana gets ana.json.
            if (KorvaneRuntime.Instance is null)
                KorvaneRuntime.Ensure(new MainMenuConfiguration(), _accounts.File(c.Nick + ".json"), connectOnStart: false);
        };
        return room;
    }

    /// <summary>
    /// Raises the local fire event without using a weapon, which is enough for the tracker to see
    /// activity.
    /// </summary>
    private static void Fire(MatchClient c) => c.Do(() => vx_EventHandler.DispatchLocalPlayerFire(0));

    private static PlayerExperienceSession Session(MatchClient c) => EngineObject.FindFirst<GameUIExperienceTracker>()!.Session!;

    private static double Active(MatchClient c) => c.In(() => Session(c).ActiveSeconds);
}
