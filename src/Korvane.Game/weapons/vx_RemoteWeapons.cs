using Korvane.Characters;
using Korvane.Platform;

/// <summary>The holder on a body that takes third-person weapons from the container and fits them to the hand.</summary>
public class vx_RemoteWeapons : Component
{
    public vx_WeaponContainer? weaponContainer;

    private vx_PlayerReferences? _hub;

    /// <summary>A copy of the third-person weapon with that id under the holder, linked to the inventory's gun of the
    /// same id when the body has one; none without a container or when the container's weapon is not a
    /// third-person weapon. On an assembled soldier the weapon is placed for the replaced body's avatar and then
    /// fitted to the soldier's hand.</summary>
    public virtual vx_NetworkGun? GetWeapon(int gunID, object? avatar)
    {
        if (!weaponContainer.IsAlive())
            return null;
        CharacterGameplayRig? rig = GetComponentInParent<CharacterGameplayRig>(true);
        if (weaponContainer!.GetWeapon(gunID, Transform, rig is not null ? rig.WeaponAvatar : avatar) is not vx_NetworkGun weapon)
            return null;
        _hub ??= GetComponentInParent<vx_PlayerReferences>(true);
        if (_hub?.gunManager is { } inventory)
            weapon.LocalGun = inventory.AllGuns.Find(g => g.IsAlive() && g.GunID == gunID);
        if (rig is not null)
            weapon.SceneObject.GetOrAddComponent<CharacterWeaponPose>().Configure(rig, weapon);
        return weapon;
    }

    /// <summary>Makes the weapon and shows it.</summary>
    public virtual vx_NetworkGun? EquipWeapon(int gunID, object? avatar)
    {
        vx_NetworkGun? weapon = GetWeapon(gunID, avatar);
        weapon?.SetActive(true);
        return weapon;
    }

    /// <summary>Hides every weapon under the holder, switched-off ones included, then shows the given one.</summary>
    public void ActiveOnlyThisInChild(vx_WeaponBase weapon)
    {
        foreach (vx_WeaponBase child in GetComponentsInChildren<vx_WeaponBase>(true))
            child.SetActive(false);
        weapon.SetActive(true);
    }

    /// <summary>Takes the holder off the body, keeping its place in the world.</summary>
    public void Detach() => Transform.SetParent(null, keepWorldPose: true);
}
