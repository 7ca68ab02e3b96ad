using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The thrown and launched projectiles, as object templates by name: the frag grenade (a ball on a fuse that blows
/// up into a fireball and hurts what is in its radius), the flash grenade (blinds who looks at it) and the
/// launcher's shell (explodes where it strikes). Players' grenades, their remote copies and bots all make them from
/// here.
/// </summary>
public static class GrenadeTemplates
{
    public const string FragGrenade = "FragGrenade";
    public const string FlashGrenade = "FlashGrenade";
    public const string LauncherShell = "LauncherShell";

    /// <summary>Seconds from the throw until a frag grenade goes off.</summary>
    public const float FragFuse = 2.5f;

    /// <summary>Seconds from the throw until a flash grenade goes off.</summary>
    public const float FlashFuse = 1.8f;

    public const float GrenadeRadius = 0.07f;
    public const float ShellRadius = 0.05f;

    /// <summary>Radius of full damage of a frag grenade and a shell; the rest falls off over the weapon's range.</summary>
    public const float FullDamageRadius = 3f;

    /// <summary>How long an explosion object stays: its smoke has cleared by then.</summary>
    public const float BlastLife = ExplosionEffect.Seconds + 0.2f;

    /// <summary>Bullet speed of a grenade: the throw pushes it by this × 22 (a one-kilogram grenade leaves the hand
    /// at that many metres per second).</summary>
    public const float ThrowSpeed = 0.6f;

    /// <summary>Bullet drop of a grenade: the throw lifts it by this × 33.</summary>
    public const float ThrowLift = 0.12f;

    /// <summary>Speed of a launcher's shell in metres per second.</summary>
    public const float ShellSpeed = 35f;

    /// <summary>How fast a landed grenade stops turning.</summary>
    public const float RestingDrag = 4f;

    /// <summary>Mass of every grenade and shell, so a push is its speed.</summary>
    public const float Mass = 1f;

    /// <summary>The colour of a frag or shell fireball.</summary>
    public static readonly Color Fire = Color.FromHex("#FF8A1E");

    /// <summary>The colour of a flash.</summary>
    public static readonly Color Flash = Color.FromHex("#F4F6FF");

    /// <summary>The colour of a projectile's trail.</summary>
    public static readonly Color Smoke = Color.FromHex("#D8D8D0");

    /// <summary>The colour of a frag grenade's and a shell's body.</summary>
    public static readonly Color Casing = Color.FromHex("#4E5A3A");

    /// <summary>The colour of a flash grenade's body.</summary>
    public static readonly Color FlashCasing = Color.FromHex("#8C939A");

    /// <summary>Registers the three templates (again only when missing).</summary>
    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (!templates.Has(FragGrenade))
            templates.Register(FragGrenade, Frag);
        if (!templates.Has(FlashGrenade))
            templates.Register(FlashGrenade, FlashBang);
        if (!templates.Has(LauncherShell))
            templates.Register(LauncherShell, Shell);
    }

    /// <summary>A frag grenade: goes off by its fuse, its owner decides the moment and every client sees it.</summary>
    public static SceneObject Frag()
    {
        vx_Projectile projectile = Thrown(FragGrenade, FragFuse);
        projectile.explosion = Blast(projectile.Transform, "Frag Explosion", 3f);
        return projectile.SceneObject;
    }

    /// <summary>A flash grenade: a white burst by its fuse that blinds the players who look at it.</summary>
    public static SceneObject FlashBang()
    {
        vx_Projectile projectile = Thrown(FlashGrenade, FlashFuse);
        var flash = new SceneObject("Flash Burst");
        flash.SetActive(false);
        flash.Transform.SetParent(projectile.Transform, keepWorldPose: false);
        flash.AddComponent<vx_FlashExplosion>();
        ExplosionEffect.Build(flash.Transform, 1.2f, Flash, smoke: false);
        projectile.explosion = flash;
        return projectile.SceneObject;
    }

    /// <summary>The launcher's shell: explodes on the first thing it strikes.</summary>
    public static SceneObject Shell()
    {
        SceneObject shell = Body(LauncherShell, ShellRadius);
        Greybox.Solid("Casing", Meshes.Sphere(ShellRadius), Casing, shell.Transform, Vector3.Zero);
        var projectile = shell.AddComponent<vx_GrenadeLauncherProjectile>();
        projectile.explosionPrefab = Blast(shell.Transform, "Shell Explosion", 2.4f);
        projectile.trailRenderer = Trail(shell);
        return shell;
    }

    /// <summary>The projectile template a weapon of the table launches: its grenade for a grenade row (the flash
    /// grenade by its key), the shell for a launcher, none for the others.</summary>
    public static string? TemplateOf(vx_GunInfo row) => row?.Family.Fire switch
    {
        null => null,
        FireKind.Throw => row.Key.Contains("flash", StringComparison.OrdinalIgnoreCase) ? FlashGrenade : FragGrenade,
        FireKind.Projectile => LauncherShell,
        FireKind.Bullet or FireKind.Blade => null,
        _ => throw new ArgumentOutOfRangeException(nameof(row), row.Family.Fire, "Unknown fire kind."),
    };

    /// <summary>Makes a first-person grenade or launcher launch its template: a grenade is thrown with the throw
    /// speeds, a launcher fires its shell through the launcher's fire logic.</summary>
    public static void Fit(vx_Gun gun, vx_GunInfo row)
    {
        ArgumentNullException.ThrowIfNull(gun);
        if (TemplateOf(row) is not { } template)
            return;
        gun.bulletInstanceMethod = vx_Gun.BulletInstanceMethod.Instanced;
        gun.bulletPrefab = template;
        gun.effectiveFiringRange = FullDamageRadius;
        if (row.Family.Fire == FireKind.Throw)
        {
            gun.bulletSpeed = ThrowSpeed;
            gun.bulletDropFactor = ThrowLift;
            return;
        }
        gun.bulletSpeed = ShellSpeed;
        gun.customWeapon = gun.SceneObject.GetComponent<vx_GrenadeLauncher>() ?? gun.SceneObject.AddComponent<vx_GrenadeLauncher>();
    }

    /// <summary>Makes a third-person grenade or launcher replay its owner's throws and shells without a linked gun.</summary>
    public static void Fit(vx_NetworkGun weapon, vx_GunInfo row)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        if (TemplateOf(row) is not { } template)
            return;
        weapon.Bullet = template;
        weapon.projectileSpeed = ShellSpeed;
        if (row.Family.Fire == FireKind.Projectile)
            weapon.customWeapon = weapon.SceneObject.GetComponent<vx_GrenadeLauncher>() ?? weapon.SceneObject.AddComponent<vx_GrenadeLauncher>();
    }

    // A grenade on a fuse whose owner decides the detonation for every client, with its trail.
    private static vx_Projectile Thrown(string name, float fuse)
    {
        SceneObject body = Body(name, GrenadeRadius);
        // The hand grenade's shape, scaled to fill its ball.
        var shape = new SceneObject("Casing");
        shape.Transform.SetParent(body.Transform, keepWorldPose: false);
        shape.Transform.LocalScale = new Vector3(GrenadeRadius / WeaponModels.GrenadeReach);
        WeaponModels.HandGrenade(shape.Transform, name == FlashGrenade ? FlashCasing : Casing, Vector3.Zero);
        var projectile = body.AddComponent<vx_Projectile>();
        projectile.triggerMethod = ExplosionMethod.Timer;
        projectile.timeToDetonate = fuse;
        projectile.syncDetonation = true;
        projectile.trailRenderer = Trail(projectile.SceneObject);
        return projectile;
    }

    // A faint smoke line behind a thrown or launched projectile.
    private static TrailRenderer Trail(SceneObject projectile) => Trails.Attach(projectile, 0.35f, 0.15f, 0.05f, 0.01f, Smoke, "projectile-trail");

    // The physical ball a projectile flies and rolls as; its look is added by the caller.
    private static SceneObject Body(string name, float radius)
    {
        var body = new SceneObject(name) { Tag = vx_Projectile.ProjectileTag };
        var rigid = body.AddComponent<RigidBody>();
        rigid.Mass = Mass;
        // A grenade is no ball: it comes to rest soon after it lands rather than rolling on.
        rigid.AngularDrag = RestingDrag;
        rigid.Friction = 1f;
        body.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    // The explosion waits switched off under the projectile; detonation copies it into the world.
    private static SceneObject Blast(Transform owner, string name, float diameter)
    {
        var blast = new SceneObject(name);
        blast.SetActive(false);
        blast.Transform.SetParent(owner, keepWorldPose: false);
        var damage = blast.AddComponent<vx_ExplosionDamage>();
        damage.effectiveRadius = FullDamageRadius;
        damage.DisappearIn = BlastLife;
        damage.shakerPresent = new ShakerPresent { Duration = 0.6f, amplitude = 2f };
        ExplosionEffect.Build(blast.Transform, diameter, Fire);
        var sound = blast.AddComponent<AudioSource>();
        sound.Clip = SoundLibrary.Explosion();
        sound.SpatialBlend = 1f;
        return blast;
    }
}
