/*
 * Holds a fixed array of weapon descriptions and answers lookups by gun type. The array is built
 * once, when the class is first used, and a dictionary over the same entries is then derived from
 * it, so enumerating the families and looking one up hand out the same instances. Callers that can
 * be sure of the type use the lookup that throws; those holding a type from outside use the one
 * that returns false. No method here changes the array or the dictionary afterwards. The static
 * fields depend on each other in the order they are written, so that order must be kept.
 */
using System.Numerics;
using Korvane.Content;
using static vx_AIShooterAttackBase;
using static vx_WeaponBase;

/// <summary>
/// The one description of each weapon family. A weapon of a known family is one row of the game data's weapon table;
/// a new family is one entry here. <see cref="GunType.None"/> is no family and has none.
/// </summary>
public static class WeaponFamilies
{
    /// <summary>The spread range of a shot of a gun that does not scatter, degrees.</summary>
    public static readonly Vector2 NarrowSpread = new(1f, 3f);

    /// <summary>
    /// Static initialisers run from top to bottom, so this array has to stay below NarrowSpread,
    /// which six of its rows copy: moved above it, those rows would silently get a spread of (0,
    /// 0), because the vector would not be set yet. Each row writes out the same set of properties,
    /// even where a value does not matter to the family, so rows can be compared side by side. Two
    /// relations hold in all seven: DefaultFireMode is one of the row's FireModes, and Explosive is
    /// true exactly where Fire is Throw or Projectile. Keep both when adding a row.
    /// </summary>
    private static readonly WeaponFamily[] Table =
    [
        new()
        {
            // The shotgun is the one row with more than one pellet (8), with shell-by-shell
            // loading and with a spread of its own, 3 to 6 degrees against the shared 1 to 3.
            // Penetration 0 leaves its pellets no budget for passing through surfaces, where the
            // sniper has 3. Some values here are not present in other rows, so readers must allow
            // for null: ShotSound is null for the grenade and the melee weapon, BodyFire and
            // BodyBash for the sniper and the grenade. The melee row still names an ammunition
            // type although UsesAmmo is false, so test UsesAmmo before reading Ammo.
            Type = GunType.Shotgun, Fire = FireKind.Bullet, Magazine = 8, Clips = 4, Ammo = AmmoType.ShotgunAmmo,
            UsesAmmo = true, CanBeThrown = true, FireModes = FireType.Single, DefaultFireMode = FireType.Single,
            Pellets = 8, Spread = new(3f, 6f), HipSpreadFactor = 1f, AimsFromCamera = false, ShellByShell = true,
            FireCancelsReload = true, Recoil = 5f, MuzzleSpeed = 400f, Penetration = 0, ShotSound = WeaponSound.Shotgun, BoltAfterShot = true,
            Model = WeaponModels.Shotgun, Muzzle = true, EjectsShells = false, Scope = false, ViewMotions = true, ClipMotions = true,
            FireClipSeconds = 0.45f, FireClipFollowsRate = false, BodyFire = "ShotgunFire",
            BodyBash = "ShotgunMeleeAttack", HandsFree = false, BotRange = AttackerRange.Close, BotCarries = true,
            BotSlowPace = false, AutoFire = AutoFireReach.Standard, Explosive = false, WarnsLowAmmo = true,
            Power = PowerTable.Shotgun,
        },
        new()
        {
            Type = GunType.Machinegun, Fire = FireKind.Bullet, Magazine = 30, Clips = 4, Ammo = AmmoType.HeavyAmmo,
            UsesAmmo = true, CanBeThrown = true, FireModes = FireType.Auto | FireType.Single | FireType.Semi,
            DefaultFireMode = FireType.Auto, Pellets = 1, Spread = NarrowSpread, HipSpreadFactor = 1f,
            AimsFromCamera = false, ShellByShell = false, FireCancelsReload = false, Recoil = 1.2f, MuzzleSpeed = 700f,
            Penetration = 1, ShotSound = WeaponSound.MachineGun, BoltAfterShot = false, Model = WeaponModels.Rifle, Muzzle = true,
            EjectsShells = true, Scope = false, ViewMotions = true, ClipMotions = false, FireClipSeconds = 0.2f, FireClipFollowsRate = true,
            BodyFire = "RifleFire", BodyBash = "RifleMeleeAttack", HandsFree = false, BotRange = AttackerRange.Medium,
            BotCarries = true, BotSlowPace = false, AutoFire = AutoFireReach.Standard, Explosive = false,
            WarnsLowAmmo = true, Power = PowerTable.Standard,
        },
        new()
        {
            Type = GunType.Sniper, Fire = FireKind.Bullet, Magazine = 5, Clips = 4, Ammo = AmmoType.SniperAmmo,
            UsesAmmo = true, CanBeThrown = true, FireModes = FireType.Single, DefaultFireMode = FireType.Single,
            Pellets = 1, Spread = NarrowSpread, HipSpreadFactor = 3f, AimsFromCamera = true, ShellByShell = false,
            FireCancelsReload = true, Recoil = 6f, MuzzleSpeed = 850f, Penetration = 3, ShotSound = WeaponSound.Sniper, BoltAfterShot = true,
            Model = WeaponModels.Sniper, Muzzle = true, EjectsShells = true, Scope = true, ViewMotions = true, ClipMotions = false,
            FireClipSeconds = 0.5f, FireClipFollowsRate = false, BodyFire = null, BodyBash = null, HandsFree = false,
            BotRange = AttackerRange.Far, BotCarries = true, BotSlowPace = true, AutoFire = AutoFireReach.Far,
            Explosive = false, WarnsLowAmmo = true, Power = PowerTable.Sniper,
        },
        new()
        {
            Type = GunType.Pistol, Fire = FireKind.Bullet, Magazine = 12, Clips = 4, Ammo = AmmoType.LightAmmo,
            UsesAmmo = true, CanBeThrown = true, FireModes = FireType.Single, DefaultFireMode = FireType.Single,
            Pellets = 1, Spread = NarrowSpread, HipSpreadFactor = 1f, AimsFromCamera = false, ShellByShell = false,
            FireCancelsReload = false, Recoil = 2f, MuzzleSpeed = 380f, Penetration = 0, ShotSound = WeaponSound.Pistol, BoltAfterShot = false,
            Model = WeaponModels.Pistol, Muzzle = true, EjectsShells = true, Scope = false, ViewMotions = true, ClipMotions = false,
            FireClipSeconds = 0.25f, FireClipFollowsRate = false, BodyFire = "PistolFire", BodyBash = "PistolMeleeAttack",
            HandsFree = false, BotRange = AttackerRange.Medium, BotCarries = true, BotSlowPace = false,
            AutoFire = AutoFireReach.Standard, Explosive = false, WarnsLowAmmo = true, Power = PowerTable.Standard,
        },
        new()
        {
            Type = GunType.Grenade, Fire = FireKind.Throw, Magazine = 1, Clips = 2, Ammo = AmmoType.HeavyAmmo,
            UsesAmmo = true, CanBeThrown = true, FireModes = FireType.Single, DefaultFireMode = FireType.Single,
            Pellets = 1, Spread = NarrowSpread, HipSpreadFactor = 1f, AimsFromCamera = false, ShellByShell = false,
            FireCancelsReload = false, Recoil = 1.2f, MuzzleSpeed = vx_NetworkGun.DefaultBulletSpeed, Penetration = 0,
            ShotSound = null, BoltAfterShot = false, Model = WeaponModels.Grenade, Muzzle = false, EjectsShells = false, Scope = false,
            ViewMotions = true, ClipMotions = true, FireClipSeconds = 0.9f, FireClipFollowsRate = false, BodyFire = null, BodyBash = null,
            HandsFree = true, BotRange = AttackerRange.Medium, BotCarries = false, BotSlowPace = false,
            AutoFire = AutoFireReach.Never, Explosive = true, WarnsLowAmmo = false, Power = PowerTable.Standard,
        },
        new()
        {
            Type = GunType.Melee, Fire = FireKind.Blade, Magazine = 0, Clips = 0, Ammo = AmmoType.HeavyAmmo,
            UsesAmmo = false, CanBeThrown = false, FireModes = FireType.Single, DefaultFireMode = FireType.Single,
            Pellets = 1, Spread = NarrowSpread, HipSpreadFactor = 1f, AimsFromCamera = false, ShellByShell = false,
            FireCancelsReload = false, Recoil = 1.2f, MuzzleSpeed = vx_NetworkGun.DefaultBulletSpeed, Penetration = 0,
            ShotSound = null, BoltAfterShot = false, Model = WeaponModels.Knife, Muzzle = false, EjectsShells = false, Scope = false,
            ViewMotions = true, ClipMotions = true, FireClipSeconds = 0.4f, FireClipFollowsRate = false, BodyFire = "FireKnife",
            BodyBash = "FireKnife", HandsFree = true, BotRange = AttackerRange.Medium, BotCarries = false,
            BotSlowPace = false, AutoFire = AutoFireReach.Close, Explosive = false, WarnsLowAmmo = false,
            Power = PowerTable.Standard,
        },
        new()
        {
            Type = GunType.Launcher, Fire = FireKind.Projectile, Magazine = 1, Clips = 4, Ammo = AmmoType.LauncherAmmo,
            UsesAmmo = true, CanBeThrown = true, FireModes = FireType.Single, DefaultFireMode = FireType.Single,
            Pellets = 1, Spread = NarrowSpread, HipSpreadFactor = 1f, AimsFromCamera = false, ShellByShell = false,
            FireCancelsReload = false, Recoil = 1.2f, MuzzleSpeed = vx_NetworkGun.DefaultBulletSpeed, Penetration = 0,
            ShotSound = WeaponSound.Launcher, BoltAfterShot = false, Model = WeaponModels.Launcher, Muzzle = true, EjectsShells = false,
            Scope = false, ViewMotions = true, ClipMotions = false, FireClipSeconds = 0.25f, FireClipFollowsRate = false,
            BodyFire = "LauncherFire", BodyBash = "LauncherFire", HandsFree = false, BotRange = AttackerRange.Medium,
            BotCarries = false, BotSlowPace = false, AutoFire = AutoFireReach.Standard, Explosive = true,
            WarnsLowAmmo = false, Power = PowerTable.Standard,
        },
    ];

