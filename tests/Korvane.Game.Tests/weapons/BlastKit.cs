using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>Small pieces for projectile and explosion tests: an explosion template, receivers that record hits, a
/// body with hit boxes and walls.</summary>
internal static class BlastKit
{
    /// <summary>A switched-off explosion template of 50 damage, 10 m radius and 2 m full-damage radius.</summary>
    public static SceneObject Template(float damage = 50f, float radius = 10f, float effective = 2f)
    {
        var template = new SceneObject("Blast");
        template.SetActive(false);
        var blast = template.AddComponent<vx_ExplosionDamage>();
        blast.explosionDamage = damage;
        blast.explosionRadius = radius;
        blast.effectiveRadius = effective;
        template.AddComponent<BlastCounter>();
        return template;
    }

    /// <summary>A shot record that names a thrower (range and effective range 0 keep the template's radii).</summary>
    public static BulletData Shot(bool network = false) => new()
    {
        Damage = 0f,
        isNetwork = network,
        IsLocalPlayer = !network,
        WeaponID = 4,
        VEKTActor = new VEKTPlayer { Name = "ana", isRealPlayer = true, Team = Team.Team1 },
    };

    public static Target Crate(string name, Vector3 at, float size = 0.5f)
    {
        var crate = new SceneObject(name);
        crate.Transform.Position = at;
        crate.AddComponent<BoxCollider>().Size = new Vector3(size);
        return crate.AddComponent<Target>();
    }

    public static SceneObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>A receiver that keeps every hit it took.</summary>
    public sealed class Target : Component, IVEKTDamageable
    {
        public readonly List<DamageData> Hits = new();

        public void ReceiveDamage(DamageData damageData) => Hits.Add(damageData);
    }

    /// <summary>A hit-box body: the manager keeps each forwarded hit.</summary>
    public sealed class Body : vx_HitboxManagerBase
    {
        public readonly List<DamageData> Hits = new();

        public override void OnHit(DamageData damageData, vx_HitBoxBase hitBox) => Hits.Add(damageData);

        public static Body Make(Vector3 at, params Vector3[] boxes)
        {
            var root = new SceneObject("Bot");
            root.Transform.Position = at;
            var body = root.AddComponent<Body>();
            foreach (Vector3 local in boxes)
            {
                var part = new SceneObject("Part");
                part.Transform.SetParent(root.Transform, keepWorldPose: false);
                part.Transform.LocalPosition = local;
                part.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
                part.AddComponent<vx_HitBox>().hitBoxManager = body;
            }
            return body;
        }
    }

    /// <summary>Counts the explosions started on each engine.</summary>
    public sealed class BlastCounter : Component
    {
        private static readonly Dictionary<Engine, int> Counts = new();

        public static int Of(Engine engine)
        {
            lock (Counts)
                return Counts.GetValueOrDefault(engine);
        }

        protected override void OnStarted()
        {
            lock (Counts)
                Counts[Engine.Current] = Counts.GetValueOrDefault(Engine.Current) + 1;
        }
    }
}
