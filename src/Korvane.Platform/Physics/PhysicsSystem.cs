using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Physics of one engine: a world per loaded scene, stepped in the fixed stage; trigger and contact callbacks in
/// the stage after the components' fixed step. Static colliders and kinematic bodies follow their transforms
/// (synchronised before every step, at the start of every frame, and before queries made outside a frame);
/// dynamic bodies write their pose to their transforms after every step. Added on first use when missing.
/// </summary>
[ExecutionOrder(SystemOrder.Physics)]
public sealed partial class PhysicsSystem : EngineSystem
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly Dictionary<SceneData, PhysicsWorld> _worlds = [];
    private readonly List<PhysicsWorld> _worldList = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<BallSocketJoint> _joints = [];
    private readonly List<Collider> _colliderScratch = [];
    private Vector3 _gravity = DefaultGravity;
    private bool _bodyOrderDirty;

    internal CollisionRules Rules { get; } = new();

    /// <summary>The engine's physics system, added if it has none yet.</summary>
    public static PhysicsSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<PhysicsSystem>() ?? engine.AddSystem(new PhysicsSystem());
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!JitterConversions.IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            _gravity = value;
            foreach (PhysicsWorld w in _worldList) w.Gravity = value;
            foreach (RigidBody rb in _bodies) rb.WakeUp();
        }
    }

    /// <summary>Whether casts and overlaps that use the global setting report triggers. Off by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of worlds (one per scene that holds physics objects or was loaded).</summary>
    public int WorldCount => _worldList.Count;

    internal IReadOnlyList<PhysicsWorld> Worlds => _worldList;

    internal PhysicsWorld WorldFor(SceneData scene)
    {
        if (_worlds.TryGetValue(scene, out PhysicsWorld? world)) return world;
        world = new PhysicsWorld(Rules) { Gravity = _gravity, Scene = scene };
        _worlds.Add(scene, world);
        _worldList.Add(world);
        return world;
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        if (scene.Data is { } data) WorldFor(data);
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        if (scene.Data is not { } data || !_worlds.Remove(data, out PhysicsWorld? world)) return;
        world.Scene = null;
        // The scene's objects are gone already. Anything still registered there either moved to another scene
        // (it is re-registered there) or is dropped with the world.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            RigidBody rb = _bodies[i];
            if (rb.Proxy?.World != world) continue;
            rb.Proxy = null;
            rb.System = null;
            _bodies.RemoveAt(i);
            if (rb.IsActiveAndEnabled && rb.SceneObject.scene != data) Register(rb);
        }
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            Collider c = _colliders[i];
            if (c.Proxy?.World != world) continue;
            c.Proxy = null;
            c.System = null;
            _colliders.Remove(c);
            if (c.IsActiveAndEnabled && c.SceneObject.scene != data) Register(c);
        }
        _worldList.Remove(world);
        world.Dispose();
    }

    protected internal override void Shutdown()
    {
        foreach (PhysicsWorld w in _worldList)
        {
            w.Scene = null;
            w.Dispose();
        }
        _worldList.Clear();
        _worlds.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _joints.Clear();
    }

    protected internal override void FixedStage(float dt)
    {
        SyncTransforms();
        foreach (BallSocketJoint joint in _joints) joint.Ensure();
        foreach (PhysicsWorld w in _worldList) w.Step(dt);
        WriteBack();
    }

    protected internal override void PostFixedStage(float dt) => DispatchEvents();

    protected internal override void FrameStart() => SyncTransforms();

    /// <summary>Queries made outside a frame see transforms as they are now; inside a frame the stage syncs suffice.</summary>
    internal void PrepareQuery()
    {
        if (!Engine.InStep) SyncTransforms();
    }

    /// <summary>Moves static colliders and kinematic bodies to their transforms (and teleports moved dynamic bodies).</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++) MigrateIfMoved(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        foreach (RigidBody rb in _bodies) SyncBody(rb);
    }

    /// <summary>A body whose object moved to another scene (kept across loads) moves to that scene's world.</summary>
    private void MigrateIfMoved(RigidBody rb)
    {
        if (rb.Proxy is not { } body || body.World.Scene == rb.SceneObject.scene) return;
        Vector3 velocity = rb.Velocity, angular = rb.AngularVelocity;
        Unregister(rb);
        Register(rb);
        rb.Velocity = velocity;
        rb.AngularVelocity = angular;
    }

    internal void Register(Collider c)
    {
        if (c.Proxy != null) return;
        PhysicsWorld world = WorldFor(c.SceneObject.scene);
        RigidBody? rb = c.StandsAlone ? null : FindBody(c.Transform, world);
        c.System = this;
        Vector3 scale = ScaleOf(c);
        ShapeDesc local = c.Describe(scale);
        BodyProxy body;
        ShapeDesc desc;
        if (rb != null)
        {
            body = rb.Proxy!;
            desc = ToBodyFrame(c, local, rb);
        }
        else
        {
            (Vector3 position, Quaternion rotation) = OwnPose(c, local);
            body = world.CreateBody(BodyMode.Static, position, rotation, c,
                c is CharacterController ? BodyRole.Controller : BodyRole.Collider, c.FormerBody);
            body.Body.Friction = 0.6f;
            desc = Stripped(local);
        }
        c.Proxy = world.AddCollider(body, desc, c.SceneObject.Layer, c.IsTrigger, c, c.InstanceId, c.FormerProxy);
        c.FormerProxy = null;
        c.FormerBody = null;
        c.Proxy.ExcludeLayers = c.ExcludeLayers;
        c.SyncedPosition = c.Transform.Position;
        c.SyncedRotation = c.Transform.Rotation;
        c.SyncedScale = scale;
        c.SyncedLayer = c.SceneObject.Layer;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        ColliderProxy? proxy = c.Proxy;
        c.Proxy = null;
        c.System = null;
        _colliders.Remove(c);
        if (proxy == null) return;
        BodyProxy? body = proxy.Body;
        proxy.World.RemoveCollider(proxy);
        // Kept for the collider's next time in this world: a body switched off and on takes its records back.
        c.FormerProxy = proxy;
        if (body != null && body.Role != BodyRole.RigidBody)
        {
            proxy.World.RemoveBody(body);
            c.FormerBody = body;
        }
    }

    /// <summary>A collider is gone for good: its ignored pairs go with it.</summary>
    internal void Forget(Collider c) => Rules.ForgetKey(c.InstanceId);

    internal void FilterChanged(Collider c)
    {
        if (c.Proxy == null) return;
        c.SyncedLayer = c.SceneObject.Layer;
        c.Proxy.World.SetColliderFilter(c.Proxy, c.SyncedLayer, c.IsTrigger, c.ExcludeLayers);
    }

    internal void GeometryChanged(Collider c)
    {
        if (c.Proxy?.Body is not { } body) return;
        Vector3 scale = ScaleOf(c);
        c.SyncedScale = scale;
        ShapeDesc local = c.Describe(scale);
        if (body.Role == BodyRole.RigidBody)
        {
            c.Proxy.World.SetColliderShape(c.Proxy, ToBodyFrame(c, local, (RigidBody)body.Owner!));
            return;
        }
        c.Proxy.World.SetColliderShape(c.Proxy, Stripped(local));
        (Vector3 position, Quaternion rotation) = OwnPose(c, local);
        body.SetPose(position, rotation);
    }

    /// <summary>The collider's object moved in the hierarchy: it may now belong to another rigid body, or none.</summary>
    internal void Rebind(Collider c)
    {
        if (c.Proxy?.Body is not { } current) return;
        PhysicsWorld world = c.Proxy.World;
        if (world != WorldFor(c.SceneObject.scene))
        {
            Unregister(c);
            Register(c);
            return;
        }
        RigidBody? rb = c.StandsAlone ? null : FindBody(c.Transform, world);
        ShapeDesc local = c.Describe(ScaleOf(c));
        if (rb != null)
        {
            ShapeDesc desc = ToBodyFrame(c, local, rb);
            if (ReferenceEquals(current, rb.Proxy)) world.SetColliderShape(c.Proxy, desc);
            else MoveTo(c, rb.Proxy!, desc);
            return;
        }
        if (current.Role != BodyRole.RigidBody)
        {
            (Vector3 position, Quaternion rotation) = OwnPose(c, local);
            current.SetPose(position, rotation);
            return;
        }
        (Vector3 p, Quaternion r) = OwnPose(c, local);
        BodyProxy own = world.CreateBody(BodyMode.Static, p, r, c, BodyRole.Collider, c.FormerBody);
        c.FormerBody = null;
        own.Body.Friction = 0.6f;
        MoveTo(c, own, Stripped(local));
    }

    private static void MoveTo(Collider c, BodyProxy body, in ShapeDesc desc)
    {
        ColliderProxy proxy = c.Proxy!;
        BodyProxy? old = proxy.Body;
        proxy.World.MoveCollider(proxy, body, desc);
        if (old != null && old.Role != BodyRole.RigidBody)
        {
            proxy.World.RemoveBody(old);
            c.FormerBody = old;
        }
    }

    internal void Register(RigidBody rb)
    {
        if (rb.Proxy != null) return;
        PhysicsWorld world = WorldFor(rb.SceneObject.scene);
        Transform t = rb.Transform;
        BodyProxy body = world.CreateBody(rb.IsKinematic ? BodyMode.Kinematic : BodyMode.Dynamic, t.Position, t.Rotation, rb, BodyRole.RigidBody,
            rb.FormerProxy);
        rb.FormerProxy = null;
        rb.Proxy = body;
        rb.System = this;
        rb.Apply(body);
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        _bodies.Add(rb);
        _bodyOrderDirty = true;
        RebindBelow(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        BodyProxy? body = rb.Proxy;
        if (body == null) return;
        rb.Remember(body);
        rb.Proxy = null;
        rb.System = null;
        _bodies.Remove(rb);
        _colliderScratch.Clear();
        foreach (ColliderProxy c in body.Colliders)
        {
            if (c.Owner is Collider collider) _colliderScratch.Add(collider);
        }
        foreach (Collider c in _colliderScratch)
        {
            // Colliders going down with the body are removed; others fall back to another body or their own. A
            // collider in a hierarchy being switched off is still enabled until its own turn comes: giving it a body
            // of its own for that moment would build one only to throw it away.
            if (c.destroying || c.SceneObject.destroying || !c.IsActiveAndEnabled || !c.SceneObject.activeInHierarchy) Unregister(c);
            else Rebind(c);
        }
        _colliderScratch.Clear();
        // A body switched off keeps its solver body and joints for when it is switched on; one going for good lets them go.
        if (rb.destroying || rb.SceneObject.destroying) body.World.RemoveBody(body);
        else body.World.ParkBody(body);
        rb.FormerProxy = body;
    }

    /// <summary>A rigid body is gone for good: a solver body kept for its return goes too.</summary>
    internal static void Forget(RigidBody rb)
    {
        if (rb.FormerProxy is { Parked: true } parked) parked.World.Unpark(parked);
        rb.FormerProxy = null;
    }

    /// <summary>A rigid body's object was re-parented; its colliders rebind through their own notification.</summary>
    internal void BodyHierarchyChanged() => _bodyOrderDirty = true;

    internal void Register(BallSocketJoint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
        joint.Ensure();
    }

    internal void Unregister(BallSocketJoint joint)
    {
        _joints.Remove(joint);
        // A joint switched off keeps its solver parts, off, for when it is switched on again with the same bodies.
        joint.Release(keep: !joint.destroying && !joint.SceneObject.destroying);
    }

    private void RebindBelow(RigidBody rb)
    {
        _colliderScratch.Clear();
        rb.SceneObject.AppendInChildren(false, _colliderScratch);
        foreach (Collider c in _colliderScratch)
        {
            if (c.Proxy != null) Rebind(c);
        }
        _colliderScratch.Clear();
    }

    /// <summary>The nearest registered rigid body on the object or above it, in the same world.</summary>
    private static RigidBody? FindBody(Transform from, PhysicsWorld world)
    {
        for (Transform? t = from; t != null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.components)
            {
                if (c is RigidBody { Proxy: { } p } rb && p.World == world) return rb;
            }
        }
        return null;
    }

    private static Vector3 ScaleOf(Collider c) => c is CharacterController ? Vector3.One : c.Transform.LossyScale;

    /// <summary>Pose of a collider's own body: its centre and axis in the world (controllers stay upright).</summary>
    private static (Vector3, Quaternion) OwnPose(Collider c, in ShapeDesc local)
    {
        Transform t = c.Transform;
        Quaternion rotation = t.Rotation;
        Vector3 position = t.Position + Vector3.Transform(local.Position, rotation);
        return c is CharacterController ? (position, Quaternion.Identity) : (position, rotation * local.Rotation);
    }

    private static ShapeDesc Stripped(ShapeDesc local)
    {
        local.Position = Vector3.Zero;
        local.Rotation = Quaternion.Identity;
        return local;
    }

    /// <summary>Places a collider's geometry in its rigid body's frame (the body object's position and rotation).</summary>
    private static ShapeDesc ToBodyFrame(Collider c, ShapeDesc local, RigidBody rb)
    {
        Transform t = c.Transform, bt = rb.Transform;
        Quaternion inverse = Quaternion.Inverse(bt.Rotation);
        Vector3 worldCenter = t.Position + Vector3.Transform(local.Position, t.Rotation);
        local.Position = Vector3.Transform(worldCenter - bt.Position, inverse);
        local.Rotation = Quaternion.Normalize(inverse * t.Rotation * local.Rotation);
        return local;
    }

    private void SyncCollider(Collider c)
    {
        ColliderProxy? proxy = c.Proxy;
        if (proxy?.Body is not { } body) return;
        SceneObject obj = c.SceneObject;
        if (proxy.World.Scene != obj.scene)
        {
            // The object moved to another scene (kept across loads).
            Unregister(c);
            Register(c);
            return;
        }
        if (obj.Layer != c.SyncedLayer) FilterChanged(c);
        if (body.Role == BodyRole.RigidBody) return;

        Transform t = c.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        if (c is not CharacterController)
        {
            Vector3 scale = t.LossyScale;
            if (scale != c.SyncedScale)
            {
                GeometryChanged(c);
                c.SyncedPosition = position;
                c.SyncedRotation = rotation;
                return;
            }
        }
        if (position == c.SyncedPosition && rotation == c.SyncedRotation) return;
        c.SyncedPosition = position;
        c.SyncedRotation = rotation;
        (Vector3 p, Quaternion r) = OwnPose(c, c.Describe(c.SyncedScale));
        body.SetPose(p, r);
    }

    private static void SyncBody(RigidBody rb)
    {
        if (rb.Proxy is not { } body) return;
        Transform t = rb.Transform;
        // The kinematic bodies of one object tree (a soldier's bones) share one bound and wait to be posed.
        body.World.SetGroup(body, PhysicsWorld.CanWait(body) ? t.Root : null);
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        if (position == rb.SyncedPosition && rotation == rb.SyncedRotation) return;
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        body.Place(position, rotation);
        if (body.Mode == BodyMode.Dynamic) body.Body.SetActivationState(true);
    }

    private void WriteBack()
    {
        if (_bodyOrderDirty)
        {
            foreach (RigidBody rb in _bodies) rb.Depth = DepthOf(rb.Transform);
            // Parents first, so writing a child's world pose is not undone by its parent moving after it.
            _bodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            _bodyOrderDirty = false;
        }
        foreach (RigidBody rb in _bodies)
        {
            if (rb.Proxy is not { Mode: BodyMode.Dynamic } body || !body.Body.IsActive) continue;
            body.GetPose(out Vector3 position, out Quaternion rotation);
            Transform t = rb.Transform;
            t.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
        }
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }
}
