/*
 * Turns world triangles into the cell data that NavMeshData.Create receives. Build runs the stages
 * in a fixed order, because each reads what the one before finished: bounds size the grid, every
 * triangle is rasterised into a Heightfield, OpenCells.From turns its spans into linked cells, and
 * Erode marks cells close to edges. Columns are numbered x + z * Width in both structures, and
 * cells are numbered in that column order, which the passes in Erode depend on. A span or cell
 * refers to another by index, with -1 for none.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Builds a navigation mesh from world triangles: they are rasterised into columns of solid spans, the tops of spans
/// that are flat enough and have head room become walkable cells, cells link to neighbours within climbing height,
/// the walkable area is shrunk by the agent radius, and what is left is cut into rectangles joined by portals.
/// </summary>
public static class NavMeshBuilder
{
    private const int NotConnected = -1;

    public static NavMeshData Build(NavMeshBuildSettings settings, IEnumerable<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sources);
        settings.Validate();
        // The sequence is read twice, once for the bounds and once for rasterising, so it is
        // enumerated into a list first.
        var list = sources.ToList();
        if (!TryGetBounds(list, out Vector3 min, out Vector3 max)) return NavMeshData.Empty(settings);

        float cs = settings.CellSize;
        // One column of margin goes on each side in x and z only. Geometry 1 m wide with 0.5 m
        // cells spans 2 m after this and gets 4 columns.
        min -= new Vector3(cs, 0, cs);
        max += new Vector3(cs, 0, cs);
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        // The product is taken as long so that it cannot wrap around before the comparison. The
        // limit equals a grid of 4000 by 4000 columns, which is 800 m by 800 m at a cell size of
        // 0.2.
        if ((long)width * depth > 16_000_000) throw new ArgumentException("The geometry is too large for this cell size.");

        // The slope limit is passed as a cosine so it can be compared directly with the y part of
        // a unit normal. 45 degrees gives about 0.707, and steeper faces have a smaller y part.
        var field = new Heightfield(width, depth, new Vector3(min.X, min.Y, min.Z), cs, settings.CellHeight,
            MathF.Cos(settings.AgentSlope * MathF.PI / 180f));
        foreach (NavMeshBuildSource source in list)
        {
            for (int i = 0; i + 2 < source.Indices.Length; i += 3)
            {
                field.Rasterize(source.Vertices[source.Indices[i]], source.Vertices[source.Indices[i + 1]],
                    source.Vertices[source.Indices[i + 2]]);
            }
        }

        var cells = OpenCells.From(field, settings);
        // The radius is rounded up to whole cells. The small subtraction keeps float noise from
        // adding a cell: 0.4 / 0.2 may come out just above 2 and must still give 2, while 0.5 /
        // 0.2 gives 3.
        cells.Erode((int)MathF.Ceiling(settings.AgentRadius / cs - 1e-4f));
        return NavMeshData.Create(settings, field.Origin, width, depth, cells);
    }

    /// <summary>
    /// Only vertices that some index refers to count. Returns false when there is no finite one,
    /// and Build then returns an empty mesh.
    /// </summary>
    private static bool TryGetBounds(List<NavMeshBuildSource> sources, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        foreach (NavMeshBuildSource s in sources)
        {
            foreach (int i in s.Indices)
            {
                Vector3 v = s.Vertices[i];
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        // With no vertex accepted, min is still positive infinity and max negative infinity, so
        // this comparison fails.
        return min.X <= max.X;
    }

    /// <summary>Columns of solid spans, each with the walkability and height of its top surface.</summary>
    internal sealed class Heightfield(int width, int depth, Vector3 origin, float cellSize, float cellHeight, float cosSlope)
    {
        public readonly int Width = width;
        public readonly int Depth = depth;
        public readonly Vector3 Origin = origin;
        public readonly float CellSize = cellSize;
        /// <summary>
        /// Index into Spans of the lowest span in each column, or -1 for an empty column.
        /// </summary>
        public readonly int[] Heads = Filled(width * depth, -1);
        /// <summary>
        /// Shared pool for the linked lists of all columns. Spans absorbed by a merge are unlinked
        /// but stay in the pool, so walk the lists from Heads instead of iterating over this.
        /// </summary>
        public readonly List<SolidSpan> Spans = [];

        /// <summary>
        /// Work buffers reused by every Rasterize call, so one Heightfield cannot rasterise two
        /// triangles at the same time. A triangle cut by four planes gains at most one corner per
        /// cut, so 7 of the 12 places are enough.
        /// </summary>
        private readonly Vector3[] _row = new Vector3[12];
        private readonly Vector3[] _cell = new Vector3[12];
        private readonly Vector3[] _scratch = new Vector3[12];

        public void Rasterize(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 normal = Vector3.Cross(b - a, c - a);
            float length = normal.Length();
            // The length is twice the triangle's area. Written as a negation, the test also drops
            // a NaN length, which a plain "less than" would let through.
            if (!(length > 1e-12f)) return;
            normal /= length;
            // The absolute value makes winding irrelevant: a face pointing down is classed like
            // one pointing up.
            bool walkable = MathF.Abs(normal.Y) >= cosSlope;
            bool vertical = MathF.Abs(normal.Y) < 1e-3f;

            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            int z0 = Math.Clamp((int)MathF.Floor((minZ - Origin.Z) / CellSize), 0, Depth - 1);
            int z1 = Math.Clamp((int)MathF.Floor((maxZ - Origin.Z) / CellSize), 0, Depth - 1);

            Vector3[] tri = _scratch;
            for (int z = z0; z <= z1; z++)
            {
                float cz0 = Origin.Z + z * CellSize, cz1 = cz0 + CellSize;
                // The corners are loaded again for each row because the column loop below uses
                // this same buffer for its intermediate result.
                tri[0] = a;
                tri[1] = b;
                tri[2] = c;
                // Two cuts leave the part of the triangle between cz0 and cz1 in _row. That buffer
                // must stay untouched during the column loop, since each cell is cut from it.
                int n = Clip(tri, 3, _cell, 2, cz0, keepAbove: true);
                n = Clip(_cell, n, _row, 2, cz1, keepAbove: false);
                if (n < 3) continue;
                // The column range comes from this row's slice, not the whole triangle, so a long
                // diagonal triangle does not visit its full bounding rectangle.
                float rowMinX = float.PositiveInfinity, rowMaxX = float.NegativeInfinity;
                for (int i = 0; i < n; i++)
                {
                    rowMinX = MathF.Min(rowMinX, _row[i].X);
                    rowMaxX = MathF.Max(rowMaxX, _row[i].X);
                }
                int x0 = Math.Clamp((int)MathF.Floor((rowMinX - Origin.X) / CellSize), 0, Width - 1);
                int x1 = Math.Clamp((int)MathF.Floor((rowMaxX - Origin.X) / CellSize), 0, Width - 1);
                for (int x = x0; x <= x1; x++)
                {
                    float cx0 = Origin.X + x * CellSize, cx1 = cx0 + CellSize;
                    int m = Clip(_row, n, tri, 0, cx0, keepAbove: true);
                    m = Clip(tri, m, _cell, 0, cx1, keepAbove: false);
                    if (m < 3) continue;
                    // A sloped triangle that only grazes the cell's border (no area inside it) says nothing about it;
                    // vertical faces have no area in plan and still fill the cells they stand in.
                    if (!vertical && PlanArea(_cell, m) < 1e-4f * CellSize * CellSize) continue;
                    float low = float.PositiveInfinity, high = float.NegativeInfinity;
                    for (int i = 0; i < m; i++)
                    {
                        low = MathF.Min(low, _cell[i].Y);
                        high = MathF.Max(high, _cell[i].Y);
                    }
                    float surface = high;
                    if (walkable)
                    {
                        // Height of the triangle's plane at the cell centre, kept inside the part that lies in the cell.
                        float cx = cx0 + CellSize * 0.5f, cz = cz0 + CellSize * 0.5f;
                        // Solves the plane equation for y, starting from corner a. With normal
                        // (-0.707, 0.707, 0), a centre 0.1 further along x lies 0.1 higher. The
                        // division relies on the walkable test, which bounds the size of normal.Y
                        // from below.
                        float y = a.Y - (normal.X * (cx - a.X) + normal.Z * (cz - a.Z)) / normal.Y;
                        surface = Math.Clamp(y, low, high);
                    }
                    AddSpan(x + z * Width, low, high, walkable, surface);
                }
            }
        }

        /// <summary>
        /// Shoelace formula on x and z. The sum is twice the signed area, and the sign depends only
        /// on winding, so it is dropped.
        /// </summary>
        private static float PlanArea(Vector3[] polygon, int count)
        {
            float twice = 0;
            for (int i = 0; i < count; i++)
            {
                Vector3 p = polygon[i], q = polygon[(i + 1) % count];
                twice += p.X * q.Z - q.X * p.Z;
            }
            return MathF.Abs(twice) * 0.5f;
        }

        /// <summary>Clips a convex polygon against an axis-aligned plane (axis 0 = x, 2 = z).</summary>
        private static int Clip(Vector3[] input, int count, Vector3[] output, int axis, float value, bool keepAbove)
        {
            int written = 0;
            for (int i = 0; i < count; i++)
            {
                Vector3 p = input[i], q = input[(i + 1) % count];
                float dp = (axis == 0 ? p.X : p.Z) - value, dq = (axis == 0 ? q.X : q.Z) - value;
                if (!keepAbove)
                {
                    // Flipping both signs turns "keep below" into "keep above", so the rest
                    // handles one case only.
                    dp = -dp;
                    dq = -dq;
                }
                // A point exactly on the plane is inside for either direction, so geometry on a
                // border between two cells reaches both.
                bool pIn = dp >= 0, qIn = dq >= 0;
                if (pIn) output[written++] = p;
                if (pIn != qIn && written < output.Length)
                {
                    // The distances lie on different sides, so their difference is not zero. For p
                    // at 1, q at 3 and the plane at 2, t is -1 / -2 = 0.5 and the new point lands
                    // at 2.
                    float t = dp / (dp - dq);
                    output[written++] = p + (q - p) * t;
                }
                if (written >= output.Length) break;
            }
            return written;
        }

        /// <summary>
        /// Keeps each column sorted from bottom to top, with gaps larger than cellHeight between
        /// spans. It skips spans below the new one, absorbs those within cellHeight of it, then
        /// links the result in before the first span above.
        /// </summary>
        private void AddSpan(int column, float low, float high, bool walkable, float surface)
        {
            var span = new SolidSpan { Min = low, Max = high, Walkable = walkable, Surface = surface, Next = -1 };
            int previous = -1, current = Heads[column];
            while (current != -1)
            {
                SolidSpan existing = Spans[current];
                if (existing.Min > span.Max + cellHeight) break;
                if (existing.Max + cellHeight < span.Min)
                {
                    previous = current;
                    current = existing.Next;
                    continue;
                }
                // Overlapping or touching: merge, the higher top decides the surface.
                if (MathF.Abs(existing.Max - span.Max) <= cellHeight)
                {
                    // Tops within cellHeight count as level, and one walkable side makes the
                    // result walkable. A walkable floor at 1.00 meeting a wall top at 1.05 with
                    // cellHeight 0.1 keeps the floor's surface. If both are walkable, the new
                    // span's surface stays.
                    if (existing.Walkable && !span.Walkable) span.Surface = existing.Surface;
                    span.Walkable |= existing.Walkable;
                }
                else if (existing.Max > span.Max)
                {
                    // A clearly higher existing top replaces the new span's values, so a floor
                    // buried under an obstacle stops being walkable. In the opposite case the new
                    // span's values simply stand.
                    span.Walkable = existing.Walkable;
                    span.Surface = existing.Surface;
                }
                // The widened span is what the next loop round compares, so one tall triangle can
                // swallow several spans in turn.
                span.Min = MathF.Min(span.Min, existing.Min);
                span.Max = MathF.Max(span.Max, existing.Max);
                int next = existing.Next;
                // The list hands out copies of the struct, so a changed link has to be written
                // back as a whole element.
                if (previous == -1) Heads[column] = next;
                else Spans[previous] = Spans[previous] with { Next = next };
                current = next;
            }
            span.Next = current;
            Spans.Add(span);
            int index = Spans.Count - 1;
            if (previous == -1) Heads[column] = index;
            else Spans[previous] = Spans[previous] with { Next = index };
        }

        private static int[] Filled(int length, int value)
        {
            var a = new int[length];
            Array.Fill(a, value);
            return a;
        }
    }

    /// <summary>
    /// Min and Max bound the solid part, while Surface is the height an agent stands at, which on a
    /// slope can be below Max. Next is the index of the next higher span in the column, or -1.
    /// </summary>
    internal record struct SolidSpan
    {
        public float Min;
        public float Max;
        public bool Walkable;
        public float Surface;
        public int Next;
    }

    /// <summary>Walkable cells (one per open space above a walkable span) and their links to neighbours.</summary>
    internal sealed class OpenCells
    {
        public int Width;
        public int Depth;
        /// <summary>
        /// A column's cells lie next to each other from bottom to top, starting here and running
        /// for ColumnCount entries.
        /// </summary>
        public int[] ColumnStart = [];
        public int[] ColumnCount = [];
        public float[] Height = [];
        /// <summary>
        /// Underside of the next span above, or positive infinity under open sky.
        /// </summary>
        public float[] Ceiling = [];
        /// <summary>
        /// Four entries per cell, one per direction of NavMeshData.DirX and DirZ, holding a cell
        /// index or NotConnected.
        /// </summary>
        public int[] Links = [];
        /// <summary>
        /// Eroded cells are only flagged, so cell indices and links keep their meaning.
        /// </summary>
        public bool[] Removed = [];
        public int Count;

        public int Link(int cell, int dir) => Links[cell * 4 + dir];

        public static OpenCells From(Heightfield field, NavMeshBuildSettings settings)
        {
            var cells = new OpenCells
            {
                Width = field.Width,
                Depth = field.Depth,
                ColumnStart = new int[field.Width * field.Depth],
                ColumnCount = new int[field.Width * field.Depth],
            };
            var heights = new List<float>();
            var ceilings = new List<float>();
            for (int column = 0; column < field.Heads.Length; column++)
            {
                cells.ColumnStart[column] = heights.Count;
                for (int s = field.Heads[column]; s != -1; s = field.Spans[s].Next)
                {
                    SolidSpan span = field.Spans[s];
                    if (!span.Walkable) continue;
                    // The next span limits head room whether or not it is walkable itself.
                    float ceiling = span.Next == -1 ? float.PositiveInfinity : field.Spans[span.Next].Min;
                    // Head room is measured from the standing surface. A surface at 0 under a
                    // ceiling at 1.5 fails for an agent 1.8 high, while an infinite ceiling
                    // passes.
                    if (ceiling - span.Surface < settings.AgentHeight) continue;
                    heights.Add(span.Surface);
                    ceilings.Add(ceiling);
                }
                cells.ColumnCount[column] = heights.Count - cells.ColumnStart[column];
            }
            cells.Count = heights.Count;
            cells.Height = [.. heights];
            cells.Ceiling = [.. ceilings];
            cells.Removed = new bool[cells.Count];
            cells.Links = new int[cells.Count * 4];
            // Linking compares cells of neighbouring columns, so heights, ceilings and column
            // ranges must be complete by now.
            cells.Connect(settings);
            return cells;
        }

        private void Connect(NavMeshBuildSettings settings)
        {
            for (int z = 0; z < Depth; z++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int column = x + z * Width;
                    for (int c = ColumnStart[column]; c < ColumnStart[column] + ColumnCount[column]; c++)
                    {
                        for (int dir = 0; dir < 4; dir++)
                        {
                            Links[c * 4 + dir] = FindNeighbour(c, x + NavMeshData.DirX[dir], z + NavMeshData.DirZ[dir], settings);
                        }
                    }
                }
            }
        }

        /// <summary>
        /// Picks the cell in the neighbouring column with the smallest height difference that can
        /// be climbed and passed through. On a tie the one stored first, the lower one, wins.
        /// </summary>
        private int FindNeighbour(int cell, int x, int z, NavMeshBuildSettings settings)
        {
            // As unsigned numbers, negative coordinates become huge, so one comparison per axis
            // covers both ends of the grid.
            if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return NotConnected;
            int column = x + z * Width;
            int best = NotConnected;
            float bestStep = float.PositiveInfinity;
            for (int c = ColumnStart[column]; c < ColumnStart[column] + ColumnCount[column]; c++)
            {
                float step = MathF.Abs(Height[c] - Height[cell]);
                if (step > settings.AgentClimb) continue;
                // Height of the opening both cells share. Floor 0 with ceiling 2.0 beside floor
                // 0.4 with ceiling 3.0 leaves 1.6, so an agent 1.8 high cannot cross although each
                // cell has room for it.
                float gap = MathF.Min(Ceiling[c], Ceiling[cell]) - MathF.Max(Height[c], Height[cell]);
                if (gap < settings.AgentHeight || step >= bestStep) continue;
                best = c;
                bestStep = step;
            }
            return best;
        }

        /// <summary>
        /// Removes cells nearer than <paramref name="radiusCells"/> to an edge of the walkable area, using a chamfer
        /// distance (2 per straight step, 3 per diagonal step).
        /// </summary>
        public void Erode(int radiusCells)
        {
            if (radiusCells <= 0 || Count == 0) return;
            var dist = new int[Count];
            for (int c = 0; c < Count; c++)
            {
                bool edge = false;
                for (int dir = 0; dir < 4; dir++) edge |= Link(c, dir) == NotConnected;
                // Half the maximum stands for "not reached yet" and leaves room for Relax to add 2
                // or 3 without overflow.
                dist[c] = edge ? 0 : int.MaxValue / 2;
            }
            // Cells are stored row by row, so a forward pass sees the -x and -z sides first, a backward pass the rest.
            for (int c = 0; c < Count; c++)
            {
                // This pass needs directions 0 and 3 to lead to cells with lower indices, and the
                // next needs 1 and 2 to lead to higher ones. Changing the direction order in
                // NavMeshData breaks the distances.
                Relax(dist, c, 0, 3);
                Relax(dist, c, 3, 2);
            }
            for (int c = Count - 1; c >= 0; c--)
            {
                Relax(dist, c, 2, 1);
                Relax(dist, c, 1, 0);
            }
            // Doubled because a straight step costs 2. For a radius of 2 the limit is 4: edge
            // cells at 0 and cells at 2 or 3 are removed, and those at 4 stay.
            int limit = radiusCells * 2;
            for (int c = 0; c < Count; c++) Removed[c] = dist[c] < limit;
        }

        /// <summary>
        /// Lowers the distance of c through its neighbour in dir, and through the diagonal cell
        /// reached by turning to diagonalDir from there. Following links instead of grid positions
        /// keeps the distance on connected ground, so a floor above or below has no influence.
        /// </summary>
        private void Relax(int[] dist, int c, int dir, int diagonalDir)
        {
            int n = Link(c, dir);
            if (n == NotConnected) return;
            dist[c] = Math.Min(dist[c], dist[n] + 2);
            int d = Link(n, diagonalDir);
            if (d != NotConnected) dist[c] = Math.Min(dist[c], dist[d] + 3);
        }
    }
}
