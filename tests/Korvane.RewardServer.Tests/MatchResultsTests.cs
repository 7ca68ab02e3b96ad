using Korvane.Content;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>
/// The end of a match as players meet it: real clients in one room on loopback, each with the game's services (its own
/// account) bound to the reward server over HTTPS on loopback, the in-match interface scene after the map. The match
/// ends by its clock; the results are collected, recorded on the account and reported to the server, once.
/// </summary>
public sealed class MatchResultsTests : IDisposable
{
    private const int Score = 2400;

    /// <summary>Long enough for every player to join: the room closes to newcomers 30 s before the end.</summary>
    private const int MatchSeconds = 45;

    /// <summary>How far the server clock jumps ahead once everyone plays, to bring the end near.</summary>
    private const double Jump = 40;

    private readonly TempFolder _serverFolder = new();
    private readonly TempFolder _accounts = new();
    private readonly RewardServerHost _host;
    private readonly ServerClock _clock = new();

    public MatchResultsTests() => _host = RewardServerHost.StartEmbedded(_serverFolder.Path);

    public void Dispose()
    {
        _host.Dispose();
        _serverFolder.Dispose();
        _accounts.Dispose();
    }

    /// <summary>A room whose clients carry the services the menu starts: an account of their own, named as the
    /// client, and the reward server's endpoint. The services start with the client's first map, and are kept.</summary>
    private MatchRoom Room()
    {
        var room = new MatchRoom(data =>
        {
            data.coreSettings.useCountDownOnStart = false;
            _clock.Install();
        }) { WithMatchInterface = true };
        room.MapLoaded = c =>
        {
            if (KorvaneRuntime.Instance is not null)
                return;
            RewardServerEndpoint.Use(c.Engine, new RewardServerEndpoint(_host.Endpoint.ToString(), _host.Certificate));
            LocalRewardedAds.Use(c.Engine, _host.ConfirmView);
            KorvaneRuntime runtime = KorvaneRuntime.Ensure(new MainMenuConfiguration { forceTestAds = false },
                _accounts.File(c.Nick + "-" + c.GetHashCode() + ".json"), connectOnStart: false);
            Assert.True(runtime.Account.Rename(c.Nick));
        };
        return room;
    }

    private static PropertyTable Rules(GameMode mode, string? match, int seconds = MatchSeconds)
    {
        PropertyTable rules = MatchRoom.Rules(mode, time: seconds, autoTeam: true);
        if (match is not null)
            rules[RelayRoomContract.MatchKey] = match;
        return rules;
    }

