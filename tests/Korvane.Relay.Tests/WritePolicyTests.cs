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
    private const int Value = 7;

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
        using var relay = new Relay(options: new Server.RelayServerOptions { OwnerOnlyPlayerKeys = ["Badge"] });
        var c = relay.Room("policy", Options(), "a", "b", "c");
        var client = c[writer].Client;
        Write(client, target == "room" ? null : client.CurrentRoom!.GetPlayer(c[1].Client.LocalPlayer.ActorNumber), op, key);

        Func<TestClient, object?> seen = x => target == "room"
            ? x.Client.CurrentRoom!.CustomProperties[key]
            : x.Client.CurrentRoom!.GetPlayer(c[1].Client.LocalPlayer.ActorNumber)!.CustomProperties[key];
        if (refused is { } error)
        {
            relay.Until(() => c[writer].Failures.Count == 1, "the writer is answered with an error");
            Assert.Equal(error, c[writer].Failures[0].Error);
            Assert.All(c, x => Assert.NotEqual(Value, seen(x)));
            Assert.Contains(relay.ServerLog, line => line.StartsWith("Warning: refused a property write", StringComparison.Ordinal));
        }
        else
        {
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
        relay.Until(() => c[1].Client.IsMasterClient && c[2].Client.CurrentRoom!.MasterActorNumber == c[1].Client.LocalPlayer.ActorNumber,
            "b is the master");
        c[1].Client.CurrentRoom!.SetProperties(new PropertyTable { ["rTr"] = Value });
        c[2].Client.CurrentRoom!.GetPlayer(c[1].Client.LocalPlayer.ActorNumber)!.SetProperties(new PropertyTable { ["Score"] = Value });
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
        Assert.False(c[1].Client.CurrentRoom!.SetProperties(new PropertyTable { ["rTr"] = Value }));
        Assert.Null(c[1].Client.CurrentRoom!.CustomProperties["rTr"]);
        Assert.True(c[0].Client.CurrentRoom!.SetProperties(new PropertyTable { ["rTr"] = Value }));
        relay.Until(() => Equals(Value, c[1].Client.CurrentRoom!.CustomProperties["rTr"]), "the master's write arrives");
    }

    private static void Write(RelayClient client, RelayPlayer? player, string op, string key)
    {
        var props = new PropertyTable { [key] = Value };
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
        Assert.True(sent);
    }
}
