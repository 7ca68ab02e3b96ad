/*
 * Drives navigation agents over the greybox map in a stepped engine and checks how they plan,
 * move, stop, warp and make way for each other. Most tests get their engine from MapEngine, place
 * agents with Agent, set a destination and then advance time by hand. The engine has to come
 * first, since the static NavMesh calls and new scene objects take no engine argument and work on
 * the current one. A destination only becomes a path on a later step, so nothing about the route
 * can be checked before the engine has run. The last test bakes its mesh from scene colliders and
 * checks that it leaves with the scene.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Frame counts in the tests depend on this step: 400 frames are 8 s, enough for 32 m at 4 m/s.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Needs a current engine. The position is set before the component is added, so the agent
    /// starts out on the mesh at that point. With these values it reaches full speed in 0.2 s (4 /
    /// 20), which the frame counts below rely on.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, string name = "bot")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 20f;
        agent.Radius = 0.4f;
        return agent;
    }

    /// <summary>
    /// The caller owns the engine and must dispose it. The mesh is registered after the engine is
    /// made, so it goes to that engine.
    /// </summary>
    private static Engine MapEngine()
    {
        var engine = new Engine();
        NavMesh.AddNavMeshData(GreyboxMap.Build());
        return engine;
    }

    [Fact]
    public void An_agent_walks_round_the_wall_to_its_destination()
    {
        using Engine engine = MapEngine();
        NavMeshAgent agent = Agent(GreyboxMap.Start);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(GreyboxMap.BehindWall));
        // Setting a destination only queues the request. Until a step has run there is no path and
        // the distance left is infinite, not zero, so a waiting agent cannot be taken for one that
        // has arrived.
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        engine.Step(Dt);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        float remaining = agent.RemainingDistance;
        // Going round one end of the wall takes about 17 m, against 10 m straight through it, so
        // this range also shows that the path makes the detour.
        Assert.InRange(remaining, 16f, 18f);

        float fastest = 0;
        // Arriving clears HasPath and ends the loop. About 17 m at 4 m/s takes some 215 frames,
        // and the limit of 400 turns a stuck agent into a failed assertion below rather than an
        // endless loop.
        for (int i = 0; i < 400 && agent.HasPath; i++)
        {
            engine.Step(Dt);
            Assert.False(GreyboxMap.InWall(agent.Transform.Position, 0.3f), $"inside the wall at {agent.Transform.Position}");
            // Corners are never walked back to: the distance left only shrinks, give or take a turn's swing.
            Assert.True(agent.RemainingDistance <= remaining + 0.05f, $"{agent.RemainingDistance} after {remaining}");
            remaining = MathF.Min(remaining, agent.RemainingDistance);
            fastest = MathF.Max(fastest, agent.Velocity.Length());
        }
        Assert.False(agent.HasPath);
        // The status outlives the path: after arrival HasPath is false, but the last result can
        // still be read.
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.Transform.Position, GreyboxMap.BehindWall) < 0.1f);
        // The lower bound shows that the agent gets close to its full 4 m/s, the upper one that it
        // does not exceed it by more than rounding.
        Assert.InRange(fastest, 3.5f, 4.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_climbs_the_ramp_to_the_platform()
    {
        using Engine engine = MapEngine();
        NavMeshAgent agent = Agent(GreyboxMap.Start);
        agent.SetDestination(GreyboxMap.OnPlatform);
        engine.RunFrames(400, Dt);
        // The distance includes height, so an agent standing on the floor beneath the platform
        // would miss by 2 m.
        Assert.True(Vector3.Distance(agent.Transform.Position, GreyboxMap.OnPlatform) < 0.2f, $"{agent.Transform.Position}");
    }

    [Fact]
    public void Stopping_distance_and_the_stopped_flag()
    {
        using Engine engine = MapEngine();
        NavMeshAgent agent = Agent(new Vector3(-10, 0, -10));
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(-10, 0, 0));
        // In these 0.6 s the agent speeds up over 0.4 m and covers about 1.6 m more, so it is
        // still well short of its goal when it is stopped.
        engine.RunFrames(30, Dt);
        agent.IsStopped = true;
        // 0.4 s is twice what it takes to lose 4 m/s at 20 m/s², so the velocity can be compared
        // with exact zero.
        engine.RunFrames(20, Dt);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Vector3 held = agent.Transform.Position;
        engine.RunFrames(20, Dt);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        engine.RunFrames(300, Dt);
        // The goal is at z = 0 and the stopping distance is 2 m, so the agent comes to rest near z
        // = -2.
        Assert.InRange(agent.Transform.Position.Z, -2.1f, -1.9f);
        Assert.True(agent.HasPath, "stopped short, the path stays");
        Assert.InRange(agent.RemainingDistance, 1.9f, 2.05f);
    }

    [Fact]
    public void Destinations_off_the_mesh_are_refused_and_unreachable_ones_give_a_partial_path()
    {
        using Engine engine = MapEngine();
        NavMeshAgent agent = Agent(GreyboxMap.Start);
        // A refused destination returns false and leaves no request pending, whether it is too far
        // from the mesh or not a number.
        Assert.False(agent.SetDestination(new Vector3(80, 0, 80)));
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.False(agent.PathPending);

        Assert.True(agent.SetDestination(GreyboxMap.OnIsland));
        engine.RunFrames(500, Dt);
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        // The floor ends at x = 15 and the mesh an agent radius earlier, near 14.6. That is the
        // closest the agent can get to the island.
        Assert.InRange(agent.Transform.Position.X, 14f, 15f);
    }

    [Fact]
    public void Warp_moves_at_once_and_only_onto_the_mesh()
    {
        using Engine engine = MapEngine();
        NavMeshAgent agent = Agent(GreyboxMap.Start);
        agent.SetDestination(GreyboxMap.BehindWall);
        engine.Step(Dt);
        Assert.True(agent.Warp(new Vector3(8, 2.3f, -10)));
        // The warp asked for y = 2.3 and was put down on the platform's surface at 2, without a
        // step in between. It also drops the path.
        Assert.Equal(2f, agent.Transform.Position.Y, 2);
        Assert.False(agent.HasPath);
        // A refused warp leaves the agent where it was, so x is still 8 below.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        Assert.Equal(8f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void Agents_walking_at_each_other_step_aside()
    {
        using Engine engine = MapEngine();
        NavMeshAgent a = Agent(new Vector3(-10, 0, -4), "a");
        NavMeshAgent b = Agent(new Vector3(-4, 0, -4), "b");
        // Each agent's goal is the other's start on the same line, so they would meet head on near
        // x = -7 if neither gave way.
        a.SetDestination(new Vector3(-4, 0, -4));
        b.SetDestination(new Vector3(-10, 0, -4));
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 300; i++)
        {
            engine.Step(Dt);
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        // Two radii make 0.8 m, so the agents may squeeze a little but not walk through each
        // other.
        Assert.True(closest > 0.6f, $"came within {closest}");
        Assert.True(a.Transform.Position.X > -6f && b.Transform.Position.X < -8f, "both got past each other");
    }

    [Fact]
    public void Position_and_rotation_updates_can_be_left_to_the_caller()
    {
        using Engine engine = MapEngine();
        NavMeshAgent turning = Agent(new Vector3(-10, 0, -10));
        turning.SetDestination(new Vector3(-10, 0, -5));
        NavMeshAgent still = Agent(new Vector3(-12, 0, -10), "still");
        still.UpdatePosition = false;
        still.UpdateRotation = false;
        still.SetDestination(new Vector3(-12, 0, -5));
        engine.RunFrames(50, Dt);

        Assert.True(Vector3.Transform(Vector3.UnitZ, turning.Transform.Rotation).Z > 0.99f, "faces where it walks");
        Assert.Equal(new Vector3(-12, 0, -10), still.Transform.Position);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        // In 1 s the simulated position covers about 3.6 m, from z = -10 to about -6.4, while the
        // transform stays put.
        Assert.True(still.NextPosition.Z > -7f, "it still simulates");
    }

    [Fact]
    public void A_mesh_built_from_scene_colliders_follows_the_layer_mask_and_goes_with_the_scene()
    {
        using var engine = new Engine();
        engine.Scenes.Register("map", _ =>
        {
            GreyboxMap.CreateColliders();
            var crate = new SceneObject("crate") { Layer = 5 };
            crate.Transform.Position = new Vector3(-10, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(-10, 0.5f, 5);
            // The rigid body is what keeps the ball out of the mesh; without it the sphere would
            // count as geometry like the crate.
            ball.AddComponent<RigidBody>();
            ball.AddComponent<SphereCollider>();
        });
        engine.Scenes.LoadScene("map");
        Scene map = engine.Scenes.ActiveScene;
        NavMeshData withCrates = NavMesh.BuildFromColliders(Korvane.Platform.Physics.AllLayers, scene: map);
        // BuildFromColliders also registers its mesh. The first one is removed so that the static
        // queries below see only the second, but the data object itself can still be queried.
        NavMesh.RemoveNavMeshData(withCrates);
        // The mask has every layer but 5, the crate's.
        NavMeshData withoutCrates = NavMesh.BuildFromColliders(~(1 << 5), scene: map);

        Assert.False(withCrates.SamplePosition(new Vector3(-10, 0, 0), 0.3f, NavMesh.AllAreas, out _), "the crate blocks");
        Assert.True(withoutCrates.SamplePosition(new Vector3(-10, 0, 0), 0.3f, NavMesh.AllAreas, out _));
        Assert.True(withoutCrates.SamplePosition(new Vector3(-10, 0, 5), 0.1f, NavMesh.AllAreas, out _), "moving bodies are not geometry");
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(GreyboxMap.Start, GreyboxMap.OnLanding, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 3, 10), out NavMeshHit hit, 3f, NavMesh.AllAreas));
        Assert.Equal(1f, hit.Position.Y, 1);

        engine.Scenes.Register("empty", _ => { });
        // The mesh was built for the map scene, so after another scene is loaded and a step has
        // run no mesh is left to sample.
        engine.Scenes.LoadScene("empty");
        engine.Step(Dt);
        Assert.Equal(0, engine.GetSystem<NavigationSystem>()!.MeshCount);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, NavMesh.AllAreas));
    }
}
