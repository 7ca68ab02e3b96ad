using VEKT.InputManager;
using VEKT.Internal;

namespace VEKT.Mobile;

/// <summary>Finds the local player's weapon inventory and the scene's automatic fire for the touch layer.</summary>
public static class MobileWeapons
{
    /// <summary>The inventory of the body this client drives. Every body carries one, other players' copies too, so
    /// a search of the scene could find theirs: the local player's own comes first, and a search never answers
    /// another body's.</summary>
    public static IMobileWeaponInventory? LocalInventory =>
        vx_VEKT.LocalPlayerReferences?.gunManager is { IsOwnersCopy: true } own ? own
        : SceneInstance<IMobileWeaponInventory>.Get() is { } found && found is not vx_GunManager ? found : null;

    public static IMobileAutoFire? AutomaticFire => SceneInstance<IMobileAutoFire>.Get();

    /// <summary>The type of the local player's current weapon; None without an inventory or a weapon.</summary>
    public static GunType CurrentWeaponType => LocalInventory?.CurrentWeaponType ?? GunType.None;
}
