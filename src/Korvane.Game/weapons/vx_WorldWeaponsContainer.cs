using System.Globalization;
using System.Numerics;
using Korvane.Platform;

/// <summary>The third-person weapon templates every client shows on bodies, each with its world pickup template and
/// its pose per character skeleton.</summary>
public class vx_WorldWeaponsContainer : vx_WeaponContainer
{
    /// <summary>The weapon's pose in the hand of one character skeleton.</summary>
    public class PlayerSpecificData
    {
        public string AvatarName = string.Empty;
        public object? Avatar;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 LeftHandPosition;
        public Quaternion LeftHandRotation = Quaternion.Identity;
    }

    /// <summary>One third-person template, its pickup template and its placements.</summary>
    public class WorldWeaponData
    {
        public string Name = string.Empty;
        public vx_WeaponBase? Weapon;
        public vx_GunPickUpBase? PickUpWeaponPrefab;
        public List<PlayerSpecificData> playerSpecificDatas = new();

        /// <summary>Places the weapon for the skeleton; without an entry for it the weapon keeps its copied pose.</summary>
        public void ApplySpecificLocation(vx_WeaponBase weapon, object? avatar)
        {
            PlayerSpecificData? data = playerSpecificDatas.Find(d => d.Avatar is not null && Equals(d.Avatar, avatar));
            if (data is null)
            {
                Log.Warning("There's no setup for this player model yet.");
                return;
            }
            weapon.Transform.LocalPosition = data.Position;
            weapon.Transform.LocalRotation = data.Rotation;
        }
    }

    public List<WorldWeaponData> weapons = new();
    public List<vx_WorldWeaponsContainer> childContainers = new();
    public vx_ViewWeaponsContainer? viewWeaponsContainer;

    public override vx_WeaponBase? GetWeapon(int gunID, Transform? parent, object? avatar)
    {
        WorldWeaponData? entry = Find(gunID);
        if (entry?.Weapon is not { } template)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The TP Weapon ({0}) is not integrated yet.", gunID));
            return null;
        }
        vx_WeaponBase weapon = Copy(template, parent);
        entry.ApplySpecificLocation(weapon, avatar);
        return weapon;
    }

    public override List<vx_WeaponBase> GetAllWeaponsPrefabs(bool includeChildContainers) =>
        CollectTemplates(weapons.Select(e => e.Weapon), childContainers, includeChildContainers);

    /// <summary>The entry of the weapon here or (when asked) in the first child that has it; none with a warning.</summary>
    public WorldWeaponData? GetWeaponInfoOf(int gunId, bool includingChild)
    {
        WorldWeaponData? entry = includingChild ? Find(gunId) : Own(gunId);
        if (entry is null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The tp weapon ({0}) is not integrated yet.", gunId));
        return entry;
    }

    /// <summary>The world pickup template of the weapon, children searched; none when missing.</summary>
    public vx_GunPickUpBase? GetWeaponPickUpOf(int gunId) => Find(gunId)?.PickUpWeaponPrefab;

    private WorldWeaponData? Own(int gunId) => weapons.Find(e => e.Weapon is { } w ? w.GunID == gunId : e.PickUpWeaponPrefab?.GunID == gunId);

    private WorldWeaponData? Find(int gunId)
    {
        if (Own(gunId) is { } mine)
            return mine;
        foreach (vx_WorldWeaponsContainer child in childContainers)
        {
            if (child.IsAlive() && child.Own(gunId) is { } found)
                return found;
        }
        return null;
    }
}
