/*
 * Covers the event payload types from both sides: a round trip between two clients in a real room,
 * and refusal of tables that lack a needed entry. Table turns a payload into a property table
 * through WriteTo, and TryRead turns it back on the receiving side. The round trip sends its list
 * in order and then checks each arrival by its index, so the two halves of that test must change
 * together. The shared States value serves as a valid pickup state, from which the refusal cases
 * remove or replace one part.
 */
using System.Numerics;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>Each raised event's payload type: what one client writes, another reads back through the room with every
/// key's type intact; a table that lacks what a payload needs is refused.</summary>
public class EventPayloadTests
{
    /// <summary>
    /// Starts from a table that already holds a foreign key, so each payload passed through here
    /// also proves that WriteTo empties the table before filling it. Without that, a reused table
    /// would carry old keys into the next event.
    /// </summary>
    private static PropertyTable Table<T>(T payload) where T : struct, IEventPayload<T>
    {
        var table = new PropertyTable { ["stale"] = 1 };
        payload.WriteTo(table);
        Assert.False(table.ContainsKey("stale"));
        return table;
    }

    [Fact]
    public void Every_payload_reads_back_on_another_client_as_it_was_sent()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        var got = new List<(byte Code, PropertyTable Data)>();
        // PickUpStatesRequest.Code is not listed although a request is sent below. Its message has
        // to arrive under one of these codes, or the wait for all the payloads would time out.
        foreach (byte code in new[] { CountdownEvent.Code, VoteEvent.Code, ItemCreatedEvent.Code, ItemChangedEvent.Code, ItemCommandEvent.Code, FlagEvent.Code, PickUpStatesEvent.Code })
        {
            byte k = code;
            c[1].Facade.AddCallback(k, data => got.Add((k, data)));
        }
        RelayPlayer ana = c[0].Client.LocalPlayer;
        // Looked up in ana's room because she is the one who writes the payloads; ben's client has
        // its own player objects for the same actors.
        RelayPlayer benSeenByAna = c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!;
        // A shot names its shooter only when the sender drives the shooter's view: ana's own body.
        int anasView = games.Body(c[0]);
        var shot = new BulletData { Damage = 12.5f, Speed = 300, ActorViewID = anasView };
        // The position in this array is the index given to Read further down: inserting an entry
        // shifts every check after it.
        var sent = new (byte Code, PropertyTable Data)[]
        {
            (CountdownEvent.Code, Table(new CountdownEvent(3))),
            (VoteEvent.Code, Table(VoteEvent.Start(benSeenByAna, ana))),
            (VoteEvent.Code, Table(VoteEvent.Ballot(true))),
            (VoteEvent.Code, Table(VoteEvent.End(false))),
            (ItemCreatedEvent.Code, Table(new ItemCreatedEvent("Medkit", "Medkit [a1]", c[0].Actor, new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f)))),
            (ItemChangedEvent.Code, Table(new ItemChangedEvent("Medkit [a1]", -1, c[0].Actor, Team.Team2))),
            (ItemCommandEvent.Code, Table(new ItemCommandEvent(ItemCommandEvent.Detonate, "Grenade [k1]", Vector3.UnitY, Quaternion.Identity, shot, "", []))),
            (ItemCommandEvent.Code, Table(new ItemCommandEvent(ItemCommandEvent.Custom, "Mine [m1]", default, default, null, "arm", [4, "x"]))),
            (FlagEvent.Code, Table(FlagEvent.StateChange(FlagState.PickUp, Team.Team1, ana, 1001))),
            (FlagEvent.Code, Table(FlagEvent.Drop(Team.Team2, new Vector3(4, 0, -2)))),
            (FlagEvent.Code, Table(FlagEvent.Sync(FlagState.PickUp, 2001, FlagState.InHome, null))),
            (ItemChangedEvent.Code, Table(new ItemChangedEvent("Ammo [b2]", 0, c[0].Actor, Team.Team1, 812.5d, Take: true))),
            (PickUpStatesRequest.Code, Table(default(PickUpStatesRequest))),
            (PickUpStatesEvent.Code, Table(States)),
        };
        // Addressed to ben alone, so ana's own client has no part in what is collected.
        foreach (var (code, data) in sent) Assert.True(c[0].Facade.SendDataOverNetworkToPlayer(code, data, benSeenByAna));
        games.Until(() => got.Count == sent.Length, "every payload arrives");
        // Comparing the codes as sequences proves that the events kept their order, which the
        // reads by index rely on.
        Assert.Equal(sent.Select(s => s.Code), got.Select(g => g.Code));

        // Fails with the payload's index when a table cannot be read, so a broken type is found
        // without counting through the asserts.
        T Read<T>(int i) where T : struct, IEventPayload<T>
        {
            Assert.True(T.TryRead(got[i].Data, out var payload), $"payload {i} reads");
            return payload;
        }
        Assert.Equal(3, Read<CountdownEvent>(0).Count);
        var start = Read<VoteEvent>(1);
        // Players are compared by actor number, since ben's client resolves them to its own
        // RelayPlayer objects and not to the ones ana wrote.
        Assert.Equal((vx_KickVotation.CallType.VoteStart, c[1].Actor, c[0].Actor), (start.Type, start.Player!.ActorNumber, start.By!.ActorNumber));
        Assert.Equal((vx_KickVotation.CallType.Vote, true), (Read<VoteEvent>(2).Type, Read<VoteEvent>(2).Yes));
        Assert.Equal((vx_KickVotation.CallType.VoteEnd, false), (Read<VoteEvent>(3).Type, Read<VoteEvent>(3).Kick));
        Assert.Equal(new ItemCreatedEvent("Medkit", "Medkit [a1]", c[0].Actor, new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f)), Read<ItemCreatedEvent>(4));
        Assert.Equal(new ItemChangedEvent("Medkit [a1]", -1, c[0].Actor, Team.Team2), Read<ItemChangedEvent>(5));
        var detonate = Read<ItemCommandEvent>(6);
        Assert.Equal((ItemCommandEvent.Detonate, "Grenade [k1]", Vector3.UnitY, Quaternion.Identity), (detonate.Command, detonate.Name, detonate.Position, detonate.Rotation));
        // The bullet is checked field by field because the reader builds a new BulletData; the
        // object that was sent never reaches ben.
        Assert.Equal((12.5f, 300f, anasView), (detonate.Bullet!.Damage, detonate.Bullet.Speed, detonate.Bullet.ActorViewID));
        var custom = Read<ItemCommandEvent>(7);
        Assert.Equal((ItemCommandEvent.Custom, "Mine [m1]", "arm"), (custom.Command, custom.Name, custom.CustomCommand));
        // The arguments must come back as an int and a string, not merely as equal text.
        Assert.Equal(new object?[] { 4, "x" }, custom.CustomArguments);
        var pick = Read<FlagEvent>(8);
        Assert.Equal((vx_CaptureOfFlag.CmdState, FlagState.PickUp, Team.Team1, c[0].Actor, 1001),
            (pick.Command, pick.State, pick.FlagTeam, pick.Player!.ActorNumber, pick.ViewId));
        var drop = Read<FlagEvent>(9);
        Assert.Equal((vx_CaptureOfFlag.CmdDrop, Team.Team2, new Vector3(4, 0, -2)), (drop.Command, drop.FlagTeam, drop.Position));
        var sync = Read<FlagEvent>(10);
        // Team 2's flag is at home, so its carrier was sent as null and must read back as null,
        // not as 0.
        Assert.Equal((FlagState.PickUp, 2001, FlagState.InHome, (int?)null), (sync.Team1State, sync.Team1Carrier, sync.Team2State, sync.Team2Carrier));
        Assert.Equal(new ItemChangedEvent("Ammo [b2]", 0, c[0].Actor, Team.Team1, 812.5d, Take: true), Read<ItemChangedEvent>(11));
        Read<PickUpStatesRequest>(12);
        // The request carries none of the lists, so the state reader has to turn it down; that is
        // how a receiver can tell the two apart.
        Assert.False(PickUpStatesEvent.TryRead(got[12].Data, out _), "a request is no state");
        PickUpStatesEvent states = Read<PickUpStatesEvent>(13);
        // The lists are checked one at a time so that their elements are compared; the struct as a
        // whole would not match, as the lists read back are other objects.
        Assert.Equal(States.Gone, states.Gone);
        Assert.Equal(States.Names, states.Names);
        Assert.Equal(States.Guns, states.Guns);
        Assert.Equal(States.Bullets, states.Bullets);
        Assert.Equal(States.Clips, states.Clips);
        Assert.Equal(States.Positions, states.Positions);
        Assert.Equal(States.Rotations, states.Rotations);
        Assert.Equal(States.Life, states.Life);
    }

    /// <summary>
    /// The first list has one entry and the others have two. As this value must read back, the
    /// lists of pickups have to agree in length among themselves but not with the list of what is
    /// gone from the map.
    /// </summary>
    private static readonly PickUpStatesEvent States = new(["Brute 12 Pickup -6,-9"], ["Kestrel AR Pickupana3 #1", "Frag Grenade Pickupben1 #2"],
        [0, 3], [30, 1], [120, 2], [new Vector3(1, 0, 2), new Vector3(-3, 0.2f, 4)], [Quaternion.Identity, new Quaternion(0, 0.6f, 0, 0.8f)], [-1f, 9.5f]);

    /// <summary>
    /// Removes one key from an otherwise valid table, so the refusal can only come from that key.
    /// </summary>
    private static PropertyTable StatesWithout(string key)
    {
        PropertyTable table = Table(States);
        table.Remove(key);
        return table;
    }

    /// <summary>
    /// Each case is a delegate, so the read runs inside the test and not while the cases are being
    /// listed. In most cases a single thing is wrong: the count "3" is text and not a number, and
    /// Guns = [0] leaves one gun against two names.
    /// </summary>
    public static TheoryData<string, Func<bool>> Refused() => new()
    {
        { "a count that is no number", () => CountdownEvent.TryRead(new PropertyTable { ["c"] = "3" }, out _) },
        { "no count", () => CountdownEvent.TryRead(new PropertyTable(), out _) },
        { "a vote request without its target", () => VoteEvent.TryRead(new PropertyTable { ["type"] = 0, ["player"] = 2 }, out _) },
        { "a ballot without its answer", () => VoteEvent.TryRead(new PropertyTable { ["type"] = 1 }, out _) },
        { "an outcome that is no yes or no", () => VoteEvent.TryRead(new PropertyTable { ["type"] = 2, ["kick"] = 1 }, out _) },
        { "an unknown vote message", () => VoteEvent.TryRead(new PropertyTable { ["type"] = 9, ["vote"] = true }, out _) },
        { "an item creation without a name", () => ItemCreatedEvent.TryRead(new PropertyTable { ["prefab"] = "Medkit", ["actorID"] = 1 }, out _) },
        { "an item creator that is no number", () => ItemCreatedEvent.TryRead(new PropertyTable { ["prefab"] = "M", ["name"] = "n", ["actorID"] = "1" }, out _) },
        { "an item change without a name", () => ItemChangedEvent.TryRead(new PropertyTable { ["active"] = 1 }, out _) },
        { "an unknown item command", () => ItemCommandEvent.TryRead(new PropertyTable { ["c"] = (byte)7, [0] = "Grenade [k1]" }, out _) },
        { "an item command without a name", () => ItemCommandEvent.TryRead(new PropertyTable { ["c"] = (byte)1 }, out _) },
        { "a flag message without a command", () => FlagEvent.TryRead(new PropertyTable { ["team"] = Team.Team1 }, out _) },
        { "a pickup state without the pickups' lives", () => PickUpStatesEvent.TryRead(StatesWithout(PickUpStatesEvent.LifeKey), out _) },
        { "a pickup state without the map's taken pickups", () => PickUpStatesEvent.TryRead(StatesWithout(PickUpStatesEvent.GoneKey), out _) },
        { "a pickup state whose lists differ in length", () => PickUpStatesEvent.TryRead(Table(States with { Guns = [0] }), out _) },
        { "a pickup state past its length limit", () => PickUpStatesEvent.TryRead(Table(States with { Gone = new string[PickUpStatesEvent.MaxEntries + 1] }), out _) },
        { "a pickup state request of another type", () => PickUpStatesRequest.TryRead(new PropertyTable { ["type"] = 1 }, out _) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_table_without_what_its_payload_needs_is_refused(string what, Func<bool> read) => Assert.False(read(), what);

    [Fact]
    public void Flag_fields_that_are_missing_or_of_another_type_read_as_absent()
    {
        // Only the command is needed for the read to succeed. Team.None and the undefined state 99
        // become null, as does the text given for the view id, and player 3 cannot be resolved
        // because no room exists here.
        Assert.True(FlagEvent.TryRead(new PropertyTable
        {
            ["cmd"] = vx_CaptureOfFlag.CmdState, ["team"] = Team.None, ["state"] = 99, ["player"] = 3, ["viewID"] = "x",
        }, out var message));
        Assert.Equal(((Team?)null, (FlagState?)null, (RelayPlayer?)null, (int?)null), (message.FlagTeam, message.State, message.Player, message.ViewId));
    }
}
