/*
 * Plays a synced grenade across several clients joined in one relay room, each with its own
 * engine. Throw builds the same grenade and a crate beside it in each client, with one shared
 * owner and unique ID, but only the thrower's copy carries a local shot. A detonation reaches the
 * other copies as a command that finds them by name, and a timed copy can also go off by its own
 * fuse. The tests count blasts and crate hits per client to show one blast everywhere and damage
 * from the thrower only.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using static Korvane.Game.Tests.Weapons.BlastKit;

namespace Korvane.Game.Tests.Weapons;

/// <summary>A synced grenade thrown by one client and copied on the others, high above the arena.</summary>
public class GrenadeRoomTests
{
    private const string Id = "k7q2x9a";
    /// <summary>
    /// The name the copies are registered under once SetUniqueID has run; a command carrying any
    /// other name would not find them.
    /// </summary>
    private const string Name = "Grenade [" + Id + "]";
    private static readonly Vector3 Over = new(0f, 60f, 0f);

    [Fact]
    public void A_thrown_grenade_goes_off_once_on_every_client_even_where_its_command_was_lost_and_hurts_once()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        Thrown[] g = c.Select((client, i) => Throw(client, c[0].Actor, fuse: 1f, thrower: i == 0)).ToArray();
        // Cid's copy never hears the command: it is not under the name the command looks for.
        c[2].Do(() => vx_ItemManagerBase.Instance!.UnregisterGeneric(Name));

        room.UntilDelivered(() => g.All(t => t.Grenade.HasDetonated), "every client's grenade goes off");
        // Long enough for a late command or fuse to set off a second blast, which the counts of
        // exactly one would reveal.
        room.Run(2.5f);

        for (int i = 0; i < c.Length; i++)
            Assert.Equal(1, BlastCounter.Of(c[i].Engine));
        Assert.Single(g[0].Crate.Hits);
        Assert.Empty(g[1].Crate.Hits);
        Assert.Empty(g[2].Crate.Hits);
        Assert.All(g, t => Assert.InRange(Vector3.Distance(t.Grenade.LastExplosion!.Transform.Position, Over), 0f, 0.01f));
    }

    [Fact]
    public void A_detonation_forged_by_another_player_is_refused_everywhere_and_the_owners_own_is_applied()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        // With no fuse nothing goes off by itself, so any detonation seen here must come from a
        // command.
        Thrown[] g = c.Select((client, i) => Throw(client, c[0].Actor, fuse: 0f, thrower: i == 0)).ToArray();

        var forged = new PropertyTable();
        // The forgery uses the right name and a damage of 500, so only the sender gives it away.
        // It is sent to all receivers, ben included, hence the three refusals awaited below.
        new ItemCommandEvent(ItemCommandEvent.Detonate, Name, Over, Quaternion.Identity, new BulletData { Damage = 500f }, "", []).WriteTo(forged);
        Assert.True(c[1].Client.RaiseEvent(PropertiesKeys.EventItemSync, forged, new EventOptions { Receivers = EventReceivers.All },
            RelayDelivery.Reliable));
        room.UntilDelivered(() => log.Lines.Count(l => l.Message.Contains("who does not own it", StringComparison.Ordinal)) == 3,
            "each client refuses ben's forgery");
        Assert.All(g, t => Assert.False(t.Grenade.HasDetonated));

        c[0].Do(() => g[0].Grenade.Detonate(Over, Quaternion.Identity, null, true));
        room.UntilDelivered(() => g.All(t => t.Grenade.HasDetonated), "ana's detonation reaches everyone");
        room.Run(0.5f);
        Assert.Single(g[0].Crate.Hits);
        // The crate's near face is 5.99 m away, so 50 x 4.01 / 10 is cut to 20; the forged 500
        // left no trace.
        Assert.Equal(20, g[0].Crate.Hits[0].Damage);
        Assert.Empty(g[1].Crate.Hits);
        Assert.Empty(g[2].Crate.Hits);
    }

    [Fact]
    public void A_grenade_whose_thrower_left_before_it_went_off_still_goes_off_on_the_others_and_hurts_nobody()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        Thrown[] g = c.Select((client, i) => Throw(client, c[0].Actor, fuse: 1f, thrower: i == 0)).ToArray();
        // Kept before leaving, because the number is still needed to look for ana in the others'
        // rooms.
        int ana = c[0].Actor;
        c[0].Client.LeaveRoom();
        room.UntilDelivered(() => c[1].Client.CurrentRoom!.GetPlayer(ana) == null && c[2].Client.CurrentRoom!.GetPlayer(ana) == null,
            "ben and cid see ana leave");

        room.Until(() => g[1].Grenade.HasDetonated && g[2].Grenade.HasDetonated, "the copies go off by their own fuse");
        room.Run(0.5f);
        Assert.Equal(1, BlastCounter.Of(c[1].Engine));
        Assert.Equal(1, BlastCounter.Of(c[2].Engine));
        Assert.Empty(g[1].Crate.Hits);
        Assert.Empty(g[2].Crate.Hits);
    }

    private sealed record Thrown(vx_Projectile Grenade, Target Crate);

    // A fuse of 0 is a manual grenade.
    private static Thrown Throw(MatchClient client, int owner, float fuse, bool thrower) => client.In(() =>
    {
        Target crate = Crate("Crate", Over + new Vector3(6f, 0f, 0f), size: 0.02f);
        var grenade = new SceneObject("Grenade(Clone)");
        grenade.Transform.Position = Over;
        var projectile = grenade.AddComponent<vx_Projectile>();
        projectile.explosion = Template(damage: 50f, radius: 10f, effective: 2f);
        projectile.triggerMethod = fuse > 0f ? ExplosionMethod.Timer : ExplosionMethod.Manual;
        projectile.timeToDetonate = fuse;
        projectile.syncDetonation = true;
        // The grenade has to outlast its blast, since the tests read HasDetonated and
        // LastExplosion afterwards.
        projectile.destroyAfterDetonate = -1f;
        projectile.OwnerActorNumber = owner;
        projectile.SetUniqueID(Id);
        // Copies get a network bullet, which makes their blast show without hurting the crate.
        projectile.InitProjectile(thrower ? Shot() : new BulletData { isNetwork = true, WeaponID = 4 }.AsNetworkBullet());
        return new Thrown(projectile, crate);
    });
}
