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
    public JRigidBody Body { get; private set; }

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

    /// <summary>Out of the world with its solver body kept for its owner's return (<see cref="PhysicsWorld.ParkBody"/>).</summary>
    internal bool Parked;
    internal float Drag;
    internal float AngularDrag = 0.05f;
    internal bool DampingDirty = true;
    internal float DampingDt;

    internal readonly List<ColliderProxy> Colliders = new(1);

    /// <summary>Bodies joined to this one by a joint that keeps them from colliding.</summary>
    internal List<BodyProxy>? NoCollide;

    /// <summary>The kinematic group whose poses wait until needed; none for a body posed at once.</summary>
    internal BodyGroup? Group;

    /// <summary>The body's pose waits in <see cref="PosePosition"/> and <see cref="PoseRotation"/>; its Jitter2 body
    /// and broad-phase entries are where it was last posed, and nothing may use them until it is posed.</summary>
    internal bool Stale;

    /// <summary>The owning object's latest pose, posed or waiting.</summary>
    internal Vector3 PosePosition;
    internal Quaternion PoseRotation = Quaternion.Identity;

    /// <summary>How far the body's shapes reach from the owning object's origin.</summary>
    internal float Reach;

    /// <summary>Makes a record that left the world stand for its owner again on <paramref name="body"/>, as a new
    /// record would: the owner's settings are applied afresh after this. The bodies a joint keeps it from colliding
    /// with stay listed until that joint lets go, as they do on the joint's other body.</summary>
    internal void Renew(JRigidBody body, BodyMode mode)
    {
        Body = body;
        Mode = mode;
        CenterOfMass = Vector3.Zero;
        Mass = 1f;
        DetectCollisions = true;
        ExcludeLayers = 0;
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
        PreStepVelocity = Vector3.Zero;
        InWorld = true;
        Drag = 0f;
        AngularDrag = 0.05f;
        DampingDirty = true;
        DampingDt = 0f;
        Colliders.Clear();
        Group = null;
        Stale = false;
        PosePosition = Vector3.Zero;
        PoseRotation = Quaternion.Identity;
        Reach = 0f;
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        PosePosition = position;
        PoseRotation = rotation;
        if (Stale)
        {
            Stale = false;
            Group!.StaleCount--;
        }
        // Either setter refreshes inertia, contacts and the broad phase; write the orientation raw so that runs
        // once, for the final pose.
        Body.Data.Orientation = rotation.ToJ();
        Body.Position = (position + Vector3.Transform(CenterOfMass, rotation)).ToJ();
    }

    /// <summary>Moves the body; in a group the pose waits until something reaches the group.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        if (Group is not { } group)
        {
            SetPose(position, rotation);
            return;
        }
        PosePosition = position;
        PoseRotation = rotation;
        group.InvalidateBound();
        if (Stale) return;
        Stale = true;
        group.StaleCount++;
    }

    /// <summary>Gives the Jitter2 body the waiting pose, if any.</summary>
    public void EnsurePosed()
    {
        if (Stale) SetPose(PosePosition, PoseRotation);
    }

    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        if (Stale)
        {
            position = PosePosition;
            rotation = PoseRotation;
            return;
        }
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
