using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvane.Platform;

/// <summary>
/// Kinematic groups: a soldier's bones follow its animation every frame, and re-posing each of them in the broad
/// phase every step was the largest single cost of a frame. A grouped body's pose waits; whatever could meet it
/// (a query whose path reaches the group's bound, a moving body or a trigger near it when a step begins) poses the
/// whole group first, and until then the waiting entries are invisible to queries, triggers and contacts alike.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>How near a moving body or a trigger must come to a group's bound for the group to be posed for a
    /// step, on top of the fastest body's travel in that step.</summary>
    internal const float TouchMargin = 0.25f;

    private readonly List<BodyGroup> _groups = [];
    private readonly Dictionary<object, BodyGroup> _groupsByKey = [];
    private readonly Stack<BodyGroup> _spareGroups = new();

    internal int GroupCount => _groups.Count;

    /// <summary>Puts a body in the group of <paramref name="key"/>, or in none (posed at once from then on).</summary>
    internal void SetGroup(BodyProxy body, object? key)
    {
        BodyGroup? current = body.Group;
        if (ReferenceEquals(current?.Key, key)) return;
        if (current != null)
        {
            body.EnsurePosed();
            current.Members.Remove(body);
            current.InvalidateBound();
            body.Group = null;
            if (current.Members.Count == 0)
            {
                _groups.Remove(current);
                _groupsByKey.Remove(current.Key);
                // A soldier's bones leave together whenever its body is put away, and come together again when it is worn.
                _spareGroups.Push(current);
            }
        }
        if (key == null || !body.InWorld) return;
        if (!_groupsByKey.TryGetValue(key, out BodyGroup? group))
        {
            if (_spareGroups.TryPop(out group)) group.Renew(key);
            else group = new BodyGroup(key);
            _groupsByKey.Add(key, group);
            _groups.Add(group);
        }
        group.Members.Add(body);
        group.InvalidateBound();
        body.Group = group;
    }

    /// <summary>Kinematic bodies of plain solid shapes may wait; triggers and meshes keep their entries current.</summary>
    internal static bool CanWait(BodyProxy body)
    {
        if (body.Mode != BodyMode.Kinematic || body.Role != BodyRole.RigidBody || body.Colliders.Count == 0) return false;
        foreach (ColliderProxy c in body.Colliders)
        {
            if (c.IsTrigger || c.Desc.Kind == ShapeKind.Mesh) return false;
        }
        return true;
    }

    private static bool IsWaiting(ColliderProxy c) => c.Body is { Stale: true };

    private static float ReachOf(BodyProxy body)
    {
        float reach = 0;
        foreach (ColliderProxy c in body.Colliders)
        {
            ShapeDesc d = c.Desc;
            float extent = d.Kind switch
            {
                ShapeKind.Box => d.HalfExtents.Length(),
                ShapeKind.Sphere => d.Radius,
                ShapeKind.Capsule => d.HalfLength + d.Radius,
                _ => 0f,
            };
            reach = MathF.Max(reach, d.Position.Length() + extent);
        }
        return reach;
    }

    /// <summary>Before a step: poses the groups that a moving body or a trigger may meet in it; a group left alone
    /// again loses the contacts it had, which its waiting entries could no longer keep true.</summary>
    private void TouchGroups(float dt, float speed)
    {
        if (_groups.Count == 0) return;
        var margin = new Vector3(TouchMargin + speed * dt);
        foreach (BodyGroup group in _groups)
        {
            group.Bound(out Vector3 min, out Vector3 max);
            var box = new JBoundingBox((min - margin).ToJ(), (max + margin).ToJ());
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            bool near = false;
            foreach (IDynamicTreeProxy candidate in _candidates)
            {
                if (!TryGetCollider(candidate, out ColliderProxy other) || other.Body is not { } body) continue;
                if (ReferenceEquals(body.Group, group) || body.Stale) continue;
                if (other.IsTrigger || body.Mode == BodyMode.Dynamic)
                {
                    near = true;
                    break;
                }
            }
            if (near) group.PoseAll();
            else if (group.Touched) DropContacts(group);
            group.Touched = near;
        }
        _candidates.Clear();
    }

    private void DropContacts(BodyGroup group)
    {
        _forbidden.Clear();
        foreach (BodyProxy member in group.Members)
        {
            foreach (Arbiter arbiter in member.Body.Contacts)
            {
                if (!_forbidden.Contains(arbiter)) _forbidden.Add(arbiter);
            }
        }
        foreach (Arbiter arbiter in _forbidden)
        {
            arbiter.Body1.SetActivationState(true);
            arbiter.Body2.SetActivationState(true);
            _world.Remove(arbiter);
        }
        _forbidden.Clear();
    }

    /// <summary>Poses the groups on the query's layers whose bound a ray meets within <paramref name="maxDistance"/>
    /// (unit direction).</summary>
    private void PoseGroupsOnRay(Vector3 origin, Vector3 direction, float maxDistance, Vector3 inflate)
    {
        foreach (BodyGroup group in _groups)
        {
            if (group.StaleCount == 0 || (group.Layers & _qMask) == 0) continue;
            group.Bound(out Vector3 min, out Vector3 max);
            if (RayMeetsBox(origin, direction, maxDistance, min - inflate, max + inflate)) group.PoseAll();
        }
    }

    private void PoseGroupsOnSweep(in QueryShape shape, Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (_groups.Count == 0) return;
        shape.Bounds(origin, out Vector3 min, out Vector3 max);
        PoseGroupsOnRay((min + max) * 0.5f, direction, maxDistance, (max - min) * 0.5f);
    }

    private void PoseGroupsInBox(Vector3 min, Vector3 max)
    {
        foreach (BodyGroup group in _groups)
        {
            if (group.StaleCount == 0 || (group.Layers & _qMask) == 0) continue;
            group.Bound(out Vector3 gMin, out Vector3 gMax);
            if (gMin.X <= max.X && gMax.X >= min.X && gMin.Y <= max.Y && gMax.Y >= min.Y && gMin.Z <= max.Z && gMax.Z >= min.Z)
            {
                group.PoseAll();
            }
        }
    }

    /// <summary>Slab test of a segment against a box; a segment starting inside meets it.</summary>
    internal static bool RayMeetsBox(Vector3 origin, Vector3 direction, float length, Vector3 min, Vector3 max)
    {
        float enter = 0, exit = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }
}
