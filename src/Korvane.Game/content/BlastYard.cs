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

    /// <summary>The fireball's colour.</summary>
    public static readonly Color Fire = Color.FromHex("#FF8A1E");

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

        var template = new SceneObject("Frag Explosion");
        template.SetActive(false);
        var blast = template.AddComponent<vx_ExplosionDamage>();
        blast.explosionRadius = 6f;
        blast.DisappearIn = 0f;
        ExplosionFireball.Make(template.Transform, 2.6f, Fire);

        var grenade = Greybox.Solid("Frag", Meshes.Sphere(0.08f), Greybox.Roof, null, new Vector3(0f, 2.5f, 0.8f));
        grenade.AddComponent<RigidBody>();
        grenade.AddComponent<SphereCollider>().Radius = 0.08f;
        var projectile = grenade.AddComponent<vx_Projectile>();
        projectile.triggerMethod = ExplosionMethod.Collision;
        projectile.explosion = template;
        projectile.InitProjectile(new BulletData { Damage = 80f, Range = 6f, EffectiveFiringRange = 1f, IsLocalPlayer = true, VEKTActor = new VEKTPlayer { Name = "Yard" } });
    }
}
