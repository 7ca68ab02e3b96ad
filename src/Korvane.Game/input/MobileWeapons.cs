using VEKT.InputManager;

namespace VEKT.Mobile;

/// <summary>Finds the local player's weapon inventory and the scene's automatic fire for the touch layer.</summary>
public static class MobileWeapons
{
    private static readonly SceneInstance<IMobileWeaponInventory> Inventory = new();
    private static readonly SceneInstance<IMobileAutoFire> AutoFire = new();

    public static IMobileWeaponInventory? LocalInventory => Inventory.Get();

    public static IMobileAutoFire? AutomaticFire => AutoFire.Get();

    /// <summary>The type of the local player's current weapon; None without an inventory or a weapon.</summary>
    public static GunType CurrentWeaponType => LocalInventory?.CurrentWeaponType ?? GunType.None;
}
