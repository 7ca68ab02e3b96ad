/*
 * Runs the start countdown on the clients of one room and checks that they see falling counts and
 * then start their clocks. The master stores an end instant in the room's properties and sends the
 * counts, and the others follow him; when he leaves, the next master carries on towards that end.
 * The tests drive server time through DrivenServerTime, whose Hold keeps it still until the
 * returned object is disposed. That matters wherever clients must join, subscribe or receive a
 * message before another count falls due.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

/// <summary>The game's start countdown over raised event 120 and the room's end instant.</summary>
public class CountdownTests
{
    /// <summary>
    /// NaN stands for an instant not stored yet; it equals nothing, itself included, so callers
    /// must test for it with IsNaN.
    /// </summary>
    private static double EndInstant(MatchClient c) =>
        c.Client.CurrentRoom!.CustomProperties.TryGet(GameUICountdown.EndKey, out double end) ? end : double.NaN;

    [Fact]
    public void Every_client_counts_each_second_down_to_zero_once_and_then_starts_its_clock()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c;
        Dictionary<string, List<int>> counts;
        Dictionary<string, int> clockStarts;
        // The joiners come in and listen while the master's countdown stands still.
        using (time.Hold())
        {
            c = room.OpenMatch(MatchRoom.Rules(time: 60), 4, "ana", "ben", "cid");
            counts = c.ToDictionary(x => x.Nick, _ => new List<int>());
            clockStarts = c.ToDictionary(x => x.Nick, _ => 0);
            foreach (MatchClient x in c)
            {
                x.Countdown().Counted += counts[x.Nick].Add;
                // Subscribed inside the client's own scope: were the event shared, each total
                // would reach three instead of one.
                x.Do(() => vx_EventHandler.onMatchStart += () => clockStarts[x.Nick]++);
            }
        }

        room.Until(() => c[0].Countdown().Completed, "the master's countdown completes", 600);
        room.UntilDelivered(() => c.All(x => x.Countdown().Completed), "every countdown completes");
        // Half a second more lets a repeated count or a second start show up in the checks below.
        room.Run(0.5f);

        foreach (List<int> seen in counts.Values)
        {
            Assert.True(seen.Count >= 3, "a joiner sees the counts from the next whole second on");
            // Each list must fall by one to zero without a gap or a repeat, whatever its first
            // value: four entries have to be 3, 2, 1, 0.
            Assert.Equal(Enumerable.Range(0, seen.Count).Select(i => seen.Count - 1 - i), seen);
        }
        Assert.All(clockStarts.Values, n => Assert.Equal(1, n));
        Assert.All(c, x => Assert.Equal(RoomTimeState.Started, x.Clock().TimeState));
        Assert.False(c[0].Countdown().OwnsClock);
    }

    [Fact]
    public void A_new_master_continues_the_countdown_to_its_end_instead_of_starting_again()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c;
        var seenByCid = new List<int>();
        using (time.Hold())
        {
            c = room.OpenMatch(MatchRoom.Rules(time: 60), 4, "ana", "ben", "cid");
            c[2].Countdown().Counted += seenByCid.Add;
        }
        room.Until(() => c[0].Countdown().LastCount is > 0 and <= 4, "four seconds are left");
        double end;
        int beforeSwitch;

        // From the master's count of four the clock stands still, so no later count can be in flight when he goes,
        // and the end instant must not pass while the server hands the master role over.
        using (time.Hold())
        {
            room.UntilDelivered(() => seenByCid.Count > 0 && seenByCid[^1] == c[0].Countdown().LastCount, "cid sees the count of four");
            // Read from ben's copy of the room, which outlives the master.
            end = EndInstant(c[1]);
            // As lists start at zero, this is also the index of the first count cid will get after
            // the switch.
            beforeSwitch = seenByCid.Count;
            c[0].Client.Disconnect();
            c[0].Dispose();
            room.UntilDelivered(() => c[1].Client.IsMasterClient && c[1].Countdown().OwnsClock, "ben drives the countdown");
        }
        room.Until(() => c[1].Countdown().Completed, "the new master's countdown completes", 400);
        room.UntilDelivered(() => c[2].Countdown().Completed, "cid's countdown completes");

        // Never back up: the new master's first count is the last one seen or the next.
        Assert.Equal(seenByCid.OrderByDescending(n => n), seenByCid);
        // If cid last saw 4, the next count may be 4 or 3; anything else is a restart or a gap.
        Assert.InRange(seenByCid[beforeSwitch], seenByCid[beforeSwitch - 1] - 1, seenByCid[beforeSwitch - 1]);
        Assert.Equal(0, seenByCid[^1]);
        // The handover may move the end later by at most a second, and not earlier.
        Assert.InRange(EndInstant(c[2]) - end, 0d, 1d);
        Assert.All(c.Skip(1), x => Assert.Equal(RoomTimeState.Started, x.Clock().TimeState));
    }

    [Fact]
    public void The_master_restarts_a_running_countdown_only_when_asked_to()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient ana;
        using (time.Hold())
        {
            ana = room.OpenMatch(MatchRoom.Rules(time: 60), 2, "ana")[0];
            room.UntilDelivered(() => !double.IsNaN(EndInstant(ana)), "the end instant is stored");
        }
        double end = EndInstant(ana);
        room.Run(1f);

        // With false a running countdown keeps its end; with true the end becomes the present
        // server time plus CountDownTime, compared to three decimals.
        ana.Do(() => ana.Countdown().StartCountDown(false));
        room.Run(0.2f);
        Assert.Equal(end, EndInstant(ana));

        ana.Do(() => ana.Countdown().StartCountDown(true));
        double now = ana.In(() => vx_MatchTimeManagerBase.ServerTime);
        room.Until(() => EndInstant(ana) != end, "the new end instant is stored");
        int full = ana.In(() => vx_GameData.CoreSettings.CountDownTime);
        Assert.Equal(now + full, EndInstant(ana), 3);
    }

    [Fact]
    public void The_framework_countdown_ticks_each_second_on_every_client_and_then_starts_the_clock()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s => s.CountDownTime = 3);
        MatchClient[] c;
        using (time.Hold())
            c = room.OpenMatch(MatchRoom.Rules(time: 60), 4, "ana", "ben");
        // The map's own countdown has to finish first, as the test then removes it and puts a
        // vx_CountDown in its place.
        room.Until(() => c.All(x => x.Countdown().Completed), "the game countdown of the map is over");
        var counts = c.ToDictionary(x => x.Nick, _ => new List<int>());
        vx_CountDown[] framework = c.Select(x => x.In(() =>
        {
            // Destroyed at once and not at the end of the frame, so the old instance is gone
            // before the new one wakes.
            EngineObject.DestroyImmediate(vx_CountDownBase.Instance!.SceneObject);
            var built = new SceneObject("Countdown");
            // Inactive until panel, text and listener are set, so that the countdown wakes
            // complete.
            built.SetActive(false);
            var countdown = built.AddComponent<vx_CountDown>();
            countdown.Content = new SceneObject("Panel");
            countdown.CountDownText = new SceneObject("Count").AddComponent<Text>();
            countdown.Counted += counts[x.Nick].Add;
            built.SetActive(true);
            return countdown;
        })).ToArray();
        Assert.All(framework, f => Assert.False(f.Content!.ActiveSelf));

        // The clock stands still until the first count is everywhere, so the master's next one cannot overtake it.
        using (time.Hold())
        {
            c[0].Do(() => framework[0].StartCountDown(false));
            Assert.Equal(RoomTimeState.Countdown, c[0].Clock().TimeState);
            room.UntilDelivered(() => counts.Values.All(l => l.Count == 1), "the first count arrives");
            Assert.All(c, x => Assert.Equal(RoomTimeState.Countdown, x.Clock().TimeState));
            // A countdown of three opens at 2, so three counts reach zero: 2, 1, 0.
            Assert.All(framework, f => Assert.Equal(("2", true), (f.CountDownText!.Value, f.Content!.ActiveSelf)));
        }
        room.Until(() => counts["ana"].Count == 3, "the master's countdown reaches zero", 300);
        room.UntilDelivered(() => counts.Values.All(l => l.Count == 3), "the countdown reaches zero everywhere");
        // Long enough after zero for the panel to hide and for a fourth count, if one were sent,
        // to arrive.
        room.Run(1.5f);

        Assert.All(counts.Values, l => Assert.Equal(new[] { 2, 1, 0 }, l));
        Assert.All(framework, f => Assert.Equal(("0", false, false), (f.CountDownText!.Value, f.Content!.ActiveSelf, f.IsCounting)));
        Assert.All(c, x => Assert.Equal(RoomTimeState.Started, x.Clock().TimeState));
    }

    [Fact]
    public void A_count_from_a_client_that_is_not_the_master_is_ignored()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c;
        using (time.Hold())
            c = room.OpenMatch(MatchRoom.Rules(time: 60), 4, "ana", "ben");
        room.Until(() => c[1].Clock().TimeState == RoomTimeState.Countdown, "ben counts");

        // The real countdown must not end while the forged count travels.
        using (time.Hold())
        {
            // Ben is not the master, yet he sends a zero, the count that ends a countdown, to all
            // including himself; hence two refusals are awaited, one per client.
            c[1].Do(() => c[1].Client.RaiseEvent(PropertiesKeys.CountdownEvent, new PropertyTable { ["c"] = 0 },
                new EventOptions { Receivers = EventReceivers.All }, RelayDelivery.Reliable));
            room.UntilDelivered(() => log.Lines.Count(l => l.Message.StartsWith("A countdown from actor", StringComparison.Ordinal)) >= 2,
                "both refuse it");
            // Gives an accepted count time to take effect, so the checks below cannot pass merely
            // because they came early.
            room.Run(0.2f);
        }

        Assert.All(c, x => Assert.False(x.Countdown().Completed));
        Assert.All(c, x => Assert.Equal(RoomTimeState.Countdown, x.Clock().TimeState));
    }
}
