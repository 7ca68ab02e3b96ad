using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The first-person guns' shot effects, made of particles: at the muzzle a rich set (a glowing flash that shrinks
/// away in a few hundredths of a second, streaking sparks and a puff of smoke that spreads and clears) and a light set
/// (the flash alone), and at the ejection port on the right a brass casing thrown up and to the right, tumbling as it
/// falls away.
/// </summary>
public static class MuzzleEffects
{
    public static readonly Color Flash = Color.FromHex("#FFD25A");
    public static readonly Color FlashCore = Color.FromHex("#FFF4C8");
    public static readonly Color Smoke = new(0.75f, 0.75f, 0.75f, 0.4f);
    public static readonly Color Brass = Color.FromHex("#C9A13B");

    /// <summary>Seconds a flash particle lives.</summary>
    public const float FlashSeconds = 0.06f;

    /// <summary>A casing: a cylinder a quarter as wide as it is long, scaled by the particle's size to its length.</summary>
    public static Mesh Casing => Meshes.Cylinder(0.125f, 1f, 8);

    /// <summary>The casings' brass, lit like the gun.</summary>
    public static Material CasingMaterial { get; } = MakeCasingMaterial();

    /// <summary>Adds the effect point with both sets in front of <paramref name="muzzle"/> and gives it to the gun.</summary>
    public static vx_WeaponFX Attach(vx_Gun gun, Transform muzzle)
    {
        ArgumentNullException.ThrowIfNull(gun);
        ArgumentNullException.ThrowIfNull(muzzle);
        var point = new SceneObject("Muzzle FX");
        point.Transform.SetParent(muzzle, keepWorldPose: false);
        point.Transform.LocalPosition = new Vector3(0f, 0f, vx_WeaponFX.MuzzleOffset);
        var fx = point.AddComponent<vx_WeaponFX>();
        ParticleSystem flash = Burst(point.Transform, "Flash", EffectMaterials.Glow, Flash, 3, (0.09f, 0.13f), 0.4f, FlashSeconds, 0.35f);
        // The flame reaches out along the barrel: its puffs leave fast and stretch with their speed.
        ParticleSystem flame = Burst(point.Transform, "Flame", EffectMaterials.Glow, Flash, 2, (0.04f, 0.06f), 3f, FlashSeconds, 0.5f);
        flame.VelocityStretch = 0.03f;
        ParticleSystem core = Burst(point.Transform, "Flash Core", EffectMaterials.Glow, FlashCore, 2, (0.05f, 0.07f), 0.2f, FlashSeconds, 0.35f);
        ParticleSystem sparks = Burst(point.Transform, "Sparks", EffectMaterials.Glow, Flash, 6, (0.012f, 0.02f), 6f, 0.12f, 0.6f);
        sparks.ShapeAngle = 20f;
        sparks.VelocityStretch = 0.012f;
        ParticleSystem smoke = Burst(point.Transform, "Smoke", EffectMaterials.Smoke, Smoke, 2, (0.06f, 0.1f), 0.5f, 0.5f, 2.5f);
        ParticleSystem lightFlash = Burst(point.Transform, "Flash Light", EffectMaterials.Glow, Flash, 2, (0.09f, 0.13f), 0.4f, FlashSeconds, 0.35f);
        fx.highFxParticles = [flash, flame, core, sparks, smoke];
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
        shells.StartSize = 0.026f;
        shells.StartSizeMax = 0.03f;
        shells.StartLifetime = 0.7f;
        shells.StartColor = Brass;
        shells.GravityModifier = 1f;
        shells.RenderMesh = Casing;
        shells.SharedMaterial = CasingMaterial;
        shells.StartSpin = 540f;
        shells.StartSpinMax = 1080f;
        shells.SimulationSpace = ParticleSimulationSpace.World;
        gun.shellEjection = shells;
        gun.ShellSound = SoundLibrary.Handling(HandlingSound.Shell);
        return shells;
    }

    // A system that emits only when the gun plays it: each shot emits its burst at once, from the muzzle forwards;
    // its particles end at endScale of their size.
    private static ParticleSystem Burst(Transform parent, string name, Material material, Color color, int count, (float Min, float Max) size,
        float speed, float life, float endScale)
    {
        ParticleSystem particles = EffectParticles.Burst(parent, name, material, color, count, size, (speed, speed), (life, life), endScale: endScale);
        particles.Shape = ParticleShape.Cone;
        particles.ShapeAngle = 8f;
        particles.ShapeRadius = 0.01f;
        return particles;
    }

    // Darker than the brass it stands for: sun and sky together light a face by more than its colour.
    private static Material MakeCasingMaterial() => new(Shader.Standard) { Color = new Color(Brass.R * 0.8f, Brass.G * 0.8f, Brass.B * 0.8f), Name = "casing-brass" };
}