    /// <summary>
    /// Indexes the rows by Type for Of and TryGet. It must stay below Table: placed above, it would
    /// read a null array and ToDictionary would throw. ToDictionary also throws when two rows share
    /// a Type, so a row copied without changing its Type does not hide the older one; the class
    /// fails to initialise, and its first use and later ones raise TypeInitializationException.
    /// GunType.None has no row, so Of throws ArgumentOutOfRangeException for it and TryGet returns
    /// false with a null family, just as for a number outside the enum.
    /// </summary>
    private static readonly Dictionary<GunType, WeaponFamily> ByType = Table.ToDictionary(f => f.Type);

    /// <summary>Every described family, in the order of their types.</summary>
    public static IReadOnlyList<WeaponFamily> All => Table;

    /// <summary>The description of <paramref name="type"/>; throws for a type no family describes.</summary>
    public static WeaponFamily Of(GunType type) =>
        ByType.TryGetValue(type, out WeaponFamily? family)
            ? family
            : throw new ArgumentOutOfRangeException(nameof(type), type, "No weapon family describes this type.");

    /// <summary>The description of <paramref name="type"/>, when a family describes it (a type read from the network
    /// may not).</summary>
    public static bool TryGet(GunType type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out WeaponFamily? family) =>
        ByType.TryGetValue(type, out family);
}