    public sealed record Case(string Name, GameMode Mode, int Team1, int Team2, int[] Kills, int[] Outcomes, string[] Announcements,
        string[]? Nicks = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>Two players; in the team modes the first is on Alpha and the second on Bravo.</summary>
    public static TheoryData<Case> Outcomes() =>
    [
        new("win and loss", GameMode.TDM, 2, 1, [0, 0], [1, -1], ["Victory", "Defeat"]),
        new("draw", GameMode.TDM, 1, 1, [0, 0], [0, 0], ["", ""]),
        // Without teams both team scores stay 0: the most kills wins, never a draw.
        new("free-for-all", GameMode.FFA, 0, 0, [1, 3], [-1, 1], ["Defeat", "Victory"]),
        // A namesake of the winner has not won.
        new("free-for-all between namesakes", GameMode.FFA, 0, 0, [3, 1], [1, -1], ["Victory", "Defeat"], ["ana", "ana"]),
    ];

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_finished_match_is_recorded_once_with_its_outcome_on_the_account_and_the_reward_server(Case c)
    {
        string match = AccountIds.NewId();
        using MatchRoom room = Room();
        MatchClient[] players = room.Open(Rules(c.Mode, match), 4, c.Nicks ?? ["ana", "ben"]);
        Start(room, players);
        // The room balances the teams: the first player's team takes the case's first score.
        bool swapped = players[0].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerTeam()) == Team.Team2;
        (int alpha, int bravo) = swapped ? (c.Team2, c.Team1) : (c.Team1, c.Team2);
        if (c.Mode != GameMode.FFA)
        {
            Assert.NotEqual(players[0].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerTeam()), players[1].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerTeam()));
            players[0].Do(() => vx_RelayNetwork.CurrentRoom!.SetProperties(new PropertyTable
            {
                [PropertiesKeys.RoomTeam1Score] = alpha,
                [PropertiesKeys.RoomTeam2Score] = bravo,
            }));
        }
        for (int i = 0; i < players.Length; i++)
            SetOwn(players[i], PropertiesKeys.PlayerKills, c.Kills[i]);

        Finish(room, players);

        for (int i = 0; i < players.Length; i++)
        {
            MatchClient p = players[i];
            GameUIResults results = Results(p);
            PlayerAccountData account = Account(p).Current;
            Assert.Equal(c.Announcements[i], p.In(() => EngineObject.FindFirst<GameUIRoundFinish>()!.Announcement));
            bool teams = c.Mode != GameMode.FFA;
            Assert.Equal((teams && alpha > bravo, teams && bravo > alpha),
                (Shows(p, GameUIResults.StatisticsContent + "/Header/WinnerAlpha"), Shows(p, GameUIResults.StatisticsContent + "/Header/WinnerBravo")));
            Assert.Equal(c.Outcomes[i], results.Outcome);
            Assert.Equal((c.Outcomes[i] == 1 ? 1 : 0, c.Outcomes[i] == -1 ? 1 : 0, c.Outcomes[i] == 0 ? 1 : 0, 1),
                (account.Stats!.Wins, account.Stats.Defeats, account.Stats.Draws, account.Stats.Matches));
            Assert.Equal(c.Kills[i], account.Stats.Kills);
            MatchScore score = results.Score;
            Assert.Equal(Score + score.TimeScore + score.Bonus, score.Total);
            Assert.True(results.RewardSaved);
            Assert.True(score.Coins > 0, "a score of " + score.Total + " pays credits");
            Assert.Equal((score.Coins, score.Coins), (results.Credits, account.Credits));
            // Recorded under the session's own id, never the room's: the room's is any peer's choice.
            Assert.Equal([results.MatchId!], account.RecordedMatches);
            Assert.NotEqual(match, results.MatchId);
            Assert.True(RewardServerProtocol.Hex(results.MatchId, 32));
            Assert.Equal("+" + score.Coins, Text(p, GameUIResults.CreditsNode + "/Value"));
            Assert.Equal(score.Coins + " → " + 2 * score.Coins, Text(p, GameUIResults.DoublePreview));
        }
        Within(room, 30f, () => players.All(p => p.In(() => Account(p).Current.ServerMatchReports.Exists(r => r.MatchId == Results(p).MatchId && r.Registered))),
            "the reward server registered each player's finished match");
        foreach (MatchClient p in players)
            AssertServerCredited(p, Results(p));

        // The results shown a second time, by a rebuilt interface of the same match, pay nothing more.
        MatchClient ana = players[0];
        int credits = ana.In(() => Account(ana).Current.Credits);
        string id = Results(ana).MatchId!;
        ana.Do(() =>
        {
            EngineObject.FindFirst<GameUIRoundFinish>()!.Show(new MatchOverInformation(true, true, "Victory", string.Empty, true, 0, "Alpha"));
            Results(ana).CollectMatchData();
        });
        ReloadInterface(room, ana);
        ana.Do(() => Results(ana).CollectNow());
        Assert.True(ana.In(() => Results(ana).Collected));
        Assert.Equal(id, ana.In(() => Results(ana).MatchId));
        Assert.Equal((credits, 1, id), ana.In(() => (Account(ana).Current.Credits, Account(ana).Current.Stats!.Matches, string.Join(",", Account(ana).Current.RecordedMatches))));
    }

    [Fact]
    public void A_late_joiner_and_a_player_who_left_and_came_back_are_each_credited_once_and_one_who_stayed_away_never()
    {
        string match = AccountIds.NewId();
        using MatchRoom room = Room();
        MatchClient[] first = room.Open(Rules(GameMode.TDM, match), 6, "ana", "ben", "eve");
        Start(room, first);
        MatchClient ana = first[0], ben = first[1], eve = first[2];
        room.Run(2f);
        float anaBefore = ana.In(() => vx_GameManager.Instance!.PlayedTime);
        string benSession = ben.In(() => EngineObject.FindFirst<GameUIExperienceTracker>()!.Session!.RecordId);
        ben.Do(() => ben.Client.LeaveRoom());
        eve.Do(() => eve.Client.LeaveRoom());
        room.Run(1f);
        room.Rejoin(ben);
        MatchClient cid = room.Join("cid");
        MatchClient[] playing = [ana, ben, cid];
        Start(room, playing);

        Finish(room, playing);

        foreach (MatchClient p in playing)
        {
            GameUIResults results = Results(p);
            PlayerAccountData account = Account(p).Current;
            Assert.True(results.RewardSaved, p.Nick + " saved");
            Assert.Equal((1, results.MatchId, results.Credits), (account.Stats!.Matches, string.Join(",", account.RecordedMatches), account.Credits));
        }
        // Back in the same match, the one who left goes on in the session he started.
        Assert.Equal(benSession, ben.In(() => Results(ben).MatchId));
        // The late joiner is paid for the time he played, which began after the others'.
        Assert.True(cid.In(() => (float)Results(cid).Score.TimeScore) < ana.In(() => (float)Results(ana).Score.TimeScore),
            "the late joiner's time score is the smaller");
        Assert.True(anaBefore > 0f);
        Assert.Equal((0, 0), eve.In(() => (Account(eve).Current.Stats!.Matches, Account(eve).Current.Credits)));
        Assert.False(eve.In(() => EngineObject.FindFirst<GameUIResults>() is { Collected: true }), "who left sees no results");
    }

    [Fact]
    public void A_room_that_reuses_a_recorded_match_id_or_has_none_still_pays_each_match()
    {
        string reused = AccountIds.NewId();
        using MatchRoom room = Room();
        MatchClient ana = room.Open(Rules(GameMode.TDM, reused), 2, "ana")[0];
        // A match this account recorded before, under the id a peer now gives the room.
        Assert.True(ana.In(() => Account(ana).RecordMatch(reused, 3, 1, 0, 0, 0, 60, new PlayerExperienceMatch(0, 0, 0, 0, false), null)));
        Start(room, [ana]);
        Finish(room, [ana]);
        Assert.Equal((3 + Results(ana).Credits, 2), ana.In(() => (Account(ana).Current.Credits, Account(ana).Current.Stats!.Matches)));
        Assert.True(Results(ana).Credits > 0);

        // Two matches without a match id in one run each get an id of their own.
        var ids = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            _clock.Skip = 0;
            using MatchRoom local = Room();
            MatchClient bo = local.Open(Rules(GameMode.TDM, null), 2, "bo" + round)[0];
            Start(local, [bo]);
            Finish(local, [bo]);
            GameUIResults results = Results(bo);
            Assert.True(results.RewardSaved);
            Assert.Empty(bo.In(() => Account(bo).Current.ServerMatchReports));
            Assert.False(Offered(bo), "a match the reward server never registered offers no doubling");
            ids.Add(results.MatchId!);
        }
        Assert.NotEqual(ids[0], ids[1]);
        Assert.All(ids, id => Assert.True(RewardServerProtocol.Hex(id, 32)));
    }

    [Fact]
    public void The_doubling_advertisement_doubles_the_credits_once_and_a_second_press_starts_no_second_request()
    {
        using MatchRoom room = Room();
        MatchClient ana = room.Open(Rules(GameMode.TDM, AccountIds.NewId()), 2, "ana")[0];
        ana.Do(() => KorvaneRuntime.Instance!.Commerce.Refresh());
        Start(room, [ana]);
        Finish(room, [ana]);
        int coins = Results(ana).Credits;
        Within(room, 30f, () => Offered(ana) && ana.In(() => Results(ana).SelectedTab) == 1,
            "the rewards tab follows the statistics and offers the doubling once the server registered the match");
        int before = ana.In(() => Account(ana).Current.Credits);
        Assert.Equal(1, ana.In(() => Results(ana).SelectedTab));

        Press(ana, GameUIResults.DoubleButton);
        Assert.True(ana.In(() => Results(ana).RewardPending && UI(ana).IsProcessing));
        Assert.False(Offered(ana));
        ana.Do(() => Results(ana).WatchAd());
        Within(room, 60f, () => ana.In(() => Results(ana).IsDoubled), "the advertisement settled and doubled the credits");

        Assert.Equal((2 * coins, before + coins), ana.In(() => (Results(ana).Credits, Account(ana).Current.Credits)));
        Assert.False(ana.In(() => UI(ana).IsProcessing));
        Assert.Equal(string.Empty, Text(ana, GameUIResults.DoublePreview));
        Assert.False(Offered(ana));
    }

    /// <summary>Waits until every player has joined a team and plays, and gives each a score of the match.</summary>
    private static void Start(MatchRoom room, MatchClient[] players)
    {
        room.UntilDelivered(() => players.All(p => p.In(() => vx_GameManager.Joined && vx_GameManager.Instance!.GameMatchState == MatchState.Playing)),
            "every player has joined the match");
        foreach (MatchClient p in players)
            SetOwn(p, PropertiesKeys.PlayerScore, Score);
    }

    /// <summary>Brings the end near, runs the clock out and waits for the results on every player.</summary>
    private void Finish(MatchRoom room, MatchClient[] players)
    {
        // A time-up in the first seconds after a map loads reads as a stale start and restarts the clock.
        Within(room, 20f, () => players.All(p => p.In(() => Time.TimeSinceLevelLoad > vx_MatchTimeManager.StaleStartGrace + 1f)),
            "every map has been up past the stale-start grace");
        _clock.Skip += Jump;
        Within(room, 30f, () => players.All(p => p.In(() => UI(p).CurrentPanel == GameUIController.ResultsPanel && Results(p).Collected)),
            () => "every player sees the results: " + string.Join("; ", players.Select(p => p.In(() =>
                $"{p.Nick} panel={UI(p).CurrentPanel} finished={UI(p).IsFinished} collected={Results(p).Collected} pending={Results(p).CollectionPending} state={vx_GameManager.Instance!.GameMatchState} time={vx_MatchTimeManagerBase.Instance?.CurrentTime}"))));
    }

    private static void SetOwn(MatchClient c, string key, int value) =>
        c.Do(() => vx_RelayNetwork.LocalPlayer!.SetProperties(new PropertyTable { [key] = value }));

    private static void ReloadInterface(MatchRoom room, MatchClient c)
    {
        c.Do(() => c.Engine.Scenes.UnloadSceneAsync(InterfaceScenes.GameUI));
        room.Until(() => c.In(() => EngineObject.FindFirst<GameUIResults>() is null), "the interface is gone");
        c.Do(() => c.Engine.Scenes.LoadScene(InterfaceScenes.GameUI, LoadMode.Additive));
        room.Until(() => c.In(() => EngineObject.FindFirst<GameUIResults>() is not null), "the interface is back");
    }

    private void AssertServerCredited(MatchClient c, GameUIResults results)
    {
        using var raw = new RawRewardClient(_host.Endpoint, _host.Certificate);
        string secret = c.In(() => Account(c).Current.RewardInstallSecret);
        ServerMatchReport report = c.In(() => Account(c).Current.ServerMatchReports.Single(r => r.MatchId == results.MatchId));
        // A second finish with a far larger report answers the credits of the first.
        var (status, again) = raw.Post($$"""{"action":"match_finish","match_id":"{{results.MatchId}}","rules_version":"tdm-score-v1","score":90000,"seconds":3000,"winner":true}""",
            "Bearer " + secret);
        Assert.Equal(200, status);
        Assert.Equal(("true", MatchCredits.Of(report.Score, report.Seconds, report.Winner).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (again["registered"], again["credits"]));
    }

    private static GameUIController UI(MatchClient c) => c.In(() => EngineObject.FindFirst<GameUIController>()!);

    private static string Text(MatchClient c, string path) => c.In(() => UI(c).View.Get<Korvane.Platform.UI.Text>(path).Value);

    private static bool Shows(MatchClient c, string path) => c.In(() => UI(c).View.Find(path).SceneObject.ActiveSelf);

    private static bool Offered(MatchClient c) => c.In(() => UI(c).View.Get<Korvane.Platform.UI.Button>(GameUIResults.DoubleButton).Interactable);

    /// <summary>Presses a button as a tap would: only one on the screen answers.</summary>
    private static void Press(MatchClient c, string path) => c.Do(() =>
    {
        var button = UI(c).View.Get<Korvane.Platform.UI.Button>(path);
        Assert.True(button.SceneObject.ActiveInHierarchy, path + " is not on the screen");
        button.OnSubmit(new Korvane.Platform.UI.BaseEventData(null));
    });

    /// <summary>Steps the room until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    private static void Within(MatchRoom room, float seconds, Func<bool> condition, string what) =>
        Within(room, seconds, condition, () => what);

    private static void Within(MatchRoom room, float seconds, Func<bool> condition, Func<string> what)
    {
        for (float t = 0f; !condition(); t += 0.1f)
        {
            if (t >= seconds)
                Assert.Fail(what() + " within " + seconds + " s of play");
            room.Run(0.1f);
        }
    }

    private static GameUIResults Results(MatchClient c) => c.In(() => EngineObject.FindFirst<GameUIResults>()!);

    private static PlayerAccountService Account(MatchClient c) => c.In(() => KorvaneRuntime.Instance!.Account);

    /// <summary>One server clock for every client of a room: each engine's real time plus an offset taken when it was
    /// made, so all read the same instant, and a jump the test adds to reach the end of a match without playing it.</summary>
    private sealed class ServerClock
    {
        private Engine? _lead;

        public double Skip { get; set; }

        public void Install()
        {
            Engine engine = Engine.Current;
            if (_lead is { IsDisposed: true })
                _lead = null;
            double offset = 5000d + (_lead?.Time.UnscaledTimeAsDouble ?? 0d) - engine.Time.UnscaledTimeAsDouble;
            _lead ??= engine;
            vx_MatchTimeManagerBase.ServerTimeSource = () => engine.Time.UnscaledTimeAsDouble + offset + Skip;
        }
    }
}
