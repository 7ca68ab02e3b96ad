/*
 * Drives a transform's local position and Euler angles with two damped springs that pull towards
 * target values. InitAndGetInstance clones the object and its springs, then Init binds the clone
 * and records the transform's present pose as the default. Update must then be called once per
 * frame: it steps the springs, handles the return to the default pose and writes the results to
 * the transform. The Set and AutoReturn methods only change targets, flags or settings that a
 * later Update acts on, and they return the object so that calls can be chained.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A position and a rotation spring bound to one transform, whose local position and local Euler angles they drive.
/// A settings asset: each user takes its own copy through <see cref="InitAndGetInstance"/> and steps it once per frame.
/// </summary>
public class vx_SpringTransform
{
    /// <summary>
    /// Square of 0.012, so a spring counts as arrived within 0.012 units of its target; comparing
    /// squares avoids a square root.
    /// </summary>
    private const float AutoReturnDistanceSquared = 0.000144f;

    public vx_SpringVector3 PositionSpring = new();
    public vx_SpringVector3 RotationSpring = new();
    public float returnTimer;
    public bool hasATimer;
    public bool autoReturnPosition;
    public bool autoReturnRotation;

    public Vector3 DefaultPosition { get; private set; }
    public Vector3 DefaultRotation { get; private set; }
    public Transform? Transform { get; private set; }

    /// <summary>
    /// Setting this moves the spring at once but keeps its velocity and target, so later updates
    /// pull it back towards the target.
    /// </summary>
    public Vector3 RotationCurrent
    {
        get => RotationSpring.Current;
        set => RotationSpring.Current = value;
    }

    /// <summary>A private copy bound to <paramref name="transform"/>; none (with a warning) without one.</summary>
    public vx_SpringTransform? InitAndGetInstance(Transform? transform)
    {
        if (!transform.IsAlive())
        {
            Log.Warning("No transform was provided for the spring.");
            return null;
        }

        // MemberwiseClone copies only the references to the springs, so both are cloned as well;
        // otherwise stepping one instance would move the springs of the template.
        var copy = (vx_SpringTransform)MemberwiseClone();
        copy.PositionSpring = PositionSpring.Clone();
        copy.RotationSpring = RotationSpring.Clone();
        copy.Init(transform!);
        return copy;
    }

    /// <summary>
    /// Resets targets, velocities and time scale, so call SetTimeScale after this. Enable is left
    /// as configured, and a spring without it does not move.
    /// </summary>
    public void Init(Transform transform)
    {
        Transform = transform;
        DefaultPosition = transform.LocalPosition;
        DefaultRotation = transform.LocalEulerAngles;
        PositionSpring.Init(DefaultPosition, DefaultPosition, Vector3.Zero);
        RotationSpring.Init(DefaultRotation, DefaultRotation, Vector3.Zero);
        // Uses the plain difference of angles: going from 10 to 350 turns through 340 degrees, not
        // back through 20.
        RotationSpring.UseDeltaAngle(false);
    }

    public void Update()
    {
        var frameTime = Time.DeltaTime;
        PositionSpring.Update(frameTime);
        RotationSpring.Update(frameTime);

        // The flag lets a delay of zero or less still fire on the next update. With a delay of
        // 0.05 and frames of 0.02 the timer runs 0.03, 0.01, -0.01 and fires on the third.
        if (returnTimer > 0f || hasATimer)
        {
            returnTimer -= frameTime;
            if (returnTimer <= 0f)
            {
                SetTargetToDefault();
                hasATimer = false;
            }
        }

        // Works once per request: on arrival the target becomes the default and the flag clears.
        // If an update runs before a new target is set, a spring at rest already counts as arrived
        // and uses up the request.
        if (autoReturnPosition
            && Vector3.DistanceSquared(PositionSpring.Current, PositionSpring.Target) <= AutoReturnDistanceSquared)
        {
            PositionSpring.Target = DefaultPosition;
            autoReturnPosition = false;
        }

        if (autoReturnRotation
            && Vector3.DistanceSquared(RotationSpring.Current, RotationSpring.Target) <= AutoReturnDistanceSquared)
        {
            RotationSpring.Target = DefaultRotation;
            autoReturnRotation = false;
        }

        if (!Transform.IsAlive())
            return;
        // A disabled spring writes nothing, which leaves that part of the transform to other code.
        if (PositionSpring.Enable)
            Transform!.LocalPosition = PositionSpring.Current;
        if (RotationSpring.Enable)
            Transform!.LocalEulerAngles = RotationSpring.Current;
    }

    public vx_SpringTransform SetPositionTarget(Vector3 target)
    {
        PositionSpring.Target = target;
        return this;
    }

    public vx_SpringTransform SetRotationTarget(Vector3 target)
    {
        RotationSpring.Target = target;
        return this;
    }

    public vx_SpringTransform SetTargetToDefault()
    {
        PositionSpring.Target = DefaultPosition;
        RotationSpring.Target = DefaultRotation;
        return this;
    }

    public vx_SpringTransform SetTargetToDefaultAfter(float delay)
    {
        returnTimer = delay;
        hasATimer = true;
        return this;
    }

    public vx_SpringTransform AutoReturnPosition()
    {
        autoReturnPosition = true;
        return this;
    }

    public vx_SpringTransform AutoReturnRotation()
    {
        autoReturnRotation = true;
        return this;
    }

    public vx_SpringTransform SetTimeScale(float scale)
    {
        PositionSpring.TimeScale = scale;
        RotationSpring.TimeScale = scale;
        return this;
    }

    /// <summary>
    /// Tests the target, not the current angles, so it can be true while the spring is still
    /// swinging back.
    /// </summary>
    public bool IsRotationTargetDefault() =>
        Vector3.DistanceSquared(RotationSpring.Target, DefaultRotation) < 1e-10f;
}
