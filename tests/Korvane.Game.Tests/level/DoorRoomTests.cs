/*
 * Runs several clients in one MatchRoom and compares what each of them holds for the same door.
 * Tests change doors with Send or with a raw DoorSystem message, let the room deliver it with
 * UntilDelivered, and then read state, hinge angle and refusal count back through the helpers.
 * Clients keep separate door managers, so every read or call goes through In or Do of the client
 * concerned. The first client opened acts as the master, which supplies joiners with the full
 * state.
 */
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The depot's doors in a room of real clients on loopback: changes in the room's order, the full state for
/// late joiners, and the door messages a client may not send.</summary>
public class DoorRoomTests
{
    private static MatchRoom DepotRoom() => new() { Map = GreyboxDepot.Name };

    /// <summary>
    /// A door's id is its index in allDoors: 0 is the west door, 1 the north door. Instance is read
    /// inside In so that it gives this client's manager.
    /// </summary>
    private static vx_DoorBase Door(MatchClient client, int id) => client.In(() => vx_DoorManager.Instance!.allDoors[id]!);

    private static vx_DoorBase.State StateOf(MatchClient client, int id) => client.In(() => Door(client, id).DoorState);

    /// <summary>The door's hinge angle, -180 to 180 degrees.</summary>
    private static float PivotYaw(MatchClient client, int id)
    {
        // Angles above 180 are brought to the negative side, so a door swung the other way reads
        // -90 and not 270.
        float yaw = client.In(() => Quat.ToEuler(((vx_BasicDoor)Door(client, id)).doorPivot!.LocalRotation).Y);
        return yaw > 180f ? yaw - 360f : yaw;
    }

    private static int Refused(MatchClient client) => client.In(() => vx_DoorManager.Instance!.RefusedMessages);

    private static void Send(MatchClient client, int id, vx_DoorBase.State state) =>
        client.Do(() => vx_DoorManager.SentDoorStateToAll(Door(client, id), state));

    [Fact]
    public void Two_clients_switching_a_door_in_the_same_frame_end_with_the_same_state_and_pose()
    {
        using MatchRoom room = DepotRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        // Both changes are sent before the room runs again, so neither client has heard of the
        // other's when it sends its own.
        Send(c[0], 0, vx_DoorBase.State.OpenToOutside);
        Send(c[1], 0, vx_DoorBase.State.OpenToInside);
        // Leaving Close shows only that a first change arrived. The three swing times that follow
        // let the second one land and its swing end before the poses are compared.
        room.UntilDelivered(() => c.All(x => StateOf(x, 0) != vx_DoorBase.State.Close), "both changes arrive");
        room.Run(GreyboxDepot.DoorSwingSeconds * 3f);

        Assert.Equal(StateOf(c[0], 0), StateOf(c[1], 0));
        Assert.Equal(PivotYaw(c[0], 0), PivotYaw(c[1], 0), 2);
        // Either change may win, so only the size of the angle is fixed, not its sign.
        Assert.Equal(90f, MathF.Abs(PivotYaw(c[0], 0)), 1);
        Assert.All(c, x => Assert.Equal(vx_DoorBase.State.Close, StateOf(x, 1)));
        Assert.All(c, x => Assert.Equal(0, Refused(x)));
    }

    [Fact]
    public void A_late_joiner_gets_every_door_in_place_at_once_also_after_the_master_left()
    {
        using MatchRoom room = DepotRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        Send(c[1], 0, vx_DoorBase.State.OpenToInside);
        room.UntilDelivered(() => c.All(x => StateOf(x, 0) == vx_DoorBase.State.OpenToInside), "the west door opens everywhere");

        MatchClient cid = room.Join("cid");
        room.UntilDelivered(() => StateOf(cid, 0) == vx_DoorBase.State.OpenToInside, "cid gets the doors from the master");
        Assert.Equal(vx_DoorBase.State.Close, StateOf(cid, 1));
        Assert.False(cid.In(() => ((vx_BasicDoor)Door(cid, 0)).IsSwinging), "a joiner's doors are set without a swing");
        Assert.Equal(GreyboxDepot.DoorOpenAngle, PivotYaw(cid, 0), 1);

        // The north door is changed after cid joined, so the state dan receives later mixes a
        // change by ben with one by cid. Ben can pass both on only if he followed them while ana
        // was still the master.
        Send(cid, 1, vx_DoorBase.State.OpenToOutside);
        room.UntilDelivered(() => StateOf(c[0], 1) == vx_DoorBase.State.OpenToOutside, "cid's change reaches ana");
        c[0].Dispose();
        room.UntilDelivered(() => c[1].Client.IsMasterClient, "ben is the master");

        MatchClient dan = room.Join("dan");
        room.UntilDelivered(() => StateOf(dan, 1) == vx_DoorBase.State.OpenToOutside, "dan gets the doors from ben");
        Assert.Equal(vx_DoorBase.State.OpenToInside, StateOf(dan, 0));
        Assert.All(new[] { c[1], cid, dan }, x => Assert.Equal(0, Refused(x)));
    }

