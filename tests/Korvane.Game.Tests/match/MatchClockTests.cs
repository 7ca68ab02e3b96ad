/*
 * Checks the match clock's start, its restart, its end by time and its refusal of a start from a
 * non-master. Each test opens a room through MatchFlowKit on a DrivenServerTime, so match time
 * passes only while Until or Run steps frames. Where a test waits for the network alone, it holds
 * that clock, so a countdown or round can't run out meanwhile. Results are read from the clients'
 * clocks, the room's custom properties, recorder components or the captured log.
 */
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

/// <summary>The match clock against real clients in one room, on a server clock driven by the frames.</summary>
public class MatchClockTests
{
    [Fact]
    public void After_the_countdown_every_client_shows_the_same_time_left_from_the_masters_start_instant()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c;
        Dictionary<string, int> starts;
        var seconds = new List<int>();
        // The joiners come in and listen while the master's countdown stands still: joins that take many frames
        // under load would otherwise let the match start before anyone listens.
        using (time.Hold())
        {
            c = room.OpenMatch(MatchRoom.Rules(time: 60), 4, "ana", "ben", "cid");
            starts = c.ToDictionary(x => x.Nick, _ => 0);
            // Counted per nickname, so a client that starts twice or not at all shows up by itself
            // in the check below.
            foreach (MatchClient x in c)
                x.Do(() => vx_EventHandler.onMatchStart += () => starts[x.Nick]++);
            c[1].Do(() => vx_EventHandler.Match.onMatchTimeChanged += seconds.Add);
        }

        // A positive CurrentTime is asked for as well as Started, so that no clock is compared
        // before it has worked out its time left.
        room.Until(() => c.All(x => x.Clock().TimeState == RoomTimeState.Started && x.Clock().CurrentTime > 0f), "every clock runs", 800);
        room.Run(2.5f);

