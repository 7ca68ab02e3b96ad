/*
 * Runs several game clients in one MatchRoom and checks that weapon drops, picks and the state
 * given to a late joiner end as they should on each client. Spawned gives the first client the
 * Assault class and the others Recon, so a test knows who starts with the rifle and who with the
 * sniper. Code for a client runs through its Do and In, and waits on the room come before the
 * assertions because messages need room steps to arrive. Thrown pickups are told from map pickups
 * by their parent object. Forged messages go straight to vx_RelayNetwork, past the pickup
 * manager's own sending calls.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Weapons;

/// <summary>Weapon pickups between real clients of one room on loopback.</summary>
public class PickUpRoomTests
{
    private const int Rifle = 0;
    private const int Sniper = 6;

    [Fact]
    public void A_thrown_weapon_goes_to_the_first_picker_only_and_is_gone_on_every_client()
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben", "cal");
        // The other two must start without the rifle, or the later search for its holder would
        // prove nothing.
        Assert.All(c.Skip(1), client => Assert.Equal([Sniper, 10, 11, 2], Slots(client)));

        c[0].Do(() => Inventory(c[0]).DropWeapon(0));
        // The name is compared next because a pick identifies its pickup by name: a client with a
        // different one could not match the message to its copy.
        room.UntilDelivered(() => c.All(client => ThrownRifle(client) is not null), "the thrown rifle lies on every client");
        string name = c[0].In(() => ThrownRifle(c[0])!.Name);
        Assert.All(c, client => Assert.Equal(name, client.In(() => ThrownRifle(client)!.Name)));
        // Slot 0 held the rifle, and Slots reports an emptied slot as -1.
        Assert.Equal([-1, 1, 3, 2], Slots(c[0]));

        // Ben and cal both ask in the same frame; the room delivers one pick first and that one takes it.
        Vector3 lying = c[0].In(() => ThrownRifle(c[0])!.Transform.Position);
        // The two pickers stand 0.6 to either side of the rifle, so both are near it and neither
        // is favoured by distance.
        StandAt(room, c[1], lying + new Vector3(0.6f, 0f, 0f));
        StandAt(room, c[2], lying - new Vector3(0.6f, 0f, 0f));
        // A fresh pickup has a collect delay; waiting it out plus 0.1 s makes both requests count
        // as real attempts.
        room.Run(vx_GunPickUp.CollectDelay + 0.1f);
        c[1].Do(() => ThrownRifle(c[1])!.GetComponent<vx_GunPickUp>()!.PickUp());
        c[2].Do(() => ThrownRifle(c[2])!.GetComponent<vx_GunPickUp>()!.PickUp());
        room.UntilDelivered(() => c.All(client => ThrownRifle(client) is null), "the rifle is gone on every client");
        // The extra second gives a wrongly granted second pick time to show up in a loadout before
        // the holders are counted.
        room.Run(1f);

        // Exactly one of ben and cal may hold the rifle; the other must still have the unchanged
        // Recon slots, so losing the race costs nothing.
        int[] holders = c.Skip(1).Where(client => Slots(client).Contains(Rifle)).Select(client => client.Actor).ToArray();
        Assert.Single(holders);
        MatchClient loser = c.Skip(1).Single(client => client.Actor != holders[0]);
        Assert.Equal([Sniper, 10, 11, 2], Slots(loser));
    }

    [Fact]
    public void A_pick_that_names_another_picker_is_ignored_and_the_pickup_stays()
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        string shotgun = c[0].In(() => MapPickUp(5)!.Name);
        string smg = c[0].In(() => MapPickUp(4)!.Name);
        // Ana is moved to the SMG so that her honest pick is within reach and cannot be refused
        // for distance.
        StandAt(room, c[0], c[0].In(() => MapPickUp(4)!.Transform.Position));

        // Ana claims ben picked the shotgun; then she honestly picks the SMG, which arrives after the forged pick.
        c[0].Do(() => vx_RelayNetwork.Instance!.SendDataOverNetwork(PropertiesKeys.WeaponPickUpEvent, new PropertyTable
        {
            ["type"] = vx_GunPickUpManager.PickType, ["name"] = shotgun, ["gunID"] = 5, ["bullets"] = 8, ["clips"] = 32,
            ["actorID"] = c[1].Actor,
        }));
        c[0].Do(() => vx_GunPickUpManagerBase.Instance!.SendPickUp(new vx_GunPickUpManagerBase.PickUpData { Identifier = smg, GunID = 4 }));
        // The SMG serves as a marker: once its later pick has taken effect on both clients, the
        // forged pick has been handled too, and the shotgun's presence shows that it was ignored
        // rather than still on its way.
        room.UntilDelivered(() => c.All(client => client.In(() => SceneObject.Find(smg)) is null), "the SMG is gone on both clients");

        Assert.All(c, client => Assert.NotNull(client.In(() => SceneObject.Find(shotgun))));
        Assert.DoesNotContain(5, Slots(c[1]));
        Assert.Contains(4, Slots(c[0]));
    }

    [Fact]
    public void A_throw_is_taken_only_for_a_carried_weapon_once_and_within_its_limits_and_a_pick_only_within_reach()
    {
        using LogCapture log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        // A throw is judged by the weapons the thrower is known to carry. Without this wait the
        // first rifle could be refused merely because a client had not yet received ana's weapon
        // list.
        room.UntilDelivered(() => c.All(x => x.In(() => vx_RelayNetwork.CurrentRoom!.GetPlayer(ana.Actor)!.CustomProperties
            .TryGet(PropertiesKeys.PlayerWeapons, out int[] w) && w.Contains(Rifle))), "every client knows ana carries her rifle");

        // Ana's client claims an SMG she does not carry, then her rifle with 5,000 rounds, twice.
        ForgeThrow(ana, 4, "smg", 5000, 5000);
        ForgeThrow(ana, Rifle, "one", 5000, 5000);
        ForgeThrow(ana, Rifle, "two", 5000, 5000);
        // The log gathers the lines of both clients. Each refuses the SMG and the second rifle, so
        // two clients give at least 2 * 2 = 4 lines. The object name joins the weapon's pickup
        // name, the sent suffix and the thrower's actor number.
        room.UntilDelivered(() => c.All(x => x.In(() => SceneObject.Find("Kestrel AR Pickupone #" + ana.Actor)) is not null)
            && log.Lines.Count(l => l.Message.Contains("who does not carry it", StringComparison.Ordinal)) >= 2 * c.Length,
            "every client takes the first rifle and refuses the rest");
        // Further room time lets a refused throw that was created after all appear before the null
        // checks.
        room.Run(0.5f);
        foreach (MatchClient x in c)
        {
            Assert.Null(x.In(() => SceneObject.Find("Hornet SMG Pickupsmg #" + ana.Actor)));
            Assert.Null(x.In(() => SceneObject.Find("Kestrel AR Pickuptwo #" + ana.Actor)));
            vx_GunPickUpBase.AmmoInformation ammo = x.In(() => SceneObject.Find("Kestrel AR Pickupone #" + ana.Actor)!.GetComponent<vx_GunPickUpBase>()!.Ammunition);
            // The claimed 5,000 are cut to what the weapon allows: 30 in the magazine and, in
            // reserve, the type's maximum number of clips times 30.
            Assert.Equal(30, ammo.Bullets);
            Assert.Equal(PlayerWeapons.MaxClipsOf(GunType.Machinegun) * 30, ammo.Clips);
        }

        // Ben asks for the shotgun from where he spawned, far from it: it stays where it lies for everyone.
        string shotgun = ben.In(() => MapPickUp(5)!.Name);
        // Guards the setup: ben must be clearly out of reach, more than twice the limit, or the
        // refusal below would depend on where he happened to spawn.
        Assert.True(ben.In(() => Vector3.Distance(ben.Manager.LocalPlayerReferences!.Transform.Position, MapPickUp(5)!.Transform.Position)) > 2 * vx_GunPickUpManager.PickUpReach);
        ben.Do(() => vx_GunPickUpManagerBase.Instance!.SendPickUp(new vx_GunPickUpManagerBase.PickUpData { Identifier = shotgun, GunID = 5 }));
        // One refusal from each client is needed, since every client judges the pick for itself.
        room.UntilDelivered(() => log.Lines.Count(l => l.Message.Contains("not within reach", StringComparison.Ordinal)) >= c.Length,
            "every client refuses the pick from afar");
        Assert.All(c, x => Assert.NotNull(x.In(() => SceneObject.Find(shotgun))));
        Assert.DoesNotContain(5, Slots(ben));
    }

    [Fact]
    public void A_late_joiner_finds_the_pickups_as_the_room_left_them_and_a_weapon_has_one_holder()
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        string shotgun = TakeShotgunAfterDroppingSniper(room, c);
        // The sniper lies past a pickup's timer: a drop stays until picked.
        room.Run(ben.In(() => ThrownPickUps(ben).Single().DestroyIn) + 1f);
        Assert.All(c, x => Assert.Single(ThrownPickUps(x)));
        (string Name, int Gun, Vector3 At, vx_GunPickUpBase.AmmoInformation Ammo) sniper = ben.In(() =>
        {
            vx_GunPickUp p = ThrownPickUps(ben).Single();
            return (p.SceneObject.Name, p.GunID, p.Transform.Position, p.Ammunition);
        });

        MatchClient cal = room.Join("cal");
        // AwaitingState stays true until the joiner has accepted a state, so the pickups are
        // compared only after it turns false.
        room.UntilDelivered(() => !cal.In(() => ((vx_GunPickUpManager)vx_GunPickUpManagerBase.Instance!).AwaitingState), "cal gets the pickups' state");

        // Cal's own map would still show the shotgun; its absence proves that the state also
        // carries picks made before he joined.
        Assert.Null(cal.In(() => SceneObject.Find(shotgun)));
        vx_GunPickUp there = cal.In(() => ThrownPickUps(cal).Single());
        Assert.Equal((sniper.Name, sniper.Gun), cal.In(() => (there.SceneObject.Name, there.GunID)));
        Assert.Equal((sniper.Ammo.Bullets, sniper.Ammo.Clips), cal.In(() => (there.Ammunition.Bullets, there.Ammunition.Clips)));
        Assert.True(cal.In(() => Vector3.Distance(there.Transform.Position, sniper.At)) < 0.1f);

        // Cal takes it: it is gone for everyone and only cal holds it.
        cal.Do(() => cal.Manager.JoinTeam(Team.Team1));
        // Joining a team only starts the spawn; the body and its filled slots come later, and both
        // StandAt and Slots need them.
        room.Until(() => cal.In(() => cal.Manager.LocalPlayerReferences?.gunManager is { } g && g.HasEquippedSlots()), "cal spawns armed");
        StandAt(room, cal, sniper.At);
        room.Run(0.2f);
        cal.Do(() => there.PickUp());
        room.UntilDelivered(() => room.Clients.All(x => x.In(() => ThrownPickUps(x).Length == 0)), "the sniper is gone for everyone");
        // The pickup vanishing and the weapon reaching the slots are separate steps; CanSwich
        // turning true marks the end of the second.
        room.Until(() => cal.In(() => Inventory(cal).CanSwich), "cal has taken it");
        Assert.Contains(Sniper, Slots(cal));
        Assert.DoesNotContain(Sniper, Slots(ben));
        Assert.DoesNotContain(Sniper, Slots(ana));
    }

    [Fact]
    public void A_joiner_whose_master_leaves_unanswered_gets_the_state_of_the_new_master_and_none_from_another_player()
    {
        using LogCapture log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        string shotgun = TakeShotgunAfterDroppingSniper(room, c);
        // Ana, the master, stops answering, as a master that is on its way out.
        ana.Do(() => vx_GunPickUpManagerBase.Instance!.Enabled = false);

        MatchClient cal = room.Join("cal");
        // Ben, not the master, tells cal the shotgun still lies and a launcher lies at cal's feet.
        ben.Do(() =>
        {
            // After the empty first list, the arrays run in parallel with one entry each, together
            // describing a single launcher at the world origin.
            var table = new PropertyTable();
            new PickUpStatesEvent([], ["Thumper GL Pickup forged"], [8], [1], [4], [Vector3.Zero], [Quaternion.Identity], [-1f]).WriteTo(table);
            vx_RelayNetwork.Instance!.SendDataOverNetworkToPlayer(PropertiesKeys.WeaponPickUpEvent, table, vx_RelayNetwork.CurrentRoom!.GetPlayer(cal.Actor)!);
        });
        // A refused state changes nothing in the scene, so the log line naming ben's actor is the
        // sign that his message arrived and was turned down.
        room.UntilDelivered(() => log.Lines.Any(l => l.Message.Contains("pickup state from actor " + ben.Actor, StringComparison.Ordinal)),
            "cal refuses ben's state");
        // The refusal must leave the request open; if it counted as an answer, the true state from
        // the next master would be missed.
        Assert.True(cal.In(() => ((vx_GunPickUpManager)vx_GunPickUpManagerBase.Instance!).AwaitingState));
        // Still present because cal has only his own map so far: neither ana's silence nor ben's
        // refused state removed the shotgun.
        Assert.NotNull(cal.In(() => SceneObject.Find(shotgun)));

        // Disposing ana's client takes her out of the room and makes ben master. The same player
        // who was refused before is now the one whose state is accepted.
        ana.Dispose();
        room.UntilDelivered(() => !cal.In(() => ((vx_GunPickUpManager)vx_GunPickUpManagerBase.Instance!).AwaitingState), "cal gets the state from ben, the new master");
        Assert.Equal(ben.Actor, cal.In(() => vx_RelayNetwork.CurrentRoom!.MasterActorNumber));
        Assert.Null(cal.In(() => SceneObject.Find(shotgun)));
        Assert.Null(cal.In(() => SceneObject.Find("Thumper GL Pickup forged")));
        Assert.Equal(ben.In(() => ThrownPickUps(ben).Single().SceneObject.Name), cal.In(() => ThrownPickUps(cal).Single().SceneObject.Name));
    }

    [Fact]
    public void A_pick_the_joiner_saw_before_the_state_keeps_a_state_taken_earlier_from_bringing_the_weapon_back()
    {
        using var room = new MatchRoom();
        MatchClient[] c = Spawned(room, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        ben.Do(() => Inventory(ben).DropWeapon(0));
        room.UntilDelivered(() => c.All(x => x.In(() => ThrownPickUps(x).Length == 1)), "ben's sniper lies on both clients");
        Vector3 at = ben.In(() => ThrownPickUps(ben).Single().Transform.Position);
        // Ana's state stands still from here: the sniper still lies in what she will answer.
        ana.Do(() => vx_GunPickUpManagerBase.Instance!.Enabled = false);
        MatchClient cal = room.Join("cal");

        StandAt(room, ben, at);
        room.Run(vx_GunPickUp.CollectDelay);
        ben.Do(() => ThrownPickUps(ben).Single().PickUp());
        // Ana is left out of this wait: her manager is disabled, so her copy of the sniper stays
        // although the pick has gone round the room.
        room.UntilDelivered(() => ben.In(() => ThrownPickUps(ben).Length == 0) && Slots(ben).Contains(Sniper), "ben takes his sniper back");
        room.Run(0.5f);
        ana.Do(() => vx_GunPickUpManagerBase.Instance!.Enabled = true);
        // Cal asks again and gets ana's state, taken before the pick he already saw.
        cal.Do(() =>
        {
            vx_GunPickUpManagerBase.Instance!.Enabled = false;
            vx_GunPickUpManagerBase.Instance!.Enabled = true;
        });
        room.UntilDelivered(() => !cal.In(() => ((vx_GunPickUpManager)vx_GunPickUpManagerBase.Instance!).AwaitingState), "cal gets ana's state");

        // Ana's leftover sniper proves that the state she sent still listed it. Cal's empty list
        // therefore comes from his remembering the pick, not from a state that happened to be up
        // to date.
        Assert.Single(ThrownPickUps(ana));
        Assert.Empty(ThrownPickUps(cal));
    }

    /// <summary>Ben drops his sniper and takes the map's shotgun into the slot it left; answers the shotgun's name.</summary>
    private static string TakeShotgunAfterDroppingSniper(MatchRoom room, MatchClient[] c)
    {
        // Expects ben at index 1 and freshly spawned as Recon, with the sniper in slot 0. Dropping
        // it first leaves that slot free for the shotgun, which the assertion at the end relies
        // on.
        MatchClient ben = c[1];
        ben.Do(() => Inventory(ben).DropWeapon(0));
        room.UntilDelivered(() => c.All(x => x.In(() => ThrownPickUps(x).Length == 1)), "ben's sniper lies on every client");
        string shotgun = ben.In(() => MapPickUp(5)!.Name);
        StandAt(room, ben, ben.In(() => MapPickUp(5)!.Transform.Position));
        ben.Do(() => MapPickUp(5)!.GetComponent<vx_GunPickUp>()!.PickUp());
        room.UntilDelivered(() => c.All(x => x.In(() => SceneObject.Find(shotgun)) is null), "the shotgun is taken");
        // The pickup disappears before ben's inventory has finished the change, so slot 0 is read
        // only once he can switch again.
        room.Until(() => ben.In(() => Inventory(ben).CanSwich), "ben has the shotgun in hand");
        Assert.Equal(5, Slots(ben)[0]);
        return shotgun;
    }

    /// <summary>
    /// A thrown pickup hangs under the object named ArenaWeapons.ManagerName, while a map pickup
    /// has no parent. Dead and inactive objects are left out, so a taken pickup no longer counts.
    /// </summary>
    private static vx_GunPickUp[] ThrownPickUps(MatchClient client) => client.In(() => EngineObject.FindAll<vx_GunPickUp>()
        .Where(p => p.IsAlive() && p.SceneObject.ActiveSelf && p.Transform.Parent?.SceneObject.Name == ArenaWeapons.ManagerName).ToArray());

    /// <summary>
    /// Sends a throw message by hand without touching the sender's inventory, so it can claim any
    /// gun and ammunition. The info array holds clips, bullets and the thrower's view ID in that
    /// order. The client must have spawned, as its body supplies the ID and the origin one unit
    /// above its position.
    /// </summary>
    private static void ForgeThrow(MatchClient client, int gunID, string suffix, int clips, int bullets) => client.Do(() =>
        vx_RelayNetwork.Instance!.SendDataOverNetwork(PropertiesKeys.WeaponPickUpEvent, new PropertyTable
        {
            ["type"] = vx_GunPickUpManager.ThrowType, ["name"] = suffix, ["gunID"] = gunID,
            ["info"] = new[] { clips, bullets, client.Manager.LocalPlayerReferences!.ViewID }, ["destroy"] = false,
            ["origin"] = client.Manager.LocalPlayerReferences!.Transform.Position + Vector3.UnitY, ["dir"] = Vector3.UnitZ,
        }));

    /// <summary>
    /// Opens the room and spawns the clients one after another, each armed before the next begins.
    /// Teams alternate by index, so ana and cal share Team1 and ben is on Team2. The class is saved
    /// before JoinTeam because the spawn takes its loadout from it.
    /// </summary>
    private static MatchClient[] Spawned(MatchRoom room, params string[] nicks)
    {
        MatchClient[] c = room.Open(null, 8, nicks);
        for (int i = 0; i < c.Length; i++)
        {
            MatchClient client = c[i];
            client.Do(() => (i == 0 ? PlayerClass.Assault : PlayerClass.Recon).SavePlayerClass());
            client.Do(() => client.Manager.JoinTeam(i % 2 == 0 ? Team.Team1 : Team.Team2));
            room.Until(() => client.In(() => client.Manager.LocalPlayerReferences?.gunManager is { } g && g.HasEquippedSlots()), client.Nick + " spawns armed");
        }
        // Each client must see as many living bodies as there are players: with three clients that
        // is three bodies on each, nine in all.
        room.Until(() => c.All(a => c.All(b => a.In(() => EngineObject.FindAll<vx_PlayerReferences>().Count(h => h.IsAlive())) == c.Length)), "every body reaches every client");
        foreach (MatchClient client in c)
        {
            // Only the owner's body builds an inventory; the copies of the others never fill theirs.
            Assert.Single(client.In(() => EngineObject.FindAll<vx_PlayerReferences>().Where(h => h.gunManager is { } g && g.HasEquippedSlots()).ToList()));
        }
        return c;
    }

    /// <summary>Puts the client's body at <paramref name="feet"/> and waits until every client's copy stands there.</summary>
    private static void StandAt(MatchRoom room, MatchClient client, Vector3 feet)
    {
        // The body is set 0.05 above the wanted point, well inside the 0.3 tolerance below.
        // SyncTransforms passes the moved position to physics at once instead of leaving it to a
        // later step.
        client.Do(() =>
        {
            var body = client.Manager.LocalPlayerReferences!;
            body.Transform.Position = feet + new Vector3(0f, 0.05f, 0f);
            Physics.SyncTransforms();
        });
        // Copies are matched by the actor number of their owner, since every client holds a body
        // for each player. Later distance checks on any client then use the new place.
        room.UntilDelivered(() => room.Clients.All(c => c.In(() => EngineObject.FindAll<vx_PlayerReferences>().Any(h =>
            h.IsAlive() && h.GetComponent<Korvane.Relay.RelayView>()?.OwnerActorNumber == client.Actor
            && Vector3.Distance(h.Transform.Position, feet) < 0.3f))), client.Nick + " stands at " + feet + " everywhere");
    }

    /// <summary>
    /// Needs a spawned client: before that, LocalPlayerReferences is null and this throws.
    /// </summary>
    private static vx_GunManager Inventory(MatchClient client) => client.Manager.LocalPlayerReferences!.gunManager!;

    /// <summary>
    /// Lists gun IDs in slot order with -1 for an empty slot, so tests can compare a whole loadout
    /// at once.
    /// </summary>
    private static int[] Slots(MatchClient client) => client.In(() => Inventory(client).PlayerEquip.Select(g => g?.GunID ?? -1).ToArray());

    /// <summary>
    /// Answers null when no live rifle lies under the manager object, which the tests use both as
    /// not yet thrown and as already taken.
    /// </summary>
    private static SceneObject? ThrownRifle(MatchClient client) => client.In(() =>
        EngineObject.FindAll<vx_GunPickUp>().FirstOrDefault(p => p.IsAlive() && p.GunID == Rifle && p.Transform.Parent?.SceneObject.Name == ArenaWeapons.ManagerName)?.SceneObject);

    /// <summary>
    /// Searches the current engine without switching to a client, unlike ThrownRifle, so it must be
    /// called inside a client's In or Do. Null means that no live, parentless pickup has this gun.
    /// </summary>
    private static SceneObject? MapPickUp(int gunID) =>
        EngineObject.FindAll<vx_GunPickUp>().FirstOrDefault(p => p.IsAlive() && p.GunID == gunID && p.Transform.Parent is null)?.SceneObject;
}
