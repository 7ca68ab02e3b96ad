using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>
/// Who may write what in a room, enforced by the server with the sender it stamps: the master sets the room, other
/// players only add to the add-only keys and write the compare-and-set keys with their expected value; a player's
/// properties are written by that player or the master, except the keys the server keeps for their owner alone. A
/// refused write is answered with an error, logged, and changes nothing anywhere.
/// </summary>
public class WritePolicyTests
{
    /// <summary>
    /// Has to differ from what the keys hold beforehand (0 for rTs1, nothing for the others), so
    /// that seeing 7 proves a write landed. From those starts a set and an add both end at 7, which
    /// lets one expectation serve every operation.
    /// </summary>
    private const int Value = 7;

    /// <summary>
    /// rTs1 and seat stand for the two kinds of key that non-masters may write; a key in neither
    /// list, such as rTr or RoomTime, is left to the master. Only rTs1 has a starting value.
    /// </summary>
    private static RoomOptions Options(bool echo = true) => new()
    {
        Properties = new PropertyTable { ["rTs1"] = 0 },
        AddOnlyKeys = ["rTs1"],
        CompareAndSetKeys = ["seat"],
        EchoPropertyChanges = echo,
    };

    // Writers: 0 the master (a), 1 the owner of the player properties written (b), 2 a stranger (c).
    // Targets: "room", or "b" for b's player properties. Operations: "set", "add", "cas" (set with the expected value).
    [Theory]
    [InlineData(0, "room", "set", "rTr", null)]
    [InlineData(1, "room", "set", "rTr", RelayError.NotMasterClient)]
    [InlineData(2, "room", "add", "RoomTime", RelayError.NotMasterClient)]
    [InlineData(2, "room", "add", "rTs1", null)]
    [InlineData(2, "room", "set", "rTs1", RelayError.InvalidOperation)]
    [InlineData(0, "room", "set", "rTs1", null)]
    [InlineData(2, "room", "cas", "seat", null)]
    [InlineData(2, "room", "set", "seat", RelayError.InvalidOperation)]
    [InlineData(2, "room", "cas", "rTr", RelayError.NotMasterClient)]
    [InlineData(1, "b", "set", "Team", null)]
    [InlineData(1, "b", "add", "Kills", null)]
    [InlineData(0, "b", "set", "Team", null)]
    [InlineData(0, "b", "add", "Score", null)]
    [InlineData(2, "b", "set", "Score", RelayError.NotOwner)]
    [InlineData(2, "b", "add", "Score", RelayError.NotOwner)]
    [InlineData(2, "b", "cas", "Team", RelayError.NotOwner)]
    [InlineData(1, "b", "set", "Badge", null)]
    [InlineData(1, "b", "add", "Badge", null)]
    [InlineData(0, "b", "set", "Badge", RelayError.NotOwner)]
    [InlineData(0, "b", "add", "Badge", RelayError.NotOwner)]
    [InlineData(0, "b", "cas", "Badge", RelayError.NotOwner)]
    [InlineData(2, "b", "set", "Badge", RelayError.NotOwner)]
    public void A_write_is_taken_only_from_those_allowed(int writer, string target, string op, string key, RelayError? refused)
    {
        // Badge becomes owner-only through the server's options, not the room's, which is why even
        // the master's rows for it expect NotOwner.
        using var relay = new Relay(options: new Server.RelayServerOptions { OwnerOnlyPlayerKeys = ["Badge"] });
        var c = relay.Room("policy", Options(), "a", "b", "c");
        var client = c[writer].Client;
        Write(client, target == "room" ? null : client.CurrentRoom!.GetPlayer(c[1].Client.LocalPlayer.ActorNumber), op, key);

        // Reads from the given client's own copy of the room, so running it over all clients
        // compares what each one holds.
        Func<TestClient, object?> seen = x => target == "room"
            ? x.Client.CurrentRoom!.CustomProperties[key]
            : x.Client.CurrentRoom!.GetPlayer(c[1].Client.LocalPlayer.ActorNumber)!.CustomProperties[key];
        if (refused is { } error)
        {
            // The error shows that the server has dealt with the write; checking the values
            // earlier would pass simply because nothing had arrived yet.
            relay.Until(() => c[writer].Failures.Count == 1, "the writer is answered with an error");
            Assert.Equal(error, c[writer].Failures[0].Error);
            // Not 7, rather than a fixed old value, because the untouched value differs by row: 0
            // for rTs1, null for a key never set.
            Assert.All(c, x => Assert.NotEqual(Value, seen(x)));
            Assert.Contains(relay.ServerLog, line => line.StartsWith("Warning: refused a property write", StringComparison.Ordinal));
        }
        else
        {
            // The static Equals accepts null, so a client that has not received the key yet just
            // keeps the wait going.
            relay.Until(() => c.All(x => Equals(Value, seen(x))), "every client sees the write");
            Assert.Empty(c[writer].Failures);
        }
    }

