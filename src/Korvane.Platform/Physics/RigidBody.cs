using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>
/// Makes its object (and the colliders on it and its children) a simulated body. A dynamic body writes its pose
/// to the transform after every fixed step; a kinematic one follows its transform and pushes dynamic bodies.
/// Settings may be changed at any time; forces wait for the next fixed step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _continuous;
    private int _excludeLayers;
    private float _friction = 0.6f;
    private float _bounciness;
    private RigidBodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // The world's body is this instance's own: a copy of the object registers a body of its own when it wakes.
    [NonSerialized] internal BodyProxy? Proxy;
    [NonSerialized] internal PhysicsSystem? System;
    [NonSerialized] internal Vector3 SyncedPosition;
    [NonSerialized] internal Quaternion SyncedRotation;
    [NonSerialized] internal int Depth;
    // The record of the body's last time in a world, taken back when it comes again.
    [NonSerialized] internal BodyProxy? FormerProxy;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            _mass = value;
            if (Proxy != null) Proxy.World.SetBodyMass(Proxy, value);
        }
    }

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × dt) per step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            if (Proxy != null) PhysicsWorld.SetBodyDrag(Proxy, _drag, _angularDrag);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            if (Proxy != null) PhysicsWorld.SetBodyDrag(Proxy, _drag, _angularDrag);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Proxy != null)
            {
                Proxy.Body.AffectedByGravity = value && !_isKinematic;
                if (!_isKinematic) Proxy.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body follows its transform; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Proxy == null) return;
            Proxy.World.SetBodyMode(Proxy, value ? BodyMode.Kinematic : BodyMode.Dynamic);
            Proxy.Body.AffectedByGravity = _useGravity && !value;
            if (value)
            {
                Proxy.Body.Velocity = JVector.Zero;
                Proxy.Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>With collisions off the body's colliders make no contacts and no trigger events (casts still see them).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            _detectCollisions = value;
            if (Proxy != null) Proxy.World.SetBodyCollisionFilter(Proxy, value, _excludeLayers);
        }
    }

    /// <summary>Layers none of this body's colliders collide with.</summary>
    public int ExcludeLayers
    {
        get => _excludeLayers;
        set
        {
            _excludeLayers = value;
            if (Proxy != null) Proxy.World.SetBodyCollisionFilter(Proxy, _detectCollisions, value);
        }
    }

    /// <summary>Swept collision detection for fast bodies such as grenades.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Proxy != null) Proxy.Body.EnableCcd = value;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0, value);
            if (Proxy != null) Proxy.Body.Friction = _friction;
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0, 1);
            if (Proxy != null) Proxy.Body.Restitution = _bounciness;
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Proxy != null) Proxy.Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Proxy != null ? Proxy.Body.Velocity.ToV() : _velocity;
        set
        {
            if (!JitterConversions.IsFinite(value)) throw new ArgumentException("Velocity must be finite.", nameof(value));
            _velocity = value;
            if (Proxy is { Mode: BodyMode.Dynamic })
            {
                Proxy.Body.Velocity = value.ToJ();
                Proxy.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Proxy != null ? Proxy.Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (!JitterConversions.IsFinite(value)) throw new ArgumentException("Angular velocity must be finite.", nameof(value));
            _angularVelocity = value;
            if (Proxy is { Mode: BodyMode.Dynamic })
            {
                Proxy.Body.AngularVelocity = value.ToJ();
                Proxy.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Centre of mass in the object's rotated frame, relative to its origin.</summary>
    public Vector3 CenterOfMass => Proxy?.CenterOfMass ?? Vector3.Zero;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Proxy == null) return Transform.Position;
            Proxy.EnsurePosed();
            return Proxy.Body.Position.ToV();
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => Proxy is { Mode: BodyMode.Dynamic } && !Proxy.Body.IsActive;

    public void Sleep()
    {
        if (Proxy is { Mode: BodyMode.Dynamic }) Proxy.Body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (Proxy is { Mode: not BodyMode.Static }) Proxy.Body.SetActivationState(true);
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Proxy?.PointVelocity(worldPoint) ?? Vector3.Zero;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        BodyProxy p = Proxy!;
        switch (mode)
        {
            case ForceMode.Force:
                p.PendingForce += force;
                break;
            case ForceMode.Acceleration:
                p.PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                JVector impulse = force.ToJ();
                p.Body.ApplyImpulse(impulse);
                break;
            default:
                JVector change = (force * _mass).ToJ();
                p.Body.ApplyImpulse(change);
                break;
        }
        p.Body.SetActivationState(true);
    }

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !JitterConversions.IsFinite(position)) return;
        BodyProxy p = Proxy!;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                Vector3 f = mode == ForceMode.Force ? force : force * _mass;
                p.PendingForce += f;
                p.PendingTorque += Vector3.Cross(position - p.Body.Position.ToV(), f);
                break;
            default:
                Vector3 j = mode == ForceMode.Impulse ? force : force * _mass;
                JVector impulse = j.ToJ(), at = position.ToJ();
                p.Body.ApplyImpulse(impulse, at);
                break;
        }
        p.Body.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        BodyProxy p = Proxy!;
        switch (mode)
        {
            case ForceMode.Force:
                p.PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                p.PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                JVector angularImpulse = torque.ToJ();
                p.Body.AngularVelocity += JVector.Transform(angularImpulse, p.Body.Data.InverseInertiaWorld);
                break;
            default:
                p.Body.AngularVelocity += torque.ToJ();
                break;
        }
        p.Body.SetActivationState(true);
    }

    /// <summary>A torque given in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>
    /// Pushes the body away from an explosion. The push points from the explosion (lowered by
    /// <paramref name="upwardsModifier"/>, which lifts bodies) to the centre of mass and falls off linearly to zero
    /// at <paramref name="radius"/>, measured to the nearest point of the body's colliders. A radius of 0 pushes with
    /// full strength at any distance; bodies beyond the radius are untouched.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        if (Proxy is not { Mode: BodyMode.Dynamic } p || !float.IsFinite(explosionForce) || !JitterConversions.IsFinite(explosionPosition)) return;
        System!.PrepareQuery();
        Vector3 com = p.Body.Position.ToV();
        float distance = DistanceToColliders(p, explosionPosition, com);
        float scale = 1f;
        if (radius > 0)
        {
            if (distance > radius) return;
            scale = 1f - distance / radius;
        }
        Vector3 origin = explosionPosition - new Vector3(0, upwardsModifier, 0);
        Vector3 away = com - origin;
        away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(away * (explosionForce * scale), mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a position.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    private static float DistanceToColliders(BodyProxy body, Vector3 point, Vector3 fallback)
    {
        float best = float.PositiveInfinity;
        foreach (ColliderProxy c in body.Colliders)
        {
            if (c.IsTrigger) continue;
            best = MathF.Min(best, Vector3.Distance(PhysicsWorld.ClosestPoint(c, point), point));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(fallback, point) : best;
    }

    private bool CanPush(Vector3 v) => Proxy is { Mode: BodyMode.Dynamic } && JitterConversions.IsFinite(v);

    internal static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        MotionAxes allowed = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }

    /// <summary>Pushes every setting into a freshly made body.</summary>
    internal void Apply(BodyProxy body)
    {
        body.World.SetBodyMass(body, _mass);
        PhysicsWorld.SetBodyDrag(body, _drag, _angularDrag);
        body.World.SetBodyCollisionFilter(body, _detectCollisions, _excludeLayers);
        body.Body.AffectedByGravity = _useGravity && !_isKinematic;
        body.Body.Friction = _friction;
        body.Body.Restitution = _bounciness;
        body.Body.EnableCcd = _continuous;
        body.Body.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            body.Body.Velocity = _velocity.ToJ();
            body.Body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    /// <summary>Keeps the last velocities when the body leaves the world, so they survive a disable.</summary>
    internal void Remember(BodyProxy body)
    {
        _velocity = body.Body.Velocity.ToV();
        _angularVelocity = body.Body.AngularVelocity.ToV();
    }

    protected internal override void OnEnabled() => PhysicsSystem.Of(Engine).Register(this);

    protected internal override void OnDisabled() => System?.Unregister(this);

    internal override void OnRetired() => PhysicsSystem.Forget(this);

    protected internal override void OnParentChanged() => System?.BodyHierarchyChanged();
}
