using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korvane.Platform;

/// <summary>
/// The world's record of one Jitter2 body. The Jitter2 body sits at the centre of mass; <see cref="CenterOfMass"/>
/// is its offset from the owning object's origin in the object's rotated frame.
/// </summary>
internal sealed class BodyProxy
{
    public BodyProxy(PhysicsWorld world, JRigidBody body, object? owner, BodyMode mode, BodyRole role)
    {
        World = world;
        Body = body;
        Owner = owner;
        Mode = mode;
        Role = role;
    }

    public PhysicsWorld World { get; }
    public JRigidBody Body { get; }

    /// <summary>The rigid body component, or the collider that owns a body of its own.</summary>
    public object? Owner { get; }

    public BodyMode Mode { get; internal set; }

    public BodyRole Role { get; }

    /// <summary>Rigid bodies and character controllers: they take part in trigger events with static geometry.</summary>
    public bool IsMover => Role != BodyRole.Collider;

    public Vector3 CenterOfMass { get; internal set; }
    public float Mass { get; internal set; } = 1f;
    public bool DetectCollisions { get; internal set; } = true;
    public int ExcludeLayers { get; internal set; }

    /// <summary>Forces and torques gathered since the last step, applied as impulses when the step starts.</summary>
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PreStepVelocity;
    internal bool InWorld = true;
    internal float Drag;
    internal float AngularDrag = 0.05f;
    internal bool DampingDirty = true;
    internal float DampingDt;

    internal readonly List<ColliderProxy> Colliders = new(1);

    /// <summary>Bodies joined to this one by a joint that keeps them from colliding.</summary>
    internal List<BodyProxy>? NoCollide;

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        // Either setter refreshes inertia, contacts and the broad phase; write the orientation raw so that runs
        // once, for the final pose.
        Body.Data.Orientation = rotation.ToJ();
        Body.Position = (position + Vector3.Transform(CenterOfMass, rotation)).ToJ();
    }

    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Body.Orientation.ToQ();
        position = Body.Position.ToV() - Vector3.Transform(CenterOfMass, rotation);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Mode == BodyMode.Static) return Vector3.Zero;
        return Body.Velocity.ToV() + Vector3.Cross(Body.AngularVelocity.ToV(), worldPoint - Body.Position.ToV());
    }
}
