using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "BlastYard": a fixed camera before a floor and a wall with a crate. Other players' weapons are replayed there: a
/// machine gun off to the left keeps firing tracers at the wall on the right, a grenade is thrown from the left onto
/// the floor and goes off by its fuse, a launcher on the right fires a shell that bursts on the wall, and last a
/// grenade dropped in the middle goes off on impact. Time stops just after that, so the three blasts stay in view
/// at three ages: the thrown one's smoke, the shell's fireball and the dropped one's flash and sparks.
/// </summary>
public static class BlastYard
{
    public const string SceneName = "BlastYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.6f, -5f);

    /// <summary>Where the machine gun's tracers strike the wall.</summary>
    public static readonly Vector3 TurretTarget = new(6f, 3.4f, 5.5f);

    /// <summary>Where the launcher's shell bursts on the wall.</summary>
    public static readonly Vector3 LaunchTarget = new(4.5f, 1.4f, 5.5f);

    /// <summary>Where the grenade in the middle is let go, above the floor.</summary>
    public static readonly Vector3 DropPoint = new(0f, 2.5f, 0.8f);

    /// <summary>Tracers fly slowly here, so that several are always in the air.</summary>
    public const float TracerSpeed = 30f;

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, new Vector3(0f, 0.8f, 1f));
        Greybox.Block("Crate", new Vector3(2.2f, 0.5f, 1.5f), new Vector3(1f), Greybox.Cover);

        GrenadeTemplates.Register(Engine.Current.Templates);
        ArenaWeapons.BuildShotServices();
        var actor = new SceneObject("Yard Weapons").AddComponent<BlastYardActor>();
        actor.Turret = Weapon("Turret", 0, new Vector3(-5f, 0.9f, -2.5f));
        actor.Turret.bulletSpeed = TracerSpeed;
        actor.TurretTarget = TurretTarget;
        actor.Thrower = Weapon("Thrower", 3, new Vector3(-3.8f, 1.3f, 0f));
        actor.ThrowPush = new Vector3(0.4f, 2.5f, 1.8f);
        actor.Launcher = Weapon("Launcher", 8, new Vector3(5.5f, 1.2f, -2.5f));
        actor.LaunchTarget = LaunchTarget;
        actor.DropPoint = DropPoint;
    }

    /// <summary>Lets a frag grenade fall from <paramref name="at"/>: it goes off where it lands, and its explosion
    /// stays for the view.</summary>
    internal static vx_Projectile Drop(Vector3 at)
    {
        SceneObject grenade = Engine.Current.Templates.Instantiate(GrenadeTemplates.FragGrenade, at, Quaternion.Identity);
        var projectile = grenade.GetComponent<vx_Projectile>()!;
        projectile.triggerMethod = ExplosionMethod.Collision;
        projectile.explosion!.GetComponent<vx_ExplosionDamage>()!.DisappearIn = 0f;
        projectile.InitProjectile(new BulletData { Damage = 80f, Range = 6f, EffectiveFiringRange = 1f, IsLocalPlayer = true, VEKTActor = new VEKTPlayer { Name = "Yard" } });
        return projectile;
    }

    // A third-person weapon standing on its own, fitted as a body's would be.
    private static vx_NetworkGun Weapon(string name, int gunID, Vector3 position)
    {
        var holder = new SceneObject(name);
        holder.SetActive(false);
        holder.Transform.Position = position;
        var weapon = holder.AddComponent<vx_NetworkGun>();
        weapon.GunID = gunID;
        if (vx_GameData.Instance?.GetWeapon(gunID) is { } row)
        {
            WeaponModels.Build(row.Family.Model, holder.Transform);
            GrenadeTemplates.Fit(weapon, row);
        }
        holder.SetActive(true);
        return weapon;
    }
}
