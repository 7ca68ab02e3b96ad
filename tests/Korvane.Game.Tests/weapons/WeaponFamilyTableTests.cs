/*
 * Checks the table of weapon families and the overrides that a weapon row may lay over it.
 * Reflection over WeaponFamily supplies the members to compare, so a newly added settable property
 * is covered without touching most of these tests. The first tests look at the table itself, the
 * next ones at WeaponFamilyOverride and ApplyTo, and the last follows a row from JSON through its
 * Family to an armed gun. Families are shared instances, so several checks make sure that an
 * override yields a changed copy and leaves the table's entry alone.
 */
using System.Numerics;
using System.Reflection;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

public sealed class WeaponFamilyTableTests
{
    /// <summary>
    /// Properties without a setter are left out because they can't be overridden, and Type because
    /// it is the family's key. An init-only property counts as writable here.
    /// </summary>
    private static readonly PropertyInfo[] Described =
        [.. typeof(WeaponFamily).GetProperties().Where(p => p.CanWrite && p.Name != nameof(WeaponFamily.Type))];

    public static TheoryData<GunType> Families() => [.. Enum.GetValues<GunType>().Where(t => t != GunType.None)];

    [Fact]
    public void Every_family_of_the_enum_is_described_once_and_no_other_type_is()
    {
        // Both sides are sorted and compared as whole lists, so a missing family and one described
        // twice both fail.
        Assert.Equal(Enum.GetValues<GunType>().Where(t => t != GunType.None).Order(), WeaponFamilies.All.Select(f => f.Type).Order());
        foreach (GunType stranger in new[] { GunType.None, (GunType)4, (GunType)42 })
        {
            Assert.False(WeaponFamilies.TryGet(stranger, out _));
            Assert.Throws<ArgumentOutOfRangeException>(() => WeaponFamilies.Of(stranger));
        }
    }

    // A family that leaves a member out must not slip through with another family's value: what may be empty is
    // empty only where the family has nothing of it.
    [Theory]
    [MemberData(nameof(Families))]
    public void A_family_lacks_no_member_and_its_members_agree(GunType type)
    {
        WeaponFamily family = WeaponFamilies.Of(type);

        // Only references and nullable values can be absent. A plain value type always holds
        // something, so its sense is checked by the enum loop and the range checks below.
        foreach (PropertyInfo member in Described.Where(p => !p.PropertyType.IsValueType || Nullable.GetUnderlyingType(p.PropertyType) is not null))
        {
            bool mayBeEmpty = member.Name switch
            {
                nameof(WeaponFamily.ShotSound) => family.Fire is FireKind.Throw or FireKind.Blade,
                nameof(WeaponFamily.BodyFire) or nameof(WeaponFamily.BodyBash) => true,
                _ => false,
            };
            object? value = member.GetValue(family);
            // The pattern reads as not null and also not an empty string.
            Assert.True(mayBeEmpty || value is not null and not "", $"{type} has no {member.Name}");
        }
        foreach (PropertyInfo member in Described.Where(p => p.PropertyType.IsEnum))
            Assert.True(IsDefined(member.GetValue(family)!), $"{type}'s {member.Name} is {member.GetValue(family)}, no value of its kind");
        Assert.Equal(family.UsesAmmo, family.Magazine > 0);
        Assert.InRange(family.Pellets, 1, 64);
        // The default mode must lie wholly within the allowed modes. With modes 3 and default 4
        // the mask gives 0, which differs from 4 and fails.
        Assert.Equal(family.DefaultFireMode, family.FireModes & family.DefaultFireMode);
        Assert.True(family.Spread.X > 0f && family.Spread.X <= family.Spread.Y, $"{type}'s spread {family.Spread}");
        Assert.True(family.MuzzleSpeed > 0f && family.Recoil > 0f && family.FireClipSeconds > 0f && family.HipSpreadFactor >= 1f);
        Assert.Equal(family.Fire is FireKind.Bullet or FireKind.Projectile, family.Muzzle);
        // There is no assertion around this call: the test fails here only if finding the muzzle
        // of the family's model throws.
        SoldierWeapons.MuzzleOf(family.Model);
    }

    /// <summary>
    /// Enum.IsDefined knows only named values and would reject a combination of modes. An enum
    /// marked with Flags is therefore accepted as it is, and a FireType passes if it is nonzero and
    /// uses only the lowest three bits: 5 meets that last condition, 0 and 8 do not.
    /// </summary>
    private static bool IsDefined(object value) => value.GetType().GetCustomAttribute<FlagsAttribute>() is not null
        || Enum.IsDefined(value.GetType(), value)
        || (value is vx_WeaponBase.FireType modes && ((int)modes & ~7) == 0 && modes != 0);

