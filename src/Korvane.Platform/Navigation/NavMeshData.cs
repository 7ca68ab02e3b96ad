/*
 * Holds the mesh's data and builds its search structures. Create compacts the builder's open cells
 * into flat arrays, dropping the removed ones and renumbering links; the constructor then cuts the
 * cells into rectangles with BuildRegions and joins these with BuildPortals. The arrays refer to
 * one another by index: a column names a run of cells, a cell names its neighbours and its region,
 * and a region names runs of cells and portals. In the link tables -1 means no neighbour. The path
 * and query code relies on these layouts without checking them again.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A built navigation mesh: walkable cells on a grid (several per column where floors stack), their links to
/// neighbours, and rectangles of cells joined by portals for path search. The mesh never changes once built; its
/// queries reuse search buffers, so use it from one thread (the game's).
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>
    /// Directions 0 to 3 are -x, +z, +x and -z: even ones run along x, odd ones along z. Slope,
    /// Walk, BuildRegions and the portal code use these numbers directly, so the order cannot
    /// change alone.
    /// </summary>
    internal static readonly int[] DirX = [-1, 0, 1, 0];
    internal static readonly int[] DirZ = [0, 1, 0, -1];

    /// <summary>
    /// Corner of the grid with the lowest x and z; cell (x, z) begins at this point plus x and z
    /// cell sizes.
    /// </summary>
    private readonly Vector3 _origin;
    private readonly float _cellSize;
    private readonly int _width;
    private readonly int _depth;
    /// <summary>
    /// A column's cells are consecutive, from _columnStart for _columnCount entries, with the
    /// column at x + z * _width.
    /// </summary>
    private readonly int[] _columnStart;
    private readonly int[] _columnCount;
    private readonly float[] _height;
    /// <summary>
    /// Four entries per cell, at cell * 4 + dir.
    /// </summary>
    private readonly int[] _links;
    private readonly int[] _cellX;
    private readonly int[] _cellZ;
    private readonly int[] _cellRegion;
    private readonly Region[] _regions;
    /// <summary>
    /// Cells of each region in turn, row by row, which is the order RegionCell computes its index
    /// from.
    /// </summary>
    private readonly int[] _regionCells;
    private readonly Portal[] _portals;

    private NavMeshData(NavMeshBuildSettings settings, Vector3 origin, int width, int depth, int[] columnStart,
        int[] columnCount, float[] height, int[] links, int[] cellX, int[] cellZ)
    {
        Settings = settings;
        _origin = origin;
        _cellSize = settings.CellSize;
        _width = width;
        _depth = depth;
        _columnStart = columnStart;
        _columnCount = columnCount;
        _height = height;
        _links = links;
        _cellX = cellX;
        _cellZ = cellZ;
        // The order matters from here: BuildRegions fills _cellRegion from the arrays set above,
        // BuildPortals reads the regions and _cellRegion, and the search state needs the final
        // region count.
        _cellRegion = new int[height.Length];
        (_regions, _regionCells) = BuildRegions();
        _portals = BuildPortals();
        _search = new SearchState(_regions.Length);
    }

    public NavMeshBuildSettings Settings { get; }

    /// <summary>Number of walkable cells.</summary>
    public int CellCount => _height.Length;

    /// <summary>Number of rectangles the walkable area was cut into.</summary>
    public int RegionCount => _regions.Length;

    /// <summary>Walkable area in square metres.</summary>
    public float Area => CellCount * _cellSize * _cellSize;

    /// <summary>
    /// A rectangle of cells with inclusive bounds, so X0 = 4 and X1 = 6 make a width of 3. The
    /// portal range stays zero until BuildPortals sets it.
    /// </summary>
    internal struct Region
    {
        public int X0, Z0, X1, Z1;
        public int CellStart;
        public int PortalStart, PortalCount;
        public readonly int Width => X1 - X0 + 1;
    }

    /// <summary>
    /// A one-way opening into region To. A and B are its ends as (x, z), so their Y component is a
    /// world z, while the field Y is the height.
    /// </summary>
    internal struct Portal
    {
        public int To;
        public int Dir;
        public Vector2 A, B;
        public float Y;
        public readonly Vector2 Mid => (A + B) * 0.5f;
    }

    /// <summary>
    /// One column with no cells: lookups have a valid column to read and find nothing in it.
    /// </summary>
    internal static NavMeshData Empty(NavMeshBuildSettings settings) =>
        new(settings, Vector3.Zero, 1, 1, [0], [0], [], [], [], []);

    internal static NavMeshData Create(NavMeshBuildSettings settings, Vector3 origin, int width, int depth,
        NavMeshBuilder.OpenCells cells)
    {
        var remap = new int[cells.Count];
        int kept = 0;
        // Survivors get consecutive new numbers in their old order, and removed cells get -1.
        // Removed flags of no, yes, no give 0, -1, 1 and kept = 2.
        for (int c = 0; c < cells.Count; c++) remap[c] = cells.Removed[c] ? -1 : kept++;

        var columnStart = new int[width * depth];
        var columnCount = new int[width * depth];
        var height = new float[kept];
        var links = new int[kept * 4];
        var cellX = new int[kept];
        var cellZ = new int[kept];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int column = x + z * width;
                int start = -1, count = 0;
                for (int c = cells.ColumnStart[column]; c < cells.ColumnStart[column] + cells.ColumnCount[column]; c++)
                {
                    int n = remap[c];
                    if (n < 0) continue;
                    // The numbering keeps the order, so a column's survivors stay consecutive, and
                    // the first one plus a count describes them all.
                    if (start < 0) start = n;
                    count++;
                    height[n] = cells.Height[c];
                    cellX[n] = x;
                    cellZ[n] = z;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int other = cells.Link(c, dir);
                        // A link to a removed cell maps to -1 as well, so the gap it leaves
                        // becomes an edge of the mesh.
                        links[n * 4 + dir] = other < 0 ? -1 : remap[other];
                    }
                }
                columnStart[column] = start < 0 ? 0 : start;
                columnCount[column] = count;
            }
        }
        return new NavMeshData(settings, origin, width, depth, columnStart, columnCount, height, links, cellX, cellZ);
    }

    private int Link(int cell, int dir) => _links[cell * 4 + dir];

    /// <summary>Cuts the cells into rectangles, row by row, so that every rectangle is connected inside.</summary>
    private (Region[], int[]) BuildRegions()
    {
        Array.Fill(_cellRegion, -1);
        var regions = new List<Region>();
        var regionCells = new List<int>(_height.Length);
        var row = new List<int>();
        var next = new List<int>();
        // Limits each side of a rectangle, not its total: a limit of 8 allows up to 8 by 8 cells.
        int max = Settings.MaxRegionCells;
        for (int c = 0; c < _height.Length; c++)
        {
            // Cells already taken by an earlier rectangle are skipped, so each cell ends up in
            // exactly one.
            if (_cellRegion[c] != -1) continue;
            int id = regions.Count;
            row.Clear();
            row.Add(c);
            for (int cur = c; row.Count < max;)
            {
                // The first row grows towards +x until it meets an edge, a claimed cell or the
                // limit.
                int n = Link(cur, 2);
                if (n < 0 || _cellRegion[n] != -1) break;
                row.Add(n);
                cur = n;
            }
            var region = new Region { X0 = _cellX[c], Z0 = _cellZ[c], X1 = _cellX[c] + row.Count - 1, Z1 = _cellZ[c], CellStart = regionCells.Count };
            Claim(row, id, regionCells);
            while (region.Z1 - region.Z0 + 1 < max)
            {
                next.Clear();
                foreach (int cell in row)
                {
                    int n = Link(cell, 1);
                    // The next row must be linked to the row below and also cell to cell within
                    // itself; otherwise a wall between two of its cells would end up inside the
                    // rectangle.
                    if (n < 0 || _cellRegion[n] != -1 || (next.Count > 0 && Link(next[^1], 2) != n)) break;
                    next.Add(n);
                }
                // Only a full row is added. A shorter one would break the rectangle, and its cells
                // stay free for a later region.
                if (next.Count != row.Count) break;
                Claim(next, id, regionCells);
                (row, next) = (next, row);
                region.Z1++;
            }
            // Region is a struct and the list stores a copy, so it is added only after Z1 has its
            // final value.
            regions.Add(region);
        }
        return ([.. regions], [.. regionCells]);
    }

    /// <summary>
    /// Marks the cells as taken and appends them in row order. RegionCell depends on that order, so
    /// rows have to be claimed from low z to high z.
    /// </summary>
    private void Claim(List<int> cells, int region, List<int> regionCells)
    {
        foreach (int cell in cells)
        {
            _cellRegion[cell] = region;
            regionCells.Add(cell);
        }
    }

    /// <summary>
    /// Takes only coordinates inside the rectangle. With X0 = 4, Z0 = 2 and width 3, cell (5, 3) is
    /// entry 1 * 3 + 1 = 4 after CellStart.
    /// </summary>
    private int RegionCell(in Region region, int x, int z) =>
        _regionCells[region.CellStart + (z - region.Z0) * region.Width + (x - region.X0)];

    /// <summary>Portals are runs of a rectangle's border cells whose neighbours across that side share a rectangle.</summary>
    private Portal[] BuildPortals()
    {
        var portals = new List<Portal>();
        for (int r = 0; r < _regions.Length; r++)
        {
            // Taken by reference so that the portal range is written into the array itself and not
            // into a copy.
            ref Region region = ref _regions[r];
            region.PortalStart = portals.Count;
            for (int dir = 0; dir < 4; dir++)
            {
                bool alongZ = dir is 0 or 2;
                int fixedCoord = dir switch { 0 => region.X0, 2 => region.X1, 3 => region.Z0, _ => region.Z1 };
                int from = alongZ ? region.Z0 : region.X0, to = alongZ ? region.Z1 : region.X1;
                int runOther = -1, runStart = 0;
                float runHeight = 0;
                // Goes one step past the last cell; there other stays -1, which closes a run that
                // reaches the end of the side.
                for (int i = from; i <= to + 1; i++)
                {
                    int other = -1;
                    float h = 0;
                    if (i <= to)
                    {
                        int cell = alongZ ? RegionCell(region, fixedCoord, i) : RegionCell(region, i, fixedCoord);
                        int n = Link(cell, dir);
                        if (n >= 0)
                        {
                            other = _cellRegion[n];
                            h = (_height[cell] + _height[n]) * 0.5f;
                        }
                    }
                    // Neighbour regions 7, 7, 9 at 3 to 5 give a portal to 7 over cells 3 and 4
                    // when 9 appears, and one to 9 over cell 5 at the extra step. Runs without a
                    // neighbour add nothing.
                    if (other != runOther && runOther >= 0)
                    {
                        portals.Add(MakePortal(runOther, dir, fixedCoord, runStart, i - 1, runHeight / (i - runStart)));
                    }
                    if (other != runOther)
                    {
                        runOther = other;
                        runStart = i;
                        runHeight = 0;
                    }
                    // Summed over the run and divided by its length when it closes, so a portal's
                    // height is the average along its border.
                    runHeight += h;
                }
            }
            region.PortalCount = portals.Count - region.PortalStart;
        }
        return [.. portals];
    }

    private Portal MakePortal(int to, int dir, int fixedCoord, int first, int last, float y)
    {
        float cs = _cellSize;
        Vector2 a, b;
        if (dir is 0 or 2)
        {
            // The portal lies on the border line: the low side of the cells for direction 0, the
            // high side, one cell further, for 2.
            float x = _origin.X + (dir == 0 ? fixedCoord : fixedCoord + 1) * cs;
            a = new Vector2(x, _origin.Z + first * cs);
            // last is inclusive, so the end is one cell beyond it: cells 3 to 4 of size 0.5 from
            // the origin span 1.5 to 2.5. A has the lower coordinate in each direction, and
            // FindPath works out which end is left.
            b = new Vector2(x, _origin.Z + (last + 1) * cs);
        }
        else
        {
            float z = _origin.Z + (dir == 3 ? fixedCoord : fixedCoord + 1) * cs;
            a = new Vector2(_origin.X + first * cs, z);
            b = new Vector2(_origin.X + (last + 1) * cs, z);
        }
        return new Portal { To = to, Dir = dir, A = a, B = b, Y = y };
    }
}
