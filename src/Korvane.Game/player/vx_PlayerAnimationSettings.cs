using Korvane.Platform;

/// <summary>The tuning of a body's animation: blending, the dive tilt, the turn-in-place steps and clip overrides.</summary>
public class vx_PlayerAnimationSettings
{
    /// <summary>Tilt of a dropping body (0..1 of 70 degrees) by its speed (0..1 of the dropping speed).</summary>
    public Curve dropTiltAngleCurve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>How fast the locomotion values follow the velocity (units per second per unit).</summary>
    public float blendSmoothness = 10f;

    /// <summary>Degrees of one turn-in-place step.</summary>
    public float stepAngle = 55f;

    public float idleSpeedThreshold = 0.08f;
    public float idleGraceSeconds = 0.25f;
    public float refractorySeconds = 0.18f;

    /// <summary>Degrees per second above which a turn is still under way.</summary>
    public float rearmAngularSpeed = 140f;

    /// <summary>Degrees per second above which no step is made at all.</summary>
    public float maxAngularSpeedToTrigger = 120f;

    public float settleSeconds = 0.12f;
    public float turnClipDuration = 0.2f;

    /// <summary>The most the body lags behind the root's yaw while standing.</summary>
    public float maxHoldDegrees = 80f;

    public List<OverrideAnimationClips> overrideClips = new();
}
