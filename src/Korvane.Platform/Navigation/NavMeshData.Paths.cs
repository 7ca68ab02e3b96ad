/*
 * Answers path requests in two stages: an A* search over the mesh's rectangles, then a funnel pass
 * that turns the crossings found into corners. CalculatePath snaps both ends to cells and hands
 * them to FindPath, which runs Search, walks the parent chain back into a route of portals and
 * link crossings, and feeds these to StringPull. A link splits the funnel, so StringPull runs once
 * for each stretch of walking. The search state, route and funnel buffers are fields reused by
 * each call, so FindPath has to read a search's results before the next search starts.
 */
using System.Numerics;

namespace Korvane.Platform;

public sealed partial class NavMeshData
{
    /// <summary>
    /// Sized by the constructor to the region count, because its arrays are indexed by region.
    /// </summary>
    private readonly SearchState _search;
    /// <summary>
    /// Crossings from start to end: a portal index when zero or more, a link code from LinkVia when
    /// -2 or less.
    /// </summary>
    private readonly List<int> _route = [];
    /// <summary>
    /// Gates of the current walking stretch as (x, z) points. A single point is stored as a gate
    /// whose two sides coincide.
    /// </summary>
    private readonly List<(Vector2 Left, Vector2 Right, float Y)> _funnel = [];

