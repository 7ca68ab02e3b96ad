/*
 * Places a vx_PingTracker on real clients, feeds it numbers through DrivenPing, and checks when a
 * high ping removes the client from the room. Measurements come about five seconds apart, and the
 * count in DrivenPing lets a test line up its own timing with them. The first high reading sets
 * the warning and starts the kick delay; a later low reading clears both.
 */
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The framework's high-ping guard on real clients, its measurements driven by the test and its time by the
/// frames the room steps.</summary>
public class PingTrackerTests
{
    private sealed class DrivenPing
    {
        public int Value;
        public int Measurements;

        public int Read()
        {
            Measurements++;
            return Value;
        }
    }

    /// <summary>
    /// The source and the delay are set straight after AddComponent, inside the client's scope and
    /// ahead of the first measurement, which the tests then wait for.
    /// </summary>
    private static vx_PingTracker Place(MatchClient c, DrivenPing ping, int kickAfter = 10) => c.In(() =>
    {
        var tracker = new SceneObject("Ping Guard").AddComponent<vx_PingTracker>();
        tracker.PingSource = ping.Read;
        tracker.kickAfter = kickAfter;
        tracker.highPingIndicator = new SceneObject("High Ping");
        return tracker;
    });

    [Fact]
    public void A_ping_that_stays_at_the_rooms_limit_leaves_the_room_ten_seconds_after_the_first_high_measurement()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        var ping = new DrivenPing { Value = 400 };
        vx_PingTracker guard = Place(c[1], ping);
        room.Until(() => ping.Measurements == 1, "the first measurement");
        Assert.Equal(400, c[1].In(() => guard.maxPingAllowed));
        Assert.True(c[1].In(() => guard.isWarned && guard.highPingIndicator!.ActiveSelf));

        // Later measurements, higher still or just under what counts as high, do not move the kick.
        room.Run(4.9f);
        ping.Value = 2000;
        room.Run(4.8f);
        Assert.True(c[1].Client.InRoom);
        Assert.Equal(2, ping.Measurements);
        // 4.9 and 4.8 seconds make 9.7 since the first measurement, short of the ten-second delay;
        // another 0.4 makes 10.1 and passes it.
        room.Run(0.4f);
        Assert.True(c[1].In(() => vx_RelayNetwork.Instance!.hasPingKick));
        // Ana may still list ben as inactive, so a missing player and an inactive one both count
        // as gone.
        room.UntilDelivered(() => !c[1].Client.InRoom && c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor) is not { IsInactive: false },
            "ben leaves, and ana sees him gone or inactive");
        Assert.True(c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)?.IsInactive ?? true);
    }

    [Fact]
    public void A_low_measurement_cancels_the_pending_kick_and_outside_a_room_the_limit_stays_a_second()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        var ping = new DrivenPing { Value = 450 };
        // A kick later than the third measurement, so that measurement comes first.
        vx_PingTracker guard = Place(c[1], ping, kickAfter: 12);
        room.Until(() => ping.Measurements == 1, "the first measurement");
        room.Run(5.1f);
        Assert.Equal(2, ping.Measurements);
        Assert.True(c[1].In(() => guard.isWarned));
        // One below the limit of 400 is low enough; the third reading, about ten seconds in,
        // arrives before the kick due at twelve.
        ping.Value = 399;
        room.Run(5f);
        Assert.Equal(3, ping.Measurements);
        Assert.False(c[1].In(() => guard.isWarned || guard.highPingIndicator!.ActiveSelf));
        // Ten more seconds reach about twenty, well past the cancelled kick, with readings four
        // and five at about fifteen and twenty.
        room.Run(10f);
        Assert.True(c[1].Client.InRoom);
        Assert.False(c[1].In(() => vx_RelayNetwork.Instance!.hasPingKick));
        Assert.Equal(5, ping.Measurements);

        // A client in no map has no room settings: the limit stays 1000 ms.
        MatchClient lone = room.Connect("cid");
        var lonePing = new DrivenPing { Value = 999 };
        vx_PingTracker loneGuard = Place(lone, lonePing);
        room.Until(() => lonePing.Measurements == 1, "cid's first measurement");
        Assert.Equal(1000, lone.In(() => loneGuard.maxPingAllowed));
        Assert.False(lone.In(() => loneGuard.isWarned));
    }
}
