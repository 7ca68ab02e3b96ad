/*
 * Runs the relay from the outside: a test builds its own Relay, fills a room with named clients,
 * acts through a Client and reads what the Recorder or ObjectRecorder of the receiving clients has
 * stored. Arrival is asynchronous, so Until polls for the expected counts before anything is
 * compared, and For then leaves time for deliveries that should not happen. Clients are indexed
 * from 0 and actor numbers start at 1, so c[1] is actor 2. Where an action has no visible effect,
 * a later reliable event or call serves as a marker that the server has got past it. WriteRound
 * and Expected are a pair shared by the stream tests.
 */
using System.Numerics;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Raised events, the room cache and remote calls over UDP.</summary>
public class EventTests
{
    /// <summary>
    /// The sender is actor 2 in every row, so "others" expects 1 and 3. Given actors take the place
    /// of the group: the last row says Others yet expects 2, the sender, because 2 is listed. The
    /// master client is actor 1, the first name in the room.
    /// </summary>
    public static TheoryData<string, EventReceivers, int[]?, RelayDelivery, int[]> ReceiverCases() => new()
    {
        { "others, unreliable", EventReceivers.Others, null, RelayDelivery.Unreliable, [1, 3] },
        { "others, reliable", EventReceivers.Others, null, RelayDelivery.Reliable, [1, 3] },
        { "all including the sender", EventReceivers.All, null, RelayDelivery.Unreliable, [1, 2, 3] },
        { "all including the sender, reliable", EventReceivers.All, null, RelayDelivery.Reliable, [1, 2, 3] },
        { "the master client", EventReceivers.Master, null, RelayDelivery.Reliable, [1] },
        { "given actors", EventReceivers.Others, [3], RelayDelivery.Reliable, [3] },
        { "given actors including the sender", EventReceivers.Others, [2, 3], RelayDelivery.Unreliable, [2, 3] },
    };

    [Theory]
    [MemberData(nameof(ReceiverCases))]
    public void Events_reach_exactly_their_receivers_with_the_true_sender(string what, EventReceivers group, int[]? targets,
        RelayDelivery delivery, int[] expected)
    {
        using var relay = new Relay();
        var c = relay.Room("events", null, "a", "b", "c");
        // String, int and byte keys, with a vector and an enum among the values, so the comparison
        // at the end also covers how mixed types survive the trip.
        var payload = new PropertyTable { ["c"] = 3, [0] = new Vector3(1, 2, 3), [(byte)1] = TestTeam.Team2 };
        Assert.True(c[1].Client.RaiseEvent(121, payload, new EventOptions { Receivers = group, TargetActors = targets }, delivery));
        relay.Until(() => expected.All(n => c[n - 1].Recorder.Events.Count == 1), what);
        // A stray or duplicate event may come later than the expected ones. Without this wait, the
        // Empty and Single checks below could pass before it arrived.
        relay.For(50);
        for (int i = 0; i < 3; i++)
        {
            var got = c[i].Recorder.Events;
            if (!expected.Contains(i + 1))
            {
                Assert.Empty(got);
                continue;
            }
            var e = Assert.Single(got);
            Assert.Equal(121, e.Code);
            Assert.Equal(2, e.SenderActorNumber);
            // The sender has to be the very player object in the receiver's own room, not an equal
            // copy of it.
            Assert.Same(c[i].Client.CurrentRoom!.GetPlayer(2), e.Sender);
            Assert.True(RelayValues.DeepEquals(payload, e.Payload));
        }
    }

