/*
 * Runs casts and overlaps across the worlds of all scenes and merges the results. Each query calls
 * PrepareQuery first, then settles once whether triggers count, then asks each world in turn.
 * First-hit queries keep the smallest distance, while the All queries gather into lists that are
 * shared and cleared by the next query of the same kind. Callers must therefore copy those lists
 * before querying again.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Korvane.Platform;

public sealed partial class PhysicsSystem
{
    private readonly List<QueryHit> _hits = [];
    private readonly List<ColliderProxy> _overlaps = [];
    private Func<ColliderProxy, bool>? _countsProxy;
    private Func<Collider, bool>? _counts;

    /// <summary>
    /// Collide always includes triggers, UseGlobal follows QueriesHitTriggers, and any other value
    /// leaves them out.
    /// </summary>
    internal bool HitsTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>Nearest hit over every world; a ray when <paramref name="shape"/> is none.</summary>
    internal bool CastFirst(QueryShape? shape, Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        PrepareQuery();
        bool withTriggers = HitsTriggers(triggers);
        bool found = false;
        QueryHit best = default;
        foreach (PhysicsWorld world in _worldList)
        {
            QueryHit h;
            bool any = shape is { } s
                ? world.Sweep(s, origin, direction, maxDistance, layerMask, withTriggers, out h)
                : world.Raycast(origin, direction, maxDistance, layerMask, withTriggers, out h);
            // With >=, the earlier world wins a tie: distances 5, 3, 3 keep the first 3.
            if (!any || (found && h.Distance >= best.Distance)) continue;
            best = h;
            found = true;
        }
        hit = found ? ToHit(best) : default;
        return found;
    }

    /// <summary>Nearest ray hit over every world among the colliders <paramref name="counts"/> accepts; the others
    /// neither stop the ray nor hide what lies behind them.</summary>
    internal bool RaycastFirst(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Func<Collider, bool> counts, out RaycastHit hit)
    {
        PrepareQuery();
        bool withTriggers = HitsTriggers(triggers);
        bool found = false;
        QueryHit best = default;
        _counts = counts;
        // The delegate is created once and reads the caller's filter from _counts, so repeated
        // calls do not allocate a new one.
        _countsProxy ??= CountsProxy;
        try
        {
            foreach (PhysicsWorld world in _worldList)
            {
                if (!world.Raycast(origin, direction, maxDistance, layerMask, withTriggers, out QueryHit h, _countsProxy)
                    || (found && h.Distance >= best.Distance)) continue;
                best = h;
                found = true;
            }
        }
        finally
        {
            // Runs even if the filter throws, so the caller's delegate is not kept alive.
            _counts = null;
        }
        hit = found ? ToHit(best) : default;
        return found;
    }

    /// <summary>
    /// A proxy whose owner is not a collider is refused without calling the filter.
    /// </summary>
    private bool CountsProxy(ColliderProxy proxy) => proxy.Owner is Collider c && _counts!(c);

    /// <summary>Every hit over every world, nearest first, in a list reused by the next query.</summary>
    internal List<QueryHit> CastAll(QueryShape? shape, Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers)
    {
        PrepareQuery();
        bool withTriggers = HitsTriggers(triggers);
        _hits.Clear();
        foreach (PhysicsWorld world in _worldList)
        {
            if (shape is { } s) world.SweepAll(s, origin, direction, maxDistance, layerMask, withTriggers, _hits);
            else world.RaycastAll(origin, direction, maxDistance, layerMask, withTriggers, _hits);
        }
        // Each world appends its own hits, so only a sort over the whole list gives the order Fill
        // relies on. Hits at equal distance may come in any order.
        CollectionsMarshal.AsSpan(_hits).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return _hits;
    }

    internal List<ColliderProxy> OverlapAll(QueryShape shape, Vector3 position, int layerMask, QueryTriggerInteraction triggers)
    {
        PrepareQuery();
        bool withTriggers = HitsTriggers(triggers);
        _overlaps.Clear();
        // Results are appended world by world and not sorted.
        foreach (PhysicsWorld world in _worldList) world.Overlap(shape, position, layerMask, withTriggers, _overlaps);
        return _overlaps;
    }

    /// <summary>
    /// The owner is read at conversion time, so convert hits before their colliders can go away.
    /// </summary>
    internal static RaycastHit ToHit(in QueryHit h) => new()
    {
        Point = h.Point,
        Normal = h.Normal,
        Distance = h.Distance,
        Collider = (Collider)h.Collider.Owner!,
    };

    internal void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Stored by instance id, the same key Physics.GetIgnoreCollision looks up.
        Rules.SetPairIgnored(a.InstanceId, b.InstanceId, ignore);
    }
}
