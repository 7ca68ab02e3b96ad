using System.Numerics;
using Korvane.Platform;

/// <summary>Holds weapon templates and makes a weapon by its id when it is first needed.</summary>
public abstract class vx_WeaponContainer : Component
{
    /// <summary>One template with the local pose the copy takes under its parent.</summary>
    public class WeaponData
    {
        public string Name = string.Empty;
        public vx_WeaponBase? Weapon;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
    }

    /// <summary>A copy of the weapon with that id under <paramref name="parent"/>, or none when no container holds it.</summary>
    public abstract vx_WeaponBase? GetWeapon(int gunID, Transform? parent, object? avatar);

    /// <summary>The templates this container holds (with those of its children when asked); none in the base.</summary>
    public virtual List<vx_WeaponBase> GetAllWeaponsPrefabs(bool includeChildContainers) => new();

    /// <summary>The templates given (skipping empty entries), followed when asked by those of each living child,
    /// without the children's own children.</summary>
    protected static List<vx_WeaponBase> CollectTemplates(IEnumerable<vx_WeaponBase?> templates,
        IEnumerable<vx_WeaponContainer> children, bool includeChildContainers)
    {
        var list = new List<vx_WeaponBase>();
        foreach (vx_WeaponBase? template in templates)
        {
            if (template is not null)
                list.Add(template);
        }
        if (includeChildContainers)
        {
            foreach (vx_WeaponContainer child in children)
            {
                if (child.IsAlive())
                    list.AddRange(child.GetAllWeaponsPrefabs(false));
            }
        }
        return list;
    }

    public void SetDirty()
    {
    }

    /// <summary>A copy of the template under the parent, named as the template: the copy's "(Clone)" is dropped
    /// because other code finds weapons by name.</summary>
    protected static vx_WeaponBase Copy(vx_WeaponBase template, Transform? parent)
    {
        SceneObject copy = SceneObject.Instantiate(template.SceneObject, parent);
        copy.Name = copy.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        return copy.GetComponent<vx_WeaponBase>()!;
    }
}