    [Fact]
    public void The_write_right_follows_the_master_role()
    {
        using var relay = new Relay();
        var c = relay.Room("handover", Options(), "a", "b", "c");
        c[0].Client.LeaveRoom();
        // Waits for both views, b's own role and the master number c holds, so neither write below
        // starts from the old state.
        relay.Until(() => c[1].Client.IsMasterClient && c[2].Client.CurrentRoom!.MasterActorNumber == c[1].Client.LocalPlayer.ActorNumber,
            "b is the master");
        c[1].Client.CurrentRoom!.SetProperties(new PropertyTable { ["rTr"] = Value });
        c[2].Client.CurrentRoom!.GetPlayer(c[1].Client.LocalPlayer.ActorNumber)!.SetProperties(new PropertyTable { ["Score"] = Value });
        // One wait covers both outcomes: b's value has reached c, and c's write to b's Score has
        // been answered.
        relay.Until(() => Equals(Value, c[2].Client.CurrentRoom!.CustomProperties["rTr"]) && c[2].Failures.Count == 1,
            "the new master sets the room; c is refused b's properties");
        Assert.Equal(RelayError.NotOwner, c[2].Failures[0].Error);
        Assert.Empty(c[1].Failures);
    }

    [Fact]
    public void Without_echoed_changes_a_refused_write_is_not_applied_by_its_sender()
    {
        using var relay = new Relay();
        var c = relay.Room("quiet", Options(echo: false), "a", "b");
        // With echo off the refusal is already in the return value, with no wait in between, and
        // the next line finds the local copy untouched. With echo on, a write that will be refused
        // still returns true.
        Assert.False(c[1].Client.CurrentRoom!.SetProperties(new PropertyTable { ["rTr"] = Value }));
        Assert.Null(c[1].Client.CurrentRoom!.CustomProperties["rTr"]);
        Assert.True(c[0].Client.CurrentRoom!.SetProperties(new PropertyTable { ["rTr"] = Value }));
        relay.Until(() => Equals(Value, c[1].Client.CurrentRoom!.CustomProperties["rTr"]), "the master's write arrives");
    }

    private static RoomOptions TeamScores() => new()
    {
        Properties = new PropertyTable { ["rTs1"] = 0, ["rTs2"] = 0 },
        AddOnlyKeys = ["rTs1", "rTs2"],
        TeamKeys = [new("rTs1", 1), new("rTs2", 2)],
    };

    /// <summary>
    /// Returns only once all clients in the array hold the new team, so a score added afterwards is
    /// judged by that team and not the previous one.
    /// </summary>
    private static void TakeTeam(Relay relay, TestClient[] c, int who, int team)
    {
        c[who].Client.LocalPlayer.SetProperties(new PropertyTable { ["Team"] = team });
        int actor = c[who].Client.LocalPlayer.ActorNumber;
        relay.Until(() => c.All(x => Equals(team, x.Client.CurrentRoom!.GetPlayer(actor)!.CustomProperties["Team"])), "the team is everywhere");
    }

    /// <summary>
    /// Unboxing a missing value would throw, so the key must exist in the room; TeamScores starts
    /// both at 0 for that reason.
    /// </summary>
    private static int Score(TestClient c, string key) => (int)c.Client.CurrentRoom!.CustomProperties[key]!;

    // Writers: 0 the master (a, no team), 1 b of team 1, 2 c of team 2, 3 d with no team.
    [Theory]
    [InlineData(1, "rTs1", 1, null)]
    [InlineData(1, "rTs2", 1, RelayError.NotOwner)]
    [InlineData(1, "rTs1", 5, RelayError.InvalidArgument)]
    [InlineData(1, "rTs1", -1, RelayError.InvalidArgument)]
    [InlineData(2, "rTs2", 1, null)]
    [InlineData(2, "rTs1", 1, RelayError.NotOwner)]
    [InlineData(3, "rTs1", 1, RelayError.NotOwner)]
    [InlineData(0, "rTs2", 5, null)]
    public void A_team_score_is_added_to_by_one_only_by_a_player_the_server_holds_in_that_team(int writer, string key, int amount, RelayError? refused)
    {
        using var relay = new Relay();
        var c = relay.Room("scores", TeamScores(), "a", "b", "c", "d");
        TakeTeam(relay, c, 1, 1);
        TakeTeam(relay, c, 2, 2);
        Assert.True(c[writer].Client.CurrentRoom!.AddToProperty(key, amount));
        Assert.Equal(1, c[writer].Client.UnansweredAdds);
        if (refused is { } error)
        {
            relay.Until(() => c[writer].Failures.Count == 1, "the writer is answered with an error");
            Assert.Equal((RelayOperation.AddToProperty, error), c[writer].Failures[0]);
            Assert.Equal(0, c[writer].Client.UnansweredAdds);
            // The master's add after the refusal: once it is everywhere, the refused one would have been too.
            Assert.True(c[0].Client.CurrentRoom!.AddToProperty(key, 100));
            relay.Until(() => c.All(x => Score(x, key) >= 100), "the master's add arrives");
            Assert.All(c, x => Assert.Equal(100, Score(x, key)));
        }
        else
        {
            relay.Until(() => c.All(x => Score(x, key) == amount), "every client sees the point");
            Assert.Empty(c[writer].Failures);
            // The writer's own copy holds the point only from the server's answer, which that was.
            Assert.Equal(0, c[writer].Client.UnansweredAdds);
        }
    }

