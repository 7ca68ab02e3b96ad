/*
 * Tests what one client's copy of another player's body makes of the records and commands sent to
 * it, in matches of ana and ben. One test loses movement records on ben's side through
 * LossyObjects and times the recovery. Another sets weapon state and sends a command from ana, and
 * a third writes forged streams for ana's body and checks that ben's copy rejects each and stays
 * finite. The last checks command arguments without a match. State is read inside the client that
 * owns it, through In and Do.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

public class ReplicationTests
{
    [Fact]
    public void A_remote_copy_catches_up_with_its_owner_soon_after_a_burst_of_lost_records()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        // Put in place after the bodies exist on both clients, and it drops streams alone, so
        // spawning is unaffected.
        var loss = new LossyObjects(ben.Client);
        vx_PlayerReferences anaHere = PlayerRoom.Hub(ana, ana.Actor)!;
        vx_PlayerReferences anaThere = PlayerRoom.Hub(ben, ana.Actor)!;
        Vector3 There() => ben.In(() => anaThere.Transform.Position);
        Vector3 Here() => ana.In(() => anaHere.Transform.Position);
        p.Room.UntilDelivered(() => Vector3.Distance(There(), Here()) < 0.05f, "ben sees ana where she stands");

        // Dropping starts before the move, so no record of the new place slips through.
        loss.Dropping = true;
        Vector3 target = Here() + new Vector3(3f, 0f, -2f);
        ana.Do(() => anaHere.Transform.Position = target);
        p.Room.UntilDelivered(() => loss.Dropped >= 5, "five records are lost");
        // The move is about 3.6 m (3 along X, 2 along Z), so more than 2 m left means the copy has
        // stayed near the old place.
        Assert.True(Vector3.Distance(There(), target) > 2f, "the copy cannot know where ana went");

        loss.Dropping = false;
        var clock = Stopwatch.StartNew();
        p.Room.UntilDelivered(() => Vector3.Distance(There(), Here()) < 0.05f, "ben sees ana again");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1.5);
        // Lost records never reached the copy, so they must not show up as malformed ones.
        Assert.Equal(0, ben.In(() => anaThere.GetComponent<vx_PlayerNetwork>()!.MalformedRecords));
    }

    [Fact]
    public void The_held_weapon_state_and_commands_reach_the_other_copies_and_a_special_weapon_id_arrives_intact()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        vx_PlayerNetwork mine = PlayerRoom.Hub(ana, ana.Actor)!.GetComponent<vx_PlayerNetwork>()!;
        vx_PlayerNetwork copy = PlayerRoom.Hub(ben, ana.Actor)!.GetComponent<vx_PlayerNetwork>()!;
        // Both handlers write to one list, so its count tells when the command has come up on
        // ana's client as well as on ben's.
        var commands = new List<string>();
        mine.onPlayerCommand += c => commands.Add("ana:" + c.CommandID + ":" + c.Arg);
        copy.onPlayerCommand += c => commands.Add("ben:" + c.CommandID + ":" + c.Arg);

        ana.Do(() =>
        {
            // The held gun publishes its own state every frame; with the guns put away the state is set by hand.
            PlayerRoom.Hub(ana, ana.Actor)!.gunManager!.BlockAllWeapons();
            // 305 does not fit in one byte, so an id cut to eight bits on the way would arrive as
            // 49.
            mine.LocalGunID = 305;
            mine.FPState = PlayerFPState.FireAiming;
            var command = new vx_PlayerNetworkBase.PlayerCommandData { CommandID = 4 };
            command.Set(true);
            command.Set(7);
            mine.ReplicatePlayerCommand(command.CommandID, command.Arg, true);
        });
        p.Room.UntilDelivered(() => ben.In(() => copy.NetworkGunID) == 305 && commands.Count == 2, "the state and the command arrive");

        Assert.Equal(PlayerFPState.FireAiming, ben.In(() => copy.FPState));
        // Each argument is followed by a bar and true is written as 1, which gives "1|7|". The
        // list is sorted because the two clients may report in either order.
        Assert.Equal(new[] { "ana:4:1|7|", "ben:4:1|7|" }, commands.Order());
        Assert.Equal("ana", ben.In(() => copy.SceneObject.Name));
    }

    /// <summary>What a forging client writes into its body's stream: values out of the finite range, or another layout.</summary>
    private sealed record Forged(string Name, object?[] Values);

    private static readonly Vector3 Spot = new(1f, 0f, 2f);

    /// <summary>
    /// Builds a well-formed record and cuts the buffer to the length written. The patch then works
    /// on the finished bytes, so it can plant values without going through the record's own
    /// encoding.
    /// </summary>
    private static byte[] Packed(Vector3 position, Vector3 head, Vector3 velocity, Action<byte[]>? patch = null)
    {
        var record = new PlayerRecord(position, Quaternion.Identity, head, PlayerState.Walking, true, -1, PlayerFPState.Idle, velocity);
        var bytes = new byte[PlayerRecord.MaxLength];
        bytes = bytes[..record.Write(bytes)];
        patch?.Invoke(bytes);
        return bytes;
    }

    /// <summary>
    /// Overwrites two bytes in place at a fixed offset, so the offsets in the rows depend on
    /// PlayerRecord's layout and must change with it. Inside this class the method hides the type's
    /// short name in expressions, hence System.Half in the rows.
    /// </summary>
    private static Action<byte[]> Half(int at, Half value) => b => BinaryPrimitives.WriteHalfLittleEndian(b.AsSpan(at), value);

    private static Action<byte[]> Single(int at, float value) => b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), value);

    /// <summary>
    /// Ten metres in front of Spot along Z and 1.6 m up, an ordinary look target, so an unpatched
    /// record built from the two has nothing wrong with it.
    /// </summary>
    private static readonly Vector3 Ahead = new(1f, 1.6f, 12f);

    /// <summary>
    /// Each row spoils one thing, so a failure points to one check. A Z of -3e38 is still a finite
    /// float, so testing for NaN and infinity alone would let it through. The last two rows have a
    /// wrong shape instead: a missing final byte, and eight separate values where one byte array is
    /// expected.
    /// </summary>
    private static readonly Forged[] ForgedRecords =
    [
        new Forged("head look x not a number", [Packed(Spot, Ahead, Vector3.Zero, Half(16, System.Half.NaN))]),
        new Forged("head look y infinite", [Packed(Spot, Ahead, Vector3.Zero, Half(18, System.Half.PositiveInfinity))]),
        new Forged("head look z minus infinite", [Packed(Spot, Ahead, Vector3.Zero, Half(20, System.Half.NegativeInfinity))]),
        new Forged("head look too far to square", [Packed(new Vector3(1e6f, 0f, 0f), new Vector3(1e6f + 6e4f, 0f, 0f), Vector3.Zero)]),
        new Forged("position not a number", [Packed(Spot, Ahead, Vector3.Zero, Single(4, float.NaN))]),
        new Forged("position too far", [Packed(Spot with { Z = -3e38f }, Ahead, Vector3.Zero)]),
        new Forged("rotation longer than a unit", [Packed(Spot, Ahead, Vector3.Zero, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 0x3FFFFFFF))]),
        new Forged("velocity infinite", [Packed(Spot, Ahead, Vector3.Zero, Half(26, System.Half.NegativeInfinity))]),
        new Forged("velocity not a number", [Packed(Spot, Ahead, Vector3.Zero, Half(24, System.Half.NaN))]),
        new Forged("cut short", [Packed(Spot, Ahead, Vector3.Zero)[..^1]]),
        new Forged("the layout of separate values", [Spot, Quaternion.Identity, Ahead, (byte)PlayerState.Walking, true, -1, (byte)PlayerFPState.Idle, Vector3.Zero]),
    ];

    [Fact]
    public void A_movement_record_with_a_float_out_of_range_is_dropped_and_every_copy_of_the_body_stays_finite()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        vx_PlayerReferences anaThere = PlayerRoom.Hub(ben, ana.Actor)!;
        vx_PlayerNetwork copy = anaThere.GetComponent<vx_PlayerNetwork>()!;
        vx_PlayerReferences anaHere = PlayerRoom.Hub(ana, ana.Actor)!;
        int view = anaHere.ViewID;
        // Ana's own records stop, so each forged record is the last ben has.
        ana.Do(() => anaHere.NetworkView!.ObservedComponents.Remove(anaHere.GetComponent<vx_PlayerNetwork>()!));
        // Covers the values taken from the record as well as the transforms driven by them, since
        // a bad number could reach either; a copy without a head target passes that part.
        bool Finite() => ben.In(() => IsFinite(copy.networkHeadLookAt) && IsFinite(copy.networkVelocity)
            && IsFinite(anaThere.Transform.Position) && IsFinite(anaThere.Transform.Rotation)
            && (copy.HeadTarget is not { } head || IsFinite(head.Rotation) && IsFinite(head.Position)));

        int sent = 0;
        foreach (Forged record in ForgedRecords)
        {
            // Sent as a client that writes its body's stream by hand would.
            ana.Do(() =>
            {
                // The values are written first, then closed off under ana's view id and sent, so
                // ben gets them as the stream of her body.
                RelayStream stream = ana.Client.BeginStreams();
                foreach (object? value in record.Values)
                    stream.Write(value);
                ana.Client.AddStream(view);
                ana.Client.SendStreams();
            });
            sent++;
            // The wait also ends when a bad value gets in, so the failure is reported by the check
            // below with the record's name and not as a timeout.
            p.Room.UntilDelivered(() => ben.In(() => copy.MalformedRecords) == sent || !Finite(), record.Name + " reaches ben");
            // A few more frames run so that a value kept from the record would have time to reach
            // the transforms.
            p.Room.Run(0.1f);
            Assert.True(Finite(), record.Name + " put a value out of range into ben's copy of ana");
            // The count goes up by exactly one per forged record; a good record from ana's body
            // would not raise it, which is why her own stream was stopped.
            Assert.Equal(sent, ben.In(() => copy.MalformedRecords));
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    [Fact]
    public void Command_arguments_read_back_by_index()
    {
        var data = new vx_PlayerNetworkBase.PlayerCommandData();
        data.Set(true);
        data.Set(7);
        data.Set("x");
        data.Set(2.5f);

        Assert.Equal((true, 7, "x", 2.5f), (data.GetBool(0), data.GetInt(1), data.GetString(2), data.GetFloat(3)));
        // Four arguments fill indices 0 to 3. Past them an int or float reads as -1 and a string
        // as empty, while the text "x" at index 2 read as an int gives 0.
        Assert.Equal((-1, -1f, string.Empty, 0), (data.GetInt(5), data.GetFloat(4), data.GetString(9), data.GetInt(2)));
        // With nothing set the split gives null, not an empty array, so callers must check for it.
        Assert.Null(new vx_PlayerNetworkBase.PlayerCommandData().GetSplitArgs());
    }

    /// <summary>Stands between a client and its networked objects and loses the movement records it is told to.</summary>
    private sealed class LossyObjects : IRelayObjectHandler
    {
        private readonly IRelayObjectHandler _inner;

        public LossyObjects(RelayClient client)
        {
            // The client must already have a handler, because it is kept here and gets whatever is
            // not dropped.
            _inner = client.ObjectHandler!;
            client.ObjectHandler = this;
        }

        /// <summary>
        /// Volatile, so a change made by the test is seen even if streams are delivered on another
        /// thread.
        /// </summary>
        public volatile bool Dropping;

        public int Dropped { get; private set; }

        /// <summary>
        /// While dropping, a stream for any view is counted and lost, not just ana's. The other
        /// callbacks are passed on unchanged, so objects and remote calls keep working during the
        /// loss.
        /// </summary>
        public void OnStream(int viewId, RelayStream stream, RelayMessageInfo info)
        {
            if (Dropping)
            {
                Dropped++;
                return;
            }
            _inner.OnStream(viewId, stream, info);
        }

        public void OnInstantiate(RelayInstantiation instantiation) => _inner.OnInstantiate(instantiation);

        public void OnInstantiateRefused(int firstViewId, RelayError error, string message) => _inner.OnInstantiateRefused(firstViewId, error, message);

        public void OnDestroy(int viewId, RelayMessageInfo info) => _inner.OnDestroy(viewId, info);

        public void OnRemoteCall(int viewId, string method, object?[] args, RelayMessageInfo info) => _inner.OnRemoteCall(viewId, method, args, info);

        public void OnRoomGone() => _inner.OnRoomGone();
    }
}
