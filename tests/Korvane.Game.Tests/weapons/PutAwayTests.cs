/*
 * Checks that a gun being put away cannot fire, however fast the player taps. Each test brings a
 * gun into a state where firing is held back, a draw or a shell-by-shell reload, switches to
 * another slot and hands over to TapUntilHidden. That helper plays touch taps until the gun is out
 * of view and counts shots through the local player's fire event.
 */
namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player taps the fire button every frame while the gun in hand goes down for a switch.</summary>
public class PutAwayTests
{
    private const int Rifle = 0;
    private const int Pistol = 1;
    private const int Shotgun = 5;

    [Fact]
    public void A_pistol_switched_away_during_its_draw_never_fires()
    {
        using var drawn = new DrawnGun(Rifle);
        vx_GunManager inventory = drawn.Arena.Hub.gunManager!;
        int pistolSlot = inventory.PlayerEquip.FindIndex(g => g?.GunID == Pistol);
        inventory.ChangeCurrentWeaponTo(pistolSlot);
        vx_Gun pistol = inventory.PlayerEquip[pistolSlot]!;
        Assert.True(drawn.Arena.RunUntil(() => pistol.IsVisible() && inventory.CanSwich, 5f), "the pistol comes up");
        // Confirms that the switch below really interrupts the draw; a finished draw would test
        // something else.
        Assert.False(pistol.FiringAllowed, "the pistol is still in its draw");

        inventory.ChangeCurrentWeaponTo(0);

        Assert.Equal(0, TapUntilHidden(drawn, pistol));
        Assert.Equal(Rifle, inventory.GetCurrentGunID());
    }

    [Fact]
    public void A_shotgun_switched_away_during_its_shell_by_shell_reload_never_fires()
    {
        using var drawn = new DrawnGun(Shotgun);
        vx_Gun shotgun = drawn.Gun;
        vx_GunManager inventory = drawn.Arena.Hub.gunManager!;
        // Two shells leave room in the magazine, so the reload runs and can be caught after its
        // first shell.
        shotgun.bulletsLeft = 2;
        shotgun.OnReload();
        int before = shotgun.bulletsLeft;
        Assert.True(drawn.Arena.RunUntil(() => shotgun.isReloading && shotgun.bulletsLeft > before, 5f), "a shell goes in");

        // Any filled slot with a different gun will do.
        inventory.ChangeCurrentWeaponTo(inventory.PlayerEquip.FindIndex(g => g is not null && g != shotgun));

        Assert.Equal(0, TapUntilHidden(drawn, shotgun));
    }

    /// <summary>Taps fire every frame until the gun is out of view; answers the shots the inventory's guns fired.</summary>
    private static int TapUntilHidden(DrawnGun drawn, vx_Gun gun)
    {
        int shots = 0;
        Action<int> count = _ => shots++;
        // The event is static and outlives this test, hence the removal in the finally block even
        // when an assertion throws.
        vx_EventHandler.onLocalPlayerFire += count;
        try
        {
            vx_TouchHelper touch = vx_TouchHelper.Instance!;
            // Press and release each get their own step, so every pass is a new tap. The limit of
            // 250 passes, 500 steps, turns a gun that never hides into a failure.
            for (int frame = 0; frame < 250 && gun.IsVisible(); frame++)
            {
                touch.FireDown = true;
                touch.OnFireClicked();
                drawn.Arena.Step();
                touch.FireDown = false;
                touch.OnFireClickUp();
                drawn.Arena.Step();
            }
            Assert.False(gun.IsVisible(), "the gun is put away");
        }
        finally
        {
            vx_EventHandler.onLocalPlayerFire -= count;
        }
        return shots;
    }
}
