using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Solid or trigger volume of an object. Under a rigid body (on its object or a child) it moves with that body;
/// otherwise it is static geometry that follows its transform. Casts find it on its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private int _excludeLayers;

    // The world's shape is this instance's own: a copy of the object registers a shape of its own when it wakes.
    [NonSerialized] internal ColliderProxy? Proxy;
    [NonSerialized] internal PhysicsSystem? System;
    [NonSerialized] internal Vector3 SyncedPosition;
    [NonSerialized] internal Quaternion SyncedRotation;
    [NonSerialized] internal Vector3 SyncedScale;
    [NonSerialized] internal int SyncedLayer;
    // The records of the collider's last time in a world, taken back when it comes again.
    [NonSerialized] internal ColliderProxy? FormerProxy;
    [NonSerialized] internal BodyProxy? FormerBody;

    /// <summary>A trigger reports overlaps (OnTriggerEnter...) instead of making contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            System?.FilterChanged(this);
        }
    }

    /// <summary>Layers this collider never collides with, whatever the layer matrix says.</summary>
    public int ExcludeLayers
    {
        get => _excludeLayers;
        set
        {
            if (_excludeLayers == value) return;
            _excludeLayers = value;
            System?.FilterChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidBody => Proxy?.Body?.Owner as RigidBody;

    /// <summary>World-space bounds; empty at the object's position while the collider is not in a world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Proxy == null) return new Bounds(Transform.Position, Vector3.Zero);
            System!.PrepareQuery();
            return PhysicsWorld.Bounds(Proxy, out Vector3 min, out Vector3 max) ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (Proxy == null) return position;
        System!.PrepareQuery();
        return PhysicsWorld.ClosestPoint(Proxy, position);
    }

    /// <summary>Geometry in this object's frame: sizes scaled by <paramref name="scale"/>, centre and axis rotation local.</summary>
    internal abstract ShapeDesc Describe(Vector3 scale);

    /// <summary>Whether this collider always has a body of its own (meshes, controllers) rather than joining a rigid body.</summary>
    internal virtual bool StandsAlone => false;

    /// <summary>Size, centre or axis changed: rebuild the shape.</summary>
    protected void GeometryChanged() => System?.GeometryChanged(this);

    protected internal override void OnEnabled() => PhysicsSystem.Of(Engine).Register(this);

    protected internal override void OnDisabled() => System?.Unregister(this);

    internal override void OnRetired() => Engine.GetSystem<PhysicsSystem>()?.Forget(this);

    protected internal override void OnParentChanged() => System?.Rebind(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
