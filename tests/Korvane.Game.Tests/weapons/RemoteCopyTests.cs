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
        Assert.InRange(hit.Z, 16.7f, 16.8f);
        Assert.Empty(struck.Hits);
    }
}
