/*
 * Each test builds its own server and clients, or one offline client with a local room, so no
 * state passes between tests. Actions such as joining or raising an event are only requests; their
 * outcome is read later from the client's properties or from its recorder, which collects
 * callbacks in lists and a log. Online tests therefore wait on a condition with the relay's Until,
 * or for a set time with its For, before asserting. Offline tests have no relay: they call Service
 * themselves or use this class's own Until, which services the one client until its condition
 * holds.
 */
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Connection, time, regions, offline play, the paused queue, friends and statistics.</summary>
public class ServiceTests
{
    [Fact]
    public void Server_time_agrees_across_clients_and_round_trips_are_measured()
    {
        using var relay = new Relay();
        var a = relay.Connected("a");
        var b = relay.Connected("b");
        relay.For(700); // the first round trips replace the greeting's estimate
        // Each clock keeps its shortest round trip; on a loaded machine a short one, or two reads close together,
        // can take a while.
        long diff = long.MaxValue;
        // The condition stores each difference it measures, so the assertion after it judges and
        // reports the last one. The casts make the subtraction signed and 64 bits wide, so either
        // clock may be ahead.
        relay.Until(() => (diff = Math.Abs((long)a.Client.ServerTimeMs - b.Client.ServerTimeMs)) <= 15,
            "the clocks agree within 15 ms");
        Assert.True(diff <= 15, $"clocks differ by {diff} ms");
        Assert.InRange(a.Client.RoundTripTime, 0, 200);
        // The two properties are read at slightly different moments while time runs on, so they
        // may differ by up to a second; the check is on the unit, milliseconds against seconds.
        Assert.Equal(a.Client.ServerTimeMs / 1000.0, a.Client.ServerTime, 1.0);
        Assert.True(a.Client.Traffic.BytesIn > 0 && a.Client.Traffic.BytesOut > 0 && a.Client.Traffic.PacketsIn > 0);
        a.Client.Traffic.Reset();
        Assert.Equal(0, a.Client.Traffic.BytesIn);
        // A connected client refuses to go offline: the switch throws rather than dropping the
        // connection.
        Assert.Throws<InvalidOperationException>(() => a.Client.OfflineMode = true);
    }

    // Messages raised together reach the other client in shared datagrams: it counts datagrams, not messages, and
    // keeps counting across a reset and after it disconnects.
    [Fact]
    public void A_client_counts_the_datagrams_that_carried_its_messages()
    {
        using var relay = new Relay();
        var c = relay.Room("datagrams", null, "a", "b");
        var b = c[1].Client;
        relay.For(100);
        // The traffic of connecting and joining is cleared first, so the figures below belong
        // almost wholly to the events.
        b.Traffic.Reset();
        Assert.Equal(0, b.Traffic.DatagramsIn);
        const int events = 30;
        // Nothing is flushed inside the loop, so the events can queue up and leave together on the
        // single Flush after it.
        for (int i = 0; i < events; i++) Assert.True(c[0].Client.RaiseEvent(7, i, null, RelayDelivery.Reliable));
        c[0].Client.Flush();
        relay.Until(() => c[1].Recorder.Events.Count == events, "every event arrives");
        long datagrams = b.Traffic.DatagramsIn;
        // At most 15 datagrams for 30 events means at least two events shared each one on average;
        // a datagram per event would give 30 and fail.
        Assert.InRange(datagrams, 1, events / 2);
        Assert.True(b.Traffic.PacketsIn >= events, $"{b.Traffic.PacketsIn} messages in {datagrams} datagrams");
        b.Disconnect();
        relay.Until(() => !b.IsConnected, "b is gone");
        // The disconnect may itself bring in more datagrams, so the count may grow but must not
        // fall.
        Assert.True(b.Traffic.DatagramsIn >= datagrams, "the count went back after the socket closed");
    }

