/*
 * Runs several clients in one room and follows supply drops from the request to the landed kit,
 * checking that clients agree on names, owners and counts. A drop starts with a thrown indicator
 * through DispatchThrow, or with an AirDropEvent raised by Send: a request goes to the master
 * alone with 0 as its caller, a delivery goes to everyone and names the caller. The tests then run
 * game time for the flight, wait for the deliveries and read the kits through Landed. Spawned has
 * to come first, because it sets the short descent that LandingSeconds counts on.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Weapons;

/// <summary>Supply drops between real clients of one room on loopback.</summary>
public class SupplyDropRoomTests
{
    /// <summary>
    /// Catalogue index of the kit. The same number stands in the kit's name, as in K0-.
    /// </summary>
    private const int AmmoKit = 0;

    /// <summary>Game time from a drop's event to its kit: the opening, the shortened descent and the pause. The waits
    /// step it first, frame by frame however slow the machine, then wait for the deliveries.</summary>
    private const float LandingSeconds = 2f + 0.5f + vx_DropDelivery.LandingPause;

    /// <summary>A thrown indicator calls its drop after lying a moment.</summary>
    private const float ThrownLandingSeconds = 1.4f + LandingSeconds;

    [Fact]
    public void A_drop_called_by_one_client_lands_once_on_every_client_under_one_name_and_the_kits_run_out()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben", "cal");

        Assert.Equal(2, c[1].In(() => Drops(c[1]).RemainingKits));
        c[1].Do(() => Drops(c[1]).DispatchThrow());
        room.Run(ThrownLandingSeconds);
        room.UntilDelivered(() => c.All(x => Landed(x).Count == 1), "the kit lands on every client");
        // Leaves time for a duplicate to turn up before the checks below ask for a single kit.
        room.Run(0.5f);

        string name = Landed(c[0]).Single().ItemName;
        Assert.Matches(@"^K0-.{5}$", name);
        Assert.All(c, x => Assert.Equal([name], Landed(x).Select(k => k.ItemName)));
        // The owner is ben, who called the drop, and not ana, the master who handles it.
        Assert.All(c, x => Assert.Equal(c[1].Actor, Landed(x).Single().OwnerActorID));
        Assert.IsType<vx_Ammo>(Landed(c[2]).Single());
        // The indicator lay on the arena's floor in front of ben, and the kit stands there.
        Vector3 feet = c[1].In(() => c[1].Manager.LocalPlayerReferences!.Transform.Position);
        Vector3 kit = c[0].In(() => Landed(c[0]).Single().Transform.Position);
        Assert.InRange(kit.Y, -0.2f, 0.05f);
        // Heights are flattened out, so this measures only how far in front of him the kit landed.
        Assert.InRange(Vector3.Distance(new Vector3(kit.X, 0f, kit.Z), new Vector3(feet.X, 0f, feet.Z)), 0.5f, 1.5f);

        // The last kit, then a throw with none left changes nothing.
        c[1].Do(() => Drops(c[1]).DispatchThrow());
        room.Run(ThrownLandingSeconds);
        room.UntilDelivered(() => c.All(x => Landed(x).Count == 2), "the second kit lands");
        var counts = new List<int>();
        // Subscribed after the second throw has spent the last kit, so a count reported from here
        // on could come only from the throw that must be refused.
        c[1].Do(() => Drops(c[1]).RemainingKitsChanged += counts.Add);
        c[1].Do(() => Drops(c[1]).DispatchThrow());
        room.Run(2f);
        Assert.Empty(counts);
        Assert.All(c, x => Assert.Equal(2, Landed(x).Count));
    }

    [Fact]
    public void The_master_refuses_drops_past_the_kit_count_and_out_of_the_catalogue_and_receivers_refuse_forged_deliveries()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");

        // Ben skips his own count and asks the master directly three times, then for kits that do not exist.
        for (int i = 0; i < 3; i++)
            Send(c[1], new AirDropEvent(AmmoKit, "K0-aaaa" + i, 0, new Vector3(i, 0f, 0f)), c[0].Actor);
        // Indices -1 and 2 try the catalogue's bounds from below and from above.
        Send(c[1], new AirDropEvent(-1, "K-1-bbbbb", 0, Vector3.Zero), c[0].Actor);
        Send(c[1], new AirDropEvent(2, "K2-ccccc", 0, Vector3.Zero), c[0].Actor);
        // The log is shared by the clients and the refusals come in over the network, so the wait
        // is for their lines: one for the kit count and two for the catalogue.
        room.UntilDelivered(() => log.Contains(LogLevel.Warning, "who has called all 2 of his kits")
            && log.Lines.Count(l => l.Message.Contains("which is not in the catalogue")) == 2, "the master refuses the third and the unknown kits");

        // Ben forges deliveries in the master's form, one naming ana as the caller; the master's own delivery of an
        // unknown kit is refused by every receiver.
        Send(c[1], new AirDropEvent(AmmoKit, "K0-ddddd", c[0].Actor, Vector3.Zero), null);
        // This one does come from the master, so the check on the sender lets it through and the
        // refusal has to rest on the kit number.
        Send(c[0], new AirDropEvent(7, "K7-eeeee", c[0].Actor, Vector3.Zero), null);
        // Both events go to everyone, the sender included, so with two clients each event must
        // leave two refusals in the log.
        room.UntilDelivered(() => log.Lines.Count(l => l.Message.Contains("who is not the master client")) == 2
            && log.Lines.Count(l => l.Message.Contains("kit 7")) == 2, "both clients refuse the forgery and the unknown kit");

        room.Run(LandingSeconds);
        room.UntilDelivered(() => c.All(x => Landed(x).Count == 2), "the two allowed drops land");
        // A further second gives a refused drop the chance to appear before the names are
        // compared.
        room.Run(1f);
        Assert.All(c, x => Assert.Equal(["K0-aaaa0", "K0-aaaa1"], Landed(x).Select(k => k.ItemName).Order(StringComparer.Ordinal)));
        // Ben's client keeps the count as well as the master's, and only the two allowed drops are
        // in it. The next test depends on such counts when the master changes.
        Assert.All(c, x => Assert.Equal(2, x.In(() => vx_DropDispacher.Instance!.DropsOf(c[1].Actor))));
    }

    [Fact]
    public void A_player_who_joins_late_sees_later_drops_land_and_a_new_master_goes_on_from_the_same_counts()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        // Uses up one of ben's two kits while ana is still the master.
        Send(c[1], new AirDropEvent(AmmoKit, "K0-first", 0, Vector3.Zero), c[0].Actor);
        room.Run(LandingSeconds);
        room.UntilDelivered(() => c.All(x => Landed(x).Count == 1), "ben's first drop lands");

        MatchClient cal = room.Join("cal");
        cal.Do(() => cal.Manager.JoinTeam(Team.Team1));
        // Drops reads the local player's references, which are there only once cal has spawned.
        room.Until(() => cal.In(() => cal.Manager.LocalPlayerReferences?.gunManager?.CurrentGun != null), "cal spawns armed");
        cal.Do(() => Drops(cal).DispatchThrow());
        MatchClient[] all = [c[0], c[1], cal];
        room.Run(ThrownLandingSeconds);
        // Cal's kit is found by its owner, because its name is generated at the throw and not
        // known beforehand.
        room.UntilDelivered(() => all.All(x => Landed(x).Any(k => k.OwnerActorID == cal.Actor)), "cal's drop lands everywhere");
        string calFirst = Landed(cal).Single(k => k.OwnerActorID == cal.Actor).ItemName;

        // Ana leaves; ben becomes the master and still counts his own first drop.
        c[0].Client.LeaveRoom();
        // The requests below are addressed to ben as the master, so they must wait until he has
        // become it.
        room.UntilDelivered(() => c[1].In(() => vx_RelayNetwork.IsMasterClient), "ben is the master");
        // Cal and ben have one drop each behind them, so K0-again and K0-secnd are their second
        // and last. K0-third would be ben's third and is refused only if his first, counted under
        // ana, is still remembered.
        Send(cal, new AirDropEvent(AmmoKit, "K0-again", 0, Vector3.Zero), c[1].Actor);
        Send(c[1], new AirDropEvent(AmmoKit, "K0-secnd", 0, Vector3.Zero), c[1].Actor);
        Send(c[1], new AirDropEvent(AmmoKit, "K0-third", 0, Vector3.Zero), c[1].Actor);
        room.UntilDelivered(() => log.Contains(LogLevel.Warning, $"actor {c[1].Actor}, who has called all 2"), "the new master refuses ben's third");
        MatchClient[] present = [c[1], cal];
        room.Run(LandingSeconds);
        room.UntilDelivered(() => present.All(x => Landed(x).Any(k => k.ItemName == "K0-secnd") && Landed(x).Any(k => k.ItemName == "K0-again")),
            "cal's second and ben's second land");
        room.Run(1f);
        // Ben has seen all four kits. Cal joined after K0-first had landed and is not given it, so
        // her list has three. Both sides are sorted because the order of landing is not what is
        // tested.
        Assert.Equal(new[] { "K0-again", "K0-first", "K0-secnd", calFirst }.Order(StringComparer.Ordinal), Landed(c[1]).Select(k => k.ItemName).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "K0-again", "K0-secnd", calFirst }.Order(StringComparer.Ordinal), Landed(cal).Select(k => k.ItemName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_dropper_earns_the_supplying_score_only_when_a_team_mate_takes_his_kit()
    {
        using var room = new MatchRoom();
        // Teams alternate in the order of the names, so ana and cal are team-mates and ben is the
        // enemy.
        MatchClient[] c = Spawned(room, "ana", "ben", "cal");
        var supplied = new List<string>();
        c[0].Do(() => vx_EventHandler.Player.onLocalSupplyingTeammate += supplied.Add);
        Send(c[0], new AirDropEvent(AmmoKit, "K0-ana01", 0, Vector3.Zero), c[0].Actor);
        Send(c[0], new AirDropEvent(AmmoKit, "K0-ana02", 0, new Vector3(2f, 0f, 0f)), c[0].Actor);
        room.Run(LandingSeconds);
        room.UntilDelivered(() => c.All(x => Landed(x).Count == 2), "ana's two kits land");
        // Read before either kit is taken, so the exact sum checked at the end would also show a
        // reward wrongly given for the enemy's take.
        int before = c[0].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerScore());

        // An enemy's take gives nothing; her team-mate's take gives the score, once, and on her client only.
        int calBefore = c[2].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerScore());
        Take(room, c, c[1], "K0-ana01");
        Assert.Empty(supplied);
        Take(room, c, c[2], "K0-ana02");
        room.UntilDelivered(() => c[0].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerScore()) > before, "ana's score grows");
        int reward = c[0].In(() => vx_GameData.ScoreSettings.ScoreForAmmoSupplying);
        Assert.Equal(before + reward, c[0].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerScore()));
        Assert.Equal(["ammo"], supplied);
        Assert.Equal(calBefore, c[2].In(() => vx_RelayNetwork.LocalPlayer.GetPlayerScore()));
    }

    private static void Take(MatchRoom room, MatchClient[] all, MatchClient taker, string kit)
    {
        taker.Do(() => Landed(taker).Single(k => k.ItemName == kit).DestroySync());
        room.UntilDelivered(() => all.All(x => Landed(x).All(k => k.ItemName != kit)), kit + " is taken");
    }

    private static MatchClient[] Spawned(MatchRoom room, params string[] nicks)
    {
        // Set before the room is opened so that it is in place when the maps load. The 0.5 is the
        // descent counted in LandingSeconds; change both together.
        room.MapLoaded = client => client.Do(() => vx_DropDispacher.Instance!.DeliveryTime = 0.5f);
        MatchClient[] c = room.Open(null, 8, nicks);
        for (int i = 0; i < c.Length; i++)
        {
            MatchClient client = c[i];
            client.Do(() => client.Manager.JoinTeam(i % 2 == 0 ? Team.Team1 : Team.Team2));
            // Waits for a drawn gun before going on, since the helpers reach through
            // LocalPlayerReferences, which is null until the player has spawned.
            room.Until(() => client.In(() => client.Manager.LocalPlayerReferences?.gunManager?.CurrentGun != null), client.Nick + " spawns armed");
        }
        return c;
    }

    /// <summary>Raises a drop event as a client of its own would: to one actor, or to everyone.</summary>
    private static void Send(MatchClient from, AirDropEvent drop, int? to)
    {
        var table = new PropertyTable();
        drop.WriteTo(table);
        // With an actor the event goes to that one alone; with null it goes to everyone, the
        // sender too.
        var options = to is { } actor ? new EventOptions { TargetActors = [actor] } : new EventOptions { Receivers = EventReceivers.All };
        // Raising the event directly goes round the dropper's own kit count, which lets a test ask
        // for more than a player could throw. A send that fails is caught here and not as a
        // timeout later.
        Assert.True(from.Client.RaiseEvent(AirDropEvent.Code, table, options, RelayDelivery.Reliable));
    }

    /// <summary>
    /// Call this inside the client's In or Do, and only after it has spawned.
    /// </summary>
    private static vx_PlayerItemDrop Drops(MatchClient c) => c.Manager.LocalPlayerReferences!.GetComponent<vx_PlayerItemDrop>()!;

    /// <summary>
    /// Kits from drops have names that begin with K, which sets them apart from the arena's own,
    /// such as MedKit West. The result is copied to a list inside In, so callers can go through it
    /// afterwards without reading the live pool.
    /// </summary>
    private static List<vx_NetworkItem> Landed(MatchClient on) => on.In(() =>
        ((vx_ItemManager)vx_ItemManagerBase.Instance!).networkItemsPool.Values.Where(i => i.IsAlive() && i.ItemName.StartsWith('K')).ToList());
}
