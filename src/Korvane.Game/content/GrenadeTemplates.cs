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

    /// <summary>How long a shell explosion's fireball stays.</summary>
    public const float BlastLife = 1.2f;

    /// <summary>The colour of a frag or shell fireball.</summary>
    public static readonly Color Fire = Color.FromHex("#FF8A1E");

    /// <summary>The colour of a flash.</summary>
    public static readonly Color Flash = Color.FromHex("#F4F6FF");

    /// <summary>The colour of a grenade's and a shell's body.</summary>
    public static readonly Color Casing = Color.FromHex("#4E5A3A");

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
        SceneObject grenade = Body(FragGrenade, GrenadeRadius, 0.4f);
        var projectile = grenade.AddComponent<vx_Projectile>();
        projectile.triggerMethod = ExplosionMethod.Timer;
        projectile.timeToDetonate = FragFuse;
        projectile.syncDetonation = true;
        projectile.explosion = Blast(grenade.Transform, "Frag Explosion", 3f);
        return grenade;
    }

    /// <summary>A flash grenade: a white burst by its fuse that blinds the players who look at it.</summary>
    public static SceneObject FlashBang()
    {
        SceneObject grenade = Body(FlashGrenade, GrenadeRadius, 0.35f);
        var projectile = grenade.AddComponent<vx_Projectile>();
        projectile.triggerMethod = ExplosionMethod.Timer;
        projectile.timeToDetonate = FlashFuse;
        projectile.syncDetonation = true;
        var flash = new SceneObject("Flash Burst");
        flash.SetActive(false);
        flash.Transform.SetParent(grenade.Transform, keepWorldPose: false);
        flash.AddComponent<vx_FlashExplosion>();
        ExplosionFireball.Make(flash.Transform, 1.2f, Flash).growTime = 0.08f;
        projectile.explosion = flash;
        return grenade;
    }

    /// <summary>The launcher's shell: explodes on the first thing it strikes.</summary>
    public static SceneObject Shell()
    {
        SceneObject shell = Body(LauncherShell, ShellRadius, 0.2f);
        var projectile = shell.AddComponent<vx_GrenadeLauncherProjectile>();
        projectile.explosionPrefab = Blast(shell.Transform, "Shell Explosion", 2.4f);
        return shell;
    }

    private static SceneObject Body(string name, float radius, float mass)
    {
        var body = new SceneObject(name) { Tag = vx_Projectile.ProjectileTag };
        Greybox.Solid("Casing", Meshes.Sphere(radius), Casing, body.Transform, Vector3.Zero);
        var rigid = body.AddComponent<RigidBody>();
        rigid.Mass = mass;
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
        ExplosionFireball.Make(blast.Transform, diameter, Fire);
        return blast;
    }
}
