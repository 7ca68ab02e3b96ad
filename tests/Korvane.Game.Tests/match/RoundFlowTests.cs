/*
 * Plays timed matches with one to three clients on a DrivenServerTime, which the tests can hold
 * still. Until advances the room until a condition is met. Where the outcome depends on network
 * round trips, the time is held and UntilDelivered waits for the messages, so a short round cannot
 * expire meanwhile. Clients are then compared by their clock's ServerTimeReference and
 * CurrentTime, and by the round ends each one reports.
 */
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

/// <summary>The match clock and rounds as players meet them in a real room: a client that comes in late, a player who
/// is not the master through several rounds, the waiting phase with the start countdown on, and malformed rules.</summary>
public class RoundFlowTests
{
    [Fact]
    public void A_late_joiner_with_the_start_countdown_on_shows_the_masters_time_and_ends_the_round_with_everyone()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s => s.CountDownTime = 2);
        // A room of rounds stays open to joiners to the end.
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 20, style: RoundStyle.Rounds), 4, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        room.Until(() => c.All(x => x.Clock().TimeState == RoomTimeState.Started && x.Clock().CurrentTime > 0f), "the round runs", 800);

        // The round must not run down while cid's join takes its frames under load: a client ends no round within
        // its first seconds on the map, taking a time-up then for a stale start.
        MatchClient cid;
        using (time.Hold())
        {
            cid = room.Join("cid");
            cid.SetTeam(Team.Team1);
            room.UntilDelivered(() => cid.Clock().TimeState == RoomTimeState.Started && cid.Clock().IsInitialized, "cid's clock starts");
        }
        room.Run(0.2f);
        // The remaining time is compared to two decimals and the reference it is counted from to
        // six, so cid must share the master's start and not one taken from his own arrival.
        Assert.Equal(c[0].Clock().CurrentTime, cid.Clock().CurrentTime, 2);
        Assert.Equal(c[0].Clock().ServerTimeReference, cid.Clock().ServerTimeReference, 6);

        var ends = new Dictionary<string, double>();
        // Each handler is added inside its own client and stores the server time under that
        // client's nick, so the count reaches 3 only when all three have ended the round.
        foreach (MatchClient x in c.Append(cid))
            x.Do(() => vx_EventHandler.onRoundEnd += () => ends[x.Nick] = vx_MatchTimeManagerBase.ServerTime);
        room.Until(() => ends.Count == 3, "the round ends everywhere", 1500);
        // The bound of one and a half frames tolerates a single frame between the first and the
        // last client, but not two.
        Assert.True(ends.Values.Max() - ends.Values.Min() <= MatchRoom.FrameTime * 1.5, "every client ends the round in the same frame");
        Assert.True(cid.Clock().IsTimeUp());
    }

    [Fact]
    public void A_player_who_is_not_the_master_ends_each_round_once_and_can_join_and_spawn_in_the_next()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s =>
        {
            s.CountDownTime = 2;
            s.afterMatchCountdown = 2;
        });
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 10, style: RoundStyle.Rounds), 4, "ana", "ben");
        // Counts the ends per player instead of noting a flag, so that a round ended twice on one
        // client shows up as 2.
        var ends = c.ToDictionary(x => x.Nick, _ => 0);
        foreach (MatchClient x in c)
            x.Do(() => vx_EventHandler.onRoundEnd += () => ends[x.Nick]++);
        // A join waits for its seat claim's round trip, which under load takes any number of frames: the clock is
        // held meanwhile, so that the round cannot run out before the player is in.
        using (time.Hold())
        {
            foreach (MatchClient x in c)
                x.Do(() => x.Manager.JoinTeam(x == c[0] ? Team.Team1 : Team.Team2));
            room.UntilDelivered(() => c.All(x => x.Manager.LocalPlayer != null), "both play the first round");
        }

        room.Until(() => ends.Values.All(n => n == 1), "the first round ends", 1500);
        // Time must run here, because the results and the next countdown have to pass first. It is
        // held again only once the master's round is under way.
        room.Until(() => RunsASecondRound(c[0]), "the master's second round runs", 800);
        using (time.Hold())
        {
            room.UntilDelivered(() => c.All(RunsASecondRound), "the second round runs everywhere");
            Assert.All(ends.Values, n => Assert.Equal(1, n));
            // A new round puts everyone back to Team.None, so ben has to join again; without this
            // wait, his Team2 from the first round could satisfy the check below.
            room.UntilDelivered(() => c.All(x => x.Client.LocalPlayer.GetPlayerTeam() == Team.None), "every player's team is reset");

            c[1].Do(() => c[1].Manager.JoinTeam(Team.Team2));
            room.UntilDelivered(() => c[1].Manager.LocalPlayer != null && c[1].Client.LocalPlayer.GetPlayerTeam() == Team.Team2,
                "ben joins again and spawns");
            Assert.True(c[1].In(() => vx_GameManager.IsLocalPlaying));
        }

        room.Until(() => ends.Values.All(n => n == 2), "the second round ends", 1500);
        // Leaves half a second after the second end for a surplus event to arrive before the
        // counts are checked.
        room.Run(0.5f);
        Assert.All(ends.Values, n => Assert.Equal(2, n));

        // The clock counts down from 10, so more than 5 left, with no time-up, means a freshly
        // started round and not the remains of the previous one.
        static bool RunsASecondRound(MatchClient x) =>
            !x.Clock().IsTimeUp() && x.Clock().TimeState == RoomTimeState.Started && x.Clock().CurrentTime > 5f;
    }

    [Fact]
    public void A_player_who_begins_the_next_round_after_the_masters_countdown_is_over_follows_the_masters_clock()
    {
        var time = new DrivenServerTime();
        // Shared by the setup calls of both clients: the first call sees 0 and gives ana 2 seconds
        // of results, the next sees 1 and gives ben 5. The order in which the clients are set up
        // therefore matters.
        int made = 0;
        // Ben's results stay up three seconds longer than ana's, so the master's next countdown is over, counts and
        // all, when ben begins the round.
        using var room = new MatchRoom(data =>
        {
            time.Install();
            data.coreSettings.CountDownTime = 2;
            data.coreSettings.afterMatchCountdown = made++ == 0 ? 2 : 5;
        });
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 10, style: RoundStyle.Rounds), 4, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        var ends = c.ToDictionary(x => x.Nick, _ => 0);
        foreach (MatchClient x in c)
            x.Do(() => vx_EventHandler.onRoundEnd += () => ends[x.Nick]++);
        room.Until(() => ends.Values.All(n => n == 1), "the first round ends", 1500);
        room.Until(() => Runs(c[0]), "the master's second round runs", 400);

        room.Until(() => Runs(c[1]), "ben's second round runs without the counts he missed", 400);
        // Ben starts late but must count from the master's reference; with a start of his own, his
        // clock would lag behind by the seconds he missed.
        Assert.Equal(c[0].Clock().ServerTimeReference, c[1].Clock().ServerTimeReference, 6);
        Assert.Equal(c[0].Clock().CurrentTime, c[1].Clock().CurrentTime, 2);
        Assert.All(ends.Values, n => Assert.Equal(1, n));

        static bool Runs(MatchClient x) => !x.Clock().IsTimeUp() && x.Clock().TimeState == RoomTimeState.Started && x.Clock().CurrentTime > 5f;
    }

    [Fact]
    public void The_waiting_phase_holds_the_clock_until_enough_players_are_in_and_then_clears_its_text()
    {
        var time = new DrivenServerTime();
        using var room = new MatchRoom(data =>
        {
            time.Install();
            data.coreSettings.CountDownTime = 2;
            // CTF is told to wait for two players, so ana alone stays in the waiting phase until
            // ben arrives.
            data.gameModes.Find(m => m.gameMode == GameMode.CTF)!.RequiredPlayersToStart = 2;
        });
        MatchClient ana = room.OpenMatch(MatchRoom.Rules(GameMode.CTF, time: 60), 4, "ana")[0];
        ana.SetTeam(Team.Team1);
        room.Until(() => ana.In(() => vx_UIReferences.Instance!.CenterMessage) == "WAITING FOR PLAYERS <b>1 OF 2</b>", "ana waits");
        // Three seconds are longer than the two-second countdown, so a clock that did not wait for
        // the second player would have started by now.
        room.Run(3f);
        Assert.False(ana.Clock().IsInitialized);
        Assert.Equal(RoomTimeState.None, ana.Clock().TimeState);
        Assert.Equal(MatchState.Waiting, ana.Manager.GameMatchState);

        MatchClient ben = room.Join("ben");
        ben.SetTeam(Team.Team2);
        MatchClient[] c = [ana, ben];
        // More than 50 of the 60 seconds left on both clients means that the round began only
        // after the wait and has not lost the time ana spent alone.
        room.Until(() => c.All(x => x.Clock().TimeState == RoomTimeState.Started && x.Clock().CurrentTime > 50f), "the match starts", 800);
        Assert.All(c, x => Assert.Equal(string.Empty, x.In(() => vx_UIReferences.Instance!.CenterMessage)));
        Assert.Equal(ana.Clock().ServerTimeReference, ben.Clock().ServerTimeReference, 6);
    }

    /// <summary>
    /// The first value has the wrong type and is not parsed as a number; the other two are ints but
    /// give no positive duration. All three must lead to the same fallback.
    /// </summary>
    [Theory]
    [InlineData("300")]
    [InlineData(-5)]
    [InlineData(0)]
    public void A_malformed_round_time_gives_the_rules_fallback_instead_of_a_round_of_no_time(object roundTime)
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        PropertyTable rules = MatchRoom.Rules();
        rules[PropertiesKeys.RoomTime] = roundTime;
        MatchClient ana = room.OpenMatch(rules, 2, "ana")[0];
        var results = ana.Add<RoundFinishRecorder>("Results");
        // Nine seconds are enough for a round of no time to end and show its results. They also
        // explain the range below, which allows the clock to have lost up to ten seconds from the
        // fallback.
        room.Run(9f);

        Assert.Equal(VEKTRoomInfo.FallbackTime, ana.Clock().RoundDuration);
        Assert.InRange(ana.Clock().CurrentTime, VEKTRoomInfo.FallbackTime - 10f, VEKTRoomInfo.FallbackTime);
        Assert.Empty(results.Shown);
    }
}