    [Fact]
    public void Disconnecting_reports_the_cause_and_a_lost_room()
    {
        using var relay = new Relay();
        var c = relay.Room("bye", null, "a", "b");
        c[0].Client.Disconnect();
        relay.Until(() => c[0].Recorder.Disconnects.Count == 1, "a is disconnected");
        Assert.Equal(RelayDisconnectCause.ClientDisconnect, c[0].Recorder.Disconnects[0]);
        // Leaving the room must be reported before the disconnection. Only the last two entries
        // are compared, as the log already holds those from connecting and joining.
        Assert.Equal(["left room", "disconnected"], c[0].Recorder.Log.TakeLast(2));
        Assert.False(c[0].Client.InRoom || c[0].Client.IsConnected);
        // The remaining player becomes master only if the other's departure reached it, so this
        // also checks the far side of the disconnect.
        relay.Until(() => c[1].Client.IsMasterClient, "b becomes master");
    }

    [Fact]
    public void A_stopping_server_tells_its_clients_why()
    {
        var relay = new Relay();
        var a = relay.Connected("a");
        // Only the host stops here; the relay is disposed after the assertions, so the client is
        // still there to receive the cause.
        relay.Host.Stop();
        relay.Until(() => a.Recorder.Disconnects.Count == 1, "the client hears of it");
        Assert.Equal(RelayDisconnectCause.ServerShutdown, a.Recorder.Disconnects[0]);
        relay.Dispose();
    }