        double start = c[0].Clock().ServerTimeReference;
        double now = c[0].In(() => vx_MatchTimeManagerBase.ServerTime);
        Assert.All(c, x => Assert.Equal(start, x.In(() => vx_RelayNetwork.CurrentRoom!.CustomProperties[vx_MatchTimeManager.StartTimeKey])));
        // Time left is the start instant plus the limit minus now: with a start of 5004 and a now
        // of 5006.5, 5004 + 60 - 5006.5 gives 57.5. No frame is stepped between reading now and
        // this check, so both sides belong to the same instant.
        Assert.All(c, x => Assert.Equal(start + 60 - now, x.Clock().CurrentTime, 3));
        Assert.All(c, x => Assert.Equal(start, x.Clock().ServerTimeReference, 6));
        Assert.All(starts.Values, n => Assert.Equal(1, n));
        Assert.All(c, x => Assert.Equal(MatchState.Playing, x.Manager.GameMatchState));
        Assert.True(seconds.Count >= 2);
        // The reported seconds must fall by one without gaps or repeats, whatever the first was:
        // 59, 58, 57 passes, while 59, 59, 58 or 59, 57 fails.
        Assert.Equal(Enumerable.Range(0, seconds.Count).Select(i => seconds[0] - i), seconds);
    }

    [Fact]
    public void A_time_up_in_the_first_seconds_of_the_level_restarts_the_clock_instead_of_ending_the_round()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient ana = room.OpenMatch(MatchRoom.Rules(time: 2), 2, "ana")[0];
        var results = ana.Add<RoundFinishRecorder>("Results");
        double firstStart = ana.Clock().ServerTimeReference;

        // Five seconds outlast the two-second limit, so the round would be over by now had the
        // clock not restarted.
        room.Run(5f);
        Assert.Empty(results.Shown);
        Assert.False(ana.Clock().IsTimeUp());
        // The new start comes about one full limit after the first; 1.9 instead of 2 leaves room
        // for frame steps.
        Assert.True(ana.Clock().ServerTimeReference > firstStart + 1.9, "the master took a new start instant");

        room.Until(() => results.Shown.Count > 0, "the round ends by time", 400);
        // The round may end by time only once the level is older than StaleStartGrace; until then
        // a time-up brings a new start.
        Assert.True(ana.Engine.Time.TimeSinceLevelLoad > vx_MatchTimeManager.StaleStartGrace);
        Assert.Equal(vx_GameTexts.TimeLimitReached, Assert.Single(results.Shown).FinishReason);
    }

    [Theory]
    [InlineData(RoundStyle.OneMatch, false)]
    [InlineData(RoundStyle.Rounds, true)]
    public void With_thirty_seconds_left_a_single_match_room_closes_to_joiners(RoundStyle style, bool staysOpen)
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient ana = room.OpenMatch(MatchRoom.Rules(time: 31, style: style), 4, "ana")[0];
        // The lower bound rules out a clock that shows no time yet. The upper one lies half a
        // second past the thirty-second mark, so the master has had frames in which to act on it.
        room.Until(() => ana.Clock().CurrentTime is > 0f and < 29.5f, "fewer than thirty seconds are left", 200);
        // The server answers in order: once a later write comes back, so has any change of the room's state before it.
        using (time.Hold())
        {
            ana.Client.CurrentRoom!.SetProperties(new PropertyTable { ["kv.after"] = 1 });
            room.UntilDelivered(() => ana.Client.CurrentRoom!.CustomProperties.ContainsKey("kv.after"), "a later write comes back");
        }

        // OneMatch expects both flags false and Rounds expects both true, so one value serves for
        // the two checks.
        Assert.Equal(staysOpen, ana.Client.CurrentRoom!.IsOpen);
        Assert.Equal(staysOpen, ana.Client.CurrentRoom.IsVisible);
    }

    [Fact]
    public void A_room_whose_mode_has_no_logic_ends_its_round_by_time_once_and_without_errors()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time, s =>
        {
            s.useCountDownOnStart = false;
            s.afterMatchCountdown = 2;
        });
        MatchClient ana = room.OpenMatch(MatchRoom.Rules(GameMode.GR, time: 8), 2, "ana")[0];
        var summary = ana.Add<SummaryRecorder>("Summary");

        room.Until(() => ana.Clock().IsTimeUp(), "the time is up", 600);
        // Three seconds outlast the after-match countdown of two, which gives a second ending or a
        // late error time to appear.
        room.Run(3f);

        Assert.Null(ana.In(() => vx_VEKT.CurrentGameModeLogic));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(log.Lines, l => l.Message.Contains("no game mode logic is active", StringComparison.Ordinal));
        // A single true means the summary was switched on once and not switched off again.
        Assert.Equal(new[] { true }, summary.Active);
        Assert.Equal(0f, ana.Clock().CurrentTime);
    }

    [Fact]
    public void A_start_call_from_a_client_that_is_not_the_master_starts_nothing()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 60), 4, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        room.Until(() => c.All(x => x.Clock().TimeState == RoomTimeState.Countdown), "the countdown runs");

        // The call goes to both clients, ben's own included, so two refusals are awaited in the
        // log.
        c[1].Do(() => vx_MatchTimeManagerBase.Instance!.View!.Call(nameof(vx_MatchTimeManager.RpcStartTime), Korvane.Relay.CallTarget.All, 0));
        room.Until(() => log.Lines.Count(l => l.Message.StartsWith("RpcStartTime from actor", StringComparison.Ordinal)) >= 2, "both refuse it");
        room.Run(0.2f);

        Assert.All(c, x => Assert.Equal(RoomTimeState.Countdown, x.Clock().TimeState));
        // The room property is checked besides the local clocks, since a later joiner could read a
        // wrongly written state from there. It holds a boxed int, hence the cast to int before the
        // enum.
        Assert.Equal(RoomTimeState.Countdown, (RoomTimeState)(int)c[0].Client.CurrentRoom!.CustomProperties[vx_MatchTimeManager.TimeStateKey]!);
    }
}
