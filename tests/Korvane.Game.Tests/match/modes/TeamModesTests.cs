/*
 * Plays whole rounds of the team and free-for-all modes on clients that share one room, with time
 * driven by the test. Each test opens a match, puts the players on teams where the mode needs
 * them, and adds the recorders before the deciding score, so that a result is caught when it
 * appears. Work on a client goes through Do or In, which run it as that client. Scores reach the
 * other clients by way of the room, so the tests wait with Until for a state to arrive and use Run
 * to give an unwanted second result time to show.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.Match.Modes;

/// <summary>Team deathmatch and free-for-all: scoring, the end of a round by score and by time, and its result.</summary>
public class TeamModesTests
{
    /// <summary>
    /// The kill info is left empty: the credit follows from the client on which the event is
    /// dispatched, so a kill by a Team2 player adds to Team2's score.
    /// </summary>
    private static void Kill(MatchClient killer) => killer.Do(() => vx_EventHandler.DispatchLocalKillEvent(new KillInfo()));

    /// <summary>
    /// Reads the room as this one client holds it, so a wait over every client's score also proves
    /// that the change has reached them.
    /// </summary>
    private static int Score(MatchClient c, Team team) => c.Client.CurrentRoom.GetRoomScore(team);

    [Fact]
    public void A_team_reaching_the_goal_ends_the_round_once_on_every_client_with_each_sides_result()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(goal: 2), 4, "ana", "ben", "cid");
        // Ana and cid share Team1 and ben stands alone on Team2, which gives both a winning and a
        // losing side to check.
        room.Teams(c, Team.Team1, Team.Team2, Team.Team1);
        RoundFinishRecorder[] results = c.Select(x => x.Add<RoundFinishRecorder>("Results")).ToArray();

        Kill(c[2]);
        room.Until(() => c.All(x => Score(x, Team.Team1) == 1), "a kill scores for the killer's team");
        // Team1 has 1 of the 2 points needed, so a result here would mean that the goal check
        // fires one point early.
        Assert.All(results, r => Assert.Empty(r.Shown));

        // A bot's point, credited by the master who drives the bots: one for its team whatever the points asked for.
        c[0].Do(() => vx_VEKT.RoomGameMode.SetPointToGameMode(5, GameMode.TDM, Team.Team1));
        // The score goes 1 + 1 = 2 and meets the goal exactly.
        room.Until(() => results.All(r => r.Shown.Count == 1), "the round ends everywhere");
        // Ben scores after the end. His kill must still reach the room's score, yet must not bring
        // up a second result.
        Kill(c[1]);
        room.Until(() => c.All(x => Score(x, Team.Team2) == 1), "a late kill still counts");
        // Leaves time for a repeated result to turn up; without it the Assert.Single below could
        // pass too soon.
        room.Run(0.3f);

        string team1 = c[0].In(() => Team.Team1.GetTeamName());
        // In the order ana, ben, cid: the winner's name is the same on each screen, while the
        // title depends on the viewer's own team.
        var expected = new[] { (true, "VICTORY"), (false, "DEFEAT"), (true, "VICTORY") };
        for (int i = 0; i < c.Length; i++)
        {
            MatchOverInformation info = Assert.Single(results[i].Shown);
            Assert.Equal(expected[i], (info.IsLocalWinner, info.LocalResultTitle));
            Assert.Equal((team1, vx_GameTexts.ScoreLimitReached, true, false), (info.WinnerName, info.FinishReason, info.DisplayScores, info.IsCompletelyOver));
        }
        Assert.All(c, x => Assert.True(x.Manager.GameFinish));
        // The match state is waited for, as it may come later than the GameFinish flag checked
        // just above.
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Finishing), "the match is finishing");
    }

    [Fact]
    public void The_score_panel_shows_with_the_top_score_board_in_team_colours_and_follows_the_room_scores()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 2, "ana");
        room.Teams(c, Team.Team2);
        // The widget is put together by hand with just the parts this test reads. Content starts
        // inactive, so only ShowUp can be what makes it visible.
        vx_TeamDeathMatchUI panel = c[0].In(() =>
        {
            var widget = new SceneObject("TdmScore").AddComponent<vx_TeamDeathMatchUI>();
            widget.Content = new SceneObject("Content");
            widget.Content.SetActive(false);
            widget.Team1ScoreText = new SceneObject("Team1").AddComponent<Text>();
            widget.Team2ScoreText = new SceneObject("Team2").AddComponent<Text>();
            widget.Team2UI = new SceneObject("Team2 Badge");
            widget.Team2UI.AddComponent<Image>();
            return widget;
        });
        vx_UIReferences hub = c[0].In(() => vx_UIReferences.Instance)!;

        // The mask lacks TopScoreBoard, so ShowUp has to leave the panel hidden even though other
        // layers are on.
        hub.UIMask = RoomUILayers.KillFeed | RoomUILayers.Time;
        c[0].Do(panel.ShowUp);
        Assert.False(panel.Content!.ActiveSelf);
        // Adds the one missing flag and keeps the others; the second ShowUp reads the mask afresh
        // and opens the panel.
        hub.UIMask |= RoomUILayers.TopScoreBoard;
        c[0].Do(panel.ShowUp);
        Assert.True(panel.Content.ActiveSelf);
        Assert.Equal(c[0].In(() => Team.Team2.GetTeamColor(0f)), panel.Team2UI!.GetComponent<Image>()!.Color);

        Kill(c[0]);
        // Ana plays for Team2, so her kill changes that text from 0 to 1 while Team1's stays at
        // "0".
        room.Until(() => panel.Team2ScoreText!.Value == "1", "the panel shows the new score");
        Assert.Equal("0", panel.Team1ScoreText!.Value);
    }

    /// <summary>
    /// Each row holds Team1's score, Team2's score, the team named by the goal check, the winner
    /// and the title ana sees. At 50 to 50 the goal check names Team1 but the winner is Team.None,
    /// hence a draw: the two answers must not be merged.
    /// </summary>
    public static TheoryData<int, int, Team, Team, string> Scores() => new()
    {
        { 50, 50, Team.Team1, Team.None, "DRAW" },
        { 50, 12, Team.Team1, Team.Team1, "VICTORY" },
        { 12, 50, Team.Team2, Team.Team2, "DEFEAT" },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Scores_arriving_together_end_the_round_with_the_goal_check_and_the_result_apart(int team1, int team2,
        Team goalTeam, Team winner, string title)
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(goal: 50), 2, "ana");
        MatchClient ana = c[0];
        // Ana is on Team1, so the titles in the rows are told from that side: 12 to 50 is her
        // defeat.
        room.Teams(c, Team.Team1);
        var results = ana.Add<RoundFinishRecorder>("Results");

        // Both scores go in one property change. Sent one after the other, the first 50 could end
        // the round before the second arrived, and the draw would never be seen.
        ana.Do(() => vx_RelayNetwork.CurrentRoom!.SetProperties(new PropertyTable
        {
            [PropertiesKeys.RoomTeam1Score] = team1,
            [PropertiesKeys.RoomTeam2Score] = team2,
        }));
        room.Until(() => results.Shown.Count == 1, "the round ends");

        vx_GameModeBase mode = ana.In(() => vx_VEKT.CurrentGameModeLogic)!;
        // Team.None stands in when no team has reached the goal, so a failed check cannot pass for
        // a team.
        Assert.True(ana.In(() => mode.CheckIfTeamReachedGoal(out Team reached) ? reached : Team.None) == goalTeam);
        Assert.Equal(winner, ana.In(() => mode.GetWinningTeam()));
        Assert.Equal(title, results.Shown[0].LocalResultTitle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_time_runs_out_the_round_ends_and_the_after_match_countdown_leads_to_the_summary(bool screenLeads)
    {
        var time = new DrivenServerTime();
        // The after-match countdown is cut to 2 seconds, which sets both the 2, 1, 0 expected
        // below and how long the test has to run on.
        using var room = MatchFlowKit.Room(time, s =>
        {
            s.useCountDownOnStart = false;
            s.afterMatchCountdown = 2;
        });
        // Not a single-match room, which would close to joiners with thirty seconds left.
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 9, style: RoundStyle.RoundsOneMatch), 4, "ana", "ben");
        room.Teams(c, Team.Team2, Team.Team1);
        RoundFinishRecorder[] results = c.Select(x => x.Add<RoundFinishRecorder>("Results")).ToArray();
        SummaryRecorder[] summaries = c.Select(x => x.Add<SummaryRecorder>("Summary")).ToArray();
        // With Controls set, the result screen takes charge of what follows the round, and the
        // countdown must stay out of its way.
        foreach (RoundFinishRecorder r in results)
            r.Controls = screenLeads;
        // One kill makes it 1 to 0 for Team2, so the time limit finds a leader: ana wins and ben
        // loses.
        Kill(c[0]);

        room.Until(() => results.All(r => r.Shown.Count == 1), "the time runs out", 800);
        // Three seconds outlast the 2 second countdown, so its last tick and the step to the
        // summary both fall inside the run.
        room.Run(3f);

        Assert.Equal(new[] { "VICTORY", "DEFEAT" }, results.Select(r => r.Shown[0].LocalResultTitle));
        Assert.All(results, r => Assert.Equal(vx_GameTexts.TimeLimitReached, r.Shown[0].FinishReason));
        // The summary's data is collected once in both cases; only its activation depends on who
        // leads.
        Assert.All(summaries, s => Assert.Equal(1, s.Collected));
        Assert.All(c, x => Assert.True(x.Clock().IsTimeUp()));
        if (screenLeads)
        {
            Assert.All(results, r => Assert.Empty(r.Countdown));
            Assert.All(summaries, s => Assert.Empty(s.Active));
        }
        else
        {
            // Each whole second is shown, zero included, and then the summary is activated a
            // single time.
            Assert.All(results, r => Assert.Equal(new[] { 2, 1, 0 }, r.Countdown));
            Assert.All(summaries, s => Assert.Equal(new[] { true }, s.Active));
        }
    }

    [Fact]
    public void In_free_for_all_the_first_player_to_reach_the_goal_wins_and_everyone_else_loses()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(GameMode.FFA, goal: 2), 4, "ana", "ben", "cid");
        RoundFinishRecorder[] results = c.Select(x => x.Add<RoundFinishRecorder>("Results")).ToArray();
        // The actor records that spawned bodies would register.
        foreach (MatchClient x in c)
        {
            x.Do(() =>
            {
                // Each client registers the others but not itself, all under Team.All, as no sides
                // exist in this mode.
                foreach (MatchClient other in c.Where(o => o != x))
                    x.Manager.RegisterVEKTPlayer(new VEKTPlayer { Name = other.Nick, Team = Team.All }, false);
            });
        }

        // Cid gets 1 kill against a goal of 2, so the round has to go on.
        c[2].Do(() => vx_RelayNetwork.LocalPlayer.PostKill(1));
        room.Until(() => c.All(x => x.PlayerOf(c[2]).GetKills() == 1), "cid's kill arrives");
        Assert.All(results, r => Assert.Empty(r.Shown));
        // Ben posts 2 kills at once and is the first to reach the goal, although cid scored
        // earlier.
        c[1].Do(() => vx_RelayNetwork.LocalPlayer.PostKill(2));
        room.Until(() => results.All(r => r.Shown.Count == 1), "the round ends everywhere");

        Assert.Equal(new[] { "DEFEAT", "VICTORY", "DEFEAT" }, results.Select(r => r.Shown[0].LocalResultTitle));
        Assert.All(results, r => Assert.Equal("ben", r.Shown[0].WinnerName));
        // In free-for-all the local score is the player's own kill count: ana 0, ben 2, cid 1.
        Assert.Equal(new[] { 0, 2, 1 }, results.Select(r => r.Shown[0].LocalPlayerScore));
        Assert.Equal(new[] { false, true, false }, results.Select(r => r.Shown[0].IsLocalWinner));
    }

    [Fact]
    public void In_free_for_all_a_bot_reaching_the_goal_ends_the_round_and_wins_it()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient ana = room.OpenMatch(MatchRoom.Rules(GameMode.FFA, goal: 3), 2, "ana")[0];
        var results = ana.Add<RoundFinishRecorder>("Results");
        // The map brings the roster; bots are switched on in it by hand, without spawning any.
        vx_AIMananger roster = ana.In(() => vx_AIMananger.Instance)!;
        roster.BotsActive = true;
        // Before the end the kills stand at 2 for this bot, 1 for the next and 2 for ana, all
        // short of the goal of 3.
        roster.BotsStatistics.Add(new VEKTBotProperties { Name = "BOT Ivo", Kills = 2 });
        var una = new VEKTBotProperties { Name = "BOT Una", Kills = 1 };
        roster.BotsStatistics.Add(una);
        ana.Do(() => vx_RelayNetwork.LocalPlayer.PostKill(2));
        room.Until(() => ana.Client.LocalPlayer.GetKills() == 2, "ana's kills arrive");
        room.Run(0.1f);
        Assert.Empty(results.Shown);

        // The roster holds this same object, so the write changes the bot's record there. The
        // point posted next, with no time run between, makes the mode deal with it.
        una.Kills = 3;
        ana.Do(() => vx_VEKT.RoomGameMode.SetPointToGameMode(1, GameMode.FFA, Team.None));
        room.Run(0.2f);

        MatchOverInformation info = Assert.Single(results.Shown);
        // Ana keeps her own 2 kills as her score and loses, though no other player is in the room.
        Assert.Equal((false, "DEFEAT", 2), (info.IsLocalWinner, info.LocalResultTitle, info.LocalPlayerScore));
    }
}
