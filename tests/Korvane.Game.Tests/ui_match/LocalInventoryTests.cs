/*
 * Checks that the inventory the mobile weapon layer exposes is the gun manager of the local
 * player's own body, although each client holds two bodies. Once both are armed everywhere, each
 * client compares the inventory's answers with its gun manager, then asks for slot 1.
 */
using Korvane.Platform;
using VEKT.Mobile;

namespace Korvane.Game.Tests.UiMatch;

public class LocalInventoryTests
{
    [Fact]
    public void The_touch_layer_reads_and_switches_the_inventory_of_the_body_this_client_drives()
    {
        using var room = new MatchRoom(d => d.coreSettings.useCountDownOnStart = false) { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben");
        room.ChooseTeam(c[0], "Alpha");
        room.ChooseTeam(c[1], "Bravo");
        room.UntilDelivered(() => c.All(x => x.In(() => EngineObject.FindAll<vx_GunManager>(includeInactive: true).Count() == 2
            && vx_PlayerReferences.LocalPlayer?.gunManager?.GetCurrentWeapon() is not null)), "both bodies stand armed on both clients");

        foreach (MatchClient x in c)
        {
            x.In(() =>
            {
                vx_GunManager own = vx_PlayerReferences.LocalPlayer!.gunManager!;
                IMobileWeaponInventory inventory = MobileWeapons.LocalInventory!;
                Assert.Same(own, inventory);
                Assert.Equal((own.GetCurrentWeapon()!.WeaponType, own.GetCurrentGunID()), (MobileWeapons.CurrentWeaponType, inventory.CurrentWeaponId));
                Assert.Equal(own.PlayerEquip.Count, inventory.EquippedCount);
                // A valid slot gives its gun's ID; -1 and PlayerEquip.Count, one step outside
                // either end, both give -1 instead of throwing.
                Assert.Equal((own.PlayerEquip[1]!.GunID, -1, -1), (inventory.WeaponIdInSlot(1), inventory.WeaponIdInSlot(-1), inventory.WeaponIdInSlot(own.PlayerEquip.Count)));
                inventory.ChangeToSlot(1);
                return 0;
            });
        }
        // The index is polled over further frames, so the switch need not be complete when
        // ChangeToSlot returns.
        room.Until(() => c.All(x => x.In(() => vx_PlayerReferences.LocalPlayer!.gunManager!.currentWeaponIndex == 1)), "each client switched its own body");
    }
}
