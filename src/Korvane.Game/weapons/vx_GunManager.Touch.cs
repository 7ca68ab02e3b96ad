/*
 * Forwards touch requests to the inventory's own switching methods, so their checks on blocking,
 * chat and empty slots apply.
 */
using VEKT.Mobile;

/// <summary>What the touch layer reads of the inventory and asks of it.</summary>
public partial class vx_GunManager : IMobileWeaponInventory
{
    GunType IMobileWeaponInventory.CurrentWeaponType => GetCurrentWeapon()?.WeaponType ?? GunType.None;

    int IMobileWeaponInventory.CurrentWeaponId => GetCurrentGunID();

    int IMobileWeaponInventory.EquippedCount => PlayerEquip.Count;

    int IMobileWeaponInventory.WeaponIdInSlot(int slot) =>
        slot >= 0 && slot < PlayerEquip.Count ? PlayerEquip[slot]?.GunID ?? -1 : -1;

    void IMobileWeaponInventory.ChangeToSlot(int slot) => ChangeCurrentWeaponTo(slot);

    /// <summary>
    /// A result of 0 means slot 0 or a refusal: no slots, GR mode or an empty target slot.
    /// </summary>
    int IMobileWeaponInventory.SwitchWeapon(bool forward) => forward ? SwitchNext() : SwitchPrevious();
}
