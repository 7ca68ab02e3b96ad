/*
 * Exercises the cover registry on small maps built point by point. Map sets up an engine, a
 * registry and a target, and each test places points at chosen distances and then queries.
 * GetCloseCover marks the point it hands out as used, so the calls within a test depend on one
 * another and on the game time passed between them. The list of points is static, and destroying
 * the registry empties it.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Bots;

/// <summary>The cover point registry: nearest, random and far-enough points, usage that spreads bots over points and
/// neighbours, and points that go away.</summary>
public class CoverPointTests
{
    private sealed class Map : IDisposable
    {
        private readonly EngineScope _scope;

        public Map()
        {
            Game = new HeadlessEngine(withContent: false, registerAssets: false);
            // The scope is entered before any scene object is made, and stays entered until
            // Dispose so that tests can add points.
            _scope = Game.Engine.Enter();
            Registry = new SceneObject("Covers").AddComponent<vx_AICovertPointManager>();
            Target = new SceneObject("target").Transform;
        }

        public HeadlessEngine Game { get; }

        public vx_AICovertPointManager Registry { get; }

        public Transform Target { get; }

        public vx_AICoverPoint Point(float x, float z, string name = "cover")
        {
            var point = new SceneObject(name).AddComponent<vx_AICoverPoint>();
            point.Transform.Position = new Vector3(x, 0f, z);
            return point;
        }

        /// <summary>Lets game time pass.</summary>
        public void Wait(float seconds)
        {
            // Runs whole frames until at least the given time has passed, so it can overshoot:
            // 0.25 s takes three frames, 0.3 s.
            for (float t = 0; t < seconds; t += 0.1f)
                Game.Step(0.1f);
        }

        public void Dispose()
        {
            _scope.Dispose();
            Game.Dispose();
        }
    }

    [Fact]
    public void The_close_cover_is_the_nearest_within_the_limit_and_a_taken_point_is_refused_for_its_usage_time()
    {
        using var map = new Map();
        // Moves game time off zero, so that a recorded use differs from the 0 of a point never
        // used.
        map.Wait(1f);
        vx_AICoverPoint near = map.Point(3f, 0f, "near"), tie = map.Point(0f, 3f, "tie");
        map.Point(60f, 0f, "beyond the limit");

        // On a tie the earlier point wins; a second bot within the usage time gets none, not the next point.
        Assert.Same(near, map.Registry.GetCloseCover(map.Target));
        Assert.Null(map.Registry.GetCloseCover(map.Target));
        // Avoiding near makes tie the nearest candidate, and this call marks tie as used as well.
        Assert.Same(tie, map.Registry.GetCloseCover(map.Target, avoid: near));
        Assert.Null(map.Registry.GetCloseCover(null));
        map.Wait(10.1f);
        Assert.Same(near, map.Registry.GetCloseCover(map.Target));
        Assert.Same(tie, map.Registry.GetCloseCover(map.Target, avoid: near));

        // Both points were taken again just above, so getting near once more shows that this
        // switch lifts the usage check.
        map.Registry.onlyAllowOneBotPerCover = false;
        Assert.Same(near, map.Registry.GetCloseCover(map.Target));
        // The closest point is now 60 m away, past the limit. GetCloseCover gives nothing, while
        // the forced query ignores the limit.
        map.Target.Position = new Vector3(120f, 0f, 0f);
        Assert.Null(map.Registry.GetCloseCover(map.Target));
        Assert.Equal("beyond the limit", map.Registry.GetNearestCoverForced(map.Target)!.SceneObject.Name);
    }

    [Fact]
    public void A_taken_point_hands_out_a_free_neighbour_then_any_neighbour()
    {
        using var map = new Map();
        map.Wait(1f);
        vx_AICoverPoint hub = map.Point(1f, 0f), first = map.Point(20f, 0f), second = map.Point(21f, 0f);
        // At 20 m and 21 m the neighbours are never nearer than the hub, so they can only be
        // handed out through its neighbour list.
        hub.NeighbordPoints.AddRange([first, second]);

        Assert.Same(hub, map.Registry.GetCloseCover(map.Target));
        Assert.Same(first, map.Registry.GetCloseCover(map.Target));
        Assert.Same(second, map.Registry.GetCloseCover(map.Target));
        // The hub and both neighbours are in use by now. A hub with neighbours still yields one of
        // them, where a lone point yields null.
        vx_AICoverPoint busy = map.Registry.GetCloseCover(map.Target)!;
        Assert.Contains(busy, hub.NeighbordPoints);
        Assert.True(busy.lastUseTime > 0f);
    }

    [Fact]
    public void Radius_queries_include_the_edge_fall_back_to_the_whole_map_and_the_far_query_stops_early()
    {
        using var map = new Map();
        vx_AICoverPoint edge = map.Point(5f, 0f), inside = map.Point(0f, 2f), outside = map.Point(30f, 0f), farther = map.Point(40f, 0f);

        Assert.Equal([edge, inside], map.Registry.GetAllCoverPointsInRadius(Vector3.Zero, 5f));
        Assert.Empty(map.Registry.GetAllCoverPointsInRadius(new Vector3(100f, 0f, 0f), -3f));
        // The pick may vary between calls, so it is repeated to catch a point outside the radius
        // slipping in.
        for (int i = 0; i < 20; i++)
            Assert.Contains(map.Registry.GetCoverOnRadius(map.Target, 5f), new[] { edge, inside });
        map.Target.Position = new Vector3(-200f, 0f, 0f);
        Assert.NotNull(map.Registry.GetCoverOnRadius(map.Target, 5f));
        Assert.Equal(0f, outside.lastUseTime);

        // Nearest beyond 25 m is the one at 30 m; one within 5 m of the limit ends the walk even if a nearer one follows.
        Assert.Same(outside, map.Registry.GetCoverOutsideOfRadius(Vector3.Zero, 25f));
        Assert.Same(farther, map.Registry.GetCoverOutsideOfRadius(Vector3.Zero, 36f));
        Assert.Null(map.Registry.GetCoverOutsideOfRadius(Vector3.Zero, 41f));
        vx_AICoverPoint late = map.Point(28f, 0f);
        // The point at 30 m is 3 m past the limit, so the walk ends there and never reaches the
        // later one at 28 m.
        Assert.Same(outside, map.Registry.GetCoverOutsideOfRadius(Vector3.Zero, 27f));
        // With a limit of 20 m, 30 m is 10 m past it, so the walk goes on and finds 28 m nearer.
        Assert.Same(late, map.Registry.GetCoverOutsideOfRadius(Vector3.Zero, 20f));
    }

    [Fact]
    public void A_destroyed_point_leaves_the_registry_when_a_query_walks_past_it_and_the_registry_takes_its_map_along()
    {
        using var map = new Map();
        vx_AICoverPoint gone = map.Point(1f, 0f), kept = map.Point(2f, 0f);
        // The point is already registered; the count of 2 shows that a second registration adds no
        // duplicate.
        vx_AICovertPointManager.Register(kept);
        Assert.Equal(2, vx_AICovertPointManager.AllCovers.Count);
        EngineObject.DestroyImmediate(gone.SceneObject);

        // The destroyed point was the nearer one, so the query has to drop it before choosing.
        Assert.Same(kept, map.Registry.GetNearestCoverForced(map.Target));
        Assert.Equal([kept], vx_AICovertPointManager.AllCovers);
        EngineObject.DestroyImmediate(map.Registry.SceneObject);
        Assert.Empty(vx_AICovertPointManager.AllCovers);
    }
}