    [Fact]
    public void Team_events_reach_the_senders_team_by_the_servers_copy_of_the_team_property()
    {
        using var relay = new Relay();
        var c = relay.Room("teams", null, "a", "b", "c", "d");
        // Three teams for four clients: d sets none and stands for the player without a team.
        int[] teams = [1, 1, 2];
        for (int i = 0; i < teams.Length; i++)
            c[i].Client.LocalPlayer.SetProperties(new PropertyTable { ["Team"] = teams[i] });
        // A client's own property could be set locally, but seeing it on other clients shows that
        // it went through the server, whose copy decides the routing.
        relay.Until(() => c.All(x => Enumerable.Range(1, 3).All(n => x.Client.CurrentRoom!.GetPlayer(n)!.CustomProperties.ContainsKey("Team"))),
            "every team is known");
        var team = new EventOptions { Receivers = EventReceivers.Team };

        Assert.True(c[1].Client.RaiseEvent(105, "to the team", team, RelayDelivery.Reliable));
        // d has no team, so nobody may receive this, not even d. The next call is the opposite
        // case: c is the sole member of team 2 and must get its own event back.
        c[3].Client.RaiseEvent(105, "nobody: no team", team, RelayDelivery.Reliable);
        c[2].Client.RaiseEvent(105, "alone in team 2", team, RelayDelivery.Reliable);
        relay.Until(() => c[0].Recorder.Events.Count == 1 && c[1].Recorder.Events.Count == 1 && c[2].Recorder.Events.Count == 1, "team events arrive");
        relay.For(50);
        Assert.Equal(["to the team"], c[0].Recorder.Events.Select(e => (string)e.Payload!));
        Assert.Equal(["to the team"], c[1].Recorder.Events.Select(e => (string)e.Payload!));
        Assert.Equal(["alone in team 2"], c[2].Recorder.Events.Select(e => (string)e.Payload!));
        Assert.Empty(c[3].Recorder.Events);

        // A player who changes team is reached by his new team's events only.
        c[0].Client.LocalPlayer.SetProperties(new PropertyTable { ["Team"] = 2 });
        // Watched from c rather than a, since a's own copy would not prove that the server knows
        // of the move.
        relay.Until(() => c[2].Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["Team"] is 2, "a's move is known");
        c[1].Client.RaiseEvent(105, "team 1 again", team, RelayDelivery.Reliable);
        c[2].Client.RaiseEvent(105, "team 2 again", team, RelayDelivery.Reliable);
        relay.Until(() => c[0].Recorder.Events.Count == 2 && c[1].Recorder.Events.Count == 2, "the second round arrives");
        relay.For(50);
        // Index 0 still holds the first round, so index 1 is the first event each got after the
        // move: a now hears c's team, while b hears itself.
        Assert.Equal("team 2 again", (string)c[0].Recorder.Events[1].Payload!);
        Assert.Equal("team 1 again", (string)c[1].Recorder.Events[1].Payload!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reliable_events_arrive_complete_and_in_the_order_sent_over_either_transport(bool udp)
    {
        using var relay = new Relay(udp);
        var c = relay.Room("order", null, "a", "b");
        // All 300 are raised without servicing the clients in between, so they queue up behind one
        // another. The payload is the sequence number, which lets one comparison find a loss, a
        // swap or a repeat.
        for (int i = 0; i < 300; i++) c[0].Client.RaiseEvent(113, i, null, RelayDelivery.Reliable);
        relay.Until(() => c[1].Recorder.Events.Count == 300, "all 300 arrive");
        Assert.Equal(Enumerable.Range(0, 300), c[1].Recorder.Events.Select(e => (int)e.Payload!));
    }

    [Fact]
    public void Cached_events_reach_late_joiners_until_their_sender_removes_them()
    {
        using var relay = new Relay();
        var c = relay.Room("cache", null, "a", "b");
        c[0].Client.RaiseEvent(111, "mine", new EventOptions { Caching = EventCache.KeepForSender }, RelayDelivery.Reliable);
        c[0].Client.RaiseEvent(112, "also mine", new EventOptions { Caching = EventCache.KeepForSender }, RelayDelivery.Reliable);
        c[1].Client.RaiseEvent(120, "room's", new EventOptions { Caching = EventCache.KeepForRoom }, RelayDelivery.Reliable);
        c[1].Client.RaiseEvent(119, "not kept", null, RelayDelivery.Reliable);
        // Each client counts the two events of the other and none of its own, as null options and
        // options without receivers both leave the sender out. Once both counts are reached, the
        // server has handled all four.
        relay.Until(() => c[1].Recorder.Events.Count == 2 && c[0].Recorder.Events.Count == 2, "live events arrive");

        var late = relay.Connected("late");
        late.Client.JoinRoom("cache");
        // Three of the four: 111, 112 and 120. Event 119 was delivered live but had no caching
        // option, so it is not replayed.
        relay.Until(() => late.Recorder.Events.Count == 3, "the cache is replayed");
        // Each sender's events keep their order; between senders the server's arrival order decides.
        Assert.Equal([(111, 1), (112, 1)], late.Recorder.Events.Where(e => e.SenderActorNumber == 1).Select(e => ((int)e.Code, e.SenderActorNumber)));
        Assert.Equal(120, late.Recorder.Events.Single(e => e.SenderActorNumber == 2).Code);

        c[0].Client.RemoveCachedEvents(111);
        // Removing a cached event shows nothing on b, so this reliable event sent after it acts as
        // the marker. It is not cached itself and does not add to the count of the next joiner.
        c[0].Client.RaiseEvent(2, "marker", null, RelayDelivery.Reliable);
        relay.Until(() => c[1].Recorder.Events.Any(e => e.Code == 2), "the removal has reached the server");
        var later = relay.Connected("later");
        later.Client.JoinRoom("cache");
        relay.Until(() => later.Client.InRoom && later.Recorder.Events.Count == 2, "the rest is replayed");
        // Sorted first, because 112 and 120 come from different senders and their relative order
        // is not part of the check.
        Assert.Equal([112, 120], later.Recorder.Events.Select(e => (int)e.Code).Order());

        // Caching and a list of target actors exclude each other; the call throws at the sender.
        Assert.Throws<ArgumentException>(() => c[0].Client.RaiseEvent(1, null, new EventOptions { TargetActors = [2], Caching = EventCache.KeepForSender }));
    }

    [Fact]
    public void Buffered_calls_and_instantiations_are_replayed_to_a_late_joiner_in_order()
    {
        using var relay = new Relay();
        var c = relay.Room("replay", null, "a", "b");
        var lateObjects = new ObjectRecorder();
        var (aSeen, bSeen) = (new ObjectRecorder(), new ObjectRecorder());
        c[0].Client.ObjectHandler = aSeen;
        c[1].Client.ObjectHandler = bSeen;
        int view = c[0].Client.ReserveViewIds();
        c[0].Client.SendInstantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity, 0, [TestTeam.Team1, 7], [view], roomObject: false);
        c[0].Client.SendRemoteCall(view, "RpcStartTime", CallTarget.AllBuffered, 0, [42]);
        // Not buffered, so it does two jobs: its arrival tells that a's object and call came
        // before b starts sending, and its absence from the replay shows that unbuffered calls are
        // not kept.
        c[0].Client.SendRemoteCall(view, "Ping", CallTarget.Others, 0, []);
        relay.Until(() => bSeen.Calls.Any(x => x.Method == "Ping"), "b hears a's calls first");
        int bView = c[1].Client.ReserveViewIds();
        c[1].Client.SendInstantiate("Shield", Vector3.Zero, Quaternion.Identity, 0, null, [bView], roomObject: false);
        c[1].Client.SendRemoteCall(bView, "SyncDamage", CallTarget.OthersBuffered, 0, [5, true]);
        // One created object, not two: a's handler is told of b's Shield but not of the Player a
        // made itself. Likewise b counts two below, Player and Bot.
        relay.Until(() => aSeen.Created.Count == 1 && aSeen.Calls.Any(x => x.Method == "SyncDamage"), "a sees b's object and call");
        int roomView = c[0].Client.ReserveRoomViewIds();
        c[0].Client.SendInstantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, ["bot 1", TestTeam.Team2], [roomView], roomObject: true);
        relay.Until(() => aSeen.Calls.Any(x => x.Method == "SyncDamage") && bSeen.Created.Count == 2, "the server has everything");

        var late = relay.Connected("late");
        // Set before joining, so that the recorder is in place when the replay comes in.
        late.Client.ObjectHandler = lateObjects;
        late.Client.JoinRoom("replay");
        relay.Until(() => lateObjects.Created.Count == 3 && lateObjects.Calls.Count == 2, "the replay");
        // The waits between the sends above fix this order across two senders; without them Player
        // and Shield could reach the server either way round.
        Assert.Equal(["Player", "Shield", "Bot"], lateObjects.Created.Select(x => x.Template));
        var player = lateObjects.Created[0];
        Assert.Equal((1, false), (player.OwnerActorNumber, player.IsRoomObject));
        Assert.Equal([view], player.ViewIds);
        Assert.Equal(new Vector3(1, 2, 3), player.Position);
        Assert.Equal(new object?[] { TestTeam.Team1, 7 }, player.Data);
        Assert.True(lateObjects.Created[2].IsRoomObject);
        // A room object still names the actor who created it as the sender.
        Assert.Equal(1, lateObjects.Created[2].Info.SenderActorNumber);
        Assert.Equal([("RpcStartTime", 1), ("SyncDamage", 2)], lateObjects.Calls.Select(x => (x.Method, x.Info.SenderActorNumber)));
        Assert.Equal(new object?[] { 5, true }, lateObjects.Calls[1].Args);
        Assert.Same(late.Client.CurrentRoom!.GetPlayer(2), lateObjects.Calls[1].Info.Sender);

        // Clearing one's own buffer drops one's buffered calls and cached events, not the objects.
        c[1].Client.ClearOwnRoomCache();
        c[1].Client.RaiseEvent(2, "marker", null, RelayDelivery.Reliable);
        relay.Until(() => c[0].Recorder.Events.Any(e => e.Code == 2), "the clearing has reached the server");
        var later = relay.Connected("later");
        var laterObjects = new ObjectRecorder();
        later.Client.ObjectHandler = laterObjects;
        later.Client.JoinRoom("replay");
        // b's SyncDamage is gone and a's RpcStartTime stays, hence one call, while all three
        // objects remain, b's Shield included.
        relay.Until(() => laterObjects.Created.Count == 3 && laterObjects.Calls.Count == 1, "the smaller replay");
        relay.For(50);
        Assert.Equal("RpcStartTime", laterObjects.Calls.Single().Method);
    }

