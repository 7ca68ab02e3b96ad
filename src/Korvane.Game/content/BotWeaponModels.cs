using Korvane.Platform;
using VEKT.Runtime.AI;

namespace Korvane.Content;

/// <summary>
/// The third-person weapons a bot soldier holds: the soldier's weapons, each with the bot data of its family (the
/// magazine and the pellets of one shot as players' weapons have them, the muzzle, the grip and the shot sound).
/// </summary>
public class BotWeaponModels : SoldierWeapons
{
    public override vx_WeaponBase? GetWeapon(int gunID, Transform? parent, object? avatar)
    {
        if (base.GetWeapon(gunID, parent, avatar) is not vx_NetworkGun weapon || vx_GameData.Instance?.GetWeapon(gunID) is not { } row)
            return null;
        var data = weapon.AddComponent<vx_AIWeapon>();
        data.GunID = gunID;
        WeaponFamily family = row.Family;
        data.Bullets = family.Magazine;
        data.bulletsPerShot = family.Pellets;
        data.FirePoint = weapon.tpFirePoint;
        data.MuzzleFlash = weapon.tpFirePoint;
        data.GripPosition = weapon.LeftHandPosition;
        if (family.ShotSound is { } sound)
            data.fireSound = SoundLibrary.Shot(sound);
        return weapon;
    }
}
