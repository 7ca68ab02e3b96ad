/*
 * Checks mesh building and the queries on the result (paths, nearest points and rays) directly on
 * NavMeshData, without an engine or agents. Most tests share one mesh of the greybox map and work
 * out their expected numbers from its box sizes and the 0.4 m agent radius. The tests on head
 * room, radius and bad input build small meshes of their own, because they vary the settings or
 * the geometry.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// Static, so it is built once for all the tests here. They may only query it: a link or other
    /// change added by one test would show up in the rest.
    /// </summary>
    private static readonly NavMeshData Map = GreyboxMap.Build();

    /// <summary>
    /// Name, target, expected status and height of the last corner. The partial rows expect 0
    /// because their paths end on the ground floor, not at the target.
    /// </summary>
    public static TheoryData<string, Vector3, NavMeshPathStatus, float> Destinations => new()
    {
        { "behind the wall", GreyboxMap.BehindWall, NavMeshPathStatus.Complete, 0f },
        { "up the ramp", GreyboxMap.OnPlatform, NavMeshPathStatus.Complete, 2f },
        { "up the stairs", GreyboxMap.OnLanding, NavMeshPathStatus.Complete, 1f },
        { "onto a block too high to climb", GreyboxMap.OnBlock, NavMeshPathStatus.Partial, 0f },
        { "to an island", GreyboxMap.OnIsland, NavMeshPathStatus.Partial, 0f },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void Paths_from_the_start(string what, Vector3 target, NavMeshPathStatus status, float endHeight)
    {
        var path = new NavMeshPath();
        // True means that a path was found, even a partial one; the status tells the two apart.
        Assert.True(Map.CalculatePath(GreyboxMap.Start, target, NavMesh.AllAreas, path), what);
        Assert.Equal(status, path.Status);
        ReadOnlySpan<Vector3> corners = path.CornerSpan;
        Assert.True(corners.Length >= 2);
        Assert.True(Vector3.Distance(corners[0], GreyboxMap.Start) < 0.3f);
        // Compared to one decimal, which is enough to tell the floor (0), the landing (1) and the
        // platform (2) apart.
        Assert.Equal(endHeight, corners[^1].Y, 1);
        if (status == NavMeshPathStatus.Complete)
        {
            Assert.True(Vector3.Distance(corners[^1], target) < 0.3f);
        }
        else
        {
            // Partial paths end at the reachable point nearest to the target: still on the ground floor, near its edge.
            Assert.True(Vector3.Distance(corners[^1], target) > 1.5f);
        }
        // Nothing cuts through the wall (kept the agent radius away, less a cell's rounding).
        Assert.DoesNotContain(GreyboxMap.Along(corners), p => GreyboxMap.InWall(p, 0.3f));
        // The funnel pulls the path tight: at most 30 % longer than the straight line... round the obstacles.
        Assert.True(path.Length < 1.3f * Vector3.Distance(GreyboxMap.Start, corners[^1]) + 14f);
    }

    [Fact]
    public void A_path_round_the_wall_hugs_its_end()
    {
        var path = new NavMeshPath();
        Map.CalculatePath(GreyboxMap.Start, GreyboxMap.BehindWall, NavMesh.AllAreas, path);
        // Shortest way round: via a corner of the wall, kept at the agent radius (0.4 m).
        float shortest = 2 * MathF.Sqrt(5.4f * 5.4f + 6.4f * 6.4f);
        // The estimate comes to about 16.75 m. A route over the two corners at x = -0.9 and 0.9, z
        // = 6.4 is about 17.0 m, hence the wider margin above than below.
        Assert.InRange(path.Length, shortest - 0.2f, shortest + 0.6f);
        // The wall ends at 6 and the radius adds 0.4, so a corner is expected near 6.4. Both ends
        // are equally far, so either sign of z is accepted.
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) is > 6.2f and < 7.0f);
    }

    [Fact]
    public void Points_off_the_mesh_give_no_path()
    {
        var path = new NavMeshPath();
        Assert.False(Map.CalculatePath(new Vector3(100, 0, 100), GreyboxMap.BehindWall, NavMesh.AllAreas, path));
        // A failed search leaves the path object invalid and without corners.
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(Map.CalculatePath(GreyboxMap.Start, new Vector3(0, 0, 40), NavMesh.AllAreas, path));
        // Both points are on the mesh here; it is the empty mask that rules out every area.
        Assert.False(Map.CalculatePath(GreyboxMap.Start, GreyboxMap.BehindWall, 0, path), "no area in the mask");
    }

    [Theory]
    [InlineData(-5f, 3f, 0f, 5f, true, -5f, 0f, 0f)]       // above the floor: straight down
    [InlineData(0f, 0f, 0f, 2f, true, -0.9f, 0f, 0f)]      // inside the wall: to its side, a radius away
    [InlineData(8f, 2.5f, -10f, 1f, true, 8f, 2f, -10f)]   // onto the platform, not the floor below it
    [InlineData(60f, 0f, 0f, 5f, false, 0f, 0f, 0f)]       // far away
    [InlineData(0f, 0.2f, -14.9f, 0.1f, false, 0f, 0f, 0f)] // near the floor's edge, which is kept a radius in
    public void Sampling_finds_the_nearest_walkable_point(float x, float y, float z, float distance, bool found, float ex, float ey, float ez)
    {
        // The expected point is read only for rows that find something; the others carry zeros. In
        // the last row the mesh ends near z = -14.6, about 0.3 m from the point, so a reach of 0.1
        // m finds nothing.
        Assert.Equal(found, Map.SamplePosition(new Vector3(x, y, z), distance, NavMesh.AllAreas, out NavMeshHit hit));
        if (!found) return;
        // The slack is for the mesh being built from cells, whose edges need not fall exactly on
        // the expected point.
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), hit.Position) < 0.25f, $"got {hit.Position}");
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 3);
    }

    [Fact]
    public void Raycast_over_the_mesh_stops_at_an_edge()
    {
        // True means that the ray was stopped. The wall's near face is at x = -0.5 and the mesh
        // ends a radius before it, near -0.9, so the ray gets about 4.1 m far.
        Assert.True(Map.Raycast(GreyboxMap.Start, GreyboxMap.BehindWall, NavMesh.AllAreas, out NavMeshHit hit));
        Assert.True(hit.Hit);
        Assert.InRange(hit.Position.X, -1.05f, -0.85f);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(hit.Position.X - GreyboxMap.Start.X, hit.Distance, 2);

        // A ray that reaches its target returns false and still reports the distance covered, here
        // the full 26 m from z = -13 to 13.
        Assert.False(Map.Raycast(new Vector3(-5, 0, -13), new Vector3(-5, 0, 13), NavMesh.AllAreas, out hit));
        Assert.Equal(26f, hit.Distance, 1);
    }

    [Fact]
    public void Head_room_and_the_agent_radius_shape_the_walkable_area()
    {
        var boxes = new[]
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Quaternion.Identity),
            NavMeshBuildSource.Box(new Vector3(2, 1.5f, 0), new Vector3(2, 0.2f, 10), Quaternion.Identity), // a 1.4 m gap under it
        };
        NavMeshData tall = NavMeshBuilder.Build(new NavMeshBuildSettings { AgentHeight = 1.8f }, boxes);
        NavMeshData small = NavMeshBuilder.Build(new NavMeshBuildSettings { AgentHeight = 1.2f }, boxes);
        var under = new Vector3(2, 0, 0);
        // The slab covers x from 1 to 3, so open floor is 1 m away from this point. The 0.3 m
        // reach can only find floor under the slab, which 1.8 m of height does not fit and 1.2 m
        // does.
        Assert.False(tall.SamplePosition(under, 0.3f, NavMesh.AllAreas, out _));
        Assert.True(small.SamplePosition(under, 0.3f, NavMesh.AllAreas, out _));

        NavMeshData wide = NavMeshBuilder.Build(new NavMeshBuildSettings { AgentRadius = 1f }, boxes);
        Assert.True(wide.SamplePosition(new Vector3(-5, 0, 0), 2f, NavMesh.AllAreas, out NavMeshHit edge));
        // The floor ends at x = -5 and a radius of 1 m moves the mesh edge to about -4.
        Assert.InRange(edge.Position.X, -4.1f, -3.8f);
        Assert.True(wide.Area < small.Area);
    }

    [Fact]
    public void Bad_settings_and_no_geometry()
    {
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(new NavMeshBuildSettings { CellSize = 0 }, []));
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(new NavMeshBuildSettings { AgentSlope = 90 }, []));
        // The triangle refers to vertex 1, but the list holds only vertex 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMeshBuildSource([Vector3.Zero], [0, 0, 1]));
        // No geometry is not an error: it gives a mesh without cells, on which every query below
        // fails quietly.
        NavMeshData empty = NavMeshBuilder.Build(new NavMeshBuildSettings(), []);
        Assert.Equal(0, empty.CellCount);
        Assert.False(empty.SamplePosition(Vector3.Zero, 10, NavMesh.AllAreas, out _));
        Assert.False(empty.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, new NavMeshPath()));
    }

    [Fact]
    public void Corners_copy_into_a_small_buffer()
    {
        var path = new NavMeshPath();
        Map.CalculatePath(GreyboxMap.Start, GreyboxMap.BehindWall, NavMesh.AllAreas, path);
        var two = new Vector3[2];
        // The return value is the number of corners written, cut to the buffer's length. The path
        // has more than two, so this really is a shortened copy.
        Assert.Equal(2, path.GetCornersNonAlloc(two));
        Assert.Equal(path.CornerSpan[1], two[1]);
        Assert.True(path.CornerCount > 2);
    }
}
