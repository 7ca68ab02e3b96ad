using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with sweep and slide: it stops a skin width short of what it meets,
/// slides along it, climbs steps up to <see cref="StepOffset"/> and treats slopes steeper than
/// <see cref="SlopeLimit"/> as walls. It is a collider like any other for casts and triggers. It never pushes
/// rigid bodies; a component on its object can do so from <see cref="Component.OnControllerColliderHit"/>.
/// </summary>
public sealed class CharacterController : Collider
{
    // The motor's state and the last hit belong to this controller: a copy starts with its own.
    [NonSerialized] private readonly CharacterMotor _motor = new();
    [NonSerialized] private ControllerColliderHit? _hit;
    private readonly List<Component> _receivers = [];
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _slopeLimit = 45f;

    /// <summary>Centre of the capsule relative to the object's position, in its local axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!JitterConversions.IsFinite(value)) throw new ArgumentException("Centre must be finite.", nameof(value));
            _center = value;
            GeometryChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Radius must be positive.");
            _radius = value;
            GeometryChanged();
        }
    }

    /// <summary>Full height including both caps; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Height must be finite and not negative.");
            _height = value;
            GeometryChanged();
        }
    }

    /// <summary>Highest step climbed while walking.</summary>
    public float StepOffset
    {
        get => _motor.StepOffset;
        set => _motor.StepOffset = MathF.Max(0, value);
    }

    /// <summary>Steepest slope walked up, in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0, 180);
            _motor.SlopeLimit = _slopeLimit;
        }
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _motor.SkinWidth;
        set => _motor.SkinWidth = MathF.Max(1e-4f, value);
    }

    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>How the last move really went, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move ended touching something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Moves by <paramref name="motion"/> (world space), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || Proxy == null || System == null || !JitterConversions.IsFinite(motion)) return CollisionFlags.None;
        if (motion.Length() < MinMoveDistance)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }
        System.PrepareQuery();
        Transform t = Transform;
        Vector3 before = t.Position;
        Quaternion rotation = t.Rotation;
        Vector3 offset = Vector3.Transform(_center, rotation);
        Vector3 center = before + offset;

        CollisionFlags flags = _motor.Move(Proxy.World, Proxy, ref center, _radius, _height, motion, IsGrounded);

        Vector3 after = center - offset;
        t.Position = after;
        Proxy.Body!.SetPose(center, Quaternion.Identity);
        SyncedPosition = t.Position;
        SyncedRotation = rotation;
        float dt = Engine.Time.DeltaTime;
        Velocity = dt > 0 ? (after - before) / dt : Vector3.Zero;
        CollisionFlags = flags;
        DeliverHits();
        return flags;
    }

    internal override bool StandsAlone => true;

    internal override ShapeDesc Describe(Vector3 scale)
    {
        float halfLength = MathF.Max(0, _height * 0.5f - _radius);
        return ShapeDesc.Capsule(_radius, halfLength, _center, Quaternion.Identity);
    }

    private void DeliverHits()
    {
        IReadOnlyList<MotorHit> hits = _motor.Hits;
        if (hits.Count == 0) return;
        _receivers.Clear();
        foreach (Component c in SceneObject.components)
        {
            if ((PhysicsCallbackInfo.Of(c.GetType()) & PhysicsCallbacks.ControllerHit) != 0) _receivers.Add(c);
        }
        if (_receivers.Count == 0) return;
        _hit ??= new ControllerColliderHit(this);
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider.Owner is not Collider other || !IsAlive(other)) continue;
            _hit.Collider = other;
            _hit.Point = hits[i].Point;
            _hit.Normal = hits[i].Normal;
            _hit.MoveDirection = hits[i].MoveDirection;
            _hit.MoveLength = hits[i].MoveLength;
            foreach (Component receiver in _receivers)
            {
                if (!receiver.IsActiveAndEnabled) continue;
                try
                {
                    receiver.OnControllerColliderHit(_hit);
                }
                catch (Exception e)
                {
                    Engine.ReportException(e, $"{receiver.GetType().Name}.OnControllerColliderHit", receiver);
                }
            }
        }
    }
}
