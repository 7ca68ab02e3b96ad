using System.Numerics;
using System.Reflection;
using Korvane.Content;

/// <summary>
/// A weapon row's changes to its family's description, as the game data writes them (<c>"Overrides": { "Magazine":
/// 40 }</c>): each member given replaces the family's member of the same name; the others keep the family's. A member
/// the family leaves empty (a shot sound, a body state) can be given but not emptied.
/// </summary>
public sealed class WeaponFamilyOverride
{
    public FireKind? Fire;
    public int? Magazine;
    public int? Clips;
    public AmmoType? Ammo;
    public bool? UsesAmmo;
    public bool? CanBeThrown;
    public vx_WeaponBase.FireType? FireModes;
    public vx_WeaponBase.FireType? DefaultFireMode;
    public int? Pellets;
    public Vector2? Spread;
    public float? HipSpreadFactor;
    public bool? AimsFromCamera;
    public bool? ShellByShell;
    public bool? FireCancelsReload;
    public float? Recoil;
    public float? MuzzleSpeed;
    public int? Penetration;
    public WeaponSound? ShotSound;
    public bool? BoltAfterShot;
    public string? Model;
    public bool? Muzzle;
    public bool? EjectsShells;
    public bool? Scope;
    public bool? ViewMotions;
    public bool? ClipMotions;
    public float? FireClipSeconds;
    public bool? FireClipFollowsRate;
    public string? BodyFire;
    public string? BodyBash;
    public bool? HandsFree;
    public vx_AIShooterAttackBase.AttackerRange? BotRange;
    public bool? BotCarries;
    public bool? BotSlowPace;
    public AutoFireReach? AutoFire;
    public bool? Explosive;
    public bool? WarnsLowAmmo;
    public PowerTable? Power;

    private static readonly FieldInfo[] Members = typeof(WeaponFamilyOverride).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The family's description with every member given here put in; the family itself is left as it was.</summary>
    public WeaponFamily ApplyTo(WeaponFamily family)
    {
        ArgumentNullException.ThrowIfNull(family);
        WeaponFamily changed = family with { };
        foreach (FieldInfo member in Members)
        {
            if (member.GetValue(this) is { } value)
                typeof(WeaponFamily).GetProperty(member.Name)!.SetValue(changed, value);
        }
        return changed;
    }
}
