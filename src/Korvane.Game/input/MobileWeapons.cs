using VEKT.InputManager;
using VEKT.Internal;

namespace VEKT.Mobile;

/// <summary>Finds the local player's weapon inventory and the scene's automatic fire for the touch layer.</summary>
public static class MobileWeapons
{
    public static IMobileWeaponInventory? LocalInventory => SceneInstance<IMobileWeaponInventory>.Get();

    public static IMobileAutoFire? AutomaticFire => SceneInstance<IMobileAutoFire>.Get();

    /// <summary>The type of the local player's current weapon; None without an inventory or a weapon.</summary>
    public static GunType CurrentWeaponType => LocalInventory?.CurrentWeaponType ?? GunType.None;
}
