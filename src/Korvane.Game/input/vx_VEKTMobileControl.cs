using System.Numerics;
using Korvane.Platform;
using VEKT.Mobile;

/// <summary>The glue the controller and the firearm call every frame: movement from the stick, aim and fire from the hub.</summary>
public static class vx_VEKTMobileControl
{
    /// <summary>The movement stick's (horizontal, vertical); zero without a touch hub or a movement stick.</summary>
    public static Vector2 GetMovementAxis()
    {
        var stick = vx_TouchHelper.Instance?.movementJoystick;
        return EngineObject.IsAlive(stick) ? new Vector2(stick!.Horizontal, stick.Vertical) : Vector2.Zero;
    }

    /// <summary>
    /// The firearm's touch step: automatic fire when enabled, aiming from the hub, and held fire for a machine gun
    /// (other weapons fire through the hub's button events). Always answers true: input came from the touch layer.
    /// </summary>
    public static bool HandleWeaponFireInput(IMobileFirearm firearm)
    {
        ArgumentNullException.ThrowIfNull(firearm);
        var settings = vx_MobileControlSettings.Instance;
        bool autoWeaponFire = settings?.AutoWeaponFire == true;
        if (autoWeaponFire && MobileWeapons.AutomaticFire is not null)
            HandleAutoFire(firearm);

        var hub = vx_TouchHelper.Instance;
        firearm.isAiming = hub is not null && hub.isAim && firearm.CanAiming;
        if (IsAutomatic(firearm) && hub is not null)
        {
            if (hub.FireDown && firearm.CanFire)
            {
                firearm.LoopFire();
                MobileWeapons.AutomaticFire?.OnManualFire();
            }

            if (!autoWeaponFire)
                firearm.isFiring = hub.FireDown && firearm.CanFire;
        }

        return true;
    }

    /// <summary>Fires when the automatic fire says so, while the firearm can fire and the player's switch is on.</summary>
    public static void HandleAutoFire(IMobileFirearm firearm)
    {
        ArgumentNullException.ThrowIfNull(firearm);
        var autoFire = MobileWeapons.AutomaticFire;
        if (autoFire is null || !firearm.CanFire || !autoFire.RuntimeAutoFireEnabled)
            return;
        bool fire = autoFire.Fire();
        firearm.isFiring = fire;
        if (!fire)
            return;
        if (IsAutomatic(firearm))
            firearm.LoopFire();
        else
            firearm.SingleFire();
    }

    private static bool IsAutomatic(IMobileFirearm firearm) =>
        WeaponFamilies.TryGet(firearm.WeaponType, out WeaponFamily? family) && family.Automatic;
}