    /// <summary>
    /// Each row holds the text shown if the wait times out, the server's options and the cause the
    /// client must report. A limit of 0 connections makes the server full for the very first
    /// client, so one client is enough for every row.
    /// </summary>
    public static TheoryData<string, RelayServerOptions, RelayDisconnectCause> RefusedCases() => new()
    {
        { "unknown region", new RelayServerOptions { Regions = ["us"] }, RelayDisconnectCause.InvalidRegion },
        { "other application", new RelayServerOptions { AppId = "someone-else" }, RelayDisconnectCause.InvalidAuthentication },
        { "server full", new RelayServerOptions { MaxConnections = 0 }, RelayDisconnectCause.MaxUsersReached },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void Refused_connections_report_their_cause(string what, RelayServerOptions options, RelayDisconnectCause cause)
    {
        using var relay = new Relay(options: options);
        var a = relay.Client("a");
        // Connect returns true even here: it says only that the attempt began, and the refusal
        // arrives later as a disconnect.
        Assert.True(a.Client.Connect());
        relay.Until(() => a.Recorder.Disconnects.Count == 1, what);
        Assert.Equal(cause, a.Recorder.Disconnects[0]);
        Assert.False(a.Recorder.Has("master"));
    }

    [Fact]
    public void Clients_of_different_game_versions_never_meet()
    {
        using var relay = new Relay();
        var a = relay.Connected("a", relay.Settings("v1"));
        a.Client.CreateRoom("shared");
        relay.Until(() => a.Client.InRoom, "room made");
        var b = relay.Connected("b", relay.Settings("v2"));
        b.Client.JoinRoom("shared");
        // The room was confirmed to exist before b asked for it by the same name, so only the
        // difference in version can make it not found.
        relay.Until(() => b.Recorder.JoinFailures.Count == 1, "not found in v2");
        Assert.Equal(RelayError.RoomNotFound, b.Recorder.JoinFailures[0].Error);
    }

    [Fact]
    public void Regions_are_measured_and_the_best_reachable_one_is_chosen()
    {
        using var relay = new Relay();
        // This socket holds its port but never answers, so pings to it meet silence and run into
        // the 300 ms time-out set below.
        using var dead = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int deadPort = ((System.Net.IPEndPoint)dead.Client.LocalEndPoint!).Port;
        var settings = relay.Settings();
        // With no fixed region the client has to measure the configured ones, which the
        // PingingRegions state below confirms.
        settings.FixedRegion = "";
        settings.RegionPingTimeoutMs = 300;
        settings.Regions =
        [
            new RelayRegionConfig { Code = "far", Host = "127.0.0.1", Port = deadPort },
            new RelayRegionConfig { Code = "near", Host = "127.0.0.1", Port = relay.Host.UdpEndPoint!.Port },
            new RelayRegionConfig { Code = "off", Host = "127.0.0.1", Port = relay.Host.UdpEndPoint!.Port, Enabled = false },
        ];
        var a = relay.Client("a", settings);
        Assert.True(a.Client.Connect());
        Assert.Equal(RelayClientState.PingingRegions, a.Client.State);
        relay.Until(() => a.Client.IsConnectedAndReady, "connects to the best region");
        var list = a.Recorder.Regions.Single();
        Assert.Equal(RelayRegion.Unreachable, list.Single(r => r.Code == "far").Ping);
        Assert.InRange(list.Single(r => r.Code == "near").Ping, 1, 500);
        // The disabled region points at the same live server as "near", so -1 shows that it was
        // left out for being disabled, not for being out of reach.
        Assert.Equal(-1, list.Single(r => r.Code == "off").Ping);
        Assert.Equal("near", a.Client.CurrentRegion);
        Assert.StartsWith("near;", settings.RememberedRegion);

        // Measuring again while connected only reports.
        Assert.True(a.Client.PingRegions());
        relay.Until(() => a.Recorder.Regions.Count == 2, "a second measurement");
        Assert.True(a.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Offline_mode_plays_a_local_room_with_the_same_interface()
    {
        var recorder = new Recorder();
        using var client = new RelayClient(new RelaySettings { SendRate = 1000 }) { NickName = "Offline Player" };
        client.AddCallbackTarget(recorder);
        client.OfflineMode = true;
        Until(client, () => client.IsConnectedAndReady);
        Assert.Equal(["connected", "master"], recorder.Log);
        Assert.True(client.CreateRoom("Offline Room", new RoomOptions { MaxPlayers = 1, Properties = new PropertyTable { ["rGm"] = 1 } }));
        Until(client, () => client.InRoom);
        Assert.True(client.IsMasterClient);
        // The sender is the only player in the room, so the event comes back only because the
        // receivers include the sender.
        client.RaiseEvent(106, new PropertyTable { ["k"] = "v" }, new EventOptions { Receivers = EventReceivers.All });
        // The property does not exist yet; adding to it must create it.
        client.CurrentRoom!.AddToProperty("rTs1", 3);
        Until(client, () => recorder.Events.Count == 1 && client.CurrentRoom.CustomProperties.ContainsKey("rTs1"));
        Assert.Equal(client.LocalPlayer, recorder.Events[0].Sender);
        // Going back online ends the local room and connection at once: no Service call comes
        // before the assertion.
        client.OfflineMode = false;
        Assert.False(client.InRoom || client.IsConnected);
    }

    [Fact]
    public void Offline_a_message_comes_back_from_the_local_room_in_the_next_service_whatever_the_send_rate()
    {
        // One send a second online; offline the frame a message returns in must not hang on the wall clock.
        var recorder = new Recorder();
        using var client = new RelayClient(new RelaySettings { SendRate = 1 }) { NickName = "Offline Player" };
        client.AddCallbackTarget(recorder);
        EnterOfflineRoom(client);
        for (int i = 1; i <= 3; i++)
        {
            client.RaiseEvent(106, new PropertyTable { ["n"] = i }, new EventOptions { Receivers = EventReceivers.All });
            // The first Service must not deliver the event and the second must. For i = 2 the
            // count is still 1 after the first call and 2 after the second, though at one send a
            // second the wall clock would allow no such pace.
            client.Service();
            Assert.Equal(i - 1, recorder.Events.Count);
            client.Service();
            Assert.Equal(i, recorder.Events.Count);
        }
    }

    [Fact]
    public void Offline_the_server_time_follows_the_offline_clock_and_not_the_wall()
    {
        // The offline clock counts microseconds: 5,000,000 reads as 5.0 seconds. The client's
        // lambda captures this variable, so time moves for it only when the test changes the
        // value.
        long now = 5_000_000;
        using var client = new RelayClient(new RelaySettings()) { NickName = "Offline Player", OfflineClock = () => now };
        // The wall clock runs on while this waits; the offline clock stands still.
        EnterOfflineRoom(client);
        Assert.Equal(5.0, client.ServerTime);
        now += 2_500_000;
        for (int i = 0; i < 4; i++)
            client.Service();
        // 5,000,000 + 2,500,000 microseconds is 7.5 seconds. The comparison can be exact because
        // no wall time enters into it.
        Assert.Equal(7.5, client.ServerTime);
        Assert.Equal(0, client.RoundTripTime);
    }

    [Fact]
    public void Offline_there_is_no_round_trip_to_report_while_the_offline_clock_runs_by_frames()
    {
        // The local room answers a frame later by the game's clock; that frame is no network delay.
        long now = 0;
        using var client = new RelayClient(new RelaySettings()) { NickName = "Offline Player", OfflineClock = () => now };
        EnterOfflineRoom(client);
        // 300 frames of 20,000 microseconds are six seconds of game time, passed in however little
        // real time the loop takes.
        for (int frame = 0; frame < 300; frame++)
        {
            now += 20_000;
            client.Service();
        }
        Assert.Equal(0, client.RoundTripTime);
    }

    /// <summary>
    /// Expects a client that is not connected. Each step waits for the one before, as a room can be
    /// created only once the client is ready.
    /// </summary>
    private static void EnterOfflineRoom(RelayClient client)
    {
        client.OfflineMode = true;
        Until(client, () => client.IsConnectedAndReady);
        Assert.True(client.CreateRoom("Offline Room", new RoomOptions { MaxPlayers = 1 }));
        Until(client, () => client.InRoom);
    }

    /// <summary>
    /// Tests the condition before servicing, so one that already holds costs no frame. The
    /// five-second deadline uses the wall clock, so a client whose offline clock stands still
    /// cannot make it wait for ever.
    /// </summary>
    private static void Until(RelayClient client, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            client.Service();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_paused_queue_holds_messages_until_it_runs_again()
    {
        using var relay = new Relay();
        var c = relay.Room("pause", null, "a", "b");
        c[1].Client.IsMessageQueueRunning = false;
        for (int i = 0; i < 5; i++) c[0].Client.RaiseEvent(1, i, null, RelayDelivery.Reliable);
        c[0].Client.CurrentRoom!.SetProperties(new PropertyTable { ["x"] = 1 });
        // Gives the messages ample time to arrive, so that finding nothing below means they were
        // held and not merely late.
        relay.For(200);
        Assert.Empty(c[1].Recorder.Events);
        Assert.False(c[1].Client.CurrentRoom!.CustomProperties.ContainsKey("x"));
        c[1].Client.IsMessageQueueRunning = true;
        relay.Until(() => c[1].Recorder.Events.Count == 5 && c[1].Client.CurrentRoom!.CustomProperties.ContainsKey("x"), "everything arrives");
        // The held events must come out complete and in the order they were raised.
        Assert.Equal(Enumerable.Range(0, 5), c[1].Recorder.Events.Select(e => (int)e.Payload!));
    }

    [Fact]
    public void Friends_and_statistics_are_answered_for_the_partition()
    {
        using var relay = new Relay();
        var c = relay.Room("stats", null, "a", "b");
        var lobby = relay.Connected("lobby");
        lobby.Client.JoinLobby();
        relay.Until(() => lobby.Client.InLobby, "in the lobby");
        lobby.Client.FindFriends(c[0].Client.UserId, lobby.Client.UserId, "nobody");
        lobby.Client.RequestStatistics();
        // Statistics may be reported more than once, so only a report that counts all three
        // clients is accepted, here and in the last assertion.
        relay.Until(() => lobby.Recorder.Friends.Count == 1 && lobby.Recorder.Statistics.Any(s => s.PlayersOnline == 3), "answers");
        var friends = lobby.Recorder.Friends[0];
        Assert.Equal(new FriendStatus(c[0].Client.UserId, true, "stats"), friends[0]);
        Assert.Equal(new FriendStatus(lobby.Client.UserId, true, ""), friends[1]);
        Assert.Equal(new FriendStatus("nobody", false, ""), friends[2]);
        // One room, three players online, two of them in the room and one in the lobby.
        Assert.Equal(new RelayServiceStatistics(1, 3, 2, 1), lobby.Recorder.Statistics.Last(s => s.PlayersOnline == 3));
    }

    [Fact]
    public void A_friend_look_up_names_a_visible_room_but_never_an_invisible_one()
    {
        using var relay = new Relay();
        var shown = relay.Room("shown", null, "a")[0];
        var hidden = relay.Connected("b");
        Assert.True(hidden.Client.CreateRoom("hidden", new RoomOptions { IsVisible = false }));
        relay.Until(() => hidden.Client.InRoom, "the invisible room exists");
        // The second way to be invisible: this room is created visible and hidden afterwards,
        // where the one above was invisible from the start.
        var later = relay.Room("later-hidden", null, "c")[0];
        later.Client.CurrentRoom!.IsVisible = false;
        relay.Until(() => !later.Client.CurrentRoom!.IsVisible, "the master hides its room");
        var asker = relay.Connected("asker");
        asker.Client.FindFriends(shown.Client.UserId, hidden.Client.UserId, later.Client.UserId);
        relay.Until(() => asker.Recorder.Friends.Count == 1, "the answer");
        // Both players in invisible rooms are still reported online; only the room's name is left
        // empty.
        Assert.Equal(
            [new FriendStatus(shown.Client.UserId, true, "shown"), new FriendStatus(hidden.Client.UserId, true, ""),
                new FriendStatus(later.Client.UserId, true, "")],
            asker.Recorder.Friends[0]);
    }

    [Fact]
    public void Three_clients_a_look_up_by_nick_name_finds_players_online_offline_and_in_visible_rooms_only_under_their_current_name()
    {
        using var relay = new Relay();
        var ann = relay.Room("ruins", null, "ann")[0];
        var bob = relay.Connected("bob");
        Assert.True(bob.Client.CreateRoom("bunker", new RoomOptions { IsVisible = false }));
        relay.Until(() => bob.Client.InRoom, "bob's invisible room exists");
        // A second player named bob, out of any room: still no room is named for the name.
        var twin = relay.Connected("bob");
        var cid = relay.Connected("cid");

        IReadOnlyList<FriendStatus> Ask(params string[] names)
        {
            // Counting the answers beforehand ties the result to this question: the wait ends on
            // exactly one more, and that last one is returned.
            int before = cid.Recorder.Friends.Count;
            Assert.True(cid.Client.FindFriendsByName(names));
            relay.Until(() => cid.Recorder.Friends.Count == before + 1, "the look-up is answered");
            return cid.Recorder.Friends[^1];
        }

        // ByName takes part in the comparison, so an answer marked as a look-up by id would not
        // match.
        FriendStatus ByName(string name, bool online, string room) => new(name, online, room) { ByName = true };
        // The last name asked for is ann's user id. It must come back offline, as an id is not
        // accepted as a nick name.
        Assert.Equal([ByName("ann", true, "ruins"), ByName("bob", true, ""), ByName("dora", false, ""), ByName("cid", true, ""),
            ByName(ann.Client.UserId, false, "")], Ask("ann", "bob", "dora", "cid", ann.Client.UserId));

        // A new name is found at once, the old one no longer; a player gone is offline.
        ann.Client.NickName = "anna";
        // Every check of this condition sends a new look-up, since a single answer could predate
        // the rename and would never change.
        relay.Until(() => Ask("ann", "anna").SequenceEqual([ByName("ann", false, ""), ByName("anna", true, "ruins")]), "ann's rename is seen");
        twin.Client.NickName = "twin";
        ann.Client.Disconnect();
        relay.Until(() => Ask("anna", "twin").SequenceEqual([ByName("anna", false, ""), ByName("twin", true, "")]), "ann is gone");
        // The twin has given up the name, yet the first bob still bears it and so keeps it online.
        Assert.Equal([ByName("bob", true, "")], Ask("bob"));

        // The look-up by user id is untouched beside it.
        Assert.True(cid.Client.FindFriends(bob.Client.UserId));
        // The last answer on record is at first one by name, which the pattern rejects, so the
        // wait ends only on the new answer by id.
        relay.Until(() => cid.Recorder.Friends[^1] is [{ ByName: false } only] && only == new FriendStatus(bob.Client.UserId, true, ""), "by id");
    }

    [Fact]
    public void A_nick_name_change_reaches_the_room()
    {
        using var relay = new Relay();
        var c = relay.Room("nicks", null, "a", "b");
        c[1].Client.NickName = "renamed";
        // Actor number 2 is b, the second to enter the room; the name is read from a's view of it,
        // not from b's own.
        relay.Until(() => c[0].Client.CurrentRoom!.GetPlayer(2)!.NickName == "renamed", "the new name arrives");
    }
}
