using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Walks its object over the navigation mesh to a destination: the path is computed at the start of the next frame
/// (pending until then), then followed corner by corner with the given speed, acceleration and turn rate, braking
/// to stop at the stopping distance, keeping on the mesh and stepping aside from other agents. A path over an
/// off-mesh link is crossed in a straight line from the link's start to its end (a climb at <see cref="ClimbSpeed"/>).
/// </summary>
public sealed class NavMeshAgent : Component
{
    private const float CornerReached = 0.05f;

    private readonly NavMeshPath _path = new();
    private NavigationSystem? _system;
    private NavMeshData? _mesh;
    private int _cell = -1;
    private Vector3 _position;
    private Vector3 _lastWritten;
    private Vector3 _destination;
    private Vector3 _velocity;
    private int _corner;
    private bool _pending;
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private bool _onLink;
    private int _linkCorner = -1;
    private Vector3 _linkStart;
    private Vector3 _linkEnd;
    private OffMeshLink? _linkOwner;

    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0, value);
    }

    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Max(0, value);
    }

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far before the end of its path.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down towards the end of the path so the agent stops there instead of overshooting.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Speed along an off-mesh link that rises or falls more than it runs (a ladder); flatter links are
    /// crossed at <see cref="Speed"/>.</summary>
    public float ClimbSpeed { get; set; } = 1.5f;

    /// <summary>Whether the agent is crossing an off-mesh link now.</summary>
    public bool IsOnOffMeshLink => _onLink;

    /// <summary>Where the link being crossed starts and ends (as crossed); meaningful while <see cref="IsOnOffMeshLink"/>.</summary>
    public Vector3 OffMeshLinkStart => _linkStart;

    public Vector3 OffMeshLinkEnd => _linkEnd;

    /// <summary>The component of the link being crossed, when the link came from one.</summary>
    public OffMeshLink? CurrentOffMeshLink => _onLink ? _linkOwner : null;

    /// <summary>Other agents keep at least the sum of the two radii away.</summary>
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset { get; set; }

    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Whether the agent moves its transform; when off it only simulates (see <see cref="NextPosition"/>).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Whether the agent turns its transform to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its path but brakes and stands still.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = JitterConversions.IsFinite(value) ? value : Vector3.Zero;
    }

    /// <summary>Where the agent is on the mesh (the transform follows it when <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition => _position;

    public bool IsOnNavMesh => _mesh != null && _cell >= 0;

    public bool PathPending => _pending;

    public bool HasPath => !_pending && _path.CornerCount > 0;

    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The current path (read it, do not change it).</summary>
    public NavMeshPath Path => _path;

    /// <summary>The destination on the mesh; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent walks towards now.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.CornerSpan[Math.Min(_corner, _path.CornerCount - 1)] : _position;

    /// <summary>Distance left along the path; infinite while it is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pending) return float.PositiveInfinity;
            if (_path.CornerCount == 0) return 0;
            ReadOnlySpan<Vector3> corners = _path.CornerSpan;
            int next = Math.Min(_corner, corners.Length - 1);
            float distance = Vector3.Distance(_position, corners[next]);
            for (int i = next + 1; i < corners.Length; i++) distance += Vector3.Distance(corners[i - 1], corners[i]);
            return distance;
        }
    }

    /// <summary>Copies the path corners into <paramref name="results"/>; returns how many it copied.</summary>
    public int GetPathCorners(Vector3[] results) => _path.GetCornersNonAlloc(results);

    /// <summary>
    /// Asks for a path to the mesh point nearest to <paramref name="target"/>. False when the agent is off the mesh or
    /// no mesh point lies near the target; the path itself is computed at the start of the next frame.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || !IsOnNavMesh || !JitterConversions.IsFinite(target)) return false;
        int cell = _mesh!.NearestCell(target, Height + 1f, out Vector3 point, out _);
        if (cell < 0) return false;
        _destination = point;
        _pending = true;
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Reset();
        return IsOnNavMesh && _mesh!.CalculatePath(_position, target, AreaMask, path);
    }

    /// <summary>Follows a path computed before (its last corner becomes the destination).</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh || path.CornerCount == 0 || path.Status == NavMeshPathStatus.Invalid) return false;
        _path.CopyFrom(path);
        _destination = path.CornerSpan[^1];
        _pending = false;
        _corner = 1;
        _linkCorner = -1;
        if (!_onLink) EnterLinkAtStart();
        return true;
    }

    /// <summary>Drops the path; a link being crossed is still crossed to its end.</summary>
    public void ResetPath()
    {
        _path.Reset();
        _pending = false;
        _corner = 0;
        _linkCorner = -1;
    }

    private void LeaveLink()
    {
        _onLink = false;
        _linkOwner = null;
        _linkCorner = -1;
    }

    /// <summary>Moves the agent at once to the mesh point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!JitterConversions.IsFinite(position)) return false;
        _system ??= NavigationSystem.Of(Engine);
        NavMeshData? mesh = _system.Nearest(position, Height + 1f, out int cell, out Vector3 point);
        if (mesh == null) return false;
        _mesh = mesh;
        _cell = cell;
        _position = point;
        _velocity = Vector3.Zero;
        ResetPath();
        LeaveLink();
        WriteTransform();
        return true;
    }

    protected internal override void OnEnabled()
    {
        _system = NavigationSystem.Of(Engine);
        _system.Register(this);
        _mesh = null;
        _cell = -1;
        TryMapToMesh();
    }

    protected internal override void OnDisabled()
    {
        _system?.Unregister(this);
        _velocity = Vector3.Zero;
    }

    internal void MeshRemoved(NavMeshData data)
    {
        if (!ReferenceEquals(_mesh, data)) return;
        _mesh = null;
        _cell = -1;
        ResetPath();
        LeaveLink();
    }

    /// <summary>One frame: compute a pending path (within the budget), steer, move over the mesh.</summary>
    internal void Step(float dt, ref int pathBudget)
    {
        if (!IsActiveAndEnabled) return;
        if (UpdatePosition && IsOnNavMesh && Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-8f)
        {
            // Something else moved the object: carry on from where it is now, off any link.
            _cell = -1;
            LeaveLink();
        }
        if (!IsOnNavMesh && !TryMapToMesh()) return;

        // A link once entered is crossed to its end before a new path is searched from there.
        if (_pending && pathBudget > 0 && !_onLink)
        {
            pathBudget--;
            _pending = false;
            int endCell = _mesh!.NearestCell(_destination, Height + 1f, out Vector3 end, out _);
            if (endCell >= 0) _mesh.FindPath(_cell, _position, endCell, end, _destination, _path);
            else _path.Reset();
            _corner = 1;
            EnterLinkAtStart();
        }
        if (dt <= 0) return;
        if (_onLink)
        {
            CrossLink(dt);
            return;
        }

        Vector3 desired = Vector3.Zero;
        if (HasPath && !IsStopped) desired = Steer();
        desired += Separation();
        desired = Vec3.ClampMagnitude(desired, _speed);
        _velocity = Vec3.MoveTowards(_velocity, desired, _acceleration * dt);
        _velocity.Y = 0;

        if (_velocity.LengthSquared() > 1e-10f)
        {
            Vector3 moved = _mesh!.MoveAlongSurface(_cell, _position, _position + _velocity * dt, out _cell);
            if (dt > 0) _velocity = new Vector3(moved.X - _position.X, 0, moved.Z - _position.Z) / dt;
            _position = moved;
        }
        else
        {
            _velocity = Vector3.Zero;
        }
        WriteTransform();
        if (UpdateRotation) Turn(dt);
    }

    private Vector3 Steer()
    {
        ReadOnlySpan<Vector3> corners = _path.CornerSpan;
        if (_corner >= corners.Length) _corner = corners.Length - 1;
        // A corner is done once the agent is near it or has gone past it along its segment (no turning back).
        float near = MathF.Max(CornerReached, MathF.Min(_velocity.Length() * 0.04f, 0.3f));
        while (_corner < corners.Length - 1 && (Flat(corners[_corner] - _position).Length() < near || Passed(corners, _corner)))
        {
            _corner++;
            if (_path.IsOffMeshLinkCorner(_corner - 1))
            {
                // No walk joins a link's ends: cross it instead, from where the walk to its start ended.
                EnterLink(corners[_corner - 1], corners[_corner]);
                return Vector3.Zero;
            }
        }
        float remaining = RemainingDistance;
        if (remaining <= StoppingDistance || remaining < CornerReached)
        {
            if (remaining < CornerReached)
            {
                // Arrived: settle on the end point and stand still.
                _position = _mesh!.MoveAlongSurface(_cell, _position, corners[^1], out _cell);
                _velocity = Vector3.Zero;
                _path.Arrive();
            }
            return Vector3.Zero;
        }
        Vector3 toCorner = Flat(corners[_corner] - _position);
        float length = toCorner.Length();
        if (length < 1e-6f) return Vector3.Zero;
        float speed = _speed;
        if (AutoBraking)
        {
            float left = MathF.Max(0, remaining - StoppingDistance);
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(_acceleration, 0.01f) * left));
        }
        return toCorner / length * speed;
    }

    /// <summary>A path that starts on a link's start corner crosses it at once.</summary>
    private void EnterLinkAtStart()
    {
        if (_path.CornerCount > 1 && _path.IsOffMeshLinkCorner(0))
        {
            _corner = 1;
            EnterLink(_path.CornerSpan[0], _path.CornerSpan[1]);
        }
    }

    private void EnterLink(Vector3 start, Vector3 end)
    {
        _onLink = true;
        _linkCorner = _corner;
        _linkStart = start;
        _linkEnd = end;
        _linkOwner = _mesh!.LinkOwner(start, end);
        _linkOwner?.RaiseEntered(this);
    }

    /// <summary>Moves straight towards the link's end; there the agent is back on the mesh and walks on.</summary>
    private void CrossLink(float dt)
    {
        Vector3 toEnd = _linkEnd - _position;
        float distance = toEnd.Length();
        Vector3 flat = Flat(toEnd);
        bool climb = MathF.Abs(toEnd.Y) > flat.Length();
        float speed = IsStopped ? 0 : climb ? MathF.Min(_speed, MathF.Max(0, ClimbSpeed)) : _speed;
        float step = speed * dt;
        if (step >= distance)
        {
            int cell = _mesh!.NearestCell(_linkEnd, NavMeshData.LinkSnapDistance, out Vector3 end, out _);
            int linkCorner = _linkCorner;
            LeaveLink();
            _velocity = Vector3.Zero;
            if (cell >= 0)
            {
                _cell = cell;
                _position = end;
            }
            else
            {
                _position = _linkEnd;
                _cell = -1;
            }
            // Walk on past the link's end, unless the path was replaced while crossing.
            if (linkCorner >= 0)
            {
                _corner = linkCorner + 1;
                if (_corner >= _path.CornerCount) _path.Arrive();
            }
        }
        else if (distance > 0)
        {
            _position += toEnd / distance * step;
            _velocity = toEnd / distance * speed;
        }
        WriteTransform();
        if (UpdateRotation && flat.LengthSquared() > 1e-4f)
            Transform.Rotation = Quat.RotateTowards(Transform.Rotation, Quat.LookRotation(Vector3.Normalize(flat)), AngularSpeed * dt);
    }

    private bool Passed(ReadOnlySpan<Vector3> corners, int index)
    {
        if (index == 0) return true;
        Vector3 segment = Flat(corners[index] - corners[index - 1]);
        float lengthSquared = segment.LengthSquared();
        return lengthSquared > 1e-8f && Vector3.Dot(Flat(_position - corners[index - 1]), segment) >= lengthSquared;
    }

    /// <summary>
    /// Steps aside from other agents: pushes apart those already closer than the two radii plus a margin, and, looking
    /// a second ahead, turns away from where an approaching one would come too close (to the right when head on).
    /// </summary>
    private Vector3 Separation()
    {
        const float margin = 0.3f, lookAhead = 1f;
        Vector3 push = Vector3.Zero;
        foreach (NavMeshAgent other in _system!.Agents)
        {
            if (ReferenceEquals(other, this) || !other.IsOnNavMesh || !ReferenceEquals(other._mesh, _mesh)) continue;
            if (MathF.Abs(_position.Y - other._position.Y) > MathF.Max(Height, other.Height)) continue;
            float reach = Radius + other.Radius + margin;
            Vector3 toOther = Flat(other._position - _position);
            float distance = toOther.Length();
            if (distance < reach)
            {
                // Exactly on top of each other: split by instance id so the two go opposite ways.
                Vector3 away = distance > 1e-4f ? -toOther / distance : (InstanceId < other.InstanceId ? Vector3.UnitX : -Vector3.UnitX);
                push += away * ((reach - distance) / reach * _speed);
            }
            Vector3 closing = Flat(_velocity - other._velocity);
            float closingSquared = closing.LengthSquared();
            if (closingSquared < 1e-4f) continue;
            float t = Vector3.Dot(toOther, closing) / closingSquared;
            if (t <= 0 || t > lookAhead) continue;
            Vector3 miss = toOther - closing * t;
            float missDistance = miss.Length();
            if (missDistance >= reach) continue;
            Vector3 side = missDistance > 1e-3f ? -miss / missDistance : Vector3.Normalize(new Vector3(closing.Z, 0, -closing.X));
            push += side * ((reach - missDistance) / reach * (1f - t / lookAhead) * _speed * 2f);
        }
        return push;
    }

    private void Turn(float dt)
    {
        Vector3 facing = Flat(_velocity);
        if (facing.LengthSquared() < 0.01f) return;
        Quaternion target = Quat.LookRotation(Vector3.Normalize(facing));
        Transform.Rotation = Quat.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
    }

    private bool TryMapToMesh()
    {
        _system ??= NavigationSystem.Of(Engine);
        Vector3 at = Transform.Position - new Vector3(0, BaseOffset, 0);
        NavMeshData? mesh = _system.Nearest(at, MathF.Max(Height, 1f), out int cell, out Vector3 point);
        if (mesh == null) return false;
        bool moved = !ReferenceEquals(mesh, _mesh);
        _mesh = mesh;
        _cell = cell;
        _position = point;
        if (moved) ResetPath();
        _lastWritten = Transform.Position;
        return true;
    }

    private void WriteTransform()
    {
        if (!UpdatePosition) return;
        Transform.Position = _position + new Vector3(0, BaseOffset, 0);
        _lastWritten = Transform.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
