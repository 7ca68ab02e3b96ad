/*
 * Checks how physics worlds follow scenes and engines: a loaded scene brings its own world, kept
 * objects move to a persistent one, and two engines see separate physics. Queries go through the
 * static Physics calls, which answer for the current engine, so creating or entering an engine
 * changes what they see. Each test therefore builds its own Engine and disposes it at the end.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

public class SceneWorldTests
{
    [Fact]
    public void Each_loaded_scene_has_its_own_world_which_goes_with_the_scene()
    {
        using var engine = new Engine();
        engine.Scenes.Register("map", _ => Greybox.Box(new Vector3(0, 0, 5), Vector3.One, name: "map wall"));
        engine.Scenes.Register("extra", _ => Greybox.Box(new Vector3(0, 0, 10), Vector3.One, name: "extra wall"));
        engine.Scenes.LoadScene("map");
        engine.Scenes.LoadScene("extra", LoadMode.Additive);
        PhysicsSystem physics = engine.GetSystem<PhysicsSystem>()!;
        Assert.Equal(2, physics.WorldCount);

        RaycastHit[] hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["map wall", "extra wall"], hits.Select(h => h.Collider.Name));

        // The unload is asynchronous and not awaited here, so the two steps give it frames to
        // finish before the worlds are counted.
        engine.Scenes.UnloadSceneAsync("map");
        engine.Steps(2);
        Assert.Equal(1, physics.WorldCount);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("extra wall", hit.Collider.Name);
    }

    [Fact]
    public void Objects_kept_across_loads_move_to_the_persistent_world_and_stay_simulated()
    {
        using var engine = new Engine();
        engine.Scenes.Register("first", _ => Greybox.Floor());
        engine.Scenes.Register("second", _ => { });
        engine.Scenes.LoadScene("first");
        SceneObject ball = Greybox.Ball(new Vector3(0, 3f, 0));
        SceneObject pad = Greybox.Box(new Vector3(5, -0.5f, 0), new Vector3(2, 1, 2), name: "pad");
        EngineObject.KeepAcrossLoads(ball);
        EngineObject.KeepAcrossLoads(pad);
        engine.Steps(5);

        engine.Scenes.LoadScene("second");
        engine.Steps(1);
        Assert.Equal(2, engine.GetSystem<PhysicsSystem>()!.WorldCount);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        Assert.Same(rb, ball.GetComponent<Collider>()!.AttachedRigidBody);
        // The floor went with "first", so the pad, whose top is at -0.5 + 0.5 = 0, is what can
        // stop the ball. Resting near y = 0.5 shows that both kept objects still collide.
        ball.Transform.Position = new Vector3(5, 2, 0);
        engine.Steps(60);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void Engines_do_not_share_physics()
    {
        using var a = new Engine();
        Greybox.Box(new Vector3(0, 0, 5), Vector3.One);
        // Creating b makes it the current engine, so the ray below misses the box that was added
        // to a.
        using var b = new Engine();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Physics.Gravity = Vector3.Zero;
        using (a.Enter())
        {
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
            Assert.Equal(PhysicsSystem.DefaultGravity, Physics.Gravity);
        }
    }
}
