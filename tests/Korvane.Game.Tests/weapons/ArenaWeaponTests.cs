/*
 * Checks that the local player starts with the class's weapons, holding only the first, and that
 * its model sits where the camera can see it.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

public class ArenaWeaponTests
{
    [Fact]
    public void The_local_player_spawns_holding_the_first_weapon_of_the_class_in_front_of_the_camera()
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = arena.Hub.gunManager!;
        Assert.Equal([0, 1, 3, 2], inventory.PlayerEquip.Select(g => g!.GunID));
        vx_Gun held = inventory.GetCurrentWeapon()!;
        Assert.True(held.SceneObject.ActiveInHierarchy);
        Assert.Equal("Kestrel AR", held.SceneObject.Name);
        Assert.Single(inventory.AllGuns, g => g.SceneObject.ActiveInHierarchy);
        Transform camera = arena.Hub.PlayerCameraTransform!;
        // In the camera's frame positive Z is ahead and negative Y is below the centre, so the
        // ranges demand a gun in front and slightly low.
        Vector3 local = camera.InverseTransformPoint(held.Transform.Position);
        Assert.InRange(local.Z, 0.2f, 1f);
        Assert.InRange(local.Y, -0.5f, 0f);
        Assert.NotEmpty(held.SceneObject.GetComponentsInChildren<MeshRenderer>());
    }
}
