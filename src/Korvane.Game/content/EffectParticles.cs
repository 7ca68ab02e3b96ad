using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Particle systems that emit only in bursts: each is played by what owns it (a shot, a detonation), lives out its
/// particles and stays quiet until the next play. Every particle fades out and changes size over its life.
/// </summary>
internal static class EffectParticles
{
    /// <summary>
    /// A system under <paramref name="parent"/> that emits <paramref name="count"/> particles
    /// <paramref name="delay"/> seconds after each play, drawn with <paramref name="material"/>; its particles grow
    /// from <paramref name="startScale"/> to <paramref name="endScale"/> of their size and fade to nothing.
    /// </summary>
    public static ParticleSystem Burst(Transform parent, string name, Material material, Color color, int count,
        (float Min, float Max) size, (float Min, float Max) speed, (float Min, float Max) life,
        float startScale = 1f, float endScale = 1f, float delay = 0f)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(parent, keepWorldPose: false);
        var particles = holder.AddComponent<ParticleSystem>();
        particles.SharedMaterial = material;
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.EmissionRate = 0f;
        particles.Duration = delay + 0.05f;
        particles.StartColor = color;
        particles.StartSize = size.Min;
        particles.StartSizeMax = size.Max;
        particles.StartSpeed = speed.Min;
        particles.StartSpeedMax = speed.Max;
        particles.StartLifetime = life.Min;
        particles.StartLifetimeMax = life.Max;
        particles.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        if (startScale != 1f || endScale != 1f)
            particles.SizeOverLifetime = Curve.Linear(0f, startScale, 1f, endScale);
        particles.Bursts.Add(new ParticleBurst(delay, count));
        return particles;
    }
}
