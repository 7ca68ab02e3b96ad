/*
 * Plays out room behaviour with a server and a few clients: creating and joining, causes of
 * refusal, random matching, lobby lists, and property writes that compete. relay.Connected gives a
 * client outside any room; relay.Room puts the named clients into one room in order, so index 0 is
 * actor 1. Requests return before the server has answered, so the code waits with relay.Until on
 * client state and then reads what the Recorder and Failures have collected. Each case has a Relay
 * of its own, disposed at its end, so no room or count carries over.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Rooms over real UDP on loopback: one server, three clients.</summary>
public class RoomTests
{
    [Fact]
    public void A_full_server_tells_the_player_so_and_takes_rooms_again_once_one_goes()
    {
        // Two places, both taken by the next line, make the third creation fail; the 200 ms cap
        // lets an empty room free its place soon enough to be waited for.
        using var relay = new Relay(options: new Server.RelayServerOptions { MaxRooms = 2, MaxEmptyRoomLifetimeMs = 200 });
        var makers = relay.Room("first", null, "a").Concat(relay.Room("second", null, "b")).ToArray();
        var late = relay.Connected("late");
        Assert.True(late.Client.CreateRoom("third", new RoomOptions()));
        relay.Until(() => late.Recorder.JoinFailures.Count == 1, "the third room is refused");
        var (error, message) = late.Recorder.JoinFailures[0];
        Assert.Equal(RelayError.ServerFull, error);
        Assert.Contains("server is full", message);
        Assert.False(late.Client.InRoom);

        // An empty room goes after the server's short lifetime, whatever its creator asked, and frees its place.
        Assert.True(makers[0].Client.LeaveRoom());
        relay.Until(() => relay.Host.RoomCount == 1, "the empty room goes");
        // A lifetime far above the server's cap is accepted rather than refused.
        Assert.True(late.Client.CreateRoom("third", new RoomOptions { EmptyRoomLifetimeMs = int.MaxValue }));
        relay.Until(() => late.Client.InRoom, "the third room is made");
    }

    [Fact]
    public void Create_and_join_give_actor_numbers_master_names_properties_and_published_user_ids()
    {
        using var relay = new Relay();
        // The byte and enum values check that types survive the trip: a byte that came back as an
        // int would fail IsType<byte> below.
        var options = new RoomOptions
        {
            MaxPlayers = 4, ShareUserIds = true, PropertiesListedInLobby = ["map"],
            Properties = new PropertyTable { ["map"] = "dust", ["rWo"] = (byte)0, ["rGm"] = TestTeam.Team1 },
        };
        var a = relay.Connected("ann");
        // Set before there is a room, so the value has to come along into it for cid to see it
        // later.
        a.Client.LocalPlayer.SetProperties(new PropertyTable { ["Team"] = TestTeam.Team2 });
        Assert.True(a.Client.CreateRoom("r1", options));
        relay.Until(() => a.Client.InRoom, "ann is in the room");
        // The creator hears of its own entry as "joined" and gets no "entered" for itself.
        Assert.Equal(["connected", "master", "created", "joined"], a.Recorder.Log);

        var b = relay.Connected("bob");
        var c = relay.Connected("cid");
        Assert.True(b.Client.JoinRoom("r1"));
        // Bob must be in before cid asks, or actor numbers 2 and 3 could be swapped.
        relay.Until(() => b.Client.InRoom, "bob joins by name");
        Assert.True(c.Client.JoinRandomRoom(new PropertyTable { ["map"] = "dust" }));
        // Each client learns of the others on its own connection; cid being in does not mean that
        // ann and bob know of it yet.
        relay.Until(() => a.Client.CurrentRoom!.PlayerCount == 3 && c.Client.InRoom && b.Client.CurrentRoom?.PlayerCount == 3, "all three are in");

        Assert.Equal(1, a.Client.LocalPlayer.ActorNumber);
        Assert.Equal(2, b.Client.LocalPlayer.ActorNumber);
        Assert.Equal(3, c.Client.LocalPlayer.ActorNumber);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
        var annSeenByCid = c.Client.CurrentRoom!.GetPlayer(1)!;
        Assert.Equal("ann", annSeenByCid.NickName);
        Assert.Equal(a.Client.UserId, annSeenByCid.UserId);
        Assert.Equal(TestTeam.Team2, annSeenByCid.CustomProperties["Team"]);
        Assert.IsType<byte>(c.Client.CurrentRoom.CustomProperties["rWo"]);
        Assert.Equal(TestTeam.Team1, c.Client.CurrentRoom.CustomProperties["rGm"]);
        Assert.Equal(4, c.Client.CurrentRoom.MaxPlayers);
        Assert.Equal(["entered 2", "entered 3"], a.Recorder.Log.Where(e => e.StartsWith("entered", StringComparison.Ordinal)));
        // Cid itself is left out, and the others come in order of actor number.
        Assert.Equal(["ann", "bob"], c.Client.PlayerListOthers.Select(p => p.NickName));
    }

    [Fact]
    public void User_ids_stay_private_unless_the_room_publishes_them()
    {
        using var relay = new Relay();
        // The "is var r" pattern always matches and only names the array within the expression, so
        // the default branch is never taken.
        var (a, b) = (relay.Room("quiet", new RoomOptions(), "ann", "bob") is var r ? (r[0], r[1]) : default);
        Assert.Null(b.Client.CurrentRoom!.GetPlayer(1)!.UserId);
        // A client knows its own id whatever the room publishes.
        Assert.Equal(b.Client.UserId, b.Client.LocalPlayer.UserId);
    }

    [Fact]
    public void Joins_fail_with_their_cause_full_closed_missing_and_taken_names()
    {
        using var relay = new Relay();
        var clients = relay.Room("full", new RoomOptions { MaxPlayers = 2 }, "ann", "bob");
        var c = relay.Connected("cid");

        Assert.True(c.Client.JoinRoom("full"));
        relay.Until(() => c.Recorder.JoinFailures.Count == 1, "the full room refuses");
        Assert.Equal(RelayError.RoomFull, c.Recorder.JoinFailures[0].Error);
        // A refusal leaves the connection usable, which the next three attempts rely on.
        Assert.True(c.Client.IsConnectedAndReady);

        Assert.True(c.Client.JoinRoom("nowhere"));
        relay.Until(() => c.Recorder.JoinFailures.Count == 2, "a missing room refuses");
        Assert.Equal(RelayError.RoomNotFound, c.Recorder.JoinFailures[1].Error);

        Assert.True(c.Client.CreateRoom("full"));
        relay.Until(() => c.Recorder.JoinFailures.Count == 3, "a taken name refuses");
        Assert.Equal(RelayError.RoomNameTaken, c.Recorder.JoinFailures[2].Error);
        // A refused creation is recorded as such and also counted among JoinFailures, which is why
        // it sits at index 2 above.
        Assert.True(c.Recorder.Has("create failed"));

        clients[0].Client.CurrentRoom!.IsOpen = false;
        // Raising the limit to 3 frees a place beside the two players, so the refusal that follows
        // can only come from the room being closed.
        clients[0].Client.CurrentRoom!.MaxPlayers = 3;
        // Bob seeing both changes shows that the server has applied them before cid asks.
        relay.Until(() => !clients[1].Client.CurrentRoom!.IsOpen && clients[1].Client.CurrentRoom!.MaxPlayers == 3, "the room closes");
        Assert.True(c.Client.JoinRoom("full"));
        relay.Until(() => c.Recorder.JoinFailures.Count == 4, "a closed room refuses");
        Assert.Equal(RelayError.RoomClosed, c.Recorder.JoinFailures[3].Error);
        Assert.False(c.Client.InRoom);
    }

    /// <summary>
    /// Columns: label, filter, wanted size and whether the join succeeds. Size 0 accepts the room
    /// of 6, while 8 does not match it. Values match by type as well as content, so the number 3
    /// does not find the text "3", and kv.match fails although its value is right, because the room
    /// does not list that key.
    /// </summary>
    public static TheoryData<string, PropertyTable?, int, bool> RandomCases() => new()
    {
        { "no filter", null, 0, true },
        { "matching filter", new PropertyTable { ["kv.map"] = "dust", ["kv.mode"] = "TDM" }, 0, true },
        { "matching filter and size", new PropertyTable { ["kv.map"] = "dust" }, 6, true },
        { "other map", new PropertyTable { ["kv.map"] = "port" }, 0, false },
        { "int where the room has text", new PropertyTable { ["kv.protocol"] = 3 }, 0, false },
        { "text where the room has text", new PropertyTable { ["kv.protocol"] = "3" }, 0, true },
        { "key the lobby does not list", new PropertyTable { ["kv.match"] = "abc" }, 0, false },
        { "other size", null, 8, false },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Random_join_matches_lobby_listed_properties_exactly(string what, PropertyTable? filter, int size, bool joins)
    {
        using var relay = new Relay();
        var host = relay.Connected("host");
        host.Client.CreateRoom("dust room", new RoomOptions
        {
            MaxPlayers = 6,
            PropertiesListedInLobby = ["kv.protocol", "kv.map", "kv.mode"],
            Properties = new PropertyTable { ["kv.protocol"] = "3", ["kv.map"] = "dust", ["kv.mode"] = "TDM", ["kv.match"] = "abc" },
        });
        relay.Until(() => host.Client.InRoom, "the room exists");
        var seeker = relay.Connected("seeker");
        Assert.True(seeker.Client.JoinRandomRoom(filter, size));
        // Waits for either outcome, so a wrong one fails at once on the assertion instead of at a
        // timeout.
        relay.Until(() => seeker.Client.InRoom || seeker.Recorder.JoinFailures.Count > 0, what);
        Assert.Equal(joins, seeker.Client.InRoom);
        if (!joins) Assert.Equal(RelayError.NoMatchFound, seeker.Recorder.JoinFailures[0].Error);
    }

    [Fact]
    public void Random_join_skips_closed_hidden_and_full_rooms_and_join_or_create_makes_one()
    {
        using var relay = new Relay();
        var a = relay.Connected("a");
        a.Client.CreateRoom("hidden", new RoomOptions { IsVisible = false });
        relay.Until(() => a.Client.InRoom, "hidden room");
        var b = relay.Connected("b");
        b.Client.CreateRoom("closed", new RoomOptions { IsOpen = false });
        var c = relay.Connected("c");
        c.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        // All three rooms must exist first, or an early search would find nothing for the wrong
        // reason.
        relay.Until(() => b.Client.InRoom && c.Client.InRoom, "closed and full rooms");

        var d = relay.Connected("d");
        d.Client.JoinRandomRoom();
        relay.Until(() => d.Recorder.JoinFailures.Count == 1, "no room matches");
        Assert.Equal(RelayError.NoMatchFound, d.Recorder.JoinFailures[0].Error);

        // The search comes up empty as it just did, so the room is made from the given options and
        // name.
        d.Client.JoinRandomRoomOrCreate(null, 0, new RoomOptions { MaxPlayers = 5 }, "made");
        relay.Until(() => d.Client.InRoom, "a room is made");
        Assert.Equal(["created", "joined"], d.Recorder.Log.Where(e => e is "created" or "joined"));
        Assert.Equal("made", d.Client.CurrentRoom!.Name);

        var e = relay.Connected("e");
        e.Client.JoinRoomOrCreate("made", new RoomOptions());
        relay.Until(() => e.Client.InRoom, "joins the existing room");
        Assert.False(e.Recorder.Has("created"));
        // A limit of 5 shows that the options sent with a join to an existing room do not change
        // it.
        Assert.Equal(5, e.Client.CurrentRoom!.MaxPlayers);

        // A hidden room can still be joined by name.
        var f = relay.Connected("f");
        f.Client.JoinRoom("hidden");
        relay.Until(() => f.Client.InRoom, "joins the hidden room by name");
    }

    [Fact]
    public void A_lobby_lists_visible_rooms_with_their_lobby_properties_and_follows_changes()
    {
        using var relay = new Relay();
        var watcher = relay.Connected("watcher");
        var host = relay.Connected("host");
        host.Client.CreateRoom("one", new RoomOptions
        {
            MaxPlayers = 8, PropertiesListedInLobby = ["map"],
            Properties = new PropertyTable { ["map"] = "dust", ["secret"] = 1 },
        });
        relay.Until(() => host.Client.InRoom, "room one");

        // The watcher enters after room "one" exists, so the first list it receives already holds
        // exactly that room.
        Assert.True(watcher.Client.JoinLobby());
        relay.Until(() => watcher.Client.InLobby && watcher.Recorder.RoomLists.Count >= 1, "the first list");
        var first = watcher.Recorder.RoomLists[0].Single();
        Assert.Equal(("one", 1, 8, true), (first.Name, first.PlayerCount, first.MaxPlayers, first.IsOpen));
        // The "secret" property is not in PropertiesListedInLobby and stays out of the listing.
        Assert.Equal(new PropertyTable { ["map"] = "dust" }, first.CustomProperties);

        var other = relay.Connected("other");
        other.Client.CreateRoom("two", new RoomOptions());
        relay.Until(() => watcher.Client.RoomList.Count == 2, "room two is listed");
        host.Client.CurrentRoom!.SetProperties(new PropertyTable { ["map"] = "port" });
        relay.Until(() => watcher.Client.RoomList.Any(r => r.Name == "one" && (string?)r.CustomProperties["map"] == "port"), "the change is listed");
        host.Client.CurrentRoom.IsVisible = false;
        relay.Until(() => watcher.Client.RoomList.All(r => r.Name != "one"), "a hidden room leaves the list");
        // RoomLists keeps the updates as received, where a removal is an entry with Removed set;
        // RoomList is the client's current picture and simply lacks the room.
        Assert.Contains(watcher.Recorder.RoomLists.SelectMany(l => l), r => r.Name == "one" && r.Removed);
        other.Client.LeaveRoom();
        // Room "one" is already hidden, so the count reaches 0 once "two" goes.
        relay.Until(() => watcher.Client.RoomList.Count == 0, "an emptied room leaves the list");

        Assert.True(watcher.Client.LeaveLobby());
        relay.Until(() => watcher.Recorder.Has("left lobby"), "left the lobby");
        Assert.False(watcher.Client.InLobby);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Expected_values_let_only_one_of_concurrent_writers_win_over_either_transport(bool udp)
    {
        using var relay = new Relay(udp);
        var c = relay.Room("race", new RoomOptions
        {
            Properties = new PropertyTable { ["WaitingState"] = TestFlag.Off },
            CompareAndSetKeys = ["WaitingState", "winner", "fresh"],
        }, "a", "b", "c");
        // All three write without waiting for each other. Whichever the server handles first finds
        // WaitingState Off and no winner, and stores On with its own index; the other two then no
        // longer meet their expected values and are refused.
        foreach (var (who, i) in c.Select((x, i) => (x, i)))
        {
            who.Client.CurrentRoom!.SetProperties(
                new PropertyTable { ["WaitingState"] = TestFlag.On, ["winner"] = i },
                new PropertyTable { ["WaitingState"] = TestFlag.Off, ["winner"] = null });
        }
        relay.Until(() => c.All(x => x.Client.CurrentRoom!.CustomProperties.ContainsKey("winner")) && c.Sum(x => x.Failures.Count) == 2, "one wins, two fail");
        Assert.All(c.SelectMany(x => x.Failures), f => Assert.Equal((RelayOperation.SetProperties, RelayError.ExpectedValueMismatch), f));
        var winner = c[0].Client.CurrentRoom!.CustomProperties["winner"];
        Assert.All(c, x => Assert.Equal(winner, x.Client.CurrentRoom!.CustomProperties["winner"]));
        Assert.Equal(TestFlag.On, c[1].Client.CurrentRoom!.CustomProperties["WaitingState"]);
        // Only the keys that changed are reported, once per client.
        Assert.All(c, x => Assert.Equal(["WaitingState", "winner"], x.Recorder.RoomChanges.Single().Keys.Cast<string>().Order()));

        // An expected null means "absent".
        int failuresBefore = c[1].Failures.Count + c[2].Failures.Count;
        c[1].Client.CurrentRoom!.SetProperties(new PropertyTable { ["fresh"] = 1 }, new PropertyTable { ["fresh"] = null });
        c[2].Client.CurrentRoom!.SetProperties(new PropertyTable { ["fresh"] = 2 }, new PropertyTable { ["fresh"] = null });
        relay.Until(() => c[0].Client.CurrentRoom!.CustomProperties.ContainsKey("fresh") && c[1].Failures.Count + c[2].Failures.Count == failuresBefore + 1, "one of two creates the key");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Concurrent_additions_to_a_counter_all_count_over_either_transport(bool udp)
    {
        using var relay = new Relay(udp);
        // The counter rTs1 gets no starting value, so the first addition has to create it.
        var c = relay.Room("scores", new RoomOptions { AddOnlyKeys = ["rTs1"] }, "a", "b", "c");
        const int rounds = 50;
        for (int i = 0; i < rounds; i++)
        {
            foreach (var x in c)
            {
                x.Client.CurrentRoom!.AddToProperty("rTs1", 1);
                x.Client.LocalPlayer.AddToProperty("Kills", 2);
            }
        }
        // 50 rounds by 3 clients adding 1 must give 150; a lost update would leave the sum short
        // for good.
        relay.Until(() => c.All(x => x.Client.CurrentRoom!.CustomProperties["rTs1"] is int n && n == rounds * 3), "every addition arrives");
        // Only client b adds to this player's Kills: 50 times 2 gives 100.
        Assert.All(c, x => Assert.Equal(rounds * 2, x.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["Kills"]));

        // Adding a float to an int is refused rather than changing the stored type.
        c[0].Client.CurrentRoom!.AddToProperty("rTs1", 1.5f);
        c[0].Client.CurrentRoom!.SetProperties(new PropertyTable { ["max"] = int.MaxValue });
        relay.Until(() => c[0].Client.CurrentRoom!.CustomProperties.ContainsKey("max"), "max set");
        // With int.MaxValue stored, adding 1 would overflow; the server refuses and keeps the
        // value instead of wrapping to a negative number. Together with the float above that makes
        // the two failures waited for.
        c[0].Client.CurrentRoom!.AddToProperty("max", 1);
        relay.Until(() => c[0].Failures.Count == 2, "both refused");
        Assert.All(c[0].Failures, f => Assert.Equal(RelayError.InvalidArgument, f.Error));
        Assert.Equal(int.MaxValue, c[1].Client.CurrentRoom!.CustomProperties["max"]);
    }

    [Fact]
    public void Player_properties_reach_everyone_and_null_removes_a_key()
    {
        using var relay = new Relay();
        var c = relay.Room("props", null, "a", "b");
        c[1].Client.LocalPlayer.SetProperties(new PropertyTable { ["Team"] = TestTeam.Team1, ["Score"] = 5 });
        // b holds its own properties only once the server echoes them; removing the key before that would leave
        // nothing to remove on b's side.
        relay.Until(() => c[0].Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.Count == 2
            && c[1].Client.LocalPlayer.CustomProperties.Count == 2, "a and b see b's properties");
        // Client a changes b's properties here: a player's table can be written by others in the
        // room.
        c[0].Client.CurrentRoom!.GetPlayer(2)!.SetProperties(new PropertyTable { ["Score"] = null });
        relay.Until(() => !c[1].Client.LocalPlayer.CustomProperties.ContainsKey("Score"), "the key is removed for b");
        var last = c[1].Recorder.PlayerChanges[^1];
        Assert.Equal(2, last.Player.ActorNumber);
        // The removal is reported as the key with a null value, so ContainsKey is needed to tell
        // it from a key that is not mentioned.
        Assert.True(last.Changed.ContainsKey("Score") && last.Changed["Score"] == null);
    }
}
