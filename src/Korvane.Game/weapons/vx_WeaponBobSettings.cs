using Korvane.Platform;

/// <summary>How the weapon holder bobs: walking and running waves, idle breathing, random hand noise and the share
/// kept while aiming.</summary>
public class vx_WeaponBobSettings
{
    /// <summary>Template of the holder's position spring; none moves the holder directly.</summary>
    public vx_SpringTransform? spring = DefaultSpring();

    public float WalkSpeedMultiplier = 1f;
    public float EulerZAmount = 5f;
    public float EulerXAmount = 5f;
    public float WalkOscillationAmount = 0.04f;
    public float WalkLerpSpeed = 2f;
    public float RunSpeedMultiplier = 1f;
    public float RunEulerZAmount = 5f;
    public float RunEulerXAmount = 5f;
    public float RunOscillationAmount = 0.1f;
    public float RunLerpSpeed = 4f;
    public float idleBreathingAmplitude = 0.002f;
    public float idleBreathingFrequency = 1.4f;
    public float idleSwayAmplitude = 0.6f;
    public float idleAimMultiplier = 0.08f;
    public float idleCameraMultiplier = 0.1f;
    public bool useNoiseMovement = true;
    public float maxNoiseIntensity = 0.1f;
    public float maxNoiseFrequency = 0.5f;
    public float noiseFrequencyTransitionSpeed = 1f;
    public float noiseStiffness = 200f;
    public float noiseDamping = 8f;
    public float noiseAimMultiplier = 0.1f;
    public float noiseZMultiplier = 1f;

    /// <summary>Seconds between noise events, least and most.</summary>
    public (float Min, float Max) noiseIntervalRange = (1f, 5f);

    /// <summary>Seconds a noise event lasts, least and most.</summary>
    public (float Min, float Max) noiseDurationRange = (0.1f, 1f);

    public float AimIntensity = 0.01f;
    public float aimRotationIntensity = 0.33f;

    /// <summary>The vertical bob rises at the wave's top; off mirrors it.</summary>
    public bool pitchTowardUp = true;

    public Curve rollCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Curve pitchCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    private static vx_SpringTransform DefaultSpring()
    {
        var spring = new vx_SpringTransform();
        spring.PositionSpring.Enable = true;
        spring.PositionSpring.Stiffness = 160f;
        spring.PositionSpring.Damping = 22f;
        return spring;
    }
}
