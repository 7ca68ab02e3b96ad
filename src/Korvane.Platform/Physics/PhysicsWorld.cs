using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korvane.Platform;

/// <summary>
/// One Jitter2 world with the bookkeeping the engine needs on top: which collider every shape belongs to, layer and
/// pair filtering, trigger overlaps (computed here, Jitter2 has no triggers), contact tracking from step to step and
/// the events those produce. Knows nothing of scene objects; the physics system feeds it poses.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    private const float MinSize = 1e-4f;

    private readonly World _world;
    private readonly Dictionary<ulong, ColliderProxy> _shapeOwners = [];
    private readonly List<BodyProxy> _bodies = [];
    private readonly List<ColliderProxy> _triggers = [];
    private readonly List<PhysicsEvent> _events = [];
    private readonly Stack<JRigidBody> _spareBodies = new();
    private readonly List<Constraint> _constraintScratch = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    private BodyDefaults? _defaults;
    private int _nextSerial;
    private int _rulesVersion;

    public PhysicsWorld(CollisionRules rules)
    {
        Rules = rules;
        _world = new World
        {
            AllowDeactivation = true,
            // Two substeps keep each solver step at 10 ms for the 50 Hz fixed step; jointed ragdolls need it.
            SubstepCount = 2,
            // The regular solver works through contacts in the order of a pair set hashed with a seed drawn per
            // process, so the same scene moves differently in another run of the program; this order is fixed.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
        _rulesVersion = rules.Version;
        _rayPre = AcceptCandidate;
        _rayPost = AcceptRayHit;
        _rayCollect = CollectRayHit;
        _sweepPre = AcceptCandidate;
        _sweepPost = AcceptSweepHit;
        _sweepCollect = CollectSweepHit;
    }

    public CollisionRules Rules { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>The scene this world serves while the physics system keeps it; none once its scene is unloaded.
    /// Syncs compare an object's scene with it to see that the object has not moved to another.</summary>
    public SceneData? Scene { get; set; }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Events produced since the physics system last dispatched and cleared them, in the order they
    /// happened.</summary>
    public List<PhysicsEvent> PendingEvents => _events;

    /// <summary>A body for <paramref name="owner"/>; <paramref name="former"/>, the owner's record from an earlier
    /// time in this world, stands for it again rather than a new one (a ragdoll switched off and on).</summary>
    public BodyProxy CreateBody(BodyMode mode, Vector3 position, Quaternion rotation, object? owner, BodyRole role, BodyProxy? former = null)
    {
        bool renew = former is { InWorld: false } && ReferenceEquals(former.World, this) && ReferenceEquals(former.Owner, owner) && former.Role == role;
        if (former is { Parked: true } && (!renew || !former.Body.IsValid)) former.World.Unpark(former);
        // A parked record comes back on its own solver body, with the joints that hold it.
        JRigidBody body = renew && former!.Parked ? former.Body : TakeSpare() ?? _world.CreateRigidBody();
        if (renew) former!.Parked = false;
        _defaults ??= new BodyDefaults(body);
        body.MotionType = ToMotion(mode);
        body.AffectedByGravity = mode == BodyMode.Dynamic;
        // A spare lay static, and so asleep: a moving body starts awake, as a new one does.
        if (mode != BodyMode.Static) body.SetActivationState(true);
        BodyProxy proxy;
        if (renew)
        {
            former!.Renew(body, mode);
            proxy = former;
        }
        else
        {
            proxy = new BodyProxy(this, body, owner, mode, role);
        }
        body.Tag = proxy;
        proxy.SetPose(position, rotation);
        _bodies.Add(proxy);
        return proxy;
    }

    /// <summary>Removes a body and every collider still on it (exit events are queued for their pairs).</summary>
    public void RemoveBody(BodyProxy body)
    {
        if (TakeOut(body)) PutAway(body.Body);
    }

    /// <summary>Takes a body in the world out of its group and the world's list, its colliders removed (exit events
    /// queued for their pairs); false when it was not in the world.</summary>
    private bool TakeOut(BodyProxy body)
    {
        if (!body.InWorld) return false;
        SetGroup(body, null);
        for (int i = body.Colliders.Count - 1; i >= 0; i--) RemoveCollider(body.Colliders[i]);
        body.InWorld = false;
        _bodies.Remove(body);
        return true;
    }

    /// <summary>
    /// Takes a rigid body out of the world as <see cref="RemoveBody"/> does, but keeps its solver body with the joints
    /// on it, switched off, for the same owner's next time in this world: a soldier's body put away and worn again keeps
    /// its ragdoll's joints instead of building them anew. Parked, the solver body is static, blank and shapeless, and
    /// touches nothing.
    /// </summary>
    public void ParkBody(BodyProxy body)
    {
        if (!TakeOut(body)) return;
        JRigidBody jb = body.Body;
        if (_defaults is null || jb.Shapes.Count > 0)
        {
            PutAway(jb);
            return;
        }
        foreach (Constraint constraint in jb.Constraints) constraint.IsEnabled = false;
        DropContacts(jb);
        _defaults.Restore(jb);
        body.Parked = true;
    }

    /// <summary>A parked record that will not come back (its owner went, or another body took its place): its solver
    /// body goes as a removed one does, its joints with it.</summary>
    public void Unpark(BodyProxy body)
    {
        if (!body.Parked) return;
        body.Parked = false;
        if (!IsDisposed && body.Body.IsValid) PutAway(body.Body);
    }

    private void DropContacts(JRigidBody body)
    {
        foreach (Arbiter arbiter in body.Contacts) _arbiterScratch.Add(arbiter);
        foreach (Arbiter arbiter in _arbiterScratch)
        {
            (ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1).SetActivationState(true);
            _world.Remove(arbiter);
        }
        _arbiterScratch.Clear();
    }

    /// <summary>Bodies come and go by the dozen with every ragdoll switched off and on: one left with no shapes stays in
    /// the world, free of joints and contacts, static and blank, for the next body made here, so none is built anew.</summary>
    private void PutAway(JRigidBody body)
    {
        if (_defaults is null || body.Shapes.Count > 0 || _spareBodies.Count >= MaxSpareBodies)
        {
            _world.Remove(body);
            return;
        }
        // What removing the body would take with it: the joints whose components go next (they find them gone) and
        // the contacts of a body put away lying on the ground, whose other bodies wake as they would then.
        foreach (Constraint constraint in body.Constraints) _constraintScratch.Add(constraint);
        foreach (Constraint constraint in _constraintScratch) _world.Remove(constraint);
        _constraintScratch.Clear();
        DropContacts(body);
        _defaults.Restore(body);
        _spareBodies.Push(body);
    }

    private JRigidBody? TakeSpare()
    {
        while (_spareBodies.TryPop(out JRigidBody? body))
        {
            if (body.IsValid) return body;
        }
        return null;
    }

    private const int MaxSpareBodies = 512;

    /// <summary>What a body fresh from the world is like, to make a spare one so again.</summary>
    private sealed class BodyDefaults(JRigidBody fresh)
    {
        private readonly (float Linear, float Angular) _damping = fresh.Damping;
        private readonly float _friction = fresh.Friction;
        private readonly float _restitution = fresh.Restitution;
        private readonly bool _ccd = fresh.EnableCcd;
        private readonly bool _gyroscopic = fresh.EnableGyroscopicForces;
        private readonly MotionAxes _allowed = fresh.AllowedMotion;
        private readonly TimeSpan _deactivationTime = fresh.DeactivationTime;
        private readonly (float Angular, float Linear) _threshold = fresh.DeactivationThreshold;

        public void Restore(JRigidBody body)
        {
            body.Tag = null;
            // Velocity and mass belong to a moving body; a static one holds none to clear.
            if (body.MotionType != MotionType.Static)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                JSymmetricMatrix unit = JSymmetricMatrix.Identity;
                body.SetMassInertia(in unit, 1, setAsInverse: false);
                body.MotionType = MotionType.Static;
            }
            body.ClearContactCache();
            body.AffectedByGravity = false;
            body.Damping = _damping;
            body.Friction = _friction;
            body.Restitution = _restitution;
            body.EnableCcd = _ccd;
            body.EnableGyroscopicForces = _gyroscopic;
            body.AllowedMotion = _allowed;
            body.DeactivationTime = _deactivationTime;
            body.DeactivationThreshold = _threshold;
        }
    }

    /// <summary>A collider on <paramref name="body"/>; <paramref name="former"/>, the owner's record from an earlier
    /// time in this world, stands for it again with its shapes when no event still to be delivered names it.</summary>
    public ColliderProxy AddCollider(BodyProxy body, in ShapeDesc desc, int layer, bool isTrigger, object? owner, int key,
        ColliderProxy? former = null)
    {
        ColliderProxy proxy = former is { InWorld: false } && ReferenceEquals(former.World, this) && ReferenceEquals(former.Owner, owner)
            && former.Key == key && former.LeftInRound != _dispatchRound
            ? former
            : new ColliderProxy(this, owner, key);
        // A new serial all the same: pairs are keyed by it, and none of the record's former pairs may be taken for its own.
        proxy.Serial = ++_nextSerial;
        proxy.Desc = desc;
        proxy.Layer = layer & 31;
        proxy.IsTrigger = isTrigger;
        proxy.ExcludeLayers = 0;
        proxy.InWorld = true;
        if (isTrigger) _triggers.Add(proxy);
        Attach(proxy, body);
        return proxy;
    }

    public void RemoveCollider(ColliderProxy collider)
    {
        if (!collider.InWorld) return;
        EndPairs(collider);
        collider.InWorld = false;
        collider.LeftInRound = _dispatchRound;
        if (collider.IsTrigger) _triggers.Remove(collider);
        BodyProxy? body = collider.Body;
        if (body != null)
        {
            DetachShapes(collider);
            body.Colliders.Remove(collider);
            if (body.InWorld) Rebuild(body);
        }
        collider.Body = null;
    }

    /// <summary>Replaces the geometry of a collider (size, centre, height changed at run time).</summary>
    public void SetColliderShape(ColliderProxy collider, in ShapeDesc desc)
    {
        if (!collider.InWorld || collider.Body == null) return;
        // A collider rebound to the body it is on, in the same place (its object re-parented with the body), keeps
        // its shapes.
        if (collider.Desc.SameAs(desc)) return;
        collider.Desc = desc;
        Rebuild(collider.Body);
    }

    /// <summary>Moves a collider to another body of this world (a rigid body appeared above it, or went away).</summary>
    public void MoveCollider(ColliderProxy collider, BodyProxy body, in ShapeDesc desc)
    {
        if (!collider.InWorld) return;
        EndPairs(collider);
        BodyProxy? old = collider.Body;
        if (old != null)
        {
            DetachShapes(collider);
            old.Colliders.Remove(collider);
            Rebuild(old);
        }
        collider.Desc = desc;
        Attach(collider, body);
    }

    public void SetColliderFilter(ColliderProxy collider, int layer, bool isTrigger, int excludeLayers)
    {
        if (!collider.InWorld) return;
        if (collider.IsTrigger != isTrigger)
        {
            EndPairs(collider);
            if (isTrigger) _triggers.Add(collider);
            else _triggers.Remove(collider);
            collider.IsTrigger = isTrigger;
            WakeUp(collider.Body);
        }
        if (collider.Layer != (layer & 31) || collider.ExcludeLayers != excludeLayers)
        {
            collider.Body?.Group?.InvalidateBound();
            collider.Layer = layer & 31;
            collider.ExcludeLayers = excludeLayers;
            DropForbiddenContacts();
            WakeUp(collider.Body);
        }
    }

    public void SetBodyMode(BodyProxy body, BodyMode mode)
    {
        if (body.Mode == mode) return;
        SetGroup(body, null);
        body.GetPose(out Vector3 position, out Quaternion rotation);
        body.Mode = mode;
        body.Body.MotionType = ToMotion(mode);
        Rebuild(body);
        body.SetPose(position, rotation);
        if (mode != BodyMode.Static) body.Body.SetActivationState(true);
    }

    public void SetBodyMass(BodyProxy body, float mass)
    {
        body.Mass = MathF.Max(mass, 1e-6f);
        ApplyMass(body);
    }

    public static void SetBodyDrag(BodyProxy body, float drag, float angularDrag)
    {
        body.Drag = MathF.Max(0, drag);
        body.AngularDrag = MathF.Max(0, angularDrag);
        body.DampingDirty = true;
    }

    public void SetBodyCollisionFilter(BodyProxy body, bool detectCollisions, int excludeLayers)
    {
        if (body.DetectCollisions == detectCollisions && body.ExcludeLayers == excludeLayers) return;
        body.DetectCollisions = detectCollisions;
        body.ExcludeLayers = excludeLayers;
        DropForbiddenContacts();
        WakeUp(body);
    }

    /// <summary>A ball-and-socket joint with a swing cone around <paramref name="axis"/> and a twist range about it.</summary>
    internal (BallSocket Socket, ConeLimit Cone, TwistAngle Twist) CreateBallSocket(BodyProxy? a, BodyProxy b, Vector3 anchor,
        Vector3 axis, float swingDegrees, float twistMinDegrees, float twistMaxDegrees)
    {
        JRigidBody body1 = a?.Body ?? _world.NullBody, body2 = b.Body;
        var socket = _world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor.ToJ());
        var cone = _world.CreateConstraint<ConeLimit>(body1, body2);
        cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0, swingDegrees));
        var twist = _world.CreateConstraint<TwistAngle>(body1, body2);
        twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(twistMinDegrees, twistMaxDegrees));
        return (socket, cone, twist);
    }

    internal void RemoveConstraint(Constraint? constraint)
    {
        if (constraint is { IsValid: true }) _world.Remove(constraint);
    }

    /// <summary>Lets two bodies collide or keeps them apart (jointed limbs).</summary>
    internal static void SetBodiesCollide(BodyProxy a, BodyProxy b, bool collide)
    {
        if (collide)
        {
            a.NoCollide?.Remove(b);
            b.NoCollide?.Remove(a);
        }
        else
        {
            (a.NoCollide ??= []).Add(b);
            (b.NoCollide ??= []).Add(a);
        }
        a.World.Rules.Touch();
    }

    /// <summary>Advances the world by one fixed step and refreshes contacts and trigger overlaps.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (_rulesVersion != Rules.Version) DropForbiddenContacts();
        float fastest = 0;
        foreach (BodyProxy body in _bodies)
        {
            if (body.Mode != BodyMode.Dynamic) continue;
            JRigidBody jb = body.Body;
            body.PreStepVelocity = jb.Velocity.ToV();
            ApplyDamping(body, dt);
            if (body.PendingForce != Vector3.Zero)
            {
                JVector impulse = (body.PendingForce * dt).ToJ();
                jb.ApplyImpulse(impulse);
            }
            if (body.PendingTorque != Vector3.Zero)
            {
                JVector angularImpulse = (body.PendingTorque * dt).ToJ();
                JVector delta = JVector.Transform(angularImpulse, jb.Data.InverseInertiaWorld);
                jb.AngularVelocity += delta;
                jb.SetActivationState(true);
            }
            if (body.PendingAngularAcceleration != Vector3.Zero)
            {
                jb.AngularVelocity += (body.PendingAngularAcceleration * dt).ToJ();
                jb.SetActivationState(true);
            }
            body.PendingForce = Vector3.Zero;
            body.PendingTorque = Vector3.Zero;
            body.PendingAngularAcceleration = Vector3.Zero;
            fastest = MathF.Max(fastest, jb.Velocity.Length());
        }
        TouchGroups(dt, fastest);
        _world.Step(dt, multiThread: false);
        UpdateContacts();
        UpdateTriggers();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _events.Clear();
        _world.Dispose();
    }

    internal bool TryGetCollider(IDynamicTreeProxy proxy, out ColliderProxy collider)
    {
        if (proxy is IProxyShape shape && shape.Proxy.InWorld)
        {
            collider = shape.Proxy;
            return true;
        }
        collider = null!;
        return false;
    }

    private static MotionType ToMotion(BodyMode mode) => mode switch
    {
        BodyMode.Dynamic => MotionType.Dynamic,
        BodyMode.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    private static void WakeUp(BodyProxy? body)
    {
        if (body is { InWorld: true, Mode: not BodyMode.Static }) body.Body.SetActivationState(true);
    }

    private void Attach(ColliderProxy collider, BodyProxy body)
    {
        collider.Body = body;
        body.Colliders.Add(collider);
        Rebuild(body);
    }

    private void DetachShapes(ColliderProxy collider)
    {
        JRigidBody body = collider.Body!.Body;
        foreach (RigidBodyShape shape in collider.Shapes)
        {
            _shapeOwners.Remove(shape.ShapeId);
            if (ReferenceEquals(shape.RigidBody, body)) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        if (collider.Shapes is [{ RigidBody: null } single] && collider.Built.Kind != ShapeKind.Mesh)
        {
            if (collider.Spare.Count == ColliderProxy.MaxSpare) collider.Spare.RemoveAt(0);
            collider.Spare.Add((single, collider.Built));
        }
        collider.Shapes.Clear();
    }

    /// <summary>
    /// Rebuilds every shape of a body around its centre of mass, which moves when colliders come and go. The owning
    /// object's pose is kept.
    /// </summary>
    private void Rebuild(BodyProxy body)
    {
        body.GetPose(out Vector3 position, out Quaternion rotation);
        foreach (ColliderProxy c in body.Colliders) DetachShapes(c);

        Vector3 com = Vector3.Zero;
        if (body.Role == BodyRole.RigidBody)
        {
            float volume = 0;
            foreach (ColliderProxy c in body.Colliders)
            {
                if (c.IsTrigger || c.Desc.Kind == ShapeKind.Mesh) continue;
                float v = c.Desc.Volume;
                com += c.Desc.Position * v;
                volume += v;
            }
            com = volume > 0 ? com / volume : Vector3.Zero;
        }
        body.CenterOfMass = com;

        foreach (ColliderProxy c in body.Colliders) CreateShapes(c, body, com);
        body.Reach = ReachOf(body);
        body.Group?.InvalidateBound();
        body.SetPose(position, rotation);
        ApplyMass(body);
    }

    private void CreateShapes(ColliderProxy collider, BodyProxy body, Vector3 com)
    {
        ShapeDesc d = collider.Desc;
        if (d.Kind == ShapeKind.Mesh)
        {
            collider.Built = d;
            if (d.Vertices == null || d.Indices == null || d.Indices.Length < 3) return;
            var vertices = new JVector[d.Vertices.Length];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = (d.Vertices[i] - com).ToJ();
            var mesh = new TriangleMesh(vertices, d.Indices.AsSpan(0, d.Indices.Length - d.Indices.Length % 3), ignoreDegenerated: true);
            int count = mesh.Indices.Length;
            for (int i = 0; i < count; i++) AddShape(collider, body, new ProxyTriangleShape(collider, mesh, i));
            return;
        }

        Vector3 translation = d.Position - com;
        Quaternion rotation = Quaternion.Normalize(d.Rotation);
        ShapeDesc built = d;
        built.Position = translation;
        built.Rotation = rotation;
        // The same geometry in the same place on the body takes back the shape it had: a ragdoll switched on or off,
        // or a body switched off and on, would otherwise build every shape anew.
        collider.Built = built;
        for (int i = collider.Spare.Count - 1; i >= 0; i--)
        {
            if (!collider.Spare[i].Built.Matches(built)) continue;
            RigidBodyShape spare = collider.Spare[i].Shape;
            collider.Spare.RemoveAt(i);
            AddShape(collider, body, spare);
            return;
        }
        bool plain = translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 0.999999f;
        RigidBodyShape shape;
        if (plain)
        {
            shape = d.Kind switch
            {
                ShapeKind.Box => new ProxyBoxShape(collider, Size(d.HalfExtents).ToJ()),
                ShapeKind.Sphere => new ProxySphereShape(collider, MathF.Max(d.Radius, MinSize)),
                _ => new ProxyCapsuleShape(collider, MathF.Max(d.Radius, MinSize), MathF.Max(d.HalfLength * 2, 0)),
            };
        }
        else
        {
            RigidBodyShape inner = d.Kind switch
            {
                ShapeKind.Box => new BoxShape(Size(d.HalfExtents).ToJ()),
                ShapeKind.Sphere => new SphereShape(MathF.Max(d.Radius, MinSize)),
                _ => new CapsuleShape(MathF.Max(d.Radius, MinSize), MathF.Max(d.HalfLength * 2, 0)),
            };
            shape = new ProxyTransformedShape(collider, inner, translation.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
        }
        AddShape(collider, body, shape);
    }

    private static Vector3 Size(Vector3 halfExtents) =>
        Vector3.Max(halfExtents * 2, new Vector3(MinSize));

    private void AddShape(ColliderProxy collider, BodyProxy body, RigidBodyShape shape)
    {
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        collider.Shapes.Add(shape);
        _shapeOwners[shape.ShapeId] = collider;
    }

    private static void ApplyMass(BodyProxy body)
    {
        if (body.Mode == BodyMode.Static) return;
        bool hasVolume = false;
        foreach (ColliderProxy c in body.Colliders)
        {
            if (c.Desc.Kind != ShapeKind.Mesh && c.Shapes.Count > 0) hasVolume = true;
        }
        if (hasVolume)
        {
            body.Body.SetMassInertia(body.Mass);
        }
        else
        {
            JSymmetricMatrix unit = JSymmetricMatrix.Identity;
            body.Body.SetMassInertia(in unit, body.Mass, setAsInverse: false);
        }
    }

    private static void ApplyDamping(BodyProxy body, float dt)
    {
        if (!body.DampingDirty && body.DampingDt == dt) return;
        body.DampingDirty = false;
        body.DampingDt = dt;
        body.Body.Damping = (DampingFactor(body.Drag, dt), DampingFactor(body.AngularDrag, dt));
    }

    /// <summary>Per-step velocity loss for a drag coefficient: v' = v / (1 + drag dt).</summary>
    private static float DampingFactor(float drag, float dt) =>
        drag <= 0 ? 0 : Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IProxyShape a || proxyB is not IProxyShape b) return true;
            ColliderProxy ca = a.Proxy, cb = b.Proxy;
            if (ca.IsTrigger || cb.IsTrigger || IsWaiting(ca) || IsWaiting(cb)) return false;
            return world.Rules.ShouldCollide(ca, cb);
        }
    }
}