    [Fact]
    public void Remote_calls_go_to_their_targets_and_view_streams_to_the_others()
    {
        using var relay = new Relay();
        var c = relay.Room("calls", null, "a", "b", "c");
        var objects = c.Select(x => { var o = new ObjectRecorder(); x.Client.ObjectHandler = o; return o; }).ToArray();
        int view = c[1].Client.ReserveViewIds();
        c[1].Client.SendRemoteCall(view, "ToAllViaServer", CallTarget.AllInServerOrder, 0, [1]);
        c[1].Client.SendRemoteCall(view, "ToMaster", CallTarget.Master, 0, [2]);
        // The fourth argument is the target's actor number, used with CallTarget.Player; 3 is c.
        // The other calls pass 0.
        c[1].Client.SendRemoteCall(view, "ToThree", CallTarget.Player, 3, [3]);
        // CallTarget.All does not come back to the caller's handler, as b's list below shows,
        // whereas AllInServerOrder does.
        c[1].Client.SendRemoteCall(view, "ToOthers", CallTarget.All, 0, [4]);
        var stream = c[1].Client.BeginStreams();
        stream.Write(new Vector3(1, 0, 0));
        stream.Write(TestFlag.On);
        // Closes the values written since BeginStreams and assigns them to this view; SendStreams
        // then sends the batch.
        c[1].Client.AddStream(view);
        c[1].Client.SendStreams();
        // a gets the server-ordered call, the master call and the one to all; c gets the one for
        // actor 3 in place of the master call; b gets just the server-ordered one.
        relay.Until(() => objects[0].Calls.Count == 3 && objects[2].Calls.Count == 3 && objects[1].Calls.Count == 1
            && objects[0].Streams.Count == 1 && objects[2].Streams.Count == 1, "calls and streams arrive");
        relay.For(50);
        Assert.Equal(["ToAllViaServer", "ToMaster", "ToOthers"], objects[0].Calls.Select(x => x.Method));
        Assert.Equal(["ToAllViaServer"], objects[1].Calls.Select(x => x.Method));
        Assert.Equal(["ToAllViaServer", "ToThree", "ToOthers"], objects[2].Calls.Select(x => x.Method));
        Assert.Empty(objects[1].Streams);
        Assert.Equal(new object?[] { new Vector3(1, 0, 0), TestFlag.On }, objects[2].Streams[0].Values);
        Assert.All(objects.SelectMany(o => o.Calls), x => Assert.Equal(2, x.Info.SenderActorNumber));
    }

