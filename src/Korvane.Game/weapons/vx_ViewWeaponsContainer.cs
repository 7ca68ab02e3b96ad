using Korvane.Platform;

/// <summary>The first-person weapon templates of the local player, searched before its child containers.</summary>
public class vx_ViewWeaponsContainer : vx_WeaponContainer
{
    public List<WeaponData> weapons = new();
    public List<vx_ViewWeaponsContainer> childContainers = new();
    public vx_WorldWeaponsContainer? tpWeaponContainer;

    /// <summary>A copy of the first template with that id here or in the first child that has one, at the entry's
    /// local pose under <paramref name="parent"/>; none (with a warning) when no container has it.</summary>
    public override vx_WeaponBase? GetWeapon(int gunID, Transform? parent, object? avatar)
    {
        WeaponData? entry = Find(gunID);
        if (entry?.Weapon is not { } template)
        {
            string name = vx_GameData.Instance?.GetWeapon(gunID)?.Name ?? gunID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Warning("The weapon (" + name + ") is not integrated yet.");
            return null;
        }
        vx_WeaponBase weapon = Copy(template, parent);
        weapon.Transform.LocalPosition = entry.Position;
        weapon.Transform.LocalRotation = entry.Rotation;
        return weapon;
    }

    public override List<vx_WeaponBase> GetAllWeaponsPrefabs(bool includeChildContainers) =>
        CollectTemplates(weapons.Select(e => e.Weapon), childContainers, includeChildContainers);

    /// <summary>A copy of the entries, followed when asked by those of each child (without their children).</summary>
    public List<WeaponData> GetWeapons(bool includeChildContainers)
    {
        var list = new List<WeaponData>(weapons);
        if (includeChildContainers)
        {
            foreach (vx_ViewWeaponsContainer child in childContainers)
            {
                if (child.IsAlive())
                    list.AddRange(child.weapons);
            }
        }
        return list;
    }

    /// <summary>Index of this container's entry for the id, -1 when it has none.</summary>
    public int GetWeaponIndex(int gunId) => weapons.FindIndex(e => e.Weapon is { } w && w.GunID == gunId);

    public vx_WorldWeaponsContainer? GetWorldWeaponsContainer() => tpWeaponContainer;

    private WeaponData? Find(int gunID)
    {
        int index = GetWeaponIndex(gunID);
        if (index >= 0)
            return weapons[index];
        foreach (vx_ViewWeaponsContainer child in childContainers)
        {
            if (!child.IsAlive())
                continue;
            int i = child.GetWeaponIndex(gunID);
            if (i >= 0)
                return child.weapons[i];
        }
        return null;
    }
}
