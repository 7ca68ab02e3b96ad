using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;

public partial class vx_GunManager
{
    /// <summary>Drops the gun of the slot into the world (a gun that may be thrown only) and fills the slot by the
    /// core setting: the unarmed weapon, or the next armed slot taken in hand, or nothing. A slot left without a
    /// replacement is emptied, so the dropped gun cannot be drawn while its pickup lies in the world.</summary>
    public void DropWeapon(int slot)
    {
        vx_Gun? gun = SlotGun(slot);
        if (gun is null || !gun.canBeThrown)
            return;
        ThrowWeapon(slot, false, GetThrowPosition());
        gun.SetActive(false);
        var logic = vx_GameData.Instance?.coreSettings.throwWeaponEquipLogic
            ?? vx_GameCoreSettings.ThrowWeaponEquipLogic.ChangeToNextAvailableWeaponOrUnarmed;
        vx_Gun? unarmed = logic == vx_GameCoreSettings.ThrowWeaponEquipLogic.EmptySlot ? null : UnarmedGun();
        vx_Gun? shown = null;
        if (logic == vx_GameCoreSettings.ThrowWeaponEquipLogic.ChangeToNextAvailableWeaponOrUnarmed)
        {
            int other = NextArmedSlot(slot);
            AddWeaponToSlot(slot, unarmed, true, unarmed is not null);
            if (other >= 0)
            {
                currentWeaponIndex = other;
                shown = SlotGun(other);
            }
            else
            {
                shown = unarmed;
            }
        }
        else if (unarmed is not null)
        {
            AddWeaponToSlot(slot, unarmed, true, true);
            shown = unarmed;
        }
        else
        {
            AddWeaponToSlot(slot, null, true, false);
        }
        if (shown is not null)
        {
            shown.SetActive(true);
            ChangeWeaponEvent?.Invoke(shown.GunID);
        }
        else
        {
            ChangeWeaponEvent?.Invoke(-1);
        }
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
    }

    public void DropActiveWeapon() => DropWeapon(currentWeaponIndex);

    /// <summary>Sends the slot's gun (one that may be thrown) to the pickup manager with its ammunition.</summary>
    public void ThrowWeapon(int slot, bool autoDestroy, Vector3 position)
    {
        vx_Gun? gun = SlotGun(slot);
        if (gun is null || !gun.canBeThrown)
            return;
        Throw(gun, [gun.m_remainingClips, gun.bulletsLeft], autoDestroy, position);
    }

    public void ThrowCurrent(bool autoDestroy, Vector3 position) => ThrowWeapon(currentWeaponIndex, autoDestroy, position);

    /// <summary>Whether <see cref="PickUpGun"/> would take the weapon now: no take, switch or quick action runs, the
    /// player has it (or its container makes it) and, when a slot already holds it, that gun can take more
    /// ammunition.</summary>
    public bool WouldTake(GunPickUpData data)
    {
        if (IsBusy || _queuedPicks.Count > 0)
            return false;
        vx_Gun? held = HeldGun(data.ID);
        if (held is not null)
            return held.Family.UsesAmmo && !ReserveFull(held);
        return vx_GameData.Instance?.GetWeapon(data.ID) is not null && CanCarry(data.ID);
    }

