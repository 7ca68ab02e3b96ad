using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Korvane.Platform;

/// <summary>
/// Ties this object's rigid body to <see cref="ConnectedBody"/> (or to the world) at an anchor, like a shoulder:
/// the body may swing inside a cone around <see cref="Axis"/> and twist about it within limits. The pose when the
/// joint is made is its rest pose. The two bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public sealed class BallSocketJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;
    private bool _enableCollision;

    // The solver's side of the joint is this instance's own: a copy of the object builds its own when it wakes.
    [NonSerialized] private BallSocket? _socket;
    [NonSerialized] private ConeLimit? _cone;
    [NonSerialized] private TwistAngle? _twist;
    [NonSerialized] private BodyProxy? _bodyA;
    [NonSerialized] private BodyProxy? _bodyB;
    [NonSerialized] private PhysicsSystem? _system;
    // The solver parts are kept, off, while the joint is switched off.
    [NonSerialized] private bool _kept;

    /// <summary>The body this one hangs from; none ties it to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            Rebuild();
        }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Rebuild();
        }
    }

    /// <summary>The twist axis in this object's local space; the cone opens around it.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f || !JitterConversions.IsFinite(value)) throw new ArgumentException("The axis needs a direction.", nameof(value));
            _axis = Vector3.Normalize(value);
            Rebuild();
        }
    }

    /// <summary>Half-angle of the swing cone, in degrees (1 to 179).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = Math.Clamp(value, 1f, 179f);
            Rebuild();
        }
    }

    public float TwistMinLimit
    {
        get => _twistMin;
        set
        {
            _twistMin = Math.Clamp(value, -179f, 179f);
            Rebuild();
        }
    }

    public float TwistMaxLimit
    {
        get => _twistMax;
        set
        {
            _twistMax = Math.Clamp(value, -179f, 179f);
            Rebuild();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>True while the joint holds its bodies together in a world.</summary>
    public bool IsActive => _socket is { IsValid: true };

    protected internal override void OnEnabled()
    {
        _system = PhysicsSystem.Of(Engine);
        _system.Register(this);
    }

    protected internal override void OnDisabled() => _system?.Unregister(this);

    internal override void OnRetired() => Release();

    private void Rebuild()
    {
        if (_system == null) return;
        Release();
        Ensure();
    }

    /// <summary>Makes the constraints when both bodies are in the same world and they are not made yet (or were lost).</summary>
    internal void Ensure()
    {
        RigidBody? own = SceneObject.GetComponent<RigidBody>();
        BodyProxy? b = own?.Proxy;
        BodyProxy? a = _connected?.Proxy;
        bool wantsWorld = _connected is null;
        if (b == null || (!wantsWorld && (a == null || a.World != b.World)))
        {
            if (_socket != null) Release();
            return;
        }
        if (_socket is { IsValid: true } socket && ReferenceEquals(_bodyA, a) && ReferenceEquals(_bodyB, b)
            && ReferenceEquals(socket.Body2, b.Body) && (a is null || ReferenceEquals(socket.Body1, a.Body)))
        {
            // The same bodies again (switched off and on, their solver bodies kept): the joint holds them as it did.
            if (_kept && !_enableCollision && a != null) PhysicsWorld.SetBodiesCollide(a, b, false);
            _kept = false;
            if (!socket.IsEnabled) SetEnabled(true);
            return;
        }
        Release();

        Transform t = Transform;
        Vector3 anchor = t.TransformPoint(_anchor);
        Vector3 axis = Vector3.Normalize(Vector3.Transform(_axis, t.Rotation));
        PhysicsWorld world = b.World;
        (_socket, _cone, _twist) = world.CreateBallSocket(a, b, anchor, axis, _swingLimit, Math.Min(_twistMin, _twistMax), Math.Max(_twistMin, _twistMax));
        _bodyA = a;
        _bodyB = b;
        if (!_enableCollision && a != null) PhysicsWorld.SetBodiesCollide(a, b, false);
    }

    /// <summary>Lets the bodies go. With <paramref name="keep"/>, when both bodies were switched off with the joint
    /// (their solver bodies kept), the solver parts stay, switched off, and hold the same bodies again from the rest
    /// pose they were made in; a joint switched off on its own is made anew in the pose it finds when switched on.</summary>
    internal void Release(bool keep = false)
    {
        if (_kept && keep) return;
        if (_bodyA != null && _bodyB != null && !_kept) PhysicsWorld.SetBodiesCollide(_bodyA, _bodyB, true);
        if (keep && _socket is { IsValid: true } && _bodyB is { Parked: true } && _bodyA is null or { Parked: true })
        {
            SetEnabled(false);
            _kept = true;
            return;
        }
        _kept = false;
        if (_bodyB is { } b && !b.World.IsDisposed && (b.InWorld || b.Parked))
        {
            b.World.RemoveConstraint(_twist);
            b.World.RemoveConstraint(_cone);
            b.World.RemoveConstraint(_socket);
        }
        _socket = null;
        _cone = null;
        _twist = null;
        _bodyA = null;
        _bodyB = null;
    }

    private void SetEnabled(bool enabled)
    {
        _socket!.IsEnabled = enabled;
        _cone!.IsEnabled = enabled;
        _twist!.IsEnabled = enabled;
    }
}
