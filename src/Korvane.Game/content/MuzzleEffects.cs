using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The first-person guns' shot effects, made of particles: at the muzzle a rich set (a bright flash, sparks and a puff
/// of smoke) and a light set (the flash alone), and at the ejection port on the right a casing thrown up and to the
/// right that falls away.
/// </summary>
public static class MuzzleEffects
{
    public static readonly Color Flash = Color.FromHex("#FFD25A");
    public static readonly Color FlashCore = Color.FromHex("#FFF4C8");
    public static readonly Color Smoke = new(0.75f, 0.75f, 0.75f, 0.45f);
    public static readonly Color Brass = Color.FromHex("#C9A13B");

    /// <summary>Seconds a flash particle lives.</summary>
    public const float FlashSeconds = 0.06f;

    /// <summary>Adds the effect point with both sets in front of <paramref name="muzzle"/> and gives it to the gun.</summary>
    public static vx_WeaponFX Attach(vx_Gun gun, Transform muzzle)
    {
        ArgumentNullException.ThrowIfNull(gun);
        ArgumentNullException.ThrowIfNull(muzzle);
        var point = new SceneObject("Muzzle FX");
        point.Transform.SetParent(muzzle, keepWorldPose: false);
        point.Transform.LocalPosition = new Vector3(0f, 0f, vx_WeaponFX.MuzzleOffset);
        var fx = point.AddComponent<vx_WeaponFX>();
        ParticleSystem flash = Burst(point.Transform, "Flash", Flash, 0.09f, 0.13f, 3, 0.4f, FlashSeconds);
        ParticleSystem core = Burst(point.Transform, "Flash Core", FlashCore, 0.05f, 0.07f, 2, 0.2f, FlashSeconds);
        ParticleSystem sparks = Burst(point.Transform, "Sparks", Flash, 0.012f, 0.02f, 6, 6f, 0.12f);
        sparks.ShapeAngle = 20f;
        ParticleSystem smoke = Burst(point.Transform, "Smoke", Smoke, 0.06f, 0.1f, 2, 0.5f, 0.5f);
        smoke.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 2.5f);
        smoke.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ParticleSystem lightFlash = Burst(point.Transform, "Flash Light", Flash, 0.09f, 0.13f, 2, 0.4f, FlashSeconds);
        fx.highFxParticles = [flash, core, sparks, smoke];
        fx.lowFxParticles = [lightFlash];
        gun.weaponFX = fx;
        return fx;
    }

    /// <summary>Adds the casing ejector at <paramref name="port"/> (local to the gun) and gives it to the gun.</summary>
    public static ParticleSystem Shells(vx_Gun gun, Vector3 port)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var ejector = new SceneObject("Shell Ejection");
        ejector.Transform.SetParent(gun.Transform, keepWorldPose: false);
        ejector.Transform.LocalPosition = port;
        // Out to the right and up, a little back towards the shooter.
        ejector.Transform.LocalRotation = Quat.LookRotation(new Vector3(1f, 0.8f, -0.3f), Vector3.UnitY);
        var shells = ejector.AddComponent<ParticleSystem>();
        shells.PlayOnAwake = false;
        shells.Loop = false;
        shells.EmissionRate = 0f;
        shells.Shape = ParticleShape.Cone;
        shells.ShapeAngle = 12f;
        shells.ShapeRadius = 0.005f;
        shells.StartSpeed = 1.6f;
        shells.StartSpeedMax = 2.2f;
        shells.StartSize = 0.018f;
        shells.StartSizeMax = 0.022f;
        shells.StartLifetime = 0.7f;
        shells.StartColor = Brass;
        shells.GravityModifier = 1f;
        shells.SimulationSpace = ParticleSimulationSpace.World;
        gun.shellEjection = shells;
        gun.ShellSound = SoundLibrary.Handling(HandlingSound.Shell);
        return shells;
    }

    // A system that emits only when the gun plays it: each shot emits its burst at once.
    private static ParticleSystem Burst(Transform parent, string name, Color color, float size, float sizeMax, int count, float speed, float life)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(parent, keepWorldPose: false);
        var particles = holder.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.EmissionRate = 0f;
        particles.Shape = ParticleShape.Cone;
        particles.ShapeAngle = 8f;
        particles.ShapeRadius = 0.01f;
        particles.StartSpeed = speed;
        particles.StartSize = size;
        particles.StartSizeMax = sizeMax;
        particles.StartLifetime = life;
        particles.StartColor = color;
        particles.Bursts.Add(new ParticleBurst(0f, count));
        return particles;
    }
}
