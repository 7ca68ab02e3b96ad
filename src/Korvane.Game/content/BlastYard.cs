using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "BlastYard": a fixed camera before a floor and a wall with a crate; a grenade dropped on the floor goes off on
/// impact a moment after the start, and its fireball stays in view.
/// </summary>
public static class BlastYard
{
    public const string SceneName = "BlastYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.6f, -5f);

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Scenes.IsInBuildList(SceneName))
            engine.Scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, new Vector3(0f, 0.8f, 1f));
        Greybox.Block("Crate", new Vector3(2.2f, 0.5f, 1.5f), new Vector3(1f), Greybox.Cover);

        GrenadeTemplates.Register(Engine.Current.Templates);
        SceneObject grenade = Engine.Current.Templates.Instantiate(GrenadeTemplates.FragGrenade, new Vector3(0f, 2.5f, 0.8f), Quaternion.Identity);
        var projectile = grenade.GetComponent<vx_Projectile>()!;
        // Dropped rather than thrown: it goes off where it lands, and its fireball stays for the view.
        projectile.triggerMethod = ExplosionMethod.Collision;
        projectile.explosion!.GetComponent<vx_ExplosionDamage>()!.DisappearIn = 0f;
        projectile.InitProjectile(new BulletData { Damage = 80f, Range = 6f, EffectiveFiringRange = 1f, IsLocalPlayer = true, VEKTActor = new VEKTPlayer { Name = "Yard" } });
    }
}
