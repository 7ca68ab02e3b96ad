using System.Numerics;
using Korvane.Content;

/// <summary>
/// Everything the game knows about one weapon family: how it fires and is fed, how it looks, moves and sounds, and how
/// bots and bodies use it. Every member is required, so a family described without one does not build; a weapon row
/// of the game data may override any of them (<see cref="WeaponFamilyOverride"/>).
/// </summary>
public sealed record WeaponFamily
{
    public required GunType Type { get; init; }

    /// <summary>What the trigger does.</summary>
    public required FireKind Fire { get; init; }

    /// <summary>Rounds a magazine holds; 0 for a weapon without ammunition.</summary>
    public required int Magazine { get; init; }

    /// <summary>Magazines of reserve a weapon starts with.</summary>
    public required int Clips { get; init; }

    /// <summary>The most magazines the reserve holds: twice the start, at least one.</summary>
    public int MaxClips => Math.Max(Clips * 2, 1);

    public required AmmoType Ammo { get; init; }

    /// <summary>False for a weapon that never runs out.</summary>
    public required bool UsesAmmo { get; init; }

    /// <summary>Whether the player may drop it.</summary>
    public required bool CanBeThrown { get; init; }

    /// <summary>The fire modes the weapon switches between.</summary>
    public required vx_WeaponBase.FireType FireModes { get; init; }

    public required vx_WeaponBase.FireType DefaultFireMode { get; init; }

    /// <summary>Bullets of one shot; more than one makes a pellet shot.</summary>
    public required int Pellets { get; init; }

    /// <summary>The spread range of a shot, degrees.</summary>
    public required Vector2 Spread { get; init; }

    /// <summary>Spread times this while not aiming.</summary>
    public required float HipSpreadFactor { get; init; }

    /// <summary>An aimed shot starts at the camera instead of the muzzle.</summary>
    public required bool AimsFromCamera { get; init; }

    /// <summary>Reloads one round at a time instead of a magazine.</summary>
    public required bool ShellByShell { get; init; }

    /// <summary>A trigger pull during a reload ends the reload when a round is loaded.</summary>
    public required bool FireCancelsReload { get; init; }

    public required float Recoil { get; init; }

    /// <summary>How fast a bullet leaves the barrel, metres per second.</summary>
    public required float MuzzleSpeed { get; init; }

    /// <summary>How many thin surfaces (wood, glass) a bullet passes.</summary>
    public required int Penetration { get; init; }

    /// <summary>The shot sound; none for a weapon that shoots nothing.</summary>
    public required WeaponSound? ShotSound { get; init; }

    /// <summary>The action is worked by hand after each shot (a bolt, a pump), which the player hears a moment later.</summary>
    public required bool BoltAfterShot { get; init; }

    /// <summary>The greybox shape the weapon is drawn with (<see cref="WeaponModels"/>).</summary>
    public required string Model { get; init; }

    /// <summary>A muzzle with its flash at the front of the model.</summary>
    public required bool Muzzle { get; init; }

    /// <summary>Casings leave the receiver on each shot.</summary>
    public required bool EjectsShells { get; init; }

    /// <summary>Aims through a scope.</summary>
    public required bool Scope { get; init; }

    /// <summary>The first-person draw, fire and reload motions and the sprint pose.</summary>
    public required bool ViewMotions { get; init; }

    /// <summary>The first-person motions are clips played by name on the model (a blade's strikes, a grenade's
    /// throw released by its clip, a shell-by-shell reload) rather than an animator's states.</summary>
    public required bool ClipMotions { get; init; }

    /// <summary>Seconds of a shot's first-person motion: a blade's strike, a grenade's whole throw.</summary>
    public required float FireClipSeconds { get; init; }

    /// <summary>A shot's motion is stretched over the fire interval rather than played at its own speed.</summary>
    public required bool FireClipFollowsRate { get; init; }

    /// <summary>The upper-body state a shot plays on a soldier's body; none for a family without one.</summary>
    public required string? BodyFire { get; init; }

    /// <summary>The upper-body state a bash with the weapon plays; none for a family that does not bash.</summary>
    public required string? BodyBash { get; init; }

    /// <summary>Held without both hands on it (a blade, a grenade): the arms are free and its motion is a swing.</summary>
    public required bool HandsFree { get; init; }

    /// <summary>How far bots keep from their target with it.</summary>
    public required vx_AIShooterAttackBase.AttackerRange BotRange { get; init; }

    /// <summary>Bots are given weapons of this family.</summary>
    public required bool BotCarries { get; init; }

    /// <summary>Bots fire it at a slow, random pace whatever the reason.</summary>
    public required bool BotSlowPace { get; init; }

    public required AutoFireReach AutoFire { get; init; }

    /// <summary>Its hits are explosions.</summary>
    public required bool Explosive { get; init; }

    /// <summary>The heads-up display warns when its magazine runs low.</summary>
    public required bool WarnsLowAmmo { get; init; }

    public required PowerTable Power { get; init; }

    /// <summary>Whether the trigger holds automatic fire.</summary>
    public bool Automatic => (FireModes & vx_WeaponBase.FireType.Auto) != 0;
}
