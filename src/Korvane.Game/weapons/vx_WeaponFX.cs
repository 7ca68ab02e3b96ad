using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A firearm's muzzle effects in two sets of particle systems, a rich one and a light one for light devices; only the
/// set for the device is active and played. The sets may instead come from a template whose particle objects move
/// under this effect point when the weapon starts.
/// </summary>
public class vx_WeaponFX : vx_WeaponFXBase
{
    /// <summary>Distance of the effect point in front of the muzzle.</summary>
    public const float MuzzleOffset = 0.05f;

    public ParticleSystem?[] highFxParticles = Array.Empty<ParticleSystem?>();
    public ParticleSystem?[] lowFxParticles = Array.Empty<ParticleSystem?>();

    /// <summary>The set in use; none until chosen.</summary>
    public ParticleSystem?[]? targetParticles;

    /// <summary>An inactive object carrying both sets, used when this component has neither.</summary>
    public vx_WeaponFX? effectTemplate;

    /// <summary>Whether the device takes the light set: the lowest graphics quality stands for a light device on the
    /// desktop.</summary>
    public static bool IsLightDevice => QualitySettings.Current.Level == 0;

    protected override void OnStarted()
    {
        if (targetParticles is null)
            ActiveDependOfTarget();
        if (targetParticles is { Length: > 0 } || effectTemplate is null)
            return;
        SceneObject copy = SceneObject.Instantiate(effectTemplate.SceneObject, Transform.Position, Quaternion.Identity);
        copy.Transform.SetParent(Transform, keepWorldPose: false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        var source = copy.GetComponent<vx_WeaponFX>();
        highFxParticles = source?.highFxParticles ?? Array.Empty<ParticleSystem?>();
        lowFxParticles = source?.lowFxParticles ?? Array.Empty<ParticleSystem?>();
        SetActiveList(highFxParticles, true);
        SetActiveList(lowFxParticles, true);
        while (copy.Transform.ChildCount > 0)
            copy.Transform.GetChild(0).SetParent(Transform, keepWorldPose: true);
        ActiveDependOfTarget();
        SceneObject.Destroy(copy);
    }

    /// <summary>Plays every particle system of the set in use, choosing the set first when none is chosen. A shot is
    /// the moment of a system's bursts, so their particles are emitted at once, however close the shots come; a system
    /// without bursts starts playing.</summary>
    public override void PlayFireFX()
    {
        if (targetParticles is null)
            ActiveDependOfTarget();
        foreach (ParticleSystem? particles in targetParticles!)
        {
            if (!particles.IsAlive() || !particles!.SceneObject.ActiveInHierarchy)
                continue;
            if (particles.Bursts.Count == 0)
            {
                particles.Play();
                continue;
            }
            foreach (ParticleBurst burst in particles.Bursts)
                particles.Emit(burst.Count);
        }
    }

    /// <summary>Keeps only the set for the device active and takes it as the set in use.</summary>
    public void ActiveDependOfTarget()
    {
        bool light = IsLightDevice;
        SetActiveList(light ? highFxParticles : lowFxParticles, false);
        SetActiveList(light ? lowFxParticles : highFxParticles, true);
        targetParticles = light ? lowFxParticles : highFxParticles;
    }

    /// <summary>Sets the active state of each listed particle system's object, skipping missing ones.</summary>
    public static void SetActiveList(IEnumerable<ParticleSystem?> list, bool active)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (ParticleSystem? particles in list)
        {
            if (particles.IsAlive())
                particles!.SceneObject.SetActive(active);
        }
    }

    /// <summary>Puts the effect point just in front of the parent gun's muzzle; nothing without a gun or muzzle.</summary>
    public void AutoPlaceInFPWeapon()
    {
        if (GetComponentInParent<vx_Gun>() is not { muzzlePoint: { } muzzle } gun || !muzzle.IsAlive())
            return;
        Transform.Position = muzzle.Position + gun.Transform.Forward * MuzzleOffset;
    }
}
