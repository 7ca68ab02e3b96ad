/*
 * Stand in for the weapon side of the touch layer, so tests can set its answers and read back what
 * was asked. The fakes hold plain public state and apply no game rules: a test fills the slots or
 * flags, drives the touch code, then checks the recorded requests or counters.
 */
using Korvane.Platform;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Input;

/// <summary>The local player's inventory as the touch layer sees it: slots of weapon ids, the current slot.</summary>
public sealed class FakeInventory : Component, IMobileWeaponInventory
{
    public List<int> Slots = new();
    public int Current;
    public List<int> Requested = new();
    public GunType Type = GunType.Machinegun;

    public GunType CurrentWeaponType => Slots.Count == 0 ? GunType.None : Type;

    /// <summary>
    /// A slot past the end gives -1, the same answer as an empty slot.
    /// </summary>
    public int CurrentWeaponId => Current < Slots.Count ? Slots[Current] : -1;

    public int EquippedCount => Slots.Count;

    public int WeaponIdInSlot(int slot) => slot >= 0 && slot < Slots.Count ? Slots[slot] : -1;

    public void ChangeToSlot(int slot)
    {
        Requested.Add(slot);
        Current = slot;
    }

    public int SwitchWeapon(bool forward)
    {
        // Going back adds Count - 1 to avoid a negative remainder: with three slots, 0 becomes (0
        // + 2) % 3 = 2. At least one slot is required.
        Current = (Current + (forward ? 1 : Slots.Count - 1)) % Slots.Count;
        return Current;
    }
}

/// <summary>A firearm that counts the shots the touch layer asks of it.</summary>
public sealed class FakeFirearm : IMobileFirearm
{
    public GunType WeaponType { get; set; } = GunType.Machinegun;

    public bool CanFire { get; set; } = true;

    public bool CanAiming { get; set; } = true;

    public bool isAiming { get; set; }

    public bool isFiring { get; set; }

    public int Loops;

    public int Singles;

    public void LoopFire() => Loops++;

    public void SingleFire() => Singles++;
}

public sealed class FakeAutoFire : Component, IMobileAutoFire
{
    public bool Switch = true;
    public bool Answer;
    public int ManualFires;

    public bool RuntimeAutoFireEnabled => Switch;

    public bool Fire() => Answer;

    public void OnManualFire() => ManualFires++;
}
