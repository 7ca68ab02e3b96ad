/*
 * Answers rays, shape sweeps, overlaps, penetration depth, closest points and bounds from the
 * world's Jitter2 dynamic tree. A tree query writes its filter into the shared _q fields with
 * SetFilter, runs the matching PoseGroups step, and then asks the tree, so a new query must keep
 * that order. For casts the tree calls back into AcceptCandidate before the exact shape test and
 * into an accept or collect method after it; overlap and penetration loop over a gathered
 * candidate list and call AcceptCandidate themselves. Shape queries switch on the shape kind and
 * pass a support primitive to a generic helper. ClosestPoint and Bounds are static and read only
 * the given collider's shapes, without filter or tree.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korvane.Platform;

/// <summary>
/// Casts and overlaps. Filter state lives in fields read by delegates made once, so a query allocates nothing; the
/// world is used from one thread and a filter never starts another query, so this is safe.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private const float Unlimited = 1e30f;

    /// <summary>
    /// Scratch list shared by Overlap and FindPenetration; its contents hold only until the next
    /// GatherCandidates call.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = [];
    /// <summary>
    /// The constructor binds these six delegates. Pre filters drop a proxy before its exact test,
    /// post filters judge a computed hit, and the collect variants record the hit and refuse it.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepCollect;

    /// <summary>
    /// Bit n lets layer n through; not consulted while _qSelf is set.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// When set, AcceptCandidate applies the pair rules between this collider and the candidate
    /// instead of the mask and trigger flag.
    /// </summary>
    private ColliderProxy? _qSelf;
    /// <summary>
    /// Read only by AcceptSweepHit, so it has no effect on rays or on the candidate loops.
    /// </summary>
    private bool _qKeepOverlaps;
    /// <summary>
    /// Number of the current query. A collider whose QueryStamp equals it has already been reported
    /// by this query.
    /// </summary>
    private int _qStamp;
    /// <summary>
    /// Set only while RaycastAll or SweepAll runs; AddResult relies on it being non-null.
    /// </summary>
    private List<QueryHit>? _qResults;
    private Vector3 _qOrigin;
    private Vector3 _qDirection;
    private Func<ColliderProxy, bool>? _qCounts;

    /// <summary>Nearest hit along the ray; with <paramref name="counts"/>, the nearest of the colliders it accepts.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out QueryHit hit,
        Func<ColliderProxy, bool>? counts = null)
    {
        hit = default;
        // Normalises direction in place, so the lambda the tree returns is a distance in world
        // units. A rejected input is reported as no hit.
        if (!PrepareDirection(ref direction, maxDistance, origin)) return false;
        SetFilter(mask, triggers, null, keepOverlaps: false);
        PoseGroupsOnRay(origin, direction, Limit(maxDistance), Vector3.Zero);
        _qCounts = counts;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _rayPre, _rayPost,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // RaycastAll goes through AcceptRayHit too, so a predicate left here would filter its hits
        // as well.
        _qCounts = null;
        if (!found) return false;
        // With origin (0,0,0) and direction (0,0,2), normalised to (0,0,1), a lambda of 5 gives
        // the point (0,0,5) and distance 5.
        hit = new QueryHit
        {
            Collider = ((IProxyShape)proxy!).Proxy,
            Point = origin + direction * lambda,
            Normal = normal.ToV(),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>Appends one hit per collider along the ray (the nearest one for meshes).</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<QueryHit> results)
    {
        if (!PrepareDirection(ref direction, maxDistance, origin)) return;
        SetFilter(mask, triggers, null, keepOverlaps: false);
        PoseGroupsOnRay(origin, direction, Limit(maxDistance), Vector3.Zero);
        _qResults = results;
        _qOrigin = origin;
        _qDirection = direction;
        // The collect filter refuses each hit, so the cast itself finds nothing and its outputs
        // are discarded; the hits arrive through AddResult in the tree's visiting order, not
        // sorted by distance.
        _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _rayPre, _rayCollect, out _, out _, out _);
        _qResults = null;
    }

    /// <summary>First hit of a shape moved from <paramref name="origin"/>; colliders it starts inside are skipped.</summary>
    public bool Sweep(in QueryShape shape, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers,
        out QueryHit hit)
    {
        hit = default;
        if (!PrepareDirection(ref direction, maxDistance, origin)) return false;
        // With keepOverlaps false, AcceptSweepHit refuses a start inside a collider and the tree
        // goes on to look for the next hit.
        SetFilter(mask, triggers, null, keepOverlaps: false);
        return SweepShape(shape, origin, direction, Limit(maxDistance), _sweepPost, out hit);
    }

    /// <summary>
    /// Appends one hit per collider the moving shape meets, the nearest where a collider has
    /// several shapes, unsorted. Colliders it starts inside are skipped.
    /// </summary>
    public void SweepAll(in QueryShape shape, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers,
        List<QueryHit> results)
    {
        if (!PrepareDirection(ref direction, maxDistance, origin)) return;
        SetFilter(mask, triggers, null, keepOverlaps: false);
        _qResults = results;
        _qOrigin = origin;
        _qDirection = direction;
        SweepShape(shape, origin, direction, Limit(maxDistance), _sweepCollect, out _);
        _qResults = null;
    }

    /// <summary>
    /// Sweep for a character controller: it sees what <paramref name="self"/> collides with, ignores triggers, and
    /// reports a start inside something as a hit at distance 0 with a zero normal.
    /// </summary>
    internal bool SweepFor(ColliderProxy self, in QueryShape shape, Vector3 origin, Vector3 direction, float maxDistance,
        out QueryHit hit)
    {
        hit = default;
        if (!PrepareDirection(ref direction, maxDistance, origin)) return false;
        // The full mask plays no part here: with self set, layers are decided by
        // Rules.ShouldCollide.
        SetFilter(~0, triggers: false, self, keepOverlaps: true);
        bool found = SweepShape(shape, origin, direction, maxDistance, _sweepPost, out hit);
        _qSelf = null;
        return found;
    }

    /// <summary>
    /// Adds each collider the placed shape really overlaps once, however many of its shapes are
    /// touched. A position that is not finite leaves the list as it was.
    /// </summary>
    public void Overlap(in QueryShape shape, Vector3 position, int mask, bool triggers, List<ColliderProxy> results)
    {
        if (!JitterConversions.IsFinite(position)) return;
        SetFilter(mask, triggers, null, keepOverlaps: true);
        int stamp = _qStamp;
        GatherCandidates(shape, position);
        foreach (IDynamicTreeProxy candidate in _candidates)
        {
            if (!AcceptCandidate(candidate)) continue;
            ColliderProxy c = ((IProxyShape)candidate).Proxy;
            // The stamp is checked first, so once one triangle of a mesh overlaps, the rest skip
            // the exact test. A shape that misses leaves no stamp, so the collider's other shapes
            // still get their turn.
            if (c.QueryStamp == stamp || !Overlaps(shape, position, (RigidBodyShape)candidate)) continue;
            c.QueryStamp = stamp;
            results.Add(c);
        }
    }

    /// <summary>
    /// The deepest penetration of a shape placed at <paramref name="position"/> into what <paramref name="self"/>
    /// collides with, as the translation that separates them.
    /// </summary>
    internal bool FindPenetration(ColliderProxy self, in QueryShape shape, Vector3 position, out Vector3 separation)
    {
        separation = Vector3.Zero;
        SetFilter(~0, triggers: false, self, keepOverlaps: true);
        GatherCandidates(shape, position);
        // Starting at zero means only a positive depth counts, and the first one found always
        // replaces it.
        float deepest = 0;
        foreach (IDynamicTreeProxy candidate in _candidates)
        {
            if (!AcceptCandidate(candidate)) continue;
            if (!Penetration(shape, position, (RigidBodyShape)candidate, out Vector3 normal, out float depth)) continue;
            if (depth > deepest)
            {
                deepest = depth;
                // The normal points from the placed shape into the other one, so its negative
                // pushes the shape out: normal (0,-1,0) with depth 0.2 gives (0,0.2,0). Only the
                // deepest contact is answered, so shallower ones may remain after the move.
                separation = -normal * depth;
            }
        }
        _qSelf = null;
        return deepest > 0;
    }

    /// <summary>The point of a collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(ColliderProxy collider, Vector3 point)
    {
        // Must come before the loop, which reads position and orientation straight from the solver
        // body.
        collider.Body?.EnsurePosed();
        var probe = SupportPrimitives.CreatePoint();
        // Also the answer for a collider without shapes, as the loop then never replaces it.
        Vector3 best = point;
        float bestDistance = float.PositiveInfinity;
        foreach (RigidBodyShape shape in collider.Shapes)
        {
            RigidBodyShape s = shape;
            JRigidBody body = s.RigidBody;
            JQuaternion qa = JQuaternion.Identity, qb = body.Orientation;
            JVector pa = point.ToJ(), pb = body.Position;
            // Distance returns false when the two shapes overlap, which for a point probe means it
            // lies inside this shape; no other shape can be nearer, so the search ends.
            if (!NarrowPhase.Distance(in probe, in s, in qa, in qb, in pa, in pb,
                    out _, out JVector onShape, out _, out float distance)) return point;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = onShape.ToV();
            }
        }
        return best;
    }

    /// <summary>World bounds of a collider's shapes.</summary>
    public static bool Bounds(ColliderProxy collider, out Vector3 min, out Vector3 max)
    {
        collider.Body?.EnsurePosed();
        // Inverted infinite bounds let the first box replace both corners. Without shapes they
        // stay inverted and the method returns false, so callers must check the result before
        // using them.
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        foreach (RigidBodyShape shape in collider.Shapes)
        {
            JBoundingBox box = shape.WorldBoundingBox;
            min = Vector3.Min(min, box.Min.ToV());
            max = Vector3.Max(max, box.Max.ToV());
        }
        return collider.Shapes.Count > 0;
    }

    /// <summary>
    /// Turns an infinite distance into a finite one, since infinity times a zero direction
    /// component is NaN.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? Unlimited : maxDistance;

    /// <summary>
    /// Checks the input of a cast and scales direction to unit length; on false, direction is
    /// unchanged and the query must not run.
    /// </summary>
    private static bool PrepareDirection(ref Vector3 direction, float maxDistance, Vector3 origin)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances; positive infinity passes.
        if (!(maxDistance > 0) || !JitterConversions.IsFinite(origin) || !JitterConversions.IsFinite(direction)) return false;
        float length = direction.Length();
        // A direction this short has no usable heading, and dividing by a zero length would give
        // NaN.
        if (length < 1e-12f) return false;
        direction /= length;
        return true;
    }

    /// <summary>
    /// Overwrites the whole filter except _qCounts and _qResults, which the queries using them set
    /// and clear themselves.
    /// </summary>
    private void SetFilter(int mask, bool triggers, ColliderProxy? self, bool keepOverlaps)
    {
        _qMask = mask;
        _qTriggers = triggers;
        _qSelf = self;
        _qKeepOverlaps = keepOverlaps;
        // A new number makes the marks of earlier queries stale without visiting any collider.
        _qStamp++;
    }

    /// <summary>
    /// Decides whether a tree proxy takes part in the current query, from the _q fields alone.
    /// Proxies that are not collider shapes are refused, which is why later casts to IProxyShape
    /// hold.
    /// </summary>
    private bool AcceptCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not IProxyShape shape) return false;
        ColliderProxy c = shape.Proxy;
        if (!c.InWorld || IsWaiting(c)) return false;
        // A controller's query never sees its own collider or a trigger, whatever the mask and
        // trigger flag say.
        if (_qSelf != null) return !ReferenceEquals(c, _qSelf) && !c.IsTrigger && Rules.ShouldCollide(_qSelf, c);
        // Layer 5 tests bit 32, so a mask of 33 lets layers 0 and 5 through. AddCollider and
        // SetColliderFilter keep layers within 0 to 31.
        if ((_qMask & (1 << c.Layer)) == 0) return false;
        return !c.IsTrigger || _qTriggers;
    }

    /// <summary>
    /// Exact comparison on purpose: a zero normal together with lambda 0 marks a cast that started
    /// inside a shape. A start that merely touches a surface and has a normal still counts as a
    /// hit.
    /// </summary>
    private static bool IsZero(JVector v) => v.X == 0 && v.Y == 0 && v.Z == 0;

    // A ray that starts inside a collider does not hit it: the caster is usually standing in its own volume.
    private bool AcceptRayHit(DynamicTree.RayCastResult result) =>
        !(result.Lambda == 0 && IsZero(result.Normal)) && (_qCounts is null || _qCounts(((IProxyShape)result.Entity!).Proxy));

    /// <summary>
    /// Returning false keeps the hit from shortening the ray, so colliders behind it are still
    /// reached.
    /// </summary>
    private bool CollectRayHit(DynamicTree.RayCastResult result)
    {
        if (!AcceptRayHit(result)) return false;
        AddResult(((IProxyShape)result.Entity!).Proxy, _qOrigin + _qDirection * result.Lambda, result.Normal.ToV(), result.Lambda);
        return false;
    }

    private bool AcceptSweepHit(DynamicTree.SweepCastResult result) =>
        _qKeepOverlaps || !(result.Lambda == 0 && IsZero(result.Normal));

    /// <summary>
    /// Refuses the hit after recording it, as CollectRayHit does, so the sweep carries on to its
    /// full length.
    /// </summary>
    private bool CollectSweepHit(DynamicTree.SweepCastResult result)
    {
        if (!AcceptSweepHit(result)) return false;
        AddResult(((IProxyShape)result.Entity!).Proxy, result.PointB.ToV(), SurfaceNormal(result.Normal), result.Lambda);
        return false;
    }

    /// <summary>
    /// Sweep normals point from the moving shape into what it hits, so they are negated to face the
    /// mover: a downward sweep with normal (0,-1,0) reports (0,1,0). A zero normal cannot be
    /// normalised, so the reverse of the motion serves instead.
    /// </summary>
    private Vector3 SurfaceNormal(JVector sweepNormal) =>
        IsZero(sweepNormal) ? -_qDirection : Vector3.Normalize(-sweepNormal.ToV());

    /// <summary>
    /// Keeps one hit per collider for the current query: the first is appended, and a later one
    /// replaces it only when strictly nearer.
    /// </summary>
    private void AddResult(ColliderProxy collider, Vector3 point, Vector3 normal, float distance)
    {
        List<QueryHit> results = _qResults!;
        // The stamp limits this linear search to colliders already reported, such as a mesh hit on
        // several triangles. With 5 stored, a hit at 3 replaces it and one at 7 is dropped.
        if (collider.QueryStamp == _qStamp)
        {
            for (int i = 0; i < results.Count; i++)
            {
                if (!ReferenceEquals(results[i].Collider, collider)) continue;
                if (distance < results[i].Distance)
                {
                    results[i] = new QueryHit { Collider = collider, Point = point, Normal = normal, Distance = distance };
                }
                return;
            }
        }
        collider.QueryStamp = _qStamp;
        results.Add(new QueryHit { Collider = collider, Point = point, Normal = normal, Distance = distance });
    }

    /// <summary>
    /// Shared by the single, collecting and controller sweeps, which differ in the post filter they
    /// pass. Direction must already be of unit length.
    /// </summary>
    private bool SweepShape(in QueryShape shape, Vector3 origin, Vector3 direction, float maxDistance,
        DynamicTree.SweepCastFilterPost post, out QueryHit hit)
    {
        PoseGroupsOnSweep(shape, origin, direction, maxDistance);
        _qOrigin = origin;
        // SurfaceNormal reads this during the cast, so it has to be set before SweepWith runs.
        _qDirection = direction;
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(shape.Radius);
                return SweepWith(ref sphere, shape.Rotation, origin, direction, maxDistance, post, out hit);
            case ShapeKind.Capsule:
                var capsule = SupportPrimitives.CreateCapsule(shape.Radius, shape.HalfLength);
                return SweepWith(ref capsule, shape.Rotation, origin, direction, maxDistance, post, out hit);
            // Every kind other than sphere and capsule is swept as a box from its half extents.
            default:
                var box = SupportPrimitives.CreateBox(shape.HalfExtents.ToJ());
                return SweepWith(ref box, shape.Rotation, origin, direction, maxDistance, post, out hit);
        }
    }

    /// <summary>
    /// Generic over the support type, so each primitive struct reaches the tree by reference
    /// without being boxed.
    /// </summary>
    private bool SweepWith<T>(ref T support, Quaternion rotation, Vector3 origin, Vector3 direction, float maxDistance,
        DynamicTree.SweepCastFilterPost post, out QueryHit hit) where T : ISupportMappable
    {
        hit = default;
        JQuaternion q = rotation.ToJ();
        JVector p = origin.ToJ(), d = direction.ToJ();
        if (!_world.DynamicTree.SweepCast(in support, in q, in p, in d, maxDistance, _sweepPre, post,
                out IDynamicTreeProxy? proxy, out _, out JVector onHit, out JVector normal, out float lambda)) return false;
        // True only when the filter kept overlaps. Such a start has no meaningful contact, so the
        // hit gets the origin as its point and a zero normal, which must not be passed to
        // Normalize.
        bool overlap = lambda == 0 && IsZero(normal);
        hit = new QueryHit
        {
            Collider = ((IProxyShape)proxy!).Proxy,
            Point = overlap ? origin : onHit.ToV(),
            Normal = overlap ? Vector3.Zero : Vector3.Normalize(-normal.ToV()),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>
    /// Fills _candidates with the proxies whose boxes meet the shape's bounds. They are neither
    /// filtered nor tested exactly, so callers must do both.
    /// </summary>
    private void GatherCandidates(in QueryShape shape, Vector3 position)
    {
        shape.Bounds(position, out Vector3 min, out Vector3 max);
        PoseGroupsInBox(min, max);
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        // The list is reused, and leftovers from the previous query would otherwise be tested
        // again.
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
    }

    private static bool Overlaps(in QueryShape shape, Vector3 position, RigidBodyShape other)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(shape.Radius);
                return OverlapWith(ref sphere, shape.Rotation, position, other);
            case ShapeKind.Capsule:
                var capsule = SupportPrimitives.CreateCapsule(shape.Radius, shape.HalfLength);
                return OverlapWith(ref capsule, shape.Rotation, position, other);
            default:
                var box = SupportPrimitives.CreateBox(shape.HalfExtents.ToJ());
                return OverlapWith(ref box, shape.Rotation, position, other);
        }
    }

    /// <summary>
    /// Tests in world space with the body's pose alone, because a collider's offset from its body
    /// is built into the shape itself.
    /// </summary>
    private static bool OverlapWith<T>(ref T support, Quaternion rotation, Vector3 position, RigidBodyShape other)
        where T : ISupportMappable
    {
        JRigidBody body = other.RigidBody;
        JQuaternion qa = rotation.ToJ(), qb = body.Orientation;
        JVector pa = position.ToJ(), pb = body.Position;
        return NarrowPhase.Overlap(in support, in other, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// Gives the contact normal and depth between the placed shape and one body shape; both mean
    /// something only when it returns true.
    /// </summary>
    private static bool Penetration(in QueryShape shape, Vector3 position, RigidBodyShape other, out Vector3 normal, out float depth)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(shape.Radius);
                return PenetrationWith(ref sphere, shape.Rotation, position, other, out normal, out depth);
            case ShapeKind.Capsule:
                var capsule = SupportPrimitives.CreateCapsule(shape.Radius, shape.HalfLength);
                return PenetrationWith(ref capsule, shape.Rotation, position, other, out normal, out depth);
            default:
                var box = SupportPrimitives.CreateBox(shape.HalfExtents.ToJ());
                return PenetrationWith(ref box, shape.Rotation, position, other, out normal, out depth);
        }
    }

    private static bool PenetrationWith<T>(ref T support, Quaternion rotation, Vector3 position, RigidBodyShape other,
        out Vector3 normal, out float depth) where T : ISupportMappable
    {
        JRigidBody body = other.RigidBody;
        JQuaternion qa = rotation.ToJ(), qb = body.Orientation;
        JVector pa = position.ToJ(), pb = body.Position;
        bool hit = NarrowPhase.Collision(in support, in other, in qa, in qb, in pa, in pb,
            out _, out _, out JVector n, out float penetration);
        normal = n.ToV();
        depth = penetration;
        // Bare touching, with zero depth, is not penetration, and a zero normal would give no
        // direction to separate along.
        return hit && penetration > 0 && normal.LengthSquared() > 0;
    }
}