    [Fact]
    public void A_row_can_override_every_member_of_its_family_and_nothing_else()
    {
        FieldInfo[] overrides = typeof(WeaponFamilyOverride).GetFields(BindingFlags.Public | BindingFlags.Instance);

        // Equal name lists work in both directions: a family member without an override fails, and
        // so does an override without a member.
        Assert.Equal(Described.Select(p => p.Name).Order(), overrides.Select(f => f.Name).Order());
        foreach (PropertyInfo member in Described)
        {
            Type given = overrides.Single(f => f.Name == member.Name).FieldType;
            // Nullable is stripped on both sides, so an int member matches an override field of
            // type int?.
            Type described = Nullable.GetUnderlyingType(member.PropertyType) ?? member.PropertyType;
            Assert.True((Nullable.GetUnderlyingType(given) ?? given) == described, $"the override of {member.Name} is a {given}");
        }
    }

    /// <summary>
    /// Each value must differ from what the Machinegun family already has, or the NotEqual check in
    /// the test that uses it fails.
    /// </summary>
    public static TheoryData<string, object> OneOverride() => new()
    {
        { nameof(WeaponFamily.Magazine), 40 },
        { nameof(WeaponFamily.Spread), new Vector2(0.5f, 1f) },
        { nameof(WeaponFamily.ShotSound), WeaponSound.Launcher },
        { nameof(WeaponFamily.Model), WeaponModels.Sniper },
        { nameof(WeaponFamily.FireModes), vx_WeaponBase.FireType.Single | vx_WeaponBase.FireType.Semi },
    };

    [Theory]
    [MemberData(nameof(OneOverride))]
    public void An_override_replaces_just_its_member_and_leaves_the_family_as_it_was(string member, object value)
    {
        WeaponFamily rifle = WeaponFamilies.Of(GunType.Machinegun);
        var change = new WeaponFamilyOverride();
        typeof(WeaponFamilyOverride).GetField(member)!.SetValue(change, value);

        WeaponFamily changed = change.ApplyTo(rifle);

        Assert.Equal(value, typeof(WeaponFamily).GetProperty(member)!.GetValue(changed));
        // Guards against ApplyTo writing into the family it was given, which other weapons share.
        Assert.NotEqual(value, typeof(WeaponFamily).GetProperty(member)!.GetValue(rifle));
        foreach (PropertyInfo other in Described.Where(p => p.Name != member))
            Assert.Equal(other.GetValue(rifle), other.GetValue(changed));
        Assert.Same(rifle, WeaponFamilies.Of(GunType.Machinegun));
    }

    [Fact]
    public void A_weapon_row_of_the_game_data_overrides_its_family_and_the_gun_is_armed_from_it()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "GameData.json");
        File.WriteAllText(file, """
            { "AllWeapons": [
                { "Name": "Drum AR", "Key": "drum_ar", "Type": "Machinegun", "Overrides": { "Magazine": 75, "Recoil": 0.8 } },
                { "Name": "Kestrel AR", "Key": "kestrel_ar", "Type": "Machinegun" } ] }
            """);
        var data = new vx_GameData();

        Assert.True(SettingsOverride.Apply(data, file));

        WeaponFamily drum = data.AllWeapons[0].Family;
        Assert.Equal((75, 0.8f), (drum.Magazine, drum.Recoil));
        // The with expression copies the whole family, so this equality also proves that the
        // members the row did not name kept their values.
        Assert.Equal(WeaponFamilies.Of(GunType.Machinegun) with { Magazine = 75, Recoil = 0.8f }, drum);
        // A row without overrides hands out the table's own instance, not an equal copy.
        Assert.Same(WeaponFamilies.Of(GunType.Machinegun), data.AllWeapons[1].Family);
        using var engine = new HeadlessEngine();
        engine.Do(() =>
        {
            var gun = new SceneObject("Gun").AddComponent<vx_Gun>();
            PlayerWeapons.Arm(gun, drum);
            // The first two values come from the row's overrides; the fire mode is not overridden
            // and so shows that the family's own values reach the gun too.
            Assert.Equal((75, 0.8f, vx_WeaponBase.FireType.Auto), (gun.bulletsPerClip, gun.RecoilAmount, gun.defaultFireType));
        });
    }
}
