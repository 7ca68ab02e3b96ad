using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The third-person weapons a soldier holds, made on demand from the weapon table: the weapon family's greybox
/// shape in the right hand, muzzle forward, with a fire point at the muzzle and, for two-handed weapons, the grip
/// the left hand takes.
/// </summary>
public class SoldierWeapons : vx_WeaponContainer
{
    /// <summary>The weapon's pose in the right hand.</summary>
    public static readonly Vector3 HandPosition = new(0.02f, -0.02f, 0.04f);

    /// <summary>Where the left hand holds a weapon of the model's shape, in the weapon's space; none for one hand.</summary>
    public static Vector3? LeftGripOf(string shape) => shape switch
    {
        WeaponModels.Rifle => new Vector3(0f, -0.03f, 0.2f),
        WeaponModels.Pistol => new Vector3(-0.045f, -0.05f, -0.01f),
        WeaponModels.Shotgun => new Vector3(0f, -0.04f, 0.24f),
        WeaponModels.Sniper => new Vector3(0f, -0.04f, 0.22f),
        WeaponModels.Launcher => new Vector3(0f, -0.06f, 0.22f),
        WeaponModels.Grenade or WeaponModels.Knife => null,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "No weapon model has this shape."),
    };

    /// <summary>Muzzle of a weapon of the model's shape, in the weapon's space.</summary>
    public static Vector3 MuzzleOf(string shape) => shape switch
    {
        WeaponModels.Rifle => new Vector3(0f, 0.035f, 0.54f),
        WeaponModels.Pistol => new Vector3(0f, 0.03f, 0.16f),
        WeaponModels.Shotgun => new Vector3(0f, 0.03f, 0.6f),
        WeaponModels.Sniper => new Vector3(0f, 0.015f, 0.75f),
        WeaponModels.Launcher => new Vector3(0f, 0.04f, 0.4f),
        WeaponModels.Grenade or WeaponModels.Knife => Vector3.Zero,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "No weapon model has this shape."),
    };

    public override vx_WeaponBase? GetWeapon(int gunID, Transform? parent, object? avatar)
    {
        if (vx_GameData.Instance is not { } data || gunID < 0 || gunID >= data.AllWeapons.Count || data.GetWeapon(gunID) is not { } row)
        {
            Log.Warning($"The TP Weapon ({gunID}) is not integrated yet.", this);
            return null;
        }
        var weaponObject = new SceneObject(row.Name);
        weaponObject.SetActive(false);
        weaponObject.Transform.SetParent(parent ?? Transform, keepWorldPose: false);
        weaponObject.Transform.SetLocalPositionAndRotation(HandPosition, Quaternion.Identity);
        var weapon = weaponObject.AddComponent<vx_NetworkGun>();
        weapon.GunID = gunID;
        WeaponFamily family = row.Family;
        SoldierWeaponModels.Take(family.Model, weaponObject.Transform);
        weapon.tpFirePoint = Point(weaponObject.Transform, "FirePoint", MuzzleOf(family.Model));
        GrenadeTemplates.Fit(weapon, row);
        weapon.penetrationBudget = family.Penetration;
        weapon.bulletSpeed = family.MuzzleSpeed;
        if (family.ShotSound is { } sound)
            weapon.FireSound = SoundLibrary.Shot(sound);
        if (LeftGripOf(family.Model) is { } grip)
            weapon.LeftHandPosition = Point(weaponObject.Transform, "LeftHandPosition", grip);
        return weapon;
    }

    private static Transform Point(Transform parent, string name, Vector3 position)
    {
        var point = new SceneObject(name);
        point.Transform.SetParent(parent, keepWorldPose: false);
        point.Transform.LocalPosition = position;
        return point.Transform;
    }
}