    [Fact]
    public void Team_scores_follow_the_team_and_master_roles_the_server_holds_and_reach_a_late_joiner()
    {
        using var relay = new Relay();
        var c = relay.Room("switches", TeamScores(), "a", "b", "c");
        TakeTeam(relay, c, 1, 1);
        TakeTeam(relay, c, 2, 1);

        // Two players of one team score in the same frame: both points count.
        c[1].Client.CurrentRoom!.AddToProperty("rTs1", 1);
        // Sent without waiting for the first add. Were each client to write its own total, both
        // would send 1; adding amounts gives 2.
        c[2].Client.CurrentRoom!.AddToProperty("rTs1", 1);
        relay.Until(() => c.All(x => Score(x, "rTs1") == 2), "both points count everywhere");

        // A player who changed team scores for the new one only, whatever he claimed before.
        TakeTeam(relay, c, 2, 2);
        // c is in team 2 by now, so this add is refused and rTs1 stays at 2, while the next one
        // brings rTs2 to 1.
        c[2].Client.CurrentRoom!.AddToProperty("rTs1", 1);
        c[2].Client.CurrentRoom!.AddToProperty("rTs2", 1);
        relay.Until(() => c.All(x => Score(x, "rTs2") == 1) && c[2].Failures.Count == 1, "the new team's point counts, the old one's is refused");
        Assert.Equal(RelayError.NotOwner, c[2].Failures[0].Error);
        Assert.All(c, x => Assert.Equal(2, Score(x, "rTs1")));

        // The master leaves: b, the new master, credits any team freely; c still only his own by one.
        c[0].Client.LeaveRoom();
        relay.Until(() => c[1].Client.IsMasterClient && c[2].Client.CurrentRoom!.MasterActorNumber == c[1].Client.LocalPlayer.ActorNumber,
            "b is the master");
        c[1].Client.CurrentRoom!.AddToProperty("rTs2", 3);
        // Right team but wrong amount, hence InvalidArgument rather than NotOwner. Only b's 3
        // counts: 1 + 3 = 4.
        c[2].Client.CurrentRoom!.AddToProperty("rTs2", 3);
        relay.Until(() => Score(c[2], "rTs2") == 4 && c[2].Failures.Count == 2, "the new master's bot points count");
        Assert.Equal(RelayError.InvalidArgument, c[2].Failures[1].Error);

        var late = relay.Connected("late");
        Assert.True(late.Client.JoinRoom("switches"));
        relay.Until(() => late.Client.InRoom, "the late joiner is in");
        // The late joiner saw none of the writes, so these totals must come from the state the
        // room hands over on joining.
        Assert.Equal((2, 4), (Score(late, "rTs1"), Score(late, "rTs2")));
        Assert.Equal([new RoomTeamKey("rTs1", 1), new RoomTeamKey("rTs2", 2)], late.Client.CurrentRoom!.TeamKeys);
        late.Client.CurrentRoom!.AddToProperty("rTs1", 1);
        relay.Until(() => late.Failures.Count == 1, "a player without a team scores for none");
        Assert.Equal(2, Score(c[1], "rTs1"));
    }

    /// <summary>
    /// A null player directs the write at the room, otherwise at that player's properties, always
    /// through the given client.
    /// </summary>
    private static void Write(RelayClient client, RelayPlayer? player, string op, string key)
    {
        var props = new PropertyTable { [key] = Value };
        // Takes the expected value from the writer's own copy, so it matches as long as nobody
        // else has changed the key; for a key not yet set, such as seat, it is null.
        var expected = new PropertyTable { [key] = player == null ? client.CurrentRoom!.CustomProperties[key] : player.CustomProperties[key] };
        bool sent = (op, player) switch
        {
            ("set", null) => client.CurrentRoom!.SetProperties(props),
            ("cas", null) => client.CurrentRoom!.SetProperties(props, expected),
            ("add", null) => client.CurrentRoom!.AddToProperty(key, Value),
            ("set", { } p) => p.SetProperties(props),
            ("cas", { } p) => p.SetProperties(props, expected),
            ("add", { } p) => p.AddToProperty(key, Value),
            _ => throw new ArgumentException(op),
        };
        // Holds for refused writes as well because the rooms using this helper echo changes,
        // leaving the verdict to the server.
        Assert.True(sent);
    }
}