    [Fact]
    public void Stream_values_of_several_views_in_one_batch_arrive_each_as_written()
    {
        using var relay = new Relay();
        var c = relay.Room("streams", null, "a", "b");
        var seen = new ObjectRecorder();
        c[1].Client.ObjectHandler = seen;
        int first = c[0].Client.ReserveViewIds(), second = c[0].Client.ReserveViewIds();
        var stream = c[0].Client.BeginStreams();
        WriteRound(stream, 1f);
        c[0].Client.AddStream(first);
        WriteRound(stream, 2f);
        c[0].Client.AddStream(second);
        c[0].Client.SendStreams();
        relay.Until(() => seen.Streams.Count == 2, "both views' updates arrive");

        // The second view's writes reuse the first view's boxes: what the first sent must not change with them.
        Assert.Equal(Expected(1f), seen.Streams.Single(s => s.ViewId == first).Values);
        Assert.Equal(Expected(2f), seen.Streams.Single(s => s.ViewId == second).Values);
    }

    [Fact]
    public void Writing_common_values_to_a_stream_allocates_nothing_once_warm()
    {
        using var relay = new Relay();
        var c = relay.Room("quiet", null, "a");
        int view = c[0].Client.ReserveViewIds();
        // The round stops short of SendStreams, so the figure covers writing and batching alone.
        // With nothing sent, the ids after the first need not be reserved.
        long bytes = Allocations.FewestPerRound(() =>
        {
            var stream = c[0].Client.BeginStreams();
            for (int i = 0; i < 12; i++)
            {
                WriteRound(stream, i);
                c[0].Client.AddStream(view + i);
            }
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Writes seven values that all depend on k, so rounds with 1 and 2 differ in every position;
    /// the last is false for 1 and true for 2. Two vectors in a row check that values of one type
    /// within a view stay apart. Keep k a whole number from 0 to 255, or the casts lose part of it.
    /// </summary>
    private static void WriteRound(RelayStream stream, float k)
    {
        stream.Write(new Vector3(k, 0, 0));
        stream.Write(new Vector3(0, k, 0));
        stream.Write(new Quaternion(k, 0, 0, 1));
        stream.Write(k);
        stream.Write((int)k);
        stream.Write((byte)k);
        stream.Write(k > 1);
    }

    /// <summary>
    /// Must list the same values in the same order and types as WriteRound; change both together.
    /// For k = 2 it gives (2,0,0), (0,2,0), (2,0,0,1), 2f, int 2, byte 2 and true.
    /// </summary>
    private static object?[] Expected(float k) =>
        [new Vector3(k, 0, 0), new Vector3(0, k, 0), new Quaternion(k, 0, 0, 1), k, (int)k, (byte)k, k > 1];
}
