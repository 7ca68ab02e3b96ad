/*
 * Walks a capsule-shaped CharacterController through greybox scenes and checks where it ends up,
 * what it reports and what it sets off. Spawn makes the controller, and Walk attaches a Walker
 * that calls Move in every fixed step while the engine runs; one test calls Move directly to read
 * its flags. Distances follow from the capsule's 0.5 m radius: it stops about that far before a
 * face, less a small margin. Most scenes need the floor in place and a few settling steps before
 * the measured walk.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

public class CharacterControllerTests
{
    private const float Gravity = -0.2f; // per move, like a stick-to-ground force

    /// <summary>
    /// Center lies at half of Height, so the transform's position is the sole of the capsule and
    /// its top is 2 m above. The layer of its own lets the overlap test at the end of a walk leave
    /// the player out.
    /// </summary>
    private static CharacterController Spawn(Vector3 feet, string name = "player")
    {
        var o = new SceneObject(name) { Layer = PlayerLayer };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.5f;
        cc.Center = new Vector3(0, 1, 0);
        cc.StepOffset = 0.4f;
        cc.SlopeLimit = 45f;
        return cc;
    }

    /// <summary>Moves once per fixed step for <paramref name="seconds"/>, with a small downward push.</summary>
    private static void Walk(Engine engine, CharacterController cc, Vector3 velocity, float seconds)
    {
        // Reuses the Walker from an earlier call. A second one would make the controller move
        // twice per step. The Walker stays attached, so its last velocity goes on acting in any
        // later engine step until Walk changes it.
        var walker = cc.SceneObject.GetComponent<Walker>() ?? cc.SceneObject.AddComponent<Walker>();
        walker.Velocity = velocity;
        // Rounded because the float division can land just below a whole number, and truncating
        // would then lose a step.
        engine.Steps((int)MathF.Round(seconds / Greybox.Step));
    }

    private sealed class Walker : Component
    {
        public Vector3 Velocity;
        public CollisionFlags Last;

        protected override void OnFixedStep()
        {
            var cc = GetComponent<CharacterController>()!;
            // The velocity is scaled by the step time but the downward push is not: it is a fixed
            // distance per move that keeps the capsule on the ground over steps and slopes.
            Last = cc.Move(Velocity * Time.DeltaTime + new Vector3(0, Gravity, 0));
        }
    }

    private const int PlayerLayer = 3;

    /// <summary>
    /// Lays the floor in every case, then adds the named obstacle. A name without a case, such as
    /// "none", leaves just the floor, so a mistyped name would pass silently as open ground.
    /// </summary>
    private static void Build(string obstacle)
    {
        Greybox.Floor();
        switch (obstacle)
        {
            // The centre's y is half the height, which puts the underside on the floor. The three
            // steps span x from 2 to 8, so a capsule that cannot climb stops near 2 - 0.5 = 1.5.
            case "step 0.30": Greybox.Box(new Vector3(5, 0.15f, 0), new Vector3(6, 0.3f, 4)); break;
            case "step 0.39": Greybox.Box(new Vector3(5, 0.195f, 0), new Vector3(6, 0.39f, 4)); break;
            case "step 0.60": Greybox.Box(new Vector3(5, 0.30f, 0), new Vector3(6, 0.6f, 4)); break;
            // Each riser is a solid box from the floor up. For i = 5 the height is 0.125 * 6 =
            // 0.75, centred at 0.0625 * 6 = 0.375.
            case "stairs":
                // Six 0.125 m risers, 0.3 m treads, starting at x = 2, then a landing.
                for (int i = 0; i < 6; i++) Greybox.Box(new Vector3(2.15f + i * 0.3f, 0.0625f * (i + 1), 0), new Vector3(0.3f, 0.125f * (i + 1), 4));
                Greybox.Box(new Vector3(6.8f, 0.375f, 0), new Vector3(4, 0.75f, 4));
                break;
            case "ramp 30": Greybox.Ramp(2, 30, 10); break;
            case "ramp 60": Greybox.Ramp(2, 60, 10); break;
            // The near face is at 5 - 0.025 = 4.975, so the capsule's centre can get to about
            // 4.475. The wall is 40 m long so that the slanted walk, 10 m along z at most, cannot
            // get round its end.
            case "thin wall": Greybox.Box(new Vector3(5, 1.5f, 0), new Vector3(0.05f, 3, 40)); break;
            // Two walls whose inner faces lie at x = 3 and z = 3. The capsule must come to rest
            // near 2.5 on both axes without being squeezed through either.
            case "corner":
                Greybox.Box(new Vector3(3.1f, 1.5f, 0), new Vector3(0.2f, 3, 8));
                Greybox.Box(new Vector3(0, 1.5f, 3.1f), new Vector3(8, 3, 0.2f));
                break;
        }
    }

    [Theory]
    // obstacle,   velocity x,z   seconds  feet x range       feet y range   (start at the origin)
    [InlineData("none", 4f, 0f, 1.0f, 3.9f, 4.1f, -0.01f, 0.12f)]
    [InlineData("step 0.30", 4f, 0f, 1.5f, 5.5f, 6.1f, 0.29f, 0.42f)]      // below the step offset: climbs
    [InlineData("step 0.39", 4f, 0f, 1.5f, 5.5f, 6.1f, 0.38f, 0.51f)]
    [InlineData("step 0.60", 4f, 0f, 1.5f, 1.3f, 1.5f, -0.01f, 0.12f)]      // above it: stopped at the face
    [InlineData("stairs", 3f, 0f, 2.5f, 7.0f, 7.6f, 0.74f, 0.87f)]          // 0.125 m risers all the way up
    [InlineData("ramp 30", 4f, 0f, 2.0f, 7.0f, 8.1f, 3.3f, 3.8f)]           // below the slope limit: walks up
    [InlineData("ramp 60", 4f, 0f, 2.0f, 1.3f, 1.9f, -0.01f, 0.45f)]        // above it: a wall
    [InlineData("thin wall", 50f, 0f, 1.0f, 4.3f, 4.45f, -0.01f, 0.12f)]   // 1 m per step against 5 cm
    [InlineData("thin wall", 50f, 10f, 1.0f, 4.3f, 4.45f, -0.01f, 0.12f)]  // at a slant it slides along
    [InlineData("corner", 3f, 3f, 2.0f, 2.3f, 2.45f, -0.01f, 0.12f)]        // wedged into an inner corner
    public void Walking_into_obstacles(string obstacle, float vx, float vz, float seconds, float minX, float maxX, float minY, float maxY)
    {
        using var engine = new Engine();
        Build(obstacle);
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));
        // Lets the capsule drop the 5 cm it was spawned above the floor, so that the walk starts
        // grounded.
        Walk(engine, cc, Vector3.Zero, 0.2f);
        Assert.True(cc.IsGrounded);

        Walk(engine, cc, new Vector3(vx, 0, vz), seconds);
        // The position is the feet, so the closing overlap test puts its sphere centres 0.5 and
        // 1.5 above it. Its radius is 0.45 instead of 0.5, so that merely touching a surface does
        // not count as being inside it.
        Vector3 feet = cc.Transform.Position;
        Assert.InRange(feet.X, minX, maxX);
        Assert.InRange(feet.Y, minY, maxY);
        if (obstacle == "corner") Assert.InRange(feet.Z, 2.3f, 2.45f);
        if (obstacle == "thin wall" && vz > 0) Assert.True(feet.Z > 3f, "slid along the wall");
        // Nothing ever ends up inside the capsule.
        Assert.False(Physics.CheckCapsule(feet + new Vector3(0, 0.5f, 0), feet + new Vector3(0, 1.5f, 0), 0.45f, ~(1 << PlayerLayer)));
    }

    [Fact]
    public void Flags_tell_where_the_capsule_touched()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Greybox.Box(new Vector3(1, 1.5f, 0), new Vector3(0.2f, 3, 4), name: "wall");
        Greybox.Box(new Vector3(-3, 2.6f, 0), new Vector3(2, 0.2f, 2), name: "ceiling");
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));

        // The moves below run without engine steps, and each starts where the one before ended, so
        // their order matters.
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -0.1f, 0)));
        Assert.True(cc.IsGrounded);
        // The wall's face is at x = 0.9, which leaves about 0.4 m before the capsule touches it
        // with its side.
        CollisionFlags side = cc.Move(new Vector3(1, -0.01f, 0));
        Assert.True((side & CollisionFlags.Sides) != 0, side.ToString());
        // Goes from about x = 0.4 to -2.6, under the ceiling that spans -4 to -2. With no downward
        // part the move touches nothing, so the grounded state must clear as well.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(-3, 0, 0)));
        Assert.False(cc.IsGrounded);
        // The ceiling's underside is at 2.5 and the capsule is 2 m tall, so the feet can rise only
        // to about 0.5 of the 1 m asked for.
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 1, 0)));
        Assert.True(cc.Transform.Position.Y < 0.6f, "the ceiling stopped the jump");
    }

    [Fact]
    public void Velocity_is_the_move_actually_made_per_second()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Greybox.Box(new Vector3(1.6f, 1.5f, 0), new Vector3(0.2f, 3, 4));
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));
        Walk(engine, cc, new Vector3(2, 0, 0), 0.2f);
        Assert.Equal(2f, cc.Velocity.X, 1);
        // The wall's face at x = 1.5 stops the centre near 1.0. The first walk covers 0.4 m and is
        // free; this one would need 1 m more, so it ends against the wall with a velocity of zero
        // although 2 is still asked for.
        Walk(engine, cc, new Vector3(2, 0, 0), 0.5f);
        Assert.Equal(0f, cc.Velocity.X, 1);
    }

    [Fact]
    public void Crouching_under_a_ceiling_and_standing_up_once_clear()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Greybox.Box(new Vector3(0, 1.6f, 5), new Vector3(4, 0.2f, 4), name: "low ceiling"); // underside at 1.5 m
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));
        Walk(engine, cc, Vector3.Zero, 0.1f);

        Walk(engine, cc, new Vector3(0, 0, 3), 1.5f);
        Assert.True(cc.Transform.Position.Z < 2.6f, "standing, the capsule does not fit under");

        // Height and Center change together: half of 1.2 is 0.6, so the feet stay where they are
        // and the capsule shrinks from the top.
        cc.Height = 1.2f;
        cc.Center = new Vector3(0, 0.6f, 0);
        Walk(engine, cc, new Vector3(0, 0, 3), 1.0f);
        Assert.InRange(cc.Transform.Position.Z, 4.5f, 6f);
        Assert.True(HeadBlocked(cc), "under the ceiling there is no room to stand");

        // The ceiling ends at z = 7. Another 4.5 m from about 5.5 brings the capsule well clear of
        // it before the stand-up test is repeated.
        Walk(engine, cc, new Vector3(0, 0, 3), 1.5f);
        Assert.False(HeadBlocked(cc));
        cc.Height = 2f;
        cc.Center = new Vector3(0, 1, 0);
        Walk(engine, cc, Vector3.Zero, 0.1f);
        Assert.True(cc.IsGrounded);
        // Looks straight down from 5 m above the feet, so the first thing met is the top of the
        // capsule. Its height shows that the collider grew along with Height.
        Assert.True(Physics.Raycast(cc.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit top));
        Assert.Same(cc, top.Collider);
        Assert.Equal(2.0f, top.Point.Y - cc.Transform.Position.Y, 1);
    }

    /// <summary>The caller's stand-up test: a sphere cast up from the top sphere by the missing height.</summary>
    private static bool HeadBlocked(CharacterController cc)
    {
        // Crouched at 1.2 the gap is 0.8 and the top sphere's centre is 0.7 above the feet. The
        // cast is thinner by the skin width and longer by the same amount, so it ends exactly 2 m
        // up, past the ceiling's underside at 1.5. It starts inside the controller's own capsule,
        // which casts pass out of, so that capsule does not count as an obstacle.
        float gap = 2f - cc.Height;
        Vector3 top = cc.Transform.Position + cc.Center + new Vector3(0, cc.Height / 2 - cc.Radius, 0);
        return Physics.SphereCast(top, cc.Radius - cc.SkinWidth, Vector3.UnitY, gap + cc.SkinWidth, Physics.AllLayers, QueryTriggerInteraction.Ignore);
    }

    private sealed class Pusher : Component
    {
        public int Hits;

        protected override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Hits++;
            // The pattern skips hits without a body, such as the floor, and kinematic bodies; Hits
            // has already counted them by then.
            if (hit.RigidBody is { IsKinematic: false } body) body.AddForce(hit.MoveDirection * 3f, ForceMode.VelocityChange);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rigid_bodies_move_only_when_a_component_pushes_them(bool push)
    {
        using var engine = new Engine();
        Greybox.Floor();
        SceneObject ball = Greybox.Ball(new Vector3(2, 0.5f, 0), radius: 0.5f, mass: 5f);
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));
        Pusher? pusher = push ? cc.SceneObject.AddComponent<Pusher>() : null;
        // Lets the ball come to rest first, so that settling is not taken for a push.
        engine.Steps(20);
        float startX = ball.Transform.Position.X;

        Walk(engine, cc, new Vector3(2, 0, 0), 1.5f);
        float moved = ball.Transform.Position.X - startX;
        if (push)
        {
            Assert.True(pusher!.Hits > 0);
            Assert.True(moved > 0.5f, $"pushed ball moved {moved}");
        }
        else
        {
            Assert.InRange(moved, -0.01f, 0.01f);
            // Unpushed, the ball blocks like a wall: its centre at 2, less two radii of 0.5, stops
            // the capsule just short of x = 1.
            Assert.InRange(cc.Transform.Position.X, 0.8f, 1.0f);
        }
    }

    private sealed class TriggerLog : Component
    {
        public readonly List<string> Lines = [];
        protected override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);
    }

    [Fact]
    public void The_controller_sets_off_triggers_and_is_hit_by_casts_but_walks_through_triggers()
    {
        using var engine = new Engine();
        Greybox.Floor();
        SceneObject pad = Greybox.Box(new Vector3(3, 1, 0), new Vector3(1, 2, 2), trigger: true, name: "pad");
        var log = pad.AddComponent<TriggerLog>();
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));
        // The pad spans x from 2.5 to 3.5 and the walk covers 6 m, so the capsule goes in and
        // fully out again. Ending near 6 shows that the trigger did not slow it.
        Walk(engine, cc, new Vector3(3, 0, 0), 2f);
        Assert.InRange(cc.Transform.Position.X, 5.9f, 6.1f);
        Assert.Equal(["enter player", "exit player"], log.Lines);

        Assert.True(Physics.Raycast(new Vector3(10, 1, 0), -Vector3.UnitX, out RaycastHit hit));
        Assert.Same(cc, hit.Collider);
    }

    [Fact]
    public void Ignored_pairs_let_the_controller_pass()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Collider wall = Greybox.Box(new Vector3(2, 1.5f, 0), new Vector3(0.2f, 3, 4)).GetComponent<Collider>()!;
        CharacterController cc = Spawn(new Vector3(0, 0.05f, 0));
        Physics.IgnoreCollision(cc, wall);
        Walk(engine, cc, new Vector3(4, 0, 0), 1f);
        Assert.True(cc.Transform.Position.X > 3.5f);
        Physics.IgnoreCollision(cc, wall, false);
        // Walks back 4 m towards the start. With the pair restored, the far face at x = 2.1 stops
        // the centre near 2.6; if the pair were still ignored, the capsule would get back to about
        // 0.
        Walk(engine, cc, new Vector3(-4, 0, 0), 1f);
        Assert.True(cc.Transform.Position.X > 2.5f, "blocked again from the other side");
    }
}