    /// <summary>
    /// Finds a path from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>. False
    /// when either end is off the mesh (the path is then invalid); a destination that cannot be reached gives a
    /// partial path to the reachable point nearest to it.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Reset();
        if (!AcceptsMask(areaMask) || !IsFinite(source) || !IsFinite(target)) return false;
        int startCell = NearestCell(source, OnMeshDistance, out Vector3 start, out _);
        int endCell = NearestCell(target, OnMeshDistance, out Vector3 end, out _);
        if (startCell < 0 || endCell < 0) return false;
        // The snapped end steers the search, while the raw target is passed too because a partial
        // path picks its final point by it.
        FindPath(startCell, start, endCell, end, target, path);
        return true;
    }

    /// <summary>
    /// Both cells must be valid indices, since they index _cellRegion unchecked; CalculatePath has
    /// turned away -1 before it calls.
    /// </summary>
    internal void FindPath(int startCell, Vector3 start, int endCell, Vector3 end, Vector3 target, NavMeshPath path)
    {
        path.Reset();
        int startRegion = _cellRegion[startCell], endRegion = _cellRegion[endCell];
        var status = NavMeshPathStatus.Complete;
        int reached = Search(startRegion, start, endRegion, end);
        if (reached != endRegion)
        {
            status = NavMeshPathStatus.Partial;
            // The end becomes a point of the region actually reached; with the old end the last
            // leg would run across ground the search could not cross.
            end = ClosestPointInRegion(reached, target);
        }

        _route.Clear();
        // Via[r] tells how r was entered, so following Parent from the reached region yields the
        // crossings backwards, hence the Reverse. When start and end share a region the loop adds
        // nothing and the path is one straight leg.
        for (int r = reached; r != startRegion; r = _search.Parent[r]) _route.Add(_search.Via[r]);
        _route.Reverse();

        _funnel.Clear();
        var s2 = new Vector2(start.X, start.Z);
        _funnel.Add((s2, s2, start.Y));
        foreach (int portalIndex in _route)
        {
            if (IsLinkVia(portalIndex))
            {
                // A link ends the walk to its start; the walk on from its end is a funnel of its own.
                LinkEnds(portalIndex, out Vector3 from, out Vector3 to);
                var f2 = new Vector2(from.X, from.Z);
                _funnel.Add((f2, f2, from.Y));
                StringPull(path);
                path.MarkLinkStart();
                _funnel.Clear();
                var t2 = new Vector2(to.X, to.Z);
                _funnel.Add((t2, t2, to.Y));
                continue;
            }
            Portal p = _portals[portalIndex];
            var travel = new Vector2(DirX[p.Dir], DirZ[p.Dir]);
            // A's offset from the middle, crossed with the travel direction, tells its side.
            // Moving along +x, travel is (1, 0) and A has the lower z, so the product is negative:
            // A is the right side and B the left.
            bool aIsLeft = Cross(travel, p.A - p.Mid) > 0;
            _funnel.Add(aIsLeft ? (p.A, p.B, p.Y) : (p.B, p.A, p.Y));
        }
        var e2 = new Vector2(end.X, end.Z);
        _funnel.Add((e2, e2, end.Y));
        StringPull(path);
        path.Status = status;
    }

    /// <summary>A* over the rectangles and the off-mesh links; returns the end region, or the reached region nearest to
    /// the end.</summary>
    private int Search(int startRegion, Vector3 start, int endRegion, Vector3 end)
    {
        SearchState s = _search;
        s.Begin();
        // The start has no parent or crossing. FindPath stops on reaching the start region, so
        // these -1 values are not used as indices.
        s.Visit(startRegion, 0, start, -1, -1);
        s.Push(startRegion, Vector3.Distance(start, end));
        int nearest = startRegion;
        float nearestDistance = float.PositiveInfinity;
        while (s.TryPop(out int region))
        {
            // A region is pushed again whenever a cheaper way to it turns up, so older entries
            // stay in the heap and are dropped here once the region is closed.
            if (s.IsClosed(region)) continue;
            s.Close(region);
            if (region == endRegion) return region;
            // Closed regions are measured against the end as a fallback. The start region is
            // measured first, so an unreachable end still gives a usable region; on a tie the one
            // closed earlier stays.
            float d = DistanceToRegion(region, end);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = region;
            }
            Region r = _regions[region];
            for (int i = r.PortalStart; i < r.PortalStart + r.PortalCount; i++)
            {
                Portal p = _portals[i];
                if (s.IsClosed(p.To)) continue;
                Vector3 entry = EntryPoint(p, s.Position[region], end);
                // Each region keeps one entry position, that of its cheapest visit so far, and the
                // cost grows by the straight distance between successive entries.
                float g = s.Cost[region] + Vector3.Distance(s.Position[region], entry);
                if (s.IsVisited(p.To) && g >= s.Cost[p.To]) continue;
                s.Visit(p.To, g, entry, region, i);
                s.Push(p.To, g + Vector3.Distance(entry, end));
            }
            if (_meshLinks.Count > 0) ExpandLinks(region, end);
        }
        return nearest;
    }

    /// <summary>
    /// Where the search crosses a portal: where the straight line from the current point to the goal meets it,
    /// kept a little inside the portal's ends. Costs then follow the line a path would take, not portal midpoints.
    /// </summary>
    private static Vector3 EntryPoint(in Portal p, Vector3 from, Vector3 goal)
    {
        bool alongZ = p.Dir is 0 or 2;
        float fixedCoord = alongZ ? p.A.X : p.A.Y;
        float lo = alongZ ? MathF.Min(p.A.Y, p.B.Y) : MathF.Min(p.A.X, p.B.X);
        float hi = alongZ ? MathF.Max(p.A.Y, p.B.Y) : MathF.Max(p.A.X, p.B.X);
        // The cap at half the width keeps the limits from crossing: a portal from 2 to 5 allows
        // 2.05 to 4.95, while one 0.06 wide leaves only its middle.
        float inset = MathF.Min(0.05f, (hi - lo) * 0.5f);
        float f0 = alongZ ? from.X : from.Z, f1 = alongZ ? goal.X : goal.Z;
        float v0 = alongZ ? from.Z : from.X, v1 = alongZ ? goal.Z : goal.X;
        // Going from (0, 0) to (4, 2) through a portal at x = 1 gives 0 + 1/4 * 2 = 0.5. A line
        // parallel to the portal has no crossing, so the current coordinate is kept, and the clamp
        // then brings it into the opening.
        float v = MathF.Abs(f1 - f0) > 1e-6f ? v0 + (fixedCoord - f0) / (f1 - f0) * (v1 - v0) : v0;
        v = Math.Clamp(v, lo + inset, hi - inset);
        return alongZ ? new Vector3(fixedCoord, p.Y, v) : new Vector3(v, p.Y, fixedCoord);
    }

    /// <summary>Shortest corner path through the portals (the funnel algorithm).</summary>
    private void StringPull(NavMeshPath path)
    {
        List<(Vector2 Left, Vector2 Right, float Y)> portals = _funnel;
        // The first gate is a single point, so the funnel starts with both sides on the apex. The
        // indices remember which gate set each side, for restarts.
        Vector2 apex = portals[0].Left, left = apex, right = apex;
        float apexY = portals[0].Y, leftY = apexY, rightY = apexY;
        int leftIndex = 0, rightIndex = 0;
        path.AddCorner(new Vector3(apex.X, apexY, apex.Y));
        for (int i = 1; i < portals.Count; i++)
        {
            (Vector2 l, Vector2 r, float y) = portals[i];
            // Zero or more means the new right point does not widen the funnel; a widening point
            // is ignored and the old side stays.
            if (Cross(right - apex, r - apex) >= 0)
            {
                // A side still lying on the apex has no direction to compare, so the new point is
                // taken as it is. Otherwise it must stay clockwise of the left side.
                if (apex == right || Cross(left - apex, r - apex) < 0)
                {
                    right = r;
                    rightY = y;
                    rightIndex = i;
                }
                else
                {
                    // The right side has crossed the left, so the path must bend round the left
                    // point, which becomes a corner and the new apex.
                    apex = left;
                    apexY = leftY;
                    path.AddCorner(new Vector3(apex.X, apexY, apex.Y));
                    right = apex;
                    rightY = apexY;
                    rightIndex = leftIndex;
                    // Scanning resumes at the gate after the one that set the corner, because the
                    // gates passed since then were judged from the old apex.
                    i = leftIndex;
                    continue;
                }
            }
            // Mirror image of the right side, with the signs swapped.
            if (Cross(left - apex, l - apex) <= 0)
            {
                if (apex == left || Cross(right - apex, l - apex) > 0)
                {
                    left = l;
                    leftY = y;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexY = rightY;
                    path.AddCorner(new Vector3(apex.X, apexY, apex.Y));
                    left = apex;
                    leftY = apexY;
                    leftIndex = rightIndex;
                    i = rightIndex;
                }
            }
        }
        (Vector2 last, _, float lastY) = portals[^1];
        // The last gate is the end point, or a link's start, with no width, so either side of it
        // gives the closing corner.
        path.AddCorner(new Vector3(last.X, lastY, last.Y));
    }

    /// <summary>2-D cross product over (x, z): positive when <paramref name="b"/> lies counter-clockwise of <paramref name="a"/>.</summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private float DistanceToRegion(int region, Vector3 point)
    {
        Vector3 p = ClosestPointInRegion(region, point);
        return Vector3.Distance(p, point);
    }

    /// <summary>
    /// The point is clamped in x and z only and the height is read from the surface there, so
    /// height plays no part in choosing the spot.
    /// </summary>
    private Vector3 ClosestPointInRegion(int region, Vector3 point)
    {
        Region r = _regions[region];
        const float inset = 1e-3f;
        // X1 is inclusive, so the far edge is at X1 + 1. The inset keeps the point off the border,
        // where rounding down would name the neighbouring cell.
        float x = Math.Clamp(point.X, _origin.X + r.X0 * _cellSize + inset, _origin.X + (r.X1 + 1) * _cellSize - inset);
        float z = Math.Clamp(point.Z, _origin.Z + r.Z0 * _cellSize + inset, _origin.Z + (r.Z1 + 1) * _cellSize - inset);
        int cx = Math.Clamp((int)MathF.Floor((x - _origin.X) / _cellSize), r.X0, r.X1);
        int cz = Math.Clamp((int)MathF.Floor((z - _origin.Z) / _cellSize), r.Z0, r.Z1);
        int cell = RegionCell(r, cx, cz);
        return new Vector3(x, SurfaceHeight(cell, x, z), z);
    }

    /// <summary>Reusable A* bookkeeping; a stamp marks what belongs to the current search, so nothing is cleared.</summary>
    private sealed class SearchState(int regions)
    {
        public readonly float[] Cost = new float[regions];
        public readonly Vector3[] Position = new Vector3[regions];
        public readonly int[] Parent = new int[regions];
        public readonly int[] Via = new int[regions];
        /// <summary>
        /// A region counts as visited or closed only while its entry equals the current stamp, so
        /// raising the stamp empties both sets at once.
        /// </summary>
        private readonly int[] _visited = new int[regions];
        private readonly int[] _closed = new int[regions];
        /// <summary>
        /// Binary min-heap on F. It can outgrow the region count because a region may be queued
        /// more than once.
        /// </summary>
        private (float F, int Region)[] _heap = new (float, int)[Math.Max(16, regions)];
        private int _heapCount;
        private int _stamp;

        public void Begin()
        {
            // Must run before anything else in a search: stamp and arrays both start at zero, so
            // without it each region would look closed.
            _stamp++;
            _heapCount = 0;
        }

        public bool IsVisited(int r) => _visited[r] == _stamp;
        public bool IsClosed(int r) => _closed[r] == _stamp;
        public void Close(int r) => _closed[r] = _stamp;

        public void Visit(int r, float cost, Vector3 position, int parent, int via)
        {
            _visited[r] = _stamp;
            Cost[r] = cost;
            Position[r] = position;
            Parent[r] = parent;
            Via[r] = via;
        }

        public void Push(int region, float f)
        {
            if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
            int i = _heapCount++;
            while (i > 0)
            {
                // Parents with a larger F move down into the gap until the new entry's place is
                // found.
                int parent = (i - 1) / 2;
                if (_heap[parent].F <= f) break;
                _heap[i] = _heap[parent];
                i = parent;
            }
            _heap[i] = (f, region);
        }

        public bool TryPop(out int region)
        {
            if (_heapCount == 0)
            {
                region = -1;
                return false;
            }
            region = _heap[0].Region;
            (float F, int Region) last = _heap[--_heapCount];
            // The last entry refills the hole at the root, sinking below smaller children. With F
            // values 3, 5, 4 the 3 leaves, and 4 goes to the root because its remaining child, 5,
            // is not smaller.
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _heapCount) break;
                if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
                if (_heap[child].F >= last.F) break;
                _heap[i] = _heap[child];
                i = child;
            }
            if (_heapCount > 0) _heap[i] = last;
            return true;
        }
    }
}