    /// <summary>
    /// Takes a weapon picked up from the world. A weapon already in a slot only gives its ammunition, counted once in
    /// bullets (its reserve in the reserve's unit plus its magazine). Otherwise it goes into the first slot (of four)
    /// that is empty or unarmed and allows its type, else it replaces a gun of a slot that allows it, or the held
    /// gun, and the replaced gun is thrown. True when the inventory took it.
    /// </summary>
    public bool PickUpGun(GunPickUpData data)
    {
        if (vx_GunPickUpManagerBase.Instance is null)
        {
            Log.Warning("Need a 'Pick Up Manager' in the scene!");
            return false;
        }
        // One take at a time: a weapon the room gave this player while a take, a switch or a quick action runs is
        // taken when that ends, so no routine puts back or shows a gun another has replaced.
        if (IsBusy)
        {
            _queuedPicks.Enqueue(data);
            return true;
        }
        vx_Gun? held = HeldGun(data.ID);
        if (held is not null)
        {
            return held.OnPickUpAmmo(new vx_EventHandler.Gameplay.AmmoPickUpData
            {
                SupplyMode = WeaponSupplyingMode.ForAllWeapons,
                Bullets = BulletsOf(data, held),
                Projectiles = 1,
            });
        }
        vx_Gun? gun = GetWeapon(data.ID);
        if (gun is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The weapon {0} is not part of the player.", data.ID));
            return false;
        }
        GunType type = gun.Info.Type;
        vx_WeaponSlotRuler? ruler = vx_GameData.Instance?.weaponSlotRuler;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            vx_Gun? there = SlotGun(slot);
            if ((there is null || there.GunID == unarmedWeaponID) && Allows(ruler, type, slot))
            {
                PutPicked(slot, gun, data);
                bool take = EquipPickUpMode is AutoChangeOnPickup.Always or AutoChangeOnPickup.OnlyOnEmptySlots;
                if (take)
                {
                    _changeRoutine = StartRoutine(TakeRoutine(SlotGun(currentWeaponIndex) == there ? null : SlotGun(currentWeaponIndex), gun, null, slot));
                    ChangeSlotTo(slot, false);
                }
                vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
                return true;
            }
        }
        vx_Gun? current = SlotGun(currentWeaponIndex);
        int[] info = current is null ? [0, 0] : [current.m_remainingClips, current.bulletsLeft];
        if (!Allows(ruler, type, currentWeaponIndex))
        {
            int target = FirstAllowingSlot(ruler, type);
            if (target >= 0)
            {
                vx_Gun? old = SlotGun(target);
                info = old is null ? [0, 0] : [old.m_remainingClips, old.bulletsLeft];
                PutPicked(target, gun, data);
                if (EquipPickUpMode == AutoChangeOnPickup.OnlyOnReplacements)
                {
                    _changeRoutine = StartRoutine(TakeRoutine(old, gun, info, target));
                    ChangeSlotTo(target, false);
                    vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
                    return true;
                }
                if (old is not null && old.canBeThrown)
                {
                    old.SetActive(false);
                    Throw(old, info, false, GetThrowPosition());
                }
                vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
                return true;
            }
        }
        PutPicked(currentWeaponIndex, gun, data);
        _changeRoutine = StartRoutine(TakeRoutine(current, gun, info, currentWeaponIndex));
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
        return true;
    }

    private vx_Gun? HeldGun(int gunID)
    {
        foreach (vx_Gun? gun in PlayerEquip)
        {
            if (gun.IsAlive() && gun!.GunID == gunID)
                return gun;
        }
        return null;
    }

    private vx_Gun? UnarmedGun() =>
        AllGuns.Find(g => g.IsAlive() && g.GunID == unarmedWeaponID) ?? GetWeaponFromContainer(unarmedWeaponID);

    private int NextArmedSlot(int dropped)
    {
        for (int slot = 0; slot < PlayerEquip.Count; slot++)
        {
            if (slot != dropped && SlotGun(slot) is { } gun && gun.GunID != unarmedWeaponID)
                return slot;
        }
        return -1;
    }

    private int FirstAllowingSlot(vx_WeaponSlotRuler? ruler, GunType type)
    {
        for (int slot = 0; slot < SlotCount; slot++)
        {
            if (Allows(ruler, type, slot))
                return slot;
        }
        return -1;
    }

    private static bool Allows(vx_WeaponSlotRuler? ruler, GunType type, int slot) => ruler is null || ruler.CanBeOnSlot(type, slot);

    private static bool ReserveFull(vx_Gun gun) => gun.m_remainingClips >= gun.ReserveCapacity;

    /// <summary>The picked weapon's ammunition in bullets: its reserve, in the unit the reserve is counted in, plus
    /// its magazine. The reserve and the magazine are added, never multiplied.</summary>
    private static int BulletsOf(GunPickUpData data, vx_Gun held)
    {
        int reserve = Math.Max(0, data.Clips);
        int magazine = Math.Max(0, data.Bullets);
        long bullets = held.ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips
            ? (long)reserve * held.MagazineSize + magazine
            : (long)reserve + magazine;
        return (int)Math.Min(bullets, int.MaxValue);
    }

    private void PutPicked(int slot, vx_Gun gun, GunPickUpData data)
    {
        AddWeaponToSlot(slot, gun, true, false);
        gun.Initialized();
        gun.Setup(true);
        _ = new VEKTLocalNotification("Picked up " + gun.Info.Name);
        vx_WeaponLoadoutUIBase.Instance?.ReplaceSlot(slot, gun);
        // Whatever the pickup claims, the gun holds no more than its magazine and its reserve's cap.
        if (gun.Family.Fire == FireKind.Throw)
        {
            gun.bulletsLeft = Math.Clamp(data.Bullets < 5 ? data.Bullets : 1, 0, gun.MagazineSize);
            gun.m_remainingClips = Math.Clamp(data.Clips < 5 ? data.Clips : 0, 0, gun.ReserveCapacity);
        }
        else
        {
            gun.bulletsLeft = Math.Clamp(data.Bullets, 0, gun.MagazineSize);
            gun.m_remainingClips = Math.Clamp(data.Clips, 0, gun.ReserveCapacity);
        }
    }

    private IEnumerator TakeRoutine(vx_Gun? old, vx_Gun gun, int[]? info, int slot)
    {
        CanSwich = false;
        old?.DisableWeapon(false);
        bool throws = old is not null && old != gun && old.canBeThrown && info is not null;
        if (throws)
            _outgoing = old;
        yield return new WaitSeconds(PickUpTime);
        HideAll();
        gun.SetActive(true);
        _outgoing = null;
        if (throws)
            Throw(old!, info!, false, GetThrowPosition());
        ChangeWeaponEvent?.Invoke(gun.GunID);
        CanSwich = true;
        _changeRoutine = null;
        TakeQueuedPick();
    }

    // A routine stopped with the inventory's object never cleared its mark.
    private bool IsBusy => _changeRoutine is { IsRunning: true } || isFastFire;

    /// <summary>Takes the oldest weapon that came while the inventory was busy.</summary>
    private void TakeQueuedPick()
    {
        if (_queuedPicks.TryDequeue(out GunPickUpData next))
            PickUpGun(next);
    }

    private void Throw(vx_Gun gun, int[] info, bool autoDestroy, Vector3 position)
    {
        vx_GunPickUpManagerBase.Instance?.ThrowGun(new vx_GunPickUpManagerBase.ThrowData
        {
            GunID = gun.GunID,
            Origin = position,
            Direction = Transform.Forward,
            Data = info,
            AutoDestroy = autoDestroy,
            WeaponType = gun.Info.Type,
        });
    }
}
