/*
 * Runs a relay server with several clients and checks what it lets each of them do to rooms,
 * players and objects. The clients given to relay.Room become actors 1, 2, 3 in that order, so
 * c[0] is the first master. Effects arrive asynchronously: a test sends, waits with relay.Until
 * until the recorders show the result, and only then asserts. Where something must not arrive,
 * relay.For waits on before the check. Raw writes messages by hand to reach the server's own
 * checks where the client would refuse first.
 */
using System.Numerics;
using Korvane.Relay.Protocol;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>What the server enforces: leavers' clean-up, the master client, player slots, kicks and senders.</summary>
public class AuthorityTests
{
    /// <summary>
    /// The leaver leaves three things behind: an object, a buffered call on it and a cached event.
    /// A late joiner shows whether the server dropped them, since it gets whatever the room still
    /// keeps.
    /// </summary>
    [Fact]
    public void A_leaver_takes_its_objects_calls_and_cached_events_along_but_room_objects_stay()
    {
        using var relay = new Relay();
        var c = relay.Room("cleanup", new RoomOptions { CleanUpAfterLeavers = true }, "a", "b");
        var seen = new ObjectRecorder();
        // The recorder has to be in place before b sends, or the creation and the call would go
        // unrecorded.
        c[0].Client.ObjectHandler = seen;
        int bView = c[1].Client.ReserveViewIds();
        c[1].Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [bView], false);
        c[1].Client.SendRemoteCall(bView, "Sync", CallTarget.AllBuffered, 0, []);
        c[1].Client.RaiseEvent(111, "b's", new EventOptions { Caching = EventCache.KeepForSender }, RelayDelivery.Reliable);
        int roomView = c[0].Client.ReserveRoomViewIds();
        c[0].Client.SendInstantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, null, [roomView], true);
        // One creation is expected although two objects are made: a sends the bot itself and its
        // own handler is not told of it.
        relay.Until(() => seen.Created.Count == 1 && seen.Calls.Count == 1, "a sees b's object");

        c[1].Client.LeaveRoom();
        relay.Until(() => seen.Destroyed.Count == 1 && c[0].Recorder.Has("left 2") && c[1].Recorder.Has("left room"),
            "b's object goes with b");
        Assert.Equal(bView, seen.Destroyed[0].ViewId);
        Assert.True(c[1].Recorder.Has("left room") && c[1].Recorder.Count("master") == 2);
        Assert.Null(c[1].Client.CurrentRoom);

        var late = relay.Connected("late");
        var lateSeen = new ObjectRecorder();
        late.Client.ObjectHandler = lateSeen;
        late.Client.JoinRoom("cleanup");
        relay.Until(() => late.Client.InRoom && lateSeen.Created.Count == 1, "only the room object is replayed");
        // The wait gives a wrongly kept call or event time to arrive; without it the two empty
        // checks below could pass too early.
        relay.For(50);
        Assert.Equal("Bot", lateSeen.Created.Single().Template);
        Assert.Empty(lateSeen.Calls);
        Assert.Empty(late.Recorder.Events);
    }

    /// <summary>
    /// The counterpart of the clean-up test: the object outlives its owner, and the right to send
    /// its stream updates passes to the master, actor 1.
    /// </summary>
    [Fact]
    public void Without_clean_up_a_leavers_objects_stay_and_fall_to_the_master()
    {
        using var relay = new Relay();
        var c = relay.Room("keep", new RoomOptions { CleanUpAfterLeavers = false }, "a", "b");
        var objects = new ObjectRecorder();
        c[0].Client.ObjectHandler = objects;
        int bView = c[1].Client.ReserveViewIds();
        c[1].Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [bView], false);
        relay.Until(() => objects.Created.Count == 1, "b's object exists");
        c[1].Client.LeaveRoom();
        relay.Until(() => c[0].Client.CurrentRoom!.PlayerCount == 1, "b has left");
        var late = relay.Connected("late");
        var lateSeen = new ObjectRecorder();
        late.Client.ObjectHandler = lateSeen;
        late.Client.JoinRoom("keep");
        relay.Until(() => lateSeen.Created.Count == 1, "b's object is still replayed");

        // The master now drives it: its stream updates pass, the late joiner's do not.
        SendStream(late.Client, bView, "late");
        // The two updates travel over separate connections, so their order of arrival is not
        // fixed. The wait further down catches a late joiner's update that comes in second.
        SendStream(c[0].Client, bView, "master");
        relay.Until(() => lateSeen.Streams.Count == 1, "the master's update arrives");
        relay.For(50);
        Assert.Equal("master", lateSeen.Streams[0].Values[0]);
        // Only a and the late joiner are still in the room, so an update wrongly passed on from
        // the late joiner would show up at a.
        Assert.Empty(objects.Streams);
    }

    /// <summary>
    /// Sends one stream update. The value is written first, AddStream then assigns what was written
    /// to the view, and SendStreams sends it off; the order matters.
    /// </summary>
    private static void SendStream(RelayClient client, int view, string value)
    {
        client.BeginStreams().Write(value);
        client.AddStream(view);
        client.SendStreams();
    }

    [Fact]
    public void The_master_switches_when_it_leaves_and_only_the_master_hands_over()
    {
        using var relay = new Relay();
        var c = relay.Room("masters", null, "a", "b", "c");
        c[2].Client.TransferMaster(c[2].Client.LocalPlayer);
        Assert.False(c[2].Client.IsMasterClient); // refused locally: not the master

        c[0].Client.TransferMaster(c[0].Client.CurrentRoom!.GetPlayer(3)!);
        relay.Until(() => c.All(x => x.Client.CurrentRoom!.MasterActorNumber == 3), "master handed to c");
        Assert.True(c[2].Client.IsMasterClient);
        // Single also proves that c's refused attempt raised no switch anywhere: each client has
        // heard of exactly one, to actor 3.
        Assert.All(c, x => Assert.Equal(3, x.Recorder.MasterSwitches.Single().ActorNumber));

        c[2].Client.LeaveRoom();
        // Actors 1 and 2 remain once c has gone, so the role falls back to actor 1. The wait
        // covers both clients, as each learns of it separately.
        relay.Until(() => c[0].Client.CurrentRoom!.MasterActorNumber == 1 && c[1].Client.CurrentRoom!.MasterActorNumber == 1, "the lowest actor takes over");
        Assert.True(c[0].Client.IsMasterClient);
        Assert.Equal([3, 1], c[1].Recorder.MasterSwitches.Select(p => p.ActorNumber));
    }

    [Fact]
    public void Master_only_operations_are_refused_from_others_even_when_sent_raw()
    {
        using var relay = new Relay();
        var c = relay.Room("guarded", null, "a", "b");
        Assert.False(c[1].Client.DisconnectPlayer(c[1].Client.CurrentRoom!.GetPlayer(1)!)); // refused locally

        // DisconnectPlayer has just returned false without asking the server, so the next three
        // messages go out raw to make the server itself refuse them.
        Raw(c[1].Client, MessageKind.DisconnectPlayer, w => w.WriteInt32(1));
        Raw(c[1].Client, MessageKind.SetMaster, w => w.WriteInt32(2));
        int roomView = 7;
        // The fields must stand in the order the server reads them. The true after the ids marks a
        // room object, which is what makes this a matter for the master.
        Raw(c[1].Client, MessageKind.Instantiate, w =>
        {
            Wire.WriteInts(w, [roomView]);
            w.WriteBool(true);
            w.WriteString("Bot");
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(0);
            w.WriteByte(0);
        });
        relay.Until(() => c[1].Failures.Count == 3, "three refusals");
        // The refusals come back in the order sent, and the SetMaster message is reported under
        // the operation TransferMaster.
        Assert.Equal([(RelayOperation.DisconnectPlayer, RelayError.NotMasterClient), (RelayOperation.TransferMaster, RelayError.NotMasterClient),
            (RelayOperation.Instantiate, RelayError.NotMasterClient)], c[1].Failures);
        Assert.True(c[0].Client.InRoom && c[0].Client.IsMasterClient);
        Assert.Equal(2, c[0].Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void The_master_closes_another_players_connection_for_good()
    {
        // The lifetime of a minute is far longer than the test needs, so the refused rejoin can
        // only come from the kick and not from a slot that ran out.
        using var relay = new Relay();
        var c = relay.Room("kick", new RoomOptions { PlayerLifetimeMs = 60_000 }, "a", "b");
        Assert.True(c[0].Client.DisconnectPlayer(c[0].Client.CurrentRoom!.GetPlayer(2)!));
        relay.Until(() => c[1].Recorder.Disconnects.Count == 1 && c[0].Recorder.Has("left 2"), "b is closed out");
        Assert.Equal(RelayDisconnectCause.ClosedByMaster, c[1].Recorder.Disconnects[0]);
        Assert.True(c[1].Recorder.Has("left room"));
        Assert.Null(c[0].Client.CurrentRoom!.GetPlayer(2));

        // Kicked players do not keep a slot to rejoin.
        Assert.True(c[1].Client.Connect());
        relay.Until(() => c[1].Client.IsConnectedAndReady, "b reconnects");
        c[1].Client.ReturnToRoom("kick");
        relay.Until(() => c[1].Recorder.JoinFailures.Count == 1, "the rejoin is refused");
        Assert.Equal(RelayError.PlayerNotFound, c[1].Recorder.JoinFailures[0].Error);
    }

    [Fact]
    public void An_inactive_player_rejoins_as_the_same_actor_within_the_lifetime_and_not_after()
    {
        // b leaves on purpose and comes back in time; c drops its connection and comes back too
        // late. Both go through the same inactive state, and a watches from inside the room.
        using var relay = new Relay();
        // The lifetime leaves room for a leave, a reconnect and a rejoin on a loaded machine.
        var c = relay.Room("ttl", new RoomOptions { PlayerLifetimeMs = 1500 }, "a", "b", "c");
        c[1].Client.LocalPlayer.SetProperties(new PropertyTable { ["Kills"] = 4 });
        relay.Until(() => c[0].Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.ContainsKey("Kills"), "b's kills are known");

        c[1].Client.LeaveRoom(becomeInactive: true);
        relay.Until(() => c[0].Client.CurrentRoom!.GetPlayer(2)!.IsInactive, "b is inactive");
        Assert.True(c[0].Recorder.Has("inactive 2"));
        // The inactive player can still be looked up but is no longer counted: three joined, two
        // are active.
        Assert.Equal(2, c[0].Client.CurrentRoom!.PlayerCount);
        // Leaving a room takes the client back to the master server, and the rejoin has to wait
        // until it is ready there.
        relay.Until(() => c[1].Client.IsConnectedAndReady, "b is back on the master");
        Assert.True(c[1].Client.ReturnToRoom("ttl"));
        relay.Until(() => c[1].Client.InRoom && !c[0].Client.CurrentRoom!.GetPlayer(2)!.IsInactive, "b rejoins");
        Assert.Equal(2, c[1].Client.LocalPlayer.ActorNumber);
        // The properties were set before the leave and not sent again, so they come from the slot
        // the server kept.
        Assert.Equal(4, c[1].Client.LocalPlayer.CustomProperties["Kills"]);

        // Losing the connection also keeps the slot; after the lifetime it is gone.
        c[2].Client.Disconnect();
        // This state lasts only for the 1500 ms lifetime, so it has to be seen before the next
        // wait looks for the slot to vanish. The pattern also copes with a missing player.
        relay.Until(() => c[0].Client.CurrentRoom!.GetPlayer(3) is { IsInactive: true }, "c is inactive after the drop");
        relay.Until(() => c[0].Client.CurrentRoom!.GetPlayer(3) == null, "c's slot expires");
        Assert.True(c[0].Recorder.Has("left 3"));
        Assert.True(c[2].Client.Connect());
        relay.Until(() => c[2].Client.IsConnectedAndReady, "c reconnects");
        c[2].Client.ReturnToRoom("ttl");
        relay.Until(() => c[2].Recorder.JoinFailures.Count == 1, "the late rejoin fails");
        Assert.Equal(RelayError.PlayerNotFound, c[2].Recorder.JoinFailures[0].Error);
    }

    /// <summary>
    /// With a dropped connection the clean-up waits for the slot: b's object goes when the 300 ms
    /// are over, with no request from any client to set it off.
    /// </summary>
    [Fact]
    public void An_expired_slot_takes_its_objects_along_and_the_lobby_hears_of_it()
    {
        using var relay = new Relay();
        var c = relay.Room("expiry", new RoomOptions { PlayerLifetimeMs = 300 }, "a", "b");
        var seen = new ObjectRecorder();
        c[0].Client.ObjectHandler = seen;
        int bView = c[1].Client.ReserveViewIds();
        c[1].Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [bView], false);
        relay.Until(() => seen.Created.Count == 1, "a sees b's object");
        var watcher = relay.Connected("watcher");
        watcher.Client.JoinLobby();
        // Seeing two players listed first makes the later count of one a real update and not just
        // the first list the watcher got.
        relay.Until(() => watcher.Client.RoomList.Any(r => r.Name == "expiry" && r.PlayerCount == 2), "the room is listed with two");

        c[1].Client.Disconnect();
        relay.Until(() => c[0].Recorder.Has("left 2"), "b's slot expires");
        // There is no further wait here, so the destroy must have reached a by the time it hears
        // that b left.
        Assert.Equal(bView, Assert.Single(seen.Destroyed).ViewId);
        relay.Until(() => watcher.Client.RoomList.Any(r => r.Name == "expiry" && r.PlayerCount == 1), "the lobby lists one player");
        Assert.DoesNotContain(relay.ServerLog, l => l.Contains("failed"));
    }

    [Fact]
    public void An_empty_room_lives_for_its_lifetime_then_goes()
    {
        using var relay = new Relay();
        var a = relay.Connected("a");
        // The 1500 ms must cover the way back to the master server and the join below; a shorter
        // lifetime could lose the room before the client returns.
        a.Client.CreateRoom("brief", new RoomOptions { EmptyRoomLifetimeMs = 1500 });
        relay.Until(() => a.Client.InRoom, "room made");
        a.Client.LeaveRoom();
        relay.Until(() => a.Client.IsConnectedAndReady && !a.Client.InRoom, "left");
        a.Client.JoinRoom("brief");
        relay.Until(() => a.Client.InRoom, "the empty room is still there");
        a.Client.LeaveRoom();
        // The server's own room count is polled because nobody is left in the room to be told.
        // Joining before it reaches zero would bring the room back into use.
        relay.Until(() => relay.Host.RoomCount == 0, "the room goes");
        a.Client.JoinRoom("brief");
        relay.Until(() => a.Recorder.JoinFailures.Count == 1, "gone");
        Assert.Equal(RelayError.RoomNotFound, a.Recorder.JoinFailures[0].Error);
    }

    [Fact]
    public void A_client_cannot_forge_senders_owners_or_other_players_views()
    {
        using var relay = new Relay();
        var c = relay.Room("forgery", null, "a", "b", "c");
        var objects = new ObjectRecorder();
        c[0].Client.ObjectHandler = objects;

        // The payload may claim anything; the sender is the server's stamp.
        c[2].Client.RaiseEvent(101, new PropertyTable { ["sender"] = 1, ["actor"] = 1 }, new EventOptions { TargetActors = [2] }, RelayDelivery.Reliable);
        relay.Until(() => c[1].Recorder.Events.Count == 1, "the kick event arrives");
        Assert.Equal(3, c[1].Recorder.Events[0].SenderActorNumber);
        Assert.False(c[1].Recorder.Events[0].Sender!.IsMasterClient);

        // Objects in another actor's id range, or a room's range without being master, are refused.
        c[2].Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [1005], false);
        c[2].Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [5], false);
        relay.Until(() => c[2].Failures.Count == 2, "both refused");
        // Actor 3 may use neither 1005, in actor 1's range, nor 5, in the room's. Both fail as bad
        // arguments since neither claims to be a room object; the raw message that did claim it
        // got NotMasterClient.
        Assert.All(c[2].Failures, f => Assert.Equal((RelayOperation.Instantiate, RelayError.InvalidArgument), f));

        // Another player's object cannot be destroyed or driven by a non-master.
        var cObjects = new ObjectRecorder();
        c[2].Client.ObjectHandler = cObjects;
        int aView = c[0].Client.ReserveViewIds();
        c[0].Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, 0, null, [aView], false);
        // The server must know the object before c tries to destroy it, or the refusal would not
        // be about ownership.
        relay.Until(() => cObjects.Created.Count == 1, "the object exists on the server and reached the others");
        c[2].Client.SendDestroy(aView);
        SendStream(c[2].Client, aView, "forged");
        relay.Until(() => c[2].Failures.Count == 3, "the destroy is refused");
        // Index 2, because the two refused instantiations come first in the list.
        Assert.Equal((RelayOperation.Destroy, RelayError.NotOwner), c[2].Failures[2]);
        // A refused stream update is looked for in the server's log; the failures c receives stay
        // at three.
        relay.Until(() => relay.ServerLog.Any(l => l.Contains("stream updates for views the sender does not drive")),
            "the forged stream is refused");
        relay.For(100);
        var bObjects = new ObjectRecorder();
        Assert.Empty(objects.Destroyed);

        // Remote calls carry the true sender whatever the arguments say.
        c[1].Client.ObjectHandler = bObjects;
        c[2].Client.SendRemoteCall(aView, "SyncDamage", CallTarget.Others, 0, [new RelayPlayerRef(1)]);
        relay.Until(() => bObjects.Calls.Count == 1, "the call arrives");
        Assert.Equal(3, bObjects.Calls[0].Info.SenderActorNumber);
        // The argument naming actor 1 arrives as b's own player object for that actor, while the
        // sender stays 3.
        Assert.Same(c[1].Client.CurrentRoom!.GetPlayer(1), bObjects.Calls[0].Args[0]);
    }

    /// <summary>Sends a hand-made message through a client's own connection.</summary>
    internal static void Raw(RelayClient client, MessageKind kind, Action<RelayWriter> body)
    {
        // The kind byte comes first, then whatever the caller writes as the body; nothing is
        // checked on the way, so a malformed body goes out as it is.
        var w = new RelayWriter();
        w.WriteByte((byte)kind);
        body(w);
        client.SendRawForTests(w.ToArray());
    }
}
