/*
 * Checks what a vx_NetworkGun does on a client that only sees another player's shot: it makes
 * bullets that strike and pass through surfaces, but deals no damage. A test places a copy in an
 * ArenaPlayer scene, steps the arena once so the new objects are in play, and calls OnNetworkFire
 * directly where a network message would. Results come from the bullet events on
 * vx_EventHandler.Weapon, and where a target stands in the way its own list of hits must stay
 * empty.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

public class RemoteCopyTests
{
    [Fact]
    public void A_copy_without_a_first_person_gun_on_this_client_still_shows_the_shot_and_hurts_nobody()
    {
        using var arena = new ArenaPlayer();
        // Another player's rifle as a container makes it: no gun of that id in this client's inventory.
        var held = new SceneObject("Remote Rifle");
        held.Transform.Position = new Vector3(0f, 1.5f, 15f);
        var copy = held.AddComponent<vx_NetworkGun>();
        copy.GunID = 0;
        var target = new SceneObject("Dummy") { Tag = vx_VEKT.HITBOX_TAG };
        target.Transform.Position = new Vector3(0f, 1.5f, 17f);
        target.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var struck = target.AddComponent<BlastKit.Target>();
        var hits = new List<Vector3>();
        vx_EventHandler.Weapon.onBulletHit += p => hits.Add(p);
        arena.Step();

        Assert.Null(copy.LocalGun);
        copy.OnNetworkFire(GunType.Machinegun, new Vector3(0f, 1.5f, 20f), Vector3.Zero, FireReplicationFlag.None);
        arena.Step(2);

        Vector3 hit = Assert.Single(hits);
        // The dummy's box is 0.5 deep and centred at z 17, so its near face lies at 16.75, between
        // the plank of numbers allowed here.
        Assert.InRange(hit.Z, 16.7f, 16.8f);
        // The hit event above proves the bullet struck, so an empty list means the damage was
        // withheld, not that the shot missed.
        Assert.Empty(struck.Hits);
    }

    [Theory]
    // what the copy's weapon may pass, hits on the dummy behind a wooden plank
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_copy_of_a_shot_passes_through_what_the_owners_weapon_passes(int budget, int hits)
    {
        using var arena = new ArenaPlayer();
        var decals = (vx_BulletDecalManager)vx_BulletDecalManagerBase.Instance!;
        // Replaces the surface list so that wood has a known price of 1. A budget of 0 cannot pay
        // it and the bullet stops at the plank; a budget of 1 pays it exactly and the bullet flies
        // on.
        decals.decalList = new vx_BulletDecalList
        {
            genericSurfaceId = 0,
            surfaceDecals =
            {
                new SurfaceDecal { SurfaceTag = "Concrete", DecalMaterials = { decals.decalMaterial }, HitParticleName = "" },
                new SurfaceDecal { SurfaceTag = "Wood", DecalMaterials = { decals.decalMaterial }, HitParticleName = "", PenetrationCost = 1, DamageKept = 0.5f },
            },
        };
        var held = new SceneObject("Remote Rifle");
        held.Transform.Position = new Vector3(0f, 1.5f, 15f);
        var copy = held.AddComponent<vx_NetworkGun>();
        copy.GunID = 0;
        // The budget is set on the copy itself, since the copy's own value decides what its
        // bullets may pass.
        copy.penetrationBudget = budget;
        var plank = new SceneObject("Plank") { Tag = "Wood" };
        plank.Transform.Position = new Vector3(0f, 1.5f, 16.5f);
        plank.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.05f);
        var target = new SceneObject("Dummy") { Tag = vx_VEKT.HITBOX_TAG };
        target.Transform.Position = new Vector3(0f, 1.5f, 18f);
        target.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var struck = target.AddComponent<BlastKit.Target>();
        var hitPoints = new List<Vector3>();
        vx_EventHandler.Weapon.onBulletHit += hitPoints.Add;
        arena.Step();

        copy.OnNetworkFire(GunType.Machinegun, new Vector3(0f, 1.5f, 20f), Vector3.Zero, FireReplicationFlag.None);
        arena.Step(6);

        // The plank reports a hit in both rows, so the totals are 1 + 0 = 1 for a stopped bullet
        // and 1 + 1 = 2 for one that passes.
        Assert.Equal(1 + hits, hitPoints.Count);
        // The plank is reached first, so the last point belongs to the dummy, whose near face lies
        // at 18 - 0.25 = 17.75.
        if (hits > 0)
            Assert.InRange(hitPoints[^1].Z, 17.7f, 17.8f);
        Assert.Empty(struck.Hits);
    }

    [Theory]
    // weapon type, flag, calls in one frame, bullets made
    [InlineData(GunType.Shotgun, FireReplicationFlag.None, 8, 8)]
    [InlineData(GunType.Machinegun, FireReplicationFlag.BashAttack, 1, 0)]
    [InlineData(GunType.Melee, FireReplicationFlag.None, 1, 0)]
    public void A_copy_fires_a_bullet_per_replicated_pellet_and_nothing_for_a_bash_or_a_knife(GunType type, FireReplicationFlag flag, int calls,
        int bullets)
    {
        using var arena = new ArenaPlayer();
        var held = new SceneObject("Remote Gun");
        held.Transform.Position = new Vector3(0f, 1.5f, 15f);
        var copy = held.AddComponent<vx_NetworkGun>();
        // Gives the copy an id to go with the type fired: 5 for the shotgun, 2 for melee, 0 for
        // the machine gun.
        copy.GunID = type == GunType.Shotgun ? 5 : type == GunType.Melee ? 2 : 0;
        int fired = 0;
        vx_EventHandler.Weapon.onBulletFired += _ => fired++;
        arena.Step();

        // No step comes between the calls, so the eight shotgun calls fall in one frame. Eight
        // bullets show that a call makes a single pellet, not a whole spread, and that calls in
        // the same frame are not merged.
        for (int i = 0; i < calls; i++)
            copy.OnNetworkFire(type, new Vector3(0f, 1.5f, 40f), Vector3.UnitZ, flag);
        Assert.Equal(bullets, fired);
    }

    // The family of a replicated shot is read from the wire: a type no family describes, or a throw (whose copies
    // come by their own call), fires nothing and is told in the log instead of taking another family's shot.
    [Theory]
    [InlineData((GunType)4)]
    [InlineData((GunType)42)]
    [InlineData(GunType.None)]
    [InlineData(GunType.Grenade)]
    public void A_copy_refuses_a_shot_of_a_type_no_family_fires_so(GunType type)
    {
        using var arena = new ArenaPlayer();
        var copy = new SceneObject("Remote Gun").AddComponent<vx_NetworkGun>();
        int fired = 0;
        vx_EventHandler.Weapon.onBulletFired += _ => fired++;
        // The arena is stepped before the log is captured, so lines written while the scene starts
        // up cannot satisfy the check for the warning.
        arena.Step();
        using LogCapture log = Log.Capture();

        copy.OnNetworkFire(type, new Vector3(0f, 1.5f, 40f), Vector3.UnitZ, FireReplicationFlag.None);

        Assert.Equal(0, fired);
        Assert.True(log.Contains(LogLevel.Warning, "Not defined weapon type"));
    }
}
