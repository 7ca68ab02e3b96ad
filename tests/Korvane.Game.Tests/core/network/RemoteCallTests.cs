/*
 * Holds one or more sample calls for each remote call payload in the game and runs them all
 * through the same checks. Of turns a typed call into a Case with its argument list, a reader and
 * an expected value, so the theories need not know the type. One test uses reflection to compare
 * the samples with the game's payload types, and others round-trip the arguments through the relay
 * codec or damage them and expect a refusal. The last test sends malformed calls between real
 * clients and checks that health and later hits are unaffected.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>Each remote call's payload type: its arguments read back through the relay's value format as they were
/// sent; a list that is short, long or holds a value of another type is refused; and a malformed call from another
/// client changes nothing while the match goes on.</summary>
public class RemoteCallTests
{
    private static readonly RelayCodec Codec = CodecWithRecords();

    /// <summary>
    /// Argument lists can contain hit records, which the codec handles only through the types
    /// registered here, so the game's own registration is used.
    /// </summary>
    private static RelayCodec CodecWithRecords()
    {
        var types = new RelayTypeRegistry();
        vx_RelayNetwork.RegisterCustomTypes(types);
        return new RelayCodec(types);
    }

    /// <summary>One sample call: its arguments, its reader, what must survive the trip, and the positions that take any
    /// value (where no other type can be wrong).</summary>
    public sealed record Case(Type Type, object?[] Args, Func<object?[], object?> Read, object Expected, int[] AnyAt)
    {
        public override string ToString() => Type.Name;
    }

    /// <summary>
    /// Wraps a typed call so that calls of different types fit in one array. The reader returns
    /// null when TryRead refuses, so key must never return null for a valid call. By default the
    /// call itself is compared; a key is given where the content has to be picked out, for example
    /// a hit record turned into its bytes.
    /// </summary>
    private static Case Of<T>(T call, Func<T, object>? key = null, params int[] anyAt) where T : struct, IRemoteCall<T>
    {
        key ??= c => c;
        return new Case(typeof(T), call.ToArguments(), args => T.TryRead(args, out T read) ? key(read) : null, key(call), anyAt);
    }

    /// <summary>
    /// Has to stay above Cases: static fields are initialised from top to bottom, and Cases already
    /// uses this record while it is being built.
    /// </summary>
    private static readonly DamageData Hit = new()
    {
        Damage = 30, Cause = DamageCause.Player | DamageCause.Weapon, OriginPosition = new Vector3(1, 2, 3), HitPoint = new Vector3(4, 5, 6),
        IsHeadShot = true, GunID = 3, ActorViewID = 1001,
    };

    /// <summary>
    /// A decoded record is a new object, so two hits are compared by their serialized content
    /// rather than by reference.
    /// </summary>
    private static string Bytes(DamageData d) => Convert.ToHexString(DamageData.SerializeDamageData(d));

    /// <summary>
    /// Calls with an optional argument appear twice, once with a value and once with null, because
    /// both forms must be read. The trailing 1 on RoomDataCall marks its value position as open to
    /// any type. A new payload type needs an entry here, or the completeness test fails.
    /// </summary>
    private static readonly Case[] Cases =
    [
        Of(new BotWeaponCall(2)),
        Of(new BotFireCall(new Vector3(1, 2, 3), new Vector3(0, 0, 1))),
        Of(default(BotReloadCall)),
        Of(new BotRosterCall("Kestrel,1,0,0,10,1,1|", vx_AIMananger.BotSyncCommand.Slots)),
        Of(default(BotRosterRequestCall)),
        Of(new BotStatCall("2|Hawk|5", 7, vx_AIMananger.BotStatCommand.Kill)),
        Of(new BotGrenadeCall(new Vector3(0, 4, 9), new Vector3(3, 0, 12), 1)),
        Of(BotCommandCall.Target(2001), c => (c.TryGetType(out var type), type, c.TargetView, c.Data.Count)),
        Of(BotCommandCall.Of(AIRemoteCallType.CrouchState, BotCommandCall.CrouchKey, true), c => (c.TryGetType(out var type), type, c.Crouch)),
        Of(BotCommandCall.Destroy(instant: false, Hit), c => (c.TryGetType(out var type), type, c.Instant, Bytes(c.Damage!))),
        Of(new BotDamageCall(Hit), c => Bytes(c.Damage)),
        Of(new BotHealthCall(55)),
        Of(new ObjectHealthCall(0, 40, 1001)),
        Of(new ObjectDamageRequestCall(40, 1001)),
        Of(new FireCall(GunType.Shotgun, new Vector3(5, 1, 2), new Vector3(0.1f, 0, 0), FireReplicationFlag.BashAttack)),
        Of(new GrenadeThrowCall(0.2f, new Vector3(1, 1.5f, 0), new Quaternion(0, 0.6f, 0, 0.8f), Vector3.UnitZ, "Frag [k1]")),
        Of(new CustomProjectileCall(new PropertyTable { ["position"] = Vector3.One, ["rotation"] = Quaternion.Identity }),
            c => (c.Data["position"], c.Data["rotation"], c.Data.Count)),
        Of(new MatchStartCall(3)),
        Of(new MatchStateCall(MatchState.Playing)),
        Of(new MatchSyncCall(MatchState.Starting, new PropertyTable { ["round"] = 2 }), c => (c.State, c.Data!["round"])),
        Of(new MatchSyncCall(MatchState.Waiting, null)),
        Of(new MatchDataCall(new PropertyTable { ["score"] = 12 }), c => c.Data!["score"]!),
        Of(new MatchDataCall(null), c => c.Data is null),
        Of(new RoomDataCall("round", 9), c => c, 1),
        Of(new RoomDataCall("map", null), c => c, 1),
        Of(new PlayerCommandCall(4, "reload")),
        Of(new AnimationCommandCall(PlayerAnimationCommands.QuickMelee, "wave")),
        Of(new WeaponBlockedCall(1)),
        Of(new CustomizerCall(3, "scope:2")),
        Of(new DamageRequestCall(Hit), c => Bytes(c.Damage)),
        Of(new DamageSyncCall(Hit, 70, true, new RelayPlayerRef(3)), c => (Bytes(c.Damage), c.Health, c.ShowEffects, c.Sender!.ActorNumber)),
        Of(new DamageSyncCall(Hit, 0, false, null), c => (Bytes(c.Damage), c.Health, c.ShowEffects, c.Sender is null)),
        Of(new HealthStepCall(61)),
        Of(new PlayerHealthCall(0)),
    ];

    public static TheoryData<Case> All() => new(Cases);

    [Fact]
    public void Every_call_of_the_game_has_a_sample()
    {
        Type[] calls = typeof(vx_PlayerHealthManager).Assembly.GetTypes()
            .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IRemoteCall<>)))
            .ToArray();
        // Without this check, a reflection filter that matched nothing would go unnoticed as the
        // real cause of a failure in the comparison below.
        Assert.NotEmpty(calls);
        // Distinct is needed because several types have more than one sample, and both sides are
        // sorted since neither order matters.
        Assert.Equal(calls.Select(t => t.Name).Order(), Cases.Select(c => c.Type.Name).Distinct().Order());
        // Two calls under one name on one object would both answer it.
        var names = calls.Select(t => (string)t.GetProperty("Method")!.GetValue(null)!).ToArray();
        // Comparing the list with its own distinct form fails on any repeated method name;
        // RpcSyncHealth is the one name allowed to occur more than once.
        Assert.Equal(names.Where(n => n != "RpcSyncHealth"), names.Where(n => n != "RpcSyncHealth").Distinct());
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_call_reads_back_through_the_value_format_as_it_was_sent(Case call)
    {
        // The whole list is encoded as one value, as an object array, so the element types that
        // TryRead checks for are those the codec really produces.
        var decoded = Assert.IsType<object?[]>(Codec.Deserialize(Codec.Serialize(call.Args)));
        Assert.Equal(call.Expected, call.Read(decoded));
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_call_that_is_short_long_or_of_another_type_is_refused(Case call)
    {
        var malformed = new List<(string What, object?[] Args)>();
        // Tries each shorter length, from no arguments up to one missing. A call without arguments
        // yields no cut here and is tested only with one argument too many.
        for (int n = 0; n < call.Args.Length; n++)
            malformed.Add(($"cut to {n} arguments", call.Args[..n]));
        malformed.Add(("with an argument more", [.. call.Args, 0]));
        for (int i = 0; i < call.Args.Length; i++)
        {
            // A position that accepts any value cannot hold a wrong type, so the vector placed
            // there would be read correctly and the check would fail.
            if (call.AnyAt.Contains(i))
                continue;
            // No call takes a two-component vector, so it is of another type everywhere.
            object?[] wrong = [.. call.Args];
            // Only one position is changed at a time, on a fresh copy, so a refusal can be put
            // down to that argument.
            wrong[i] = new Vector2(1, 2);
            malformed.Add(($"argument {i} of another type", wrong));
        }
        foreach (var (what, args) in malformed)
            Assert.True(call.Read(args) is null, $"{call.Type.Name} {what} was read");

        // Cut or lengthened bytes never reach the call: the value format refuses them first.
        byte[] bytes = Codec.Serialize(call.Args);
        // Covers both directions: a missing last byte leaves a value incomplete, and a surplus
        // byte must be refused as well instead of being ignored.
        Assert.Throws<RelayFormatException>(() => Codec.Deserialize(bytes[..^1]));
        Assert.Throws<RelayFormatException>(() => Codec.Deserialize([.. bytes, 0]));
    }

    /// <summary>
    /// Lists that the generic damage above does not produce: a health below 0, a null where a
    /// record or table is required, a surplus flag, and an int in place of a command. The reads are
    /// delegates, so they run inside the test and not while the data is being gathered.
    /// </summary>
    public static TheoryData<string, Func<bool>> Refused() => new()
    {
        { "an outcome with the health below 0, the old request marker", () => DamageSyncCall.TryRead([Hit, int.MinValue, false, null], out _) },
        { "an outcome without its record", () => DamageSyncCall.TryRead([null, 10, true, null], out _) },
        { "a request without its record", () => DamageRequestCall.TryRead([null], out _) },
        { "a room value marked as the receiver's own", () => RoomDataCall.TryRead(["round", 9, true], out _) },
        { "a bot statistic whose command is an int", () => BotStatCall.TryRead(["2|Hawk", 1, 2, false], out _) },
        { "a bot command without its table", () => BotCommandCall.TryRead([null], out _) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_call_a_payload_does_not_take_is_refused(string what, Func<bool> read) => Assert.False(read(), what);

    [Fact]
    public void A_malformed_call_from_another_client_is_refused_with_a_warning_and_the_match_goes_on()
    {
        using LogCapture log = Log.Capture();
        // Ben is alone in Team2, so both genuine hits at the end, ana on ben and ben on cid, cross
        // team lines.
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        int anaView = PlayerRoom.Hub(ana, ana.Actor)!.ViewID;
        var hit = new DamageData { Cause = DamageCause.Player, Damage = 90, ActorViewID = anaView };
        // Entry i is sent under methods[i], so the two arrays must keep the same length and order.
        object?[][] forged =
        [
            [hit, vx_PlayerHealthManager.MaxDamagePerHit],     // a request with more than its record
            [hit, int.MinValue, false, ana.Client.LocalPlayer], // the old request form of the outcome
            ["90"],                                             // a request whose record is a text
            [],                                                 // a health step without its health
        ];
        string[] methods = [DamageRequestCall.Method, DamageSyncCall.Method, DamageRequestCall.Method, HealthStepCall.Method];
        // Ana makes the calls on her own copy of ben's player object, and Others carries them to
        // ben and cid but not back to her.
        ana.Do(() =>
        {
            RelayView benThere = PlayerRoom.Hub(ana, ben.Actor)!.NetworkView!;
            for (int i = 0; i < forged.Length; i++)
                benThere.Call(methods[i], CallTarget.Others, forged[i]);
        });
        // Matches the sender and the reason, so unrelated warnings in the log do not disturb the
        // count.
        int Refused() => log.Lines.Count(l => l.Level == LogLevel.Warning
            && l.Message.Contains($"from actor {ana.Actor} refused: its arguments", StringComparison.Ordinal));
        // Four forged calls refused by two receivers give 8 warnings. Waiting for all of them
        // ensures that the health checks below run after every call was handled.
        p.Room.UntilDelivered(() => Refused() == 2 * forged.Length, "ben and cid refuse every forged call");

        // The forged hits carry 90 damage, so one that was applied would show clearly against the
        // full 100 expected on each client.
        Assert.All(p.Clients, c => Assert.Equal(100, PlayerRoom.Health(c, ben.Actor)!.GetHealth()));
        Assert.All(p.Clients, c => Assert.False(PlayerRoom.Health(c, ben.Actor)!.isDead));
        // Genuine hits come last to show that the refusals left the connection and the damage path
        // working: ben goes from 100 to 70, then cid from 100 to 75, on all three clients.
        p.Hit(ana, ben, 30);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 70), "ana's real hit still counts everywhere");
        p.Hit(ben, cid, 25);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, cid.Actor)!.GetHealth() == 75), "ben's hit on cid counts too");
    }
}
