namespace VEKT.Mobile;

/// <summary>
/// What the touch layer needs of the local player's weapon inventory; the inventory component implements it, and
/// exists only on the local player.
/// </summary>
public interface IMobileWeaponInventory
{
    /// <summary>The table type of the current weapon; <see cref="GunType.None"/> without one.</summary>
    GunType CurrentWeaponType { get; }

    /// <summary>The weapon id of the current weapon, -1 without one.</summary>
    int CurrentWeaponId { get; }

    /// <summary>How many slots the inventory holds (some may be empty).</summary>
    int EquippedCount { get; }

    /// <summary>The weapon id in <paramref name="slot"/>, -1 when the slot is empty or past the end.</summary>
    int WeaponIdInSlot(int slot);

    /// <summary>Asks to switch to <paramref name="slot"/>; the inventory refuses an unusable switch.</summary>
    void ChangeToSlot(int slot);

    /// <summary>Switches to the next (or previous) weapon and answers the slot it went to.</summary>
    int SwitchWeapon(bool forward);
}
