using VEKT.Internal;

/// <summary>The weapon loadout bar: the inventory hands it the loadout, the current slot and slot replacements. Slot
/// ids are 0 Primary, 1 Secondary, 2 Letal, 3 Perks; an entry of the loadout may be empty.</summary>
public abstract class vx_WeaponLoadoutUIBase : vx_Behaviour
{
    public enum VisibilityMode
    {
        AutoHide = 0,
        AlwaysShow = 1,
    }

    [Flags]
    public enum LoadoutFlags
    {
        None = 0,
        Animated = 1,
    }

    /// <summary>The scene's bar; without an active one, the first under the hub or its add-on
    /// holders, inactive ones included.</summary>
    public static vx_WeaponLoadoutUIBase? Instance => SceneInstance<vx_WeaponLoadoutUIBase>.GetOr(
        static () => vx_UIReferences.Instance?.FindInInterface<vx_WeaponLoadoutUIBase>());

    public abstract void SetLoadout(IReadOnlyList<vx_Gun?> weapons);

    public abstract void SetActiveSlot(int slotID);

    public abstract void ReplaceSlot(int slotID, vx_Gun? newWeapon);

    public abstract void SetVisibility(VisibilityMode mode);

    public abstract void ClearSlots(LoadoutFlags flags);

    public abstract VisibilityMode GetVisibilityMode();

    public abstract void SetActive(bool active);
}
