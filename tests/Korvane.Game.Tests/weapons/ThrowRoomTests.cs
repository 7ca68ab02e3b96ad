/*
 * Checks on three networked clients that a thrown grenade and a launcher shell fly and explode on
 * each screen while the victim is wounded once, and that forged or malformed calls are dropped. A
 * test opens a match with Room, places bodies with Face and arms ana with Draw. The two firing
 * tests then press the trigger with Fire and wait on the room until the others have caught up; the
 * third sends the network calls by hand. In the helpers that take two clients, the first is the
 * screen looked at and the second the owner of the body.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Weapons;

/// <summary>Real clients on the loopback room: ana throws her frag grenade and fires the launcher at ben, cid (ana's
/// team-mate) watches. Ana's own blasts spare her.</summary>
public class ThrowRoomTests
{
    /// <summary>
    /// Gun ids as the inventory knows them, not slots; Draw takes both a slot and an id.
    /// </summary>
    private const int Frag = 3;
    private const int Launcher = 8;

    // East of the cover, facing each other along z, 8 m apart.
    private static readonly Vector3 AnaStand = new(12f, 0f, -2f);
    private static readonly Vector3 BenStand = new(12f, 0f, 6f);

    /// <summary>
    /// Ben hears the detonation and cid does not, so the test covers both ways a copy can end: by
    /// the command and without it. The wound is then compared on the three clients, which would
    /// differ or drop further if a copy's blast also hurt.
    /// </summary>
    [Fact]
    public void A_thrown_grenade_goes_off_once_on_every_client_even_where_its_detonation_was_lost_and_hurts_once()
    {
        using var p = Room();
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        Face(p, ana, AnaStand, 0f, pitch: 0f);
        Face(p, ben, BenStand, 180f, pitch: 0f);
        vx_Gun grenade = Draw(p, ana, ana.In(() => Inventory(ana).lethalSlot), Frag);
        // Magazine and reserve are summed because a reload after the throw moves a grenade from
        // one to the other; the sum falls by the thrown one alone.
        int stock = ana.In(() => grenade.bulletsLeft + grenade.ReserveInBullets);

        Fire(ana);
        p.Room.UntilDelivered(() => ana.In(() => grenade.LastProjectile is not null)
            && Copy(ben, ana) is not null && Copy(cid, ana) is not null, "the grenade is thrown on ana's screen and copied on the others");
        // The projectile's name is the key the clients share for it, so the copies must carry the
        // same one before cid's entry can be removed by it.
        string name = ana.In(() => grenade.LastProjectile!.SceneObject.Name);
        Assert.Equal(name, ben.In(() => Copy(ben, ana)!.SceneObject.Name));
        Assert.Equal(name, cid.In(() => Copy(cid, ana)!.SceneObject.Name));
        Vector3 thrownAt = ana.In(() => grenade.LastProjectile!.Transform.Position);
        Assert.True(Vector3.Distance(thrownAt, cid.In(() => Copy(cid, ana)!.Transform.Position)) < 1f, "the copy leaves ana's hand");
        // Cid never hears the detonation: his copy is not under the name the command looks for.
        cid.Do(() => vx_ItemManagerBase.Instance!.UnregisterGeneric(name));

        // The three instances are kept here, before the blast, so that their counters and
        // explosions can be read afterwards without another lookup.
        var grenades = new[] { ana.In(() => (vx_Projectile)grenade.LastProjectile!), ben.In(() => Copy(ben, ana)!), cid.In(() => Copy(cid, ana)!) };
        p.Room.UntilDelivered(() => grenades.All(g => g.HasDetonated), "the grenade goes off on every client");
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() < 100), "ben's wound reaches every client");
        int health = ben.In(() => PlayerRoom.Health(ben, ben.Actor)!.GetHealth());
        // Waiting a second beyond SyncGrace gives a late second detonation or a second wound time
        // to show in the counts below.
        p.Room.Run(vx_Projectile.SyncGrace + 1f);

        Assert.All(grenades, g => Assert.Equal(1, g.Detonations));
        Assert.All(p.Clients, c => Assert.Equal(health, PlayerRoom.Health(c, ben.Actor)!.GetHealth()));
        Assert.All(p.Clients, c => Assert.Equal(100, PlayerRoom.Health(c, ana.Actor)!.GetHealth()));
        Assert.All(p.Clients, c => Assert.Equal(100, PlayerRoom.Health(c, cid.Actor)!.GetHealth()));
        Vector3 blast = ana.In(() => grenades[0].LastExplosion!.Transform.Position);
        // Cid is left out of this comparison, since his copy ended without being told where ana's
        // went off.
        Assert.True(ben.In(() => Vector3.Distance(grenades[1].LastExplosion!.Transform.Position, blast)) < 0.01f, "ben sees the blast where ana's went off");
        Assert.Equal(stock - 1, ana.In(() => grenade.bulletsLeft + grenade.ReserveInBullets));
    }

    /// <summary>
    /// The shell is aimed at the floor so that the blast, not a direct hit, does the damage. At 26
    /// degrees down a straight line falls about 1.46 m over 3 m (tan 26° is about 0.49).
    /// </summary>
    [Fact]
    public void A_launcher_shell_explodes_once_on_every_client_and_only_the_shooters_hurts()
    {
        using var p = Room();
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        // Looking down at the floor between the two, so the shell strikes 3 m in front of ana, 5 m from ben.
        Face(p, ana, AnaStand, 0f, pitch: 26f);
        Face(p, ben, BenStand, 180f, pitch: 0f);
        vx_Gun launcher = Draw(p, ana, 0, Launcher);
        var logic = ana.In(() => (vx_GrenadeLauncher)launcher.customWeapon!);
        int loaded = ana.In(() => launcher.bulletsLeft);

        Fire(ana);
        // This is ana's own counter, so the wait needs no delivery to the other clients.
        p.Room.Until(() => ana.In(() => logic.ShellsFired == 1), "the shell leaves ana's launcher");
        Assert.Equal(loaded - 1, ana.In(() => launcher.bulletsLeft));
        p.Room.UntilDelivered(() => Replayed(ben, ana) == 1 && Replayed(cid, ana) == 1, "the others fly its copy");
        // The order must match p.Clients, because the loop below pairs logics[i] with client i.
        // ShownLogic can be asked now that both replays are in.
        vx_GrenadeLauncher[] logics = [logic, ben.In(() => ShownLogic(ben, ana)), cid.In(() => ShownLogic(cid, ana))];
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() < 100), "ben's wound reaches every client");
        // With a linear falloff, 5 m of a 10 m radius leaves 110 * (1 - 5 / 10) = 55, the middle
        // of the accepted 35 to 75; the margin covers where exactly the shell strikes.
        int health = ben.In(() => PlayerRoom.Health(ben, ben.Actor)!.GetHealth());
        // Five metres from a blast of the launcher's 10 m radius: about half its 110, not near all of it as the
        // weapon's 120 m range would give.
        Assert.InRange(100 - health, 35, 75);
        // One more second lets a repeated explosion or a second wound appear before the final
        // counts.
        p.Room.Run(1f);

        for (int i = 0; i < p.Clients.Length; i++)
        {
            MatchClient c = p.Clients[i];
            vx_GrenadeLauncherProjectile shell = c.In(() => logics[i].LastShell!);
            Assert.Equal(1, c.In(() => shell.Explosions));
            // AnaStand.Z is -2, so the blast must lie between z = 0 and z = 2, on the near side of
            // ben at z = 6.
            Assert.InRange(c.In(() => shell.LastExplosion!.Transform.Position.Z), AnaStand.Z + 2f, AnaStand.Z + 4f);
            Assert.Equal(health, PlayerRoom.Health(c, ben.Actor)!.GetHealth());
            Assert.Equal(100, PlayerRoom.Health(c, ana.Actor)!.GetHealth());
        }
    }

    /// <summary>
    /// Two rounds of two bad calls each: first a wrong sender, then the right sender with bad
    /// values. Ben's refusal counter must go 0, 2, 4 while his replay counter and his number of
    /// projectiles stay put.
    /// </summary>
    [Fact]
    public void Throws_and_shells_in_another_players_name_or_not_of_their_layout_are_refused()
    {
        using var log = Log.Capture();
        using var p = Room();
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        Face(p, ana, AnaStand, 0f, pitch: 0f);
        Draw(p, ana, ana.In(() => Inventory(ana).lethalSlot), Frag);
        // Taken after the draw, so that anything the drawing itself creates is already in the
        // count.
        int before = ben.In(() => EngineObject.FindAll<vx_Projectile>().Count);

        // Cid calls ana's throw and shell on ana's body: ben refuses them by the sender the server stamped.
        cid.Do(() =>
        {
            // This is cid's copy of ana's body: the call names ana's view, but the sender is cid.
            RelayView view = PlayerRoom.Hub(cid, ana.Actor)!.NetworkView!;
            view.Call("ReplicateGrenadeThrow", CallTarget.Others, 0f, BenStand + Vector3.UnitY, Quaternion.Identity, Vector3.UnitZ, "aaaaaaa", false);
            view.Call("RelayCustomProjectile", CallTarget.Others,
                new Korvane.Relay.Values.PropertyTable { ["position"] = BenStand, ["rotation"] = Quaternion.Identity });
        });
        // The counter covers both calls, the throw and the custom projectile.
        p.Room.UntilDelivered(() => Network(ben, ana).RefusedThrows == 2, "ben refuses both forgeries");
        Assert.Contains(log.Lines, l => l.Message.Contains("ReplicateGrenadeThrow for", StringComparison.Ordinal)
            && l.Message.Contains("came from actor " + cid.Actor, StringComparison.Ordinal));

        // Ana's own calls that are not a throw: a name that is no key, a push that is not a number.
        ana.Do(() =>
        {
            // Ana calls on her own body, so the sender check has nothing to object to and the
            // values have to be what is refused.
            RelayView view = PlayerRoom.Hub(ana, ana.Actor)!.NetworkView!;
            view.Call("ReplicateGrenadeThrow", CallTarget.Others, 0f, BenStand, Quaternion.Identity, Vector3.UnitZ, "Player/../x", false);
            view.Call("ReplicateGrenadeThrow", CallTarget.Others, 0f, BenStand, Quaternion.Identity, new Vector3(float.NaN, 0f, 0f), "bbbbbbb", false);
        });
        p.Room.UntilDelivered(() => Network(ben, ana).RefusedThrows == 4, "ben drops the malformed throws");
        Assert.Equal(0, Network(ben, ana).ReplayedThrows);
        Assert.Equal(before, ben.In(() => EngineObject.FindAll<vx_Projectile>().Count));
    }

    /// <summary>
    /// Ben is the lone enemy; ana and cid share a team. The clients come in the order of the names,
    /// which the tests rely on when they index p.Clients. Returning only after the held guns may
    /// fire keeps a later weapon switch from running into the first draw.
    /// </summary>
    private static PlayerRoom Room()
    {
        var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1],
            configure: data => data.coreSettings.SelfGrenadeDamage = false);
        foreach (MatchClient c in p.Clients)
            c.Do(vx_EventHandler.CallOnMatchStart);
        p.Room.Until(() => p.Clients.All(c => c.In(() => Inventory(c).GetCurrentWeapon() is { FiringAllowed: true })), "every held gun is drawn");
        return p;
    }

    private static vx_GunManager Inventory(MatchClient c) => PlayerRoom.Hub(c, c.Actor)!.gunManager!;

    private static vx_PlayerNetwork Network(MatchClient on, MatchClient owner) =>
        on.In(() => (vx_PlayerNetwork)PlayerRoom.Hub(on, owner.Actor)!.PlayerNetwork!);

    private static int Replayed(MatchClient on, MatchClient owner) => Network(on, owner).ReplayedThrows;

    // The grenade copy the owner's body on this client threw last.
    private static vx_Projectile? Copy(MatchClient on, MatchClient owner) => on.In(() =>
        Network(on, owner).CurrenGun?.LastProjectile as vx_Projectile);

    /// <summary>
    /// Unlike Copy, this throws when the body shows no gun or another kind of weapon, so call it
    /// after the launcher is known to be held there.
    /// </summary>
    private static vx_GrenadeLauncher ShownLogic(MatchClient on, MatchClient owner) =>
        (vx_GrenadeLauncher)Network(on, owner).CurrenGun!.customWeapon!;

    /// <summary>Puts weapon <paramref name="gunID"/> in <paramref name="slot"/> of the client's inventory, draws it and
    /// waits until every client's copy of the body holds it.</summary>
    private static vx_Gun Draw(PlayerRoom p, MatchClient client, int slot, int gunID)
    {
        vx_Gun gun = client.In(() =>
        {
            vx_GunManager inventory = Inventory(client);
            vx_Gun made = inventory.GetWeapon(gunID)!;
            // An empty slot compares as null, which differs from the id, so it is filled too.
            if (inventory.PlayerEquip[slot]?.GunID != gunID)
                inventory.AddWeaponToSlot(slot, made, true, true);
            // If the slot is already in hand, the inventory first moves to another one, so that
            // the switch below is a real one with its draw. For the launcher in slot 0 that means
            // 0 to 1 and back to 0.
            if (inventory.currentWeaponIndex == slot)
                inventory.ChangeCurrentWeaponTo(slot == 0 ? 1 : 0);
            return made;
        });
        p.Room.Until(() => client.In(() => Inventory(client).CanSwich), "the inventory may switch");
        client.Do(() => Inventory(client).ChangeCurrentWeaponTo(slot));
        // The owner must hold the very instance returned, ready to fire; the others have their own
        // copy of the gun and are matched by id.
        p.Room.UntilDelivered(() => client.In(() => Inventory(client).GetCurrentWeapon() is { } g && ReferenceEquals(g, gun) && g.FiringAllowed)
            && p.Clients.Where(c => c != client).All(c => Network(c, client).CurrenGun is { GunID: var id } && id == gunID),
            client.Nick + " holds weapon " + gunID + " on every screen");
        // The gun's fire interval has passed since it was made.
        p.Room.Run(1.3f);
        return gun;
    }

    /// <summary>
    /// Teleports the client's own body and waits until its copies stand there. The body is set down
    /// PlaceLift above the floor, yet the wait measures to the feet position itself, within 10 cm.
    /// </summary>
    private static void Face(PlayerRoom p, MatchClient client, Vector3 feet, float yaw, float pitch)
    {
        client.Do(() =>
        {
            vx_PlayerReferences hub = PlayerRoom.Hub(client, client.Actor)!;
            var controller = (vx_FirstPersonController)hub.firstPersonController!;
            hub.Transform.SetPositionAndRotation(feet + new Vector3(0f, ArenaPlayer.PlaceLift, 0f), Quat.Euler(0f, yaw, 0f));
            // Yaw and pitch are stored both as numbers and as target rotations; both are written
            // so that they agree with the body's new rotation.
            controller.mouseLook.m_Yaw = yaw;
            controller.mouseLook.m_CharacterTargetRot = Quat.Euler(0f, yaw, 0f);
            controller.mouseLook.m_Pitch = pitch;
            controller.mouseLook.m_CameraTargetRot = Quat.Euler(pitch, 0f, 0f);
            // Leftover movement would carry the body away from the spot it was just given.
            controller.moveDirection = Vector3.Zero;
            controller.targetDirection = Vector3.Zero;
            Physics.SyncTransforms();
        });
        p.Room.UntilDelivered(() => p.Clients.All(c => c.In(() =>
            PlayerRoom.Hub(c, client.Actor) is { } h && Vector3.Distance(h.Transform.Position, feet) < 0.1f)), client.Nick + " stands in place everywhere");
    }

    /// <summary>
    /// A press and a release with one frame between them. Without that step both would fall in the
    /// same frame and the held state would never be seen by an update.
    /// </summary>
    private static void Fire(MatchClient client)
    {
        client.Do(() =>
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = true;
            touch.OnFireClicked();
        });
        client.Step(MatchRoom.FrameTime);
        client.Do(() =>
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            touch.FireDown = false;
            touch.OnFireClickUp();
        });
    }
}
