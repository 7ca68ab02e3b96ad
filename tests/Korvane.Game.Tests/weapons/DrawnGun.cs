using Korvane.Content;
using Korvane.Game.Tests.Player;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player on the open ground of his half, facing across it, with the gun of a weapon id drawn (put
/// in the first slot when his class lacks it), once it can fire and the match has started.</summary>
public sealed class DrawnGun : IDisposable
{
    public DrawnGun(int gunId, Action? beforeMap = null)
    {
        Arena = new ArenaPlayer(beforeMap: beforeMap);
        // Out in the open, whatever stands around the spawns.
        Arena.Place(ArenaCourse.OpenGround);
        Arena.Step();
        vx_GunManager inventory = Arena.Hub.gunManager!;
        if (gunId != inventory.GetCurrentGunID())
            Equip(inventory, gunId);
        Assert.True(Arena.RunUntil(() => inventory.GetCurrentWeapon() is { } g && g.GunID == gunId && g.FiringAllowed && inventory.IsGameStarted, 5f),
            "the gun is drawn and the match has started");
        Gun = inventory.GetCurrentWeapon()!;
    }

    public ArenaPlayer Arena { get; }

    /// <summary>Changes to weapon <paramref name="gunId"/>, first putting it in the first slot when the class lacks it.</summary>
    public static void Equip(vx_GunManager inventory, int gunId)
    {
        int slot = inventory.PlayerEquip.FindIndex(g => g?.GunID == gunId);
        if (slot < 0)
        {
            vx_Gun made = inventory.GetWeapon(gunId)!;
            made.Initialized();
            made.Setup(true);
            inventory.AddWeaponToSlot(0, made, true, false);
            slot = 0;
            inventory.currentWeaponIndex = -1;
        }
        inventory.ChangeCurrentWeaponTo(slot);
    }

    public vx_Gun Gun { get; }

    /// <summary>Presses the touch aim button, which toggles aiming.</summary>
    public void ToggleAim() => vx_TouchHelper.Instance!.SetAim();

    public void Dispose() => Arena.Dispose();
}
