/*
 * Answers point and line questions on the grid of cells, and moves points over it. NearestCell and
 * CellAt turn a world position into a cell index, or -1; SamplePosition and Raycast wrap such
 * lookups into hits. Walk is the shared stepper: it follows the links between neighbouring cells,
 * so a missing link acts as a wall, and both Raycast and MoveAlongSurface build on it. Heights
 * come from SurfaceHeight, which tilts each cell by its linked neighbours. Steps and directions
 * work in x and z, with y filled in afterwards.
 */
using System.Numerics;

namespace Korvane.Platform;

public sealed partial class NavMeshData
{
    /// <summary>Mask bit of the one walkable area every cell belongs to.</summary>
    public const int WalkableAreaMask = 1;

    /// <summary>
    /// Furthest a path end or ray start may be from the mesh and still be snapped to it.
    /// </summary>
    private const float OnMeshDistance = 1.0f;

    internal static bool AcceptsMask(int areaMask) => (areaMask & WalkableAreaMask) != 0;

    /// <summary>Nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with negative distances.
        if (!AcceptsMask(areaMask) || CellCount == 0 || !(maxDistance >= 0) || !IsFinite(source)) return false;
        int cell = NearestCell(source, maxDistance, out Vector3 point, out float distance);
        if (cell < 0) return false;
        hit = new NavMeshHit { Position = point, Normal = Vector3.UnitY, Distance = distance, Mask = WalkableAreaMask, Hit = true };
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="source"/> to <paramref name="target"/> over the mesh. True when an
    /// edge of the walkable area stops it; the hit then holds the point where it stopped.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if (!AcceptsMask(areaMask) || !IsFinite(source) || !IsFinite(target)) return false;
        int start = NearestCell(source, OnMeshDistance, out Vector3 from, out _);
        if (start < 0)
        {
            // A start off the mesh counts as blocked at once: the hit stays at the source, with no
            // normal and an empty mask.
            hit = new NavMeshHit { Position = source, Normal = Vector3.Zero, Distance = 0, Mask = 0, Hit = true };
            return true;
        }
        bool blocked = Walk(start, from, target, out int end, out float t, out int blockedDir);
        Vector3 delta = new(target.X - from.X, 0, target.Z - from.Z);
        // The stop is measured from the snapped start and t is a fraction of the horizontal line,
        // so the reported distance leaves out any climb. The height is then read from the cell
        // where the walk ended.
        Vector3 stop = from + delta * t;
        stop.Y = SurfaceHeight(end, stop.X, stop.Z);
        hit = new NavMeshHit
        {
            Position = stop,
            Normal = blocked ? new Vector3(-DirX[blockedDir], 0, -DirZ[blockedDir]) : Vector3.Zero,
            Distance = delta.Length() * t,
            Mask = WalkableAreaMask,
            Hit = blocked,
        };
        return blocked;
    }

    /// <summary>The cell under <paramref name="position"/> (the one whose floor is nearest), or -1.</summary>
    internal int CellAt(Vector3 position, float maxVertical)
    {
        // Keeps far-off positions away from the conversion to int, which could not hold a huge
        // quotient.
        if (MathF.Abs(position.X - _origin.X) > 1e6f || MathF.Abs(position.Z - _origin.Z) > 1e6f) return -1;
        int x = (int)MathF.Floor((position.X - _origin.X) / _cellSize);
        int z = (int)MathF.Floor((position.Z - _origin.Z) / _cellSize);
        // As an unsigned number a negative index becomes huge, so one comparison covers both ends
        // of the range.
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) return -1;
        int column = x + z * _width;
        int best = -1;
        float bestDy = maxVertical;
        for (int c = _columnStart[column]; c < _columnStart[column] + _columnCount[column]; c++)
        {
            float dy = MathF.Abs(_height[c] - position.Y);
            // A floor exactly maxVertical away is still accepted, and of two equally near floors
            // the later one wins. The comparison uses the height at the cell's centre, not its
            // slope.
            if (dy > bestDy) continue;
            best = c;
            bestDy = dy;
        }
        return best;
    }

    /// <summary>Searches rings of columns outwards for the mesh point nearest to <paramref name="source"/>.</summary>
    internal int NearestCell(Vector3 source, float maxDistance, out Vector3 point, out float distance)
    {
        // Callers must test the returned index: on -1, point and distance may still describe a
        // cell that was found but lay too far away.
        point = source;
        distance = float.PositiveInfinity;
        int best = -1;
        if (MathF.Abs(source.X - _origin.X) > 1e6f || MathF.Abs(source.Z - _origin.Z) > 1e6f) return -1;
        int cx = (int)MathF.Floor((source.X - _origin.X) / _cellSize);
        int cz = (int)MathF.Floor((source.Z - _origin.Z) / _cellSize);
        // Enough rings to reach the far side of the grid even from a source outside it, so a huge
        // maxDistance does not cause endless empty rings.
        int gridReach = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - _width)), Math.Max(Math.Abs(cz), Math.Abs(cz - _depth))) + 1;
        int maxRing = (int)Math.Min(MathF.Ceiling(MathF.Min(maxDistance, 1e6f) / _cellSize) + 1, gridReach);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // The source may stand anywhere in its own cell, so a column in ring n is at least n -
            // 1 cells away. With 0.5 cells, ring 3 starts at 1.0, and a point already found at 0.8
            // ends the search.
            float ringDistance = (ring - 1) * _cellSize;
            if (ringDistance > distance || ringDistance > maxDistance) break;
            for (int z = Math.Max(0, cz - ring); z <= Math.Min(_depth - 1, cz + ring); z++)
            {
                // The top and bottom rows of a ring are visited whole and the rows between only at
                // their two ends, so no column is visited twice.
                if (z == cz - ring || z == cz + ring)
                {
                    for (int x = Math.Max(0, cx - ring); x <= Math.Min(_width - 1, cx + ring); x++)
                    {
                        VisitColumn(x, z, source, ref best, ref point, ref distance);
                    }
                }
                else
                {
                    VisitColumn(cx - ring, z, source, ref best, ref point, ref distance);
                    VisitColumn(cx + ring, z, source, ref best, ref point, ref distance);
                }
            }
        }
        if (best >= 0 && distance > maxDistance) return -1;
        return best;
    }

    private void VisitColumn(int x, int z, Vector3 source, ref int best, ref Vector3 point, ref float distance)
    {
        // Guards x only, since NearestCell passes the side columns unclipped; z must already lie
        // inside the grid.
        if ((uint)x >= (uint)_width) return;
        int column = x + z * _width;
        for (int c = _columnStart[column]; c < _columnStart[column] + _columnCount[column]; c++)
        {
            Vector3 p = ClosestPointInCell(c, source);
            float d = Vector3.Distance(p, source);
            // Only a strictly nearer point replaces the best, so on a tie the first one found
            // stays.
            if (d >= distance) continue;
            distance = d;
            point = p;
            best = c;
        }
    }

    private Vector3 ClosestPointInCell(int cell, Vector3 p)
    {
        // Clamps in x and z and then takes the surface height there, so on a slope this is the
        // point nearest in plan view.
        float x0 = _origin.X + _cellX[cell] * _cellSize, z0 = _origin.Z + _cellZ[cell] * _cellSize;
        float x = Math.Clamp(p.X, x0, x0 + _cellSize), z = Math.Clamp(p.Z, z0, z0 + _cellSize);
        return new Vector3(x, SurfaceHeight(cell, x, z), z);
    }

    /// <summary>Height of the walkable surface at a point of a cell, sloped like its neighbours.</summary>
    internal float SurfaceHeight(int cell, float x, float z)
    {
        // The stored height belongs to the cell's centre, and the slopes add the rise from there.
        // With slope 0.4 along x, a point 0.25 past the centre lies 0.1 higher.
        float h = _height[cell];
        float cx = _origin.X + (_cellX[cell] + 0.5f) * _cellSize, cz = _origin.Z + (_cellZ[cell] + 0.5f) * _cellSize;
        return h + Slope(cell, 0, 2) * (x - cx) + Slope(cell, 3, 1) * (z - cz);
    }

    /// <summary>
    /// Rise per unit along one axis. Neighbours at 1.0 and 1.4 with 0.5 cells give 0.4 / 1.0 = 0.4;
    /// with one neighbour the step to it is used, and with none the cell is flat along that axis.
    /// </summary>
    private float Slope(int cell, int negative, int positive)
    {
        int a = Link(cell, negative), b = Link(cell, positive);
        if (a >= 0 && b >= 0) return (_height[b] - _height[a]) / (2 * _cellSize);
        if (b >= 0) return (_height[b] - _height[cell]) / _cellSize;
        if (a >= 0) return (_height[cell] - _height[a]) / _cellSize;
        return 0;
    }

    /// <summary>
    /// Steps cell by cell along the straight line from <paramref name="from"/> towards <paramref name="to"/> (over
    /// x and z). Returns true when an edge stops it, with <paramref name="t"/> the fraction covered and
    /// <paramref name="blockedDir"/> the direction that had no link.
    /// </summary>
    internal bool Walk(int startCell, Vector3 from, Vector3 to, out int endCell, out float t, out int blockedDir)
    {
        endCell = startCell;
        blockedDir = 0;
        t = 1;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        // Too short to have a direction: the point stays in its cell and is not blocked.
        if (MathF.Abs(dx) < 1e-9f && MathF.Abs(dz) < 1e-9f) return false;
        int x = _cellX[startCell], z = _cellZ[startCell];
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        int dirX = dx > 0 ? 2 : 0, dirZ = dz > 0 ? 1 : 3;
        // Fraction of the whole line that crosses one cell; infinite on an axis without movement,
        // so that axis is never chosen.
        float tDeltaX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : _cellSize / MathF.Abs(dx);
        float tDeltaZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : _cellSize / MathF.Abs(dz);
        // Fraction at which the first x border is met. With 0.5 cells from the origin, a start at
        // 0.2 and dx = 2 give (0.5 - 0.2) / 2 = 0.15, then 0.25 more for each further cell.
        float tMaxX = float.IsPositiveInfinity(tDeltaX) ? float.PositiveInfinity
            : ((_origin.X + (x + (stepX > 0 ? 1 : 0)) * _cellSize) - from.X) / dx;
        float tMaxZ = float.IsPositiveInfinity(tDeltaZ) ? float.PositiveInfinity
            : ((_origin.Z + (z + (stepZ > 0 ? 1 : 0)) * _cellSize) - from.Z) / dz;
        int cell = startCell;
        // A straight line crosses no more borders than the grid has columns and rows together, so
        // this bounds the loop.
        int guard = _width + _depth + 4;
        while (guard-- > 0)
        {
            float next = MathF.Min(tMaxX, tMaxZ);
            // The next border lies at or beyond the target, so the line ends in this cell.
            if (next >= 1) break;
            int moved;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-7f)
            {
                // Through a corner: either way round will do.
                int viaX = Link(cell, dirX), viaZ = Link(cell, dirZ);
                // Cells have no diagonal links, so the step is made of two: x then z, or z then x
                // if that fails. It is blocked only when both are.
                moved = viaX >= 0 ? Link(viaX, dirZ) : -1;
                if (moved < 0 && viaZ >= 0) moved = Link(viaZ, dirX);
                if (moved < 0)
                {
                    blockedDir = viaX < 0 ? dirX : dirZ;
                    t = Math.Max(0, next);
                    endCell = cell;
                    return true;
                }
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                moved = Link(cell, dirX);
                if (moved < 0)
                {
                    blockedDir = dirX;
                    // Rounding can put the start a hair past its border, which would give a
                    // negative fraction.
                    t = Math.Max(0, tMaxX);
                    endCell = cell;
                    return true;
                }
                tMaxX += tDeltaX;
            }
            else
            {
                moved = Link(cell, dirZ);
                if (moved < 0)
                {
                    blockedDir = dirZ;
                    t = Math.Max(0, tMaxZ);
                    endCell = cell;
                    return true;
                }
                tMaxZ += tDeltaZ;
            }
            cell = moved;
        }
        endCell = cell;
        t = 1;
        return false;
    }

    /// <summary>
    /// Moves a point over the mesh towards <paramref name="target"/>, sliding along edges it meets, and returns where
    /// it ends (with its cell).
    /// </summary>
    internal Vector3 MoveAlongSurface(int startCell, Vector3 from, Vector3 target, out int endCell)
    {
        Vector3 pos = from;
        int cell = startCell;
        Vector3 goal = target;
        // One straight run and up to two slides, enough to follow a wall into a corner and along
        // the next edge.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            bool blocked = Walk(cell, pos, goal, out int reached, out float t, out int dir);
            Vector3 delta = new(goal.X - pos.X, 0, goal.Z - pos.Z);
            // Stop a hair inside the last cell so the point stays on it.
            float back = blocked ? 1e-3f / MathF.Max(delta.Length(), 1e-3f) : 0;
            Vector3 stop = pos + delta * MathF.Max(0, t - back);
            // The clamp puts the point inside the reached cell, so the next Walk starts from a
            // position that agrees with its cell index.
            cell = reached;
            pos = ClampIntoCell(cell, stop);
            if (!blocked) break;
            // Keep only the motion along the edge that stopped us.
            Vector3 rest = new(goal.X - pos.X, 0, goal.Z - pos.Z);
            // Only the blocked axis is dropped. Stopped by an edge towards +x with (2, 3) still to
            // go in x and z, the next goal is 3 further along z.
            if (DirX[dir] != 0) rest.X = 0;
            else rest.Z = 0;
            if (rest.LengthSquared() < 1e-10f) break;
            goal = pos + rest;
        }
        endCell = cell;
        // Walk ignores height, so it is set once, at the final position.
        pos.Y = SurfaceHeight(cell, pos.X, pos.Z);
        return pos;
    }

    private Vector3 ClampIntoCell(int cell, Vector3 p)
    {
        // Smaller than the pull-back in MoveAlongSurface; it keeps the point off the shared
        // border, where it could be taken for the neighbour's.
        const float inset = 1e-4f;
        float x0 = _origin.X + _cellX[cell] * _cellSize, z0 = _origin.Z + _cellZ[cell] * _cellSize;
        return new Vector3(Math.Clamp(p.X, x0 + inset, x0 + _cellSize - inset), p.Y,
            Math.Clamp(p.Z, z0 + inset, z0 + _cellSize - inset));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
