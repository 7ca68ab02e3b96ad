using System.Globalization;
using Korvane.Platform;
using VEKT.InputManager;

public partial class vx_GunManager
{
    // Whether the room's weapon rule lets a quick action use a weapon of that kind.
    private bool RoomAllows(FireKind kind) => RoomWeaponTypeOnly == GunType.None
        || (WeaponFamilies.TryGet(RoomWeaponTypeOnly, out WeaponFamily? family) && family.Fire == kind);

    /// <summary>The quick melee: the held gun's bash when it has one; otherwise the blade of
    /// <paramref name="slot"/> (or, when the core allows it, the quick-melee weapon) strikes once and the weapon before
    /// comes back. Nothing during another quick action, from the blade's own slot, or when the room allows only
    /// another weapon type.</summary>
    public void DoFastMeleeAttack(int slot)
    {
        if (isFastFire || currentWeaponIndex == meleeSlot || !RoomAllows(FireKind.Blade))
            return;
        vx_Gun? current = GetCurrentWeapon();
        if (current is { overrideQuickMeleeAttack: true })
        {
            if (current.WeaponBash(out float duration))
            {
                isFastFire = true;
                Invoke(nameof(EndFastFire), duration);
            }
            return;
        }
        vx_Gun? weapon = SlotGun(slot);
        if (weapon is null || weapon.Family.Fire != FireKind.Blade || !weapon.m_AllowQuickFire)
        {
            if (vx_GameData.Instance?.coreSettings is not { allowFastMeeleWithoutEquip: true } core)
                return;
            weapon = GetWeapon(core.quickMeeleWeaponID);
            if (weapon is null)
                return;
        }
        BeginQuickAction(slot, current, weapon);
        weapon.QuickMelee(OnReturnWeapon);
        BodyCommand(PlayerAnimationCommands.QuickMelee, weapon.GunID);
    }

    /// <summary>The quick grenade: the grenade of <paramref name="slot"/> is thrown fast and the weapon before comes
    /// back. Nothing during another quick action, from the grenade slot itself, when the room allows only another
    /// weapon type, or when that slot holds no grenade ready to throw.</summary>
    public void DoSingleGrenadeThrow(int slot)
    {
        if (isFastFire || currentWeaponIndex == lethalSlot || !RoomAllows(FireKind.Throw))
            return;
        vx_Gun? grenade = SlotGun(slot);
        if (grenade is null || grenade.Family.Fire != FireKind.Throw || !grenade.AllowQuickFire())
            return;
        BeginQuickAction(slot, GetCurrentWeapon(), grenade);
        grenade.QuickGrenadeThrow(OnReturnWeapon);
        BodyCommand(PlayerAnimationCommands.QuickGrenade, grenade.GunID);
    }

    /// <summary>The end of a quick action: the quick weapon is put away and the weapon before comes back in hand.</summary>
    public void OnReturnWeapon()
    {
        SlotGun(currentWeaponIndex)?.SetActive(false);
        if (currentFastFireWeapon.IsAlive() && currentFastFireWeapon!.IsVisible())
            currentFastFireWeapon.SetActive(false);
        currentFastFireWeapon = null;
        currentWeaponIndex = PreviousGun;
        vx_Gun? gun = SlotGun(currentWeaponIndex);
        gun?.SetActive(true);
        CanSwich = true;
        isFastFire = false;
        vx_WeaponLoadoutUIBase.Instance?.SetActiveSlot(currentWeaponIndex);
        ChangeWeaponEvent?.Invoke(gun?.GunID ?? -1);
        TakeQueuedPick();
    }

    /// <summary>Clears the mark of a quick action once a bash has run.</summary>
    public void EndFastFire()
    {
        isFastFire = false;
        TakeQueuedPick();
    }

    private void BeginQuickAction(int slot, vx_Gun? current, vx_Gun weapon)
    {
        isFastFire = true;
        PreviousGun = currentWeaponIndex;
        currentWeaponIndex = slot;
        if (current is not null && !ReferenceEquals(current, weapon))
            current.SetActive(false);
        currentFastFireWeapon = weapon;
        weapon.SetActive(true);
        CanSwich = false;
    }

    private void BodyCommand(PlayerAnimationCommands command, int gunID)
    {
        if (GetComponentInParent<vx_PlayerReferences>()?.playerAnimations is { } body && body.IsAlive())
            body.CustomCommand(command, gunID.ToString(CultureInfo.InvariantCulture), true);
    }

    private void QuickActionInput()
    {
        if (vx_GameInput.QuickMelee(GameInputType.Down))
            DoFastMeleeAttack(meleeSlot);
        else if (vx_GameInput.QuickNade(GameInputType.Down))
            DoSingleGrenadeThrow(lethalSlot);
    }
}