    [Fact]
    public void A_change_a_joiner_heard_before_an_older_full_state_is_kept()
    {
        using MatchRoom room = DepotRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        // The master's manager is off while cid joins and ben opens the door: its full state, sent later, is older.
        c[0].Do(() => vx_DoorManager.Instance!.SceneObject.SetActive(false));
        // With the master's manager off, nobody answers cid's join, so he is still waiting for the
        // full state when ben's change reaches him.
        MatchClient cid = room.Join("cid");
        Send(c[1], 0, vx_DoorBase.State.OpenToInside);
        room.UntilDelivered(() => StateOf(cid, 0) == vx_DoorBase.State.OpenToInside && StateOf(c[1], 0) == vx_DoorBase.State.OpenToInside,
            "ben's change reaches cid");
        c[0].Do(() =>
        {
            // The search has to include inactive objects because the manager was switched off. It
            // is switched on before Instance is used, and the join is then reported by hand since
            // it happened in the meantime.
            EngineObject.FindAll<vx_DoorManager>(includeInactive: true).Single().SceneObject.SetActive(true);
            vx_DoorManager.Instance!.OnNewPlayerEnter(c[0].Client.CurrentRoom!.GetPlayer(cid.Actor)!);
        });
        // Ana missed ben's change, so the text she sends says Close for door 0. Applied blindly,
        // it would shut the door cid already has open.
        Assert.Equal(vx_DoorBase.State.Close, StateOf(c[0], 0));
        room.UntilDelivered(() => cid.In(() => !vx_DoorManager.Instance!.IsAwaitingFullState), "cid gets ana's older full state");

        Assert.Equal(vx_DoorBase.State.OpenToInside, StateOf(cid, 0));
        Assert.Equal(GreyboxDepot.DoorOpenAngle, PivotYaw(cid, 0), 1);
        Assert.Equal(0, Refused(cid));
    }

    /// <summary>
    /// Ids 0 and 1 and states 0 to 2 are valid, and each row breaks one rule. 257 is 256 + 1, so a
    /// cast to a byte would turn it into the valid state 1. The text "1|1|" is well formed and is
    /// refused only for its sender.
    /// </summary>
    public static TheoryData<string, PropertyTable> Forged => new()
    {
        { "a door the level does not list", new PropertyTable { ["cmd"] = 1, ["id"] = 2, ["state"] = 1 } },
        { "a negative door", new PropertyTable { ["cmd"] = 1, ["id"] = -1, ["state"] = 1 } },
        { "a state that does not exist", new PropertyTable { ["cmd"] = 1, ["id"] = 0, ["state"] = 3 } },
        { "a state wrapping into the low bits", new PropertyTable { ["cmd"] = 1, ["id"] = 0, ["state"] = 257 } },
        { "an id as text", new PropertyTable { ["cmd"] = 1, ["id"] = "0", ["state"] = 1 } },
        { "no command", new PropertyTable { ["id"] = 0, ["state"] = 1 } },
        { "an unknown command", new PropertyTable { ["cmd"] = 5, ["id"] = 0, ["state"] = 1 } },
        { "the full state from a client that is not the master", new PropertyTable { ["cmd"] = 0, ["data"] = "1|1|" } },
        { "a full state longer than the doors could fill", new PropertyTable { ["cmd"] = 0, ["data"] = new string('1', 64) } },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_door_message_out_of_range_or_from_the_wrong_client_changes_no_door(string name, PropertyTable message)
    {
        using MatchRoom room = DepotRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        // The 64-character text goes out from the master, so that its length is the only ground
        // for refusal. "1|1|" has 4 characters and, like the messages without data, comes from
        // ben.
        MatchClient sender = message.GetValueOrDefault("data") is string { Length: > 8 } ? c[0] : c[1];
        sender.Do(() => Assert.True(vx_RelayNetwork.Instance!.SendDataOverNetwork(PropertiesKeys.DoorSystem, message)));
        room.UntilDelivered(() => c.All(x => Refused(x) == 1), name + " is refused everywhere");
        // The extra time would show a second refusal or a late door change, which the wait for a
        // count of 1 alone could miss.
        room.Run(0.2f);

        Assert.All(c, x => Assert.Equal(1, Refused(x)));
        Assert.All(c, x => Assert.Equal(vx_DoorBase.State.Close, StateOf(x, 0)));
        Assert.All(c, x => Assert.Equal(vx_DoorBase.State.Close, StateOf(x, 1)));
    }
}
