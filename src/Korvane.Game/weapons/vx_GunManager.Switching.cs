using System.Collections;
using System.Globalization;
using Korvane.Platform;

public partial class vx_GunManager
{
    private Routine? _changeRoutine;
    private readonly Queue<GunPickUpData> _queuedPicks = new();

    /// <summary>Switches to the slot unless it is current, outside the list, empty, switching is blocked, the player is
    /// typing, or its gun may not be taken with no ammunition at all and has none.</summary>
    public void ChangeCurrentWeaponTo(int next)
    {
        if (next == currentWeaponIndex || !CanSwich || vx_GameData.isChatting)
            return;
        vx_Gun? gun = SlotGun(next);
        if (gun is null || (!gun.canBeTakenWhenIsEmpty && gun.IsOutOfAmmunition))
            return;
        PreviousGun = currentWeaponIndex;
        vx_Gun? from = SlotGun(currentWeaponIndex);
        _changeRoutine = StartRoutine(ChangeRoutine(from, next));
        ChangeSlotTo(next, false);
        // Only a switch the player makes shows the bar; setting the loadout up at a spawn does not.
        vx_WeaponLoadoutUIBase.Instance?.SetActiveSlot(next);
    }

    /// <summary>Makes the slot current; with <paramref name="activeWeapon"/> also shows its gun. False when the
    /// slot is outside the list.</summary>
    public bool ChangeSlotTo(int slot, bool activeWeapon)
    {
        if (slot < 0 || slot >= PlayerEquip.Count)
            return false;
        currentWeaponIndex = slot;
        if (activeWeapon && SlotGun(slot) is { } gun)
        {
            gun.SetActive(true);
            ChangeWeaponEvent?.Invoke(gun.GunID);
        }
        return true;
    }

    /// <summary>The next slot, wrapping to 0; an empty slot leaves the current one and gives 0.</summary>
    public int SwitchNext()
    {
        if (!HasEquippedSlots() || mGameMode == GameMode.GR)
            return 0;
        int next = (currentWeaponIndex + 1) % PlayerEquip.Count;
        return SwitchTo(next);
    }

    /// <summary>The previous slot, slot 0 wrapping to the last; an empty slot leaves the current one and gives 0.</summary>
    public int SwitchPrevious()
    {
        if (!HasEquippedSlots() || mGameMode == GameMode.GR)
            return 0;
        int previous = currentWeaponIndex <= 0 ? PlayerEquip.Count - 1 : currentWeaponIndex - 1;
        return SwitchTo(previous);
    }

    private int SwitchTo(int slot)
    {
        if (SlotGun(slot) is null)
            return 0;
        ChangeCurrentWeaponTo(slot);
        return currentWeaponIndex;
    }

    private IEnumerator ChangeRoutine(vx_Gun? from, int next)
    {
        CanSwich = false;
        float takeOut = from is not null ? from.DisableWeapon(false) : 0f;
        var style = vx_GameData.Instance?.coreSettings.changeWeaponStyle ?? vx_GameCoreSettings.ChangeWeaponStyle.HideAndDraw;
        if (style == vx_GameCoreSettings.ChangeWeaponStyle.HideAndDraw)
            yield return new WaitSeconds(SwichTime);
        else if (style == vx_GameCoreSettings.ChangeWeaponStyle.HideCompletelyAndThenDraw)
            yield return new WaitSeconds(takeOut);
        else
            from?.SetActive(false);
        HideAll();
        vx_Gun? gun = SlotGun(next);
        gun?.SetActive(true);
        CanSwich = true;
        _changeRoutine = null;
        ChangeWeaponEvent?.Invoke(gun?.GunID ?? -1);
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
        TakeQueuedPick();
    }

    private void HideAll()
    {
        foreach (vx_Gun gun in AllGuns)
        {
            if (gun.IsAlive() && gun.IsVisible())
                gun.SetActive(false);
        }
    }

    /// <summary>Hides every slot's gun and stops switching until <see cref="ReleaseWeapons"/>.</summary>
    public void BlockAllWeapons()
    {
        foreach (vx_Gun? gun in PlayerEquip)
        {
            if (gun.IsAlive())
                gun!.SetActive(false);
        }
        CanSwich = false;
        vx_Hook.DoAction(vx_Hook.Action_LocalBlockAllWeapons, this);
    }

    /// <summary>Allows switching again and, when no gun shows, shows slot 0 (<paramref name="takeFirst"/>) or the
    /// current slot.</summary>
    public void ReleaseWeapons(bool takeFirst)
    {
        CanSwich = true;
        bool anyShown = PlayerEquip.Exists(g => g.IsAlive() && g!.IsVisible());
        if (!anyShown)
        {
            if (takeFirst)
                currentWeaponIndex = 0;
            SlotGun(currentWeaponIndex)?.SetActive(true);
        }
        vx_Hook.DoAction(vx_Hook.Action_LocalReleaseWeapons, this);
    }

    /// <summary>Hides and removes every slot's gun.</summary>
    public void UnEquipEverything(bool hideCrosshair)
    {
        foreach (vx_Gun? gun in PlayerEquip)
        {
            if (gun.IsAlive())
                gun!.SetActive(false);
        }
        PlayerEquip.Clear();
        ChangeWeaponEvent?.Invoke(-1);
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
    }

    /// <summary>Hides every slot's gun (dropping the slots with <paramref name="unequip"/>) and puts the unarmed
    /// weapon in slot 0, shown; with <paramref name="blockSwitch"/> switching stops.</summary>
    public void SetUnarmed(bool unequip, bool hideCrosshair, bool blockSwitch)
    {
        foreach (vx_Gun? gun in PlayerEquip)
        {
            if (gun.IsAlive())
                gun!.SetActive(false);
        }
        if (unequip)
            PlayerEquip.Clear();
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
        currentWeaponIndex = 0;
        vx_Gun? unarmed = GetWeapon(unarmedWeaponID);
        if (unarmed is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The unarmed weapon {0} is not part of the player.", unarmedWeaponID));
            return;
        }
        AddWeaponToSlot(0, unarmed, true, false);
        unarmed.SetActive(true);
        ChangeWeaponEvent?.Invoke(unarmed.GunID);
        if (blockSwitch)
            CanSwich = false;
    }
}
