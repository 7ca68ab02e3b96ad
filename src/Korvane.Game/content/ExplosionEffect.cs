using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// What a blast looks like: a flash that is gone in a tenth of a second, a fireball of glowing puffs that swell,
/// redden and fade within about half a second, sparks that streak out and fall, and dark smoke that thickens as the
/// fire dies, rises, spreads and clears over a few seconds. Nothing of it is solid: the fire adds light to what lies
/// behind it and the smoke veils it by its alpha. It plays when the explosion object wakes.
/// </summary>
public static class ExplosionEffect
{
    /// <summary>Seconds until the last smoke of a blast has cleared.</summary>
    public const float Seconds = 2.8f;

    public static readonly Color FlashColor = Color.FromHex("#FFE7B0");
    public static readonly Color SparkColor = Color.FromHex("#FFD27A");
    public static readonly Color SmokeColor = new(0.24f, 0.23f, 0.22f, 0.7f);

    /// <summary>Half the opening of the cone the sparks fly out in, from straight up.</summary>
    public const float SparkConeDegrees = 60f;

    /// <summary>
    /// Adds the blast's particles under <paramref name="parent"/>, sized for a fireball of about
    /// <paramref name="diameter"/> metres in <paramref name="fire"/>; <paramref name="smoke"/> false leaves out the
    /// smoke (a flash burst).
    /// </summary>
    public static void Build(Transform parent, float diameter, Color fire, bool smoke = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        float d = Math.Max(diameter, 0.1f);
        var holder = new SceneObject("Blast Effect");
        holder.Transform.SetParent(parent, keepWorldPose: false);
        // Lifted off the ground it struck, so the fire and the smoke are not half under the floor.
        holder.AddComponent<StandUpright>().Lift = 0.15f * d;
        Transform at = holder.Transform;

        Shape(EffectParticles.Burst(at, "Blast Flash", EffectMaterials.Glow, FlashColor, 2,
            (d * 0.9f, d * 1.2f), (0f, 0f), (0.08f, 0.12f), startScale: 0.7f, endScale: 1.2f), ParticleShape.Sphere, 0.05f * d);

        // Each puff adds half its colour, so where they crowd the fire burns yellow-white and at its rim orange.
        ParticleSystem ball = EffectParticles.Burst(at, "Fireball", EffectMaterials.Glow, new Color(fire.R, fire.G, fire.B, 0.5f), 16,
            (d * 0.4f, d * 0.6f), (d * 0.4f, d * 1.1f), (0.3f, 0.6f));
        ball.SizeOverLifetime = new Curve(new Keyframe(0f, 0.45f), new Keyframe(0.45f, 1.25f), new Keyframe(1f, 0.9f));
        ball.ColorOverLifetimeEnd = new Color(0.45f, 0.12f, 0.04f, 0f);
        ball.GravityModifier = -0.15f;
        Shape(ball, ParticleShape.Hemisphere, 0.2f * d);

        ParticleSystem sparks = EffectParticles.Burst(at, "Sparks", EffectMaterials.Glow, SparkColor, 28,
            (0.03f, 0.06f), (d * 2.5f, d * 5f), (0.3f, 0.75f), endScale: 0.4f);
        sparks.GravityModifier = 1f;
        sparks.VelocityStretch = 0.035f;
        Shape(sparks, ParticleShape.Cone, 0.1f * d);
        // The cone opens along its local forward: turned to face up, every spark rises out of the fire before it
        // falls, however the burst's draws fall, instead of some skimming the floor inside the fireball.
        sparks.ShapeAngle = SparkConeDegrees;
        sparks.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

        if (!smoke)
            return;
        // Thin while the fire burns, thickest as it dies, then gone.
        ParticleSystem cloud = EffectParticles.Burst(at, "Smoke", EffectMaterials.Smoke, SmokeColor, 12,
            (d * 0.45f, d * 0.65f), (d * 0.12f, d * 0.35f), (1.6f, Seconds - 0.2f), startScale: 0.5f, endScale: 2f, delay: 0.05f);
        cloud.ColorOverLifetimeEnd = Color.White;
        cloud.AlphaOverLifetime = new Curve(new Keyframe(0f, 0f), new Keyframe(0.18f, 1f), new Keyframe(1f, 0f));
        cloud.GravityModifier = -0.05f;
        Shape(cloud, ParticleShape.Hemisphere, 0.3f * d);
    }

    // Fire and smoke belong to the world where the blast happened, whatever the explosion object does afterwards.
    private static void Shape(ParticleSystem particles, ParticleShape shape, float radius)
    {
        particles.PlayOnAwake = true;
        particles.Shape = shape;
        particles.ShapeRadius = radius;
        particles.SimulationSpace = ParticleSimulationSpace.World;
    }
}
