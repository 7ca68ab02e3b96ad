/*
 * Checks links that join parts of the mesh no one can walk between: how they are added or refused,
 * how path search weighs them and how agents cross them. Each test builds its own mesh, since a
 * link changes the mesh it is added to. The first tests add links to the mesh data and look at the
 * corners of the paths. The later ones step an engine with an agent, taking links from scene
 * components or from the mesh, and follow the crossing frame by frame.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Navigation;

/// <summary>Off-mesh links on the greybox map: ways onto the block nobody can walk up and across the gap to the island.</summary>
public class OffMeshLinkTests
{
    /// <summary>
    /// Each end lies on the mesh, more than the agent radius inside its edge: the floor ends at x =
    /// 15 and the island starts at 20. The link is 7 m long.
    /// </summary>
    private static readonly Vector3 GapNear = new(14f, 0f, 0f);
    private static readonly Vector3 GapFar = new(21f, 0f, 0f);
    /// <summary>
    /// The block starts at z = 8, so the foot is 1 m in front of it and the top 1 m in from its
    /// edge.
    /// </summary>
    private static readonly Vector3 BlockFoot = new(-8f, 0f, 7f);
    private static readonly Vector3 BlockTop = new(-8f, 0.6f, 9f);

    /// <summary>
    /// Asserts only that a path was found, which also holds for a partial one. Callers check the
    /// status themselves.
    /// </summary>
    private static NavMeshPath Path(NavMeshData mesh, Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        return path;
    }

    /// <summary>The corners where a link starts.</summary>
    private static List<Vector3> LinkStarts(NavMeshPath path) =>
        Enumerable.Range(0, path.CornerCount).Where(path.IsOffMeshLinkCorner).Select(i => path.CornerSpan[i]).ToList();

    [Fact]
    public void A_link_across_the_gap_makes_the_island_reachable_both_ways_through_its_two_ends()
    {
        NavMeshData mesh = GreyboxMap.Build();
        // Without the link the island is out of reach, so the complete paths below are due to the
        // link alone.
        Assert.Equal(NavMeshPathStatus.Partial, Path(mesh, GreyboxMap.Start, GreyboxMap.OnIsland).Status);

        Assert.True(mesh.AddOffMeshLink(GapNear, GapFar, bidirectional: true));
        NavMeshPath there = Path(mesh, GreyboxMap.Start, GreyboxMap.OnIsland);
        NavMeshPath back = Path(mesh, GreyboxMap.OnIsland, GreyboxMap.Start);

        Assert.Equal(NavMeshPathStatus.Complete, there.Status);
        Assert.Equal(NavMeshPathStatus.Complete, back.Status);
        Vector3 start = Assert.Single(LinkStarts(there));
        Assert.True(Vector3.Distance(start, GapNear) < 0.2f, $"the walk ends at the link's start, not at {start}");
        int at = Enumerable.Range(0, there.CornerCount).First(there.IsOffMeshLinkCorner);
        // A link takes up two corners in a row: the marked one where it is entered and the next
        // where it lands.
        Assert.True(Vector3.Distance(there.CornerSpan[at + 1], GapFar) < 0.2f, "the next corner is the link's end");
        Assert.True(Vector3.Distance(there.CornerSpan[^1], GreyboxMap.OnIsland) < 0.2f);
        Assert.True(Vector3.Distance(Assert.Single(LinkStarts(back)), GapFar) < 0.2f, "back, the link is taken from its end");
        // A link for both directions still counts as one.
        Assert.Equal(1, mesh.OffMeshLinkCount);
    }

    [Fact]
    public void A_one_way_link_is_taken_only_forwards()
    {
        NavMeshData mesh = GreyboxMap.Build();
        Assert.True(mesh.AddOffMeshLink(BlockFoot, BlockTop, bidirectional: false));

        NavMeshPath up = Path(mesh, GreyboxMap.Start, GreyboxMap.OnBlock);
        NavMeshPath down = Path(mesh, GreyboxMap.OnBlock, GreyboxMap.Start);

        Assert.Equal(NavMeshPathStatus.Complete, up.Status);
        Assert.Single(LinkStarts(up));
        // From the top there is no other way off the block, so the way back stays partial and uses
        // no link.
        Assert.Equal(NavMeshPathStatus.Partial, down.Status);
        Assert.Empty(LinkStarts(down));
    }

    public static TheoryData<string, float, bool> Shortcuts => new()
    {
        // name, extra cost of the link through the wall, whether the path takes it
        { "a short link is taken", 0f, true },
        { "a link costlier than the walk round is not", 40f, false },
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_path_takes_a_link_only_when_it_is_the_cheaper_way(string name, float cost, bool taken)
    {
        NavMeshData mesh = GreyboxMap.Build();
        // The link runs 2 m through the wall. With it the route is 4 + 2 + 4 = 10 m, against about
        // 17 m round the wall; an extra cost of 40 makes the walk cheaper again.
        Assert.True(mesh.AddOffMeshLink(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), true, cost));
        NavMeshPath path = Path(mesh, GreyboxMap.Start, GreyboxMap.BehindWall);
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(taken == (LinkStarts(path).Count == 1), name);
        // 12 m lies between the two possible lengths, 10 and about 17, so the length shows which
        // way was taken.
        Assert.True(taken == (path.Length < 12f), $"{name}: the path is {path.Length} m");
    }

    /// <summary>
    /// Each row has one bad end: 5 m above the gap, 2.5 m from the floor and the island alike, or
    /// not a number.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> OffTheMesh => new()
    {
        { "an end in the air", GapNear, new Vector3(18f, 5f, 0f) },
        { "an end over the gap", new Vector3(17.5f, 0f, 0f), GapFar },
        { "a start that is no number", new Vector3(float.NaN, 0f, 0f), GapFar },
    };

    [Theory]
    [MemberData(nameof(OffTheMesh))]
    public void A_link_with_an_end_off_the_mesh_is_not_added(string name, Vector3 start, Vector3 end)
    {
        NavMeshData mesh = GreyboxMap.Build();
        Assert.False(mesh.AddOffMeshLink(start, end, true), name);
        Assert.Equal(0, mesh.OffMeshLinkCount);
        // The refused link must leave no trace in the search either, so the island is still out of
        // reach.
        Assert.Equal(NavMeshPathStatus.Partial, Path(mesh, GreyboxMap.Start, GreyboxMap.OnIsland).Status);
    }

    [Fact]
    public void A_mesh_built_from_a_scene_takes_the_links_of_its_active_objects()
    {
        using var engine = new Engine();
        engine.Scenes.Register("map", _ =>
        {
            GreyboxMap.CreateColliders();
            var gap = new SceneObject("gap link").AddComponent<OffMeshLink>();
            gap.Start = GapNear;
            gap.End = GapFar;
            var off = new SceneObject("switched off").AddComponent<OffMeshLink>();
            off.Start = BlockFoot;
            off.End = BlockTop;
            // The switched-off link has valid ends on the floor and the block, so only its
            // inactive object can keep it out of the count below.
            off.SceneObject.SetActive(false);
        });
        engine.Scenes.LoadScene("map");
        NavMeshData mesh = NavMesh.BuildFromColliders(Korvane.Platform.Physics.AllLayers, scene: engine.Scenes.ActiveScene);

        Assert.Equal(1, mesh.OffMeshLinkCount);
        var path = new NavMeshPath();
        // BuildFromColliders has registered the mesh as well, so the static query finds it and its
        // link.
        Assert.True(NavMesh.CalculatePath(GreyboxMap.Start, GreyboxMap.OnIsland, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    // From the floor east of the platform straight up its 2 m side: it rises more than it runs.
    private static readonly Vector3 PlatformFoot = new(10.8f, 0f, -10f);
    /// <summary>
    /// The platform's side is at x = 10 and its mesh ends a radius further in, at 9.6. From the
    /// foot the link runs 1.2 m and rises 2 m, so it is about 2.33 m long.
    /// </summary>
    private static readonly Vector3 PlatformEdge = new(9.6f, 2f, -10f);

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Crossings => new()
    {
        // name, link start, link end, agent from, agent to, speed along the link (agent speed 4, climb speed 1)
        { "across the gap, walking", GapNear, GapFar, GreyboxMap.Start, GreyboxMap.OnIsland, 4f },
        { "up the platform's side, climbing", PlatformFoot, PlatformEdge, new Vector3(13f, 0f, -10f), GreyboxMap.OnPlatform, 1f },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void An_agent_crosses_a_link_it_cannot_walk_and_tells_the_link_it_entered(string name, Vector3 start, Vector3 end,
        Vector3 from, Vector3 to, float linkSpeed)
    {
        using var engine = new Engine();
        // Set inside the scene callback, which runs during LoadScene, so it must not be used
        // before that.
        OffMeshLink? link = null;
        engine.Scenes.Register("map", _ =>
        {
            GreyboxMap.CreateColliders();
            link = new SceneObject("link").AddComponent<OffMeshLink>();
            link.Start = start;
            link.End = end;
        });
        engine.Scenes.LoadScene("map");
        NavMesh.BuildFromColliders(Korvane.Platform.Physics.AllLayers, scene: engine.Scenes.ActiveScene);
        var o = new SceneObject("bot");
        o.Transform.Position = from;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 20f;
        agent.ClimbSpeed = 1f;
        var entered = new List<NavMeshAgent>();
        // Subscribed before the first step, so that no entry can be missed.
        link!.AgentEntered += entered.Add;
        Assert.True(agent.SetDestination(to), name);

        const float dt = 0.02f;
        int framesOnLink = 0;
        float linkLength = 0;
        // HasPath is still false before the first step, so the loop also has to go on while the
        // path is pending. The limit is 30 s of simulated time.
        for (int i = 0; i < 1500 && (agent.PathPending || agent.HasPath); i++)
        {
            engine.Step(dt);
            if (!agent.IsOnOffMeshLink) continue;
            framesOnLink++;
            Assert.Same(link, agent.CurrentOffMeshLink);
            linkLength = Vector3.Distance(agent.OffMeshLinkStart, agent.OffMeshLinkEnd);
            Assert.True(agent.RemainingDistance > 0, name + ": the walk after the link still counts");
        }

        Assert.True(Vector3.Distance(agent.Transform.Position, to) < 0.2f, $"{name}: ended at {agent.Transform.Position}");
        // Exactly one entry: the event fires once per crossing and not on each frame spent on the
        // link.
        Assert.Equal([agent], entered);
        Assert.False(agent.IsOnOffMeshLink);
        Assert.Null(agent.CurrentOffMeshLink);
        // The crossing starts where the walk to the link's start ended, at most 0.3 m short of it.
        float seconds = framesOnLink * dt, slack = 2 * dt + 0.3f / linkSpeed;
        // The 7 m gap at 4 m/s takes 1.75 s, give or take 0.115 s. The climb of 2.33 m at 1 m/s
        // takes 2.33 s, give or take 0.34 s.
        Assert.InRange(seconds, linkLength / linkSpeed - slack, linkLength / linkSpeed + slack);
    }

    [Fact]
    public void A_link_once_entered_is_crossed_to_its_end_even_when_the_path_is_dropped_or_replaced()
    {
        using var engine = new Engine();
        NavMeshData mesh = GreyboxMap.Build();
        // Added straight to the mesh data, so this crossing has no link component behind it.
        Assert.True(mesh.AddOffMeshLink(PlatformFoot, PlatformEdge, bidirectional: true));
        NavMesh.AddNavMeshData(mesh);
        var o = new SceneObject("bot");
        o.Transform.Position = new Vector3(13f, 0f, -10f);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.ClimbSpeed = 1f;
        agent.SetDestination(GreyboxMap.OnPlatform);
        for (int i = 0; i < 500 && !agent.IsOnOffMeshLink; i++) engine.Step(0.02f);
        Assert.True(agent.IsOnOffMeshLink, "reached the link");
        // 0.4 s at 1 m/s is about 0.4 m of the 2.33 m climb, so the path is dropped while the
        // agent hangs on the side.
        engine.RunFrames(20, 0.02f);

        agent.ResetPath();
        // The new goal is accepted in mid-crossing. The agent first finishes the climb and then
        // walks the last 2 m or so on the platform.
        Assert.True(agent.SetDestination(new Vector3(8f, 2f, -9f)), "a new goal on the platform");
        engine.RunFrames(200, 0.02f);
        Assert.False(agent.IsOnOffMeshLink);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(8f, 2f, -9f)) < 0.2f, $"at {agent.Transform.Position}, not left hanging on the side");

        // A warp is a jump away: it ends a crossing at once.
        agent.SetDestination(new Vector3(13f, 0f, -10f));
        // The limit only guards against an endless loop; the assertion after it tells whether the
        // link was reached.
        for (int i = 0; i < 500 && !agent.IsOnOffMeshLink; i++) engine.Step(0.02f);
        Assert.True(agent.IsOnOffMeshLink, "down the side again");
        Assert.True(agent.Warp(GreyboxMap.Start));
        Assert.False(agent.IsOnOffMeshLink);
        // These frames would show a crossing that was still running, as it would pull the agent
        // away from where it was warped.
        engine.RunFrames(10, 0.02f);
        Assert.True(Vector3.Distance(agent.Transform.Position, GreyboxMap.Start) < 0.1f);
    }
}
