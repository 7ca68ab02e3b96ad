/*
 * Checks single rigid bodies against numbers worked out by hand: gravity, force modes, explosions,
 * drag, bounce, sleep, kinematic motion, compound shapes, and the refusal of bad values. A test
 * makes an Engine, places balls and boxes through Greybox, sets the body up, then runs
 * engine.Steps and reads velocities, positions or raycasts. One step is 0.02 s, so 50 steps are
 * one second, and the expected values depend on that length. Many tests switch gravity off or
 * start high above the ground so that only the effect under test moves the body.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

public class RigidBodyTests
{
    // Two balls dropped side by side onto the floor; their heights and speeds over two seconds.
    private static List<Vector3> DropTwo(Engine engine)
    {
        // The balls differ in height and mass and stand 6 m apart, so they land at different times
        // and do not touch each other.
        SceneObject[] balls = [Greybox.Ball(new Vector3(-3, 3, 0)), Greybox.Ball(new Vector3(3, 2, 0), mass: 4f)];
        var track = new List<Vector3>();
        for (int i = 0; i < 100; i++)
        {
            // Each step adds two entries, 200 in all, with height, vertical speed and a sleep flag
            // of 1 or 0 packed into one vector. A ball that falls asleep a step early is then off
            // by 1, far beyond the tolerance of the comparison.
            engine.Steps(1);
            foreach (SceneObject b in balls)
                track.Add(new Vector3(b.Transform.Position.Y, b.GetComponent<RigidBody>()!.Velocity.Y, b.GetComponent<RigidBody>()!.IsSleeping ? 1 : 0));
        }
        return track;
    }

    [Fact]
    public void Bodies_made_after_others_went_move_exactly_as_bodies_made_in_a_new_world()
    {
        using var fresh = new Engine();
        Greybox.Floor();
        // This run is finished before the second engine is made, because Greybox builds in the
        // current engine.
        List<Vector3> expected = DropTwo(fresh);

        using var used = new Engine();
        Greybox.Floor();
        // A fast, draggy, bouncy, frictionless body, a static box and heavy balls asleep on the floor, their contacts with
        // it cached, all gone before the balls are made: whatever the world keeps of them must not show on what comes after.
        SceneObject odd = Greybox.Ball(new Vector3(0, 50, 0));
        RigidBody rb = odd.GetComponent<RigidBody>()!;
        rb.Drag = 5f;
        rb.Bounciness = 1f;
        rb.Friction = 0f;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(3, 9, 1);
        SceneObject box = Greybox.Box(new Vector3(0, 60, 0), Vector3.One);
        SceneObject[] lying = [Greybox.Ball(new Vector3(-3, 0.5f, 6), mass: 8f), Greybox.Ball(new Vector3(3, 0.5f, 6), mass: 8f)];
        used.Steps(200);
        // Guards the set-up: if the heavy balls were still awake, the test would no longer cover
        // bodies removed in their sleep.
        Assert.All(lying, b => Assert.True(b.GetComponent<RigidBody>()!.IsSleeping, "the heavy ball lies asleep on the floor"));
        foreach (SceneObject gone in (SceneObject[])[odd, box, .. lying])
            EngineObject.Destroy(gone);
        used.Steps(1);

        List<Vector3> actual = DropTwo(used);
        // Entries alternate between the balls, so i = 7 is step 3, ball 1. Both lists come from
        // DropTwo and have the same length.
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"step {i / 2}, ball {i % 2}: {actual[i]} against {expected[i]}");
    }

    [Fact]
    public void A_dynamic_body_falls_under_gravity_and_its_transform_follows()
    {
        using var engine = new Engine();
        SceneObject ball = Greybox.Ball(new Vector3(0, 100, 0));
        // At 9.81 m/s² the 50 steps add up to 4.81 m if the position moves before the speed in
        // each step and 5.00 m if after; the range admits both.
        engine.Steps(50); // one second
        // Free fall of about 4.9 m (the integrator is a step ahead or behind).
        Assert.InRange(100 - ball.Transform.Position.Y, 4.6f, 5.2f);
        Assert.InRange(ball.GetComponent<RigidBody>()!.Velocity.Y, -10.0f, -9.6f);

        Physics.Gravity = new Vector3(0, 0, 5);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        // A few steps pass under the new gravity before the speed is noted. One second at 5 m/s²
        // must then add 5 to Z and leave Y as it was.
        engine.Steps(5);
        Vector3 before = rb.Velocity;
        engine.Steps(50);
        Assert.Equal(5f, rb.Velocity.Z - before.Z, 2);
        Assert.Equal(before.Y, rb.Velocity.Y, 3);

        rb.UseGravity = false;
        // One step goes by with gravity off before the speed is noted, so the comparison covers
        // only steps without it.
        engine.Steps(1);
        Vector3 v = rb.Velocity;
        engine.Steps(20);
        Assert.Equal(v.Z, rb.Velocity.Z, 3);
    }

    /// <summary>
    /// A push of 4 on a mass of 2 over 0.02 s gives each mode its own result: 4 / 2 × 0.02 = 0.04,
    /// 4 × 0.02 = 0.08, 4 / 2 = 2, and 4. Mixing up two modes therefore cannot pass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]          // F / m × dt
    [InlineData(ForceMode.Acceleration, 0.08f)]   // a × dt
    [InlineData(ForceMode.Impulse, 2f)]           // J / m
    [InlineData(ForceMode.VelocityChange, 4f)]    // Δv
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float expected)
    {
        using var engine = new Engine();
        SceneObject o = Greybox.Ball(new Vector3(0, 10, 0), mass: 2f);
        RigidBody rb = o.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        engine.Steps(1);
        rb.AddForce(new Vector3(4, 0, 0), mode);
        engine.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        engine.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3); // continuous forces last one step only
    }

    [Fact]
    public void A_force_off_the_centre_turns_the_body_unless_rotation_is_frozen()
    {
        using var engine = new Engine();
        RigidBody free = Greybox.Ball(new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        RigidBody frozen = Greybox.Ball(new Vector3(5, 10, 0)).GetComponent<RigidBody>()!;
        free.UseGravity = frozen.UseGravity = false;
        frozen.Constraints = RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionX;
        engine.Steps(1);
        // The push meets the top of the ball, 0.5 m above its centre, so an impulse of 10 brings
        // an angular impulse of 5 about Z. The zero torque that follows must not cancel that spin.
        free.AddForceAtPosition(new Vector3(10, 0, 0), new Vector3(0, 10.5f, 0), ForceMode.Impulse);
        frozen.AddForceAtPosition(new Vector3(10, 0, 0), new Vector3(5, 10.5f, 0), ForceMode.Impulse);
        free.AddTorque(Vector3.Zero);
        engine.Steps(5);
        Assert.True(MathF.Abs(free.AngularVelocity.Z) > 1f, $"spins: {free.AngularVelocity}");
        Assert.True(free.Velocity.X > 9f);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        // X is frozen as well, so the same impulse may not move this ball sideways either.
        Assert.Equal(5f, frozen.Transform.Position.X, 4);
    }

    [Fact]
    public void Explosions_push_away_with_linear_falloff_and_nothing_beyond_the_radius()
    {
        using var engine = new Engine();
        RigidBody Make(float x)
        {
            RigidBody rb = Greybox.Ball(new Vector3(x, 10, 0), radius: 0.5f).GetComponent<RigidBody>()!;
            rb.UseGravity = false;
            return rb;
        }
        // With a ball radius of 0.5 the surfaces lie 1, 3 and 7.5 m from the blast. At radius 5
        // that gives 10 × 0.8 = 8, 10 × 0.4 = 4, and nothing.
        RigidBody near = Make(1.5f), mid = Make(3.5f), far = Make(8f);
        engine.Steps(1);
        foreach (RigidBody rb in new[] { near, mid, far }) rb.AddExplosionForce(10f, new Vector3(0, 10, 0), 5f, 0f, ForceMode.Impulse);
        engine.Steps(1);
        // Distance is measured to the surface: 1 m and 3 m of 5.
        Assert.Equal(10f * (1 - 1f / 5f), near.Velocity.X, 2);
        Assert.Equal(10f * (1 - 3f / 5f), mid.Velocity.X, 2);
        Assert.Equal(Vector3.Zero, far.Velocity);

        // A radius of 0 means no falloff and no limit: the ball 8 m away, untouched before, now
        // gets the full 10.
        far.AddExplosionForce(10f, new Vector3(0, 10, 0), 0f, 0f, ForceMode.VelocityChange);
        // The near ball has drifted at most about 0.16 m, so this blast starts inside it. The
        // upward modifier of 1 must turn most of the push towards +y.
        near.AddExplosionForce(10f, new Vector3(1.5f, 10, 0), 5f, 1f, ForceMode.VelocityChange);
        engine.Steps(1);
        Assert.Equal(10f, far.Velocity.X, 2);
        Assert.True(near.Velocity.Y > 8f, "an upward modifier lifts a body level with the blast");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_pushes_dynamic_ones_and_ignores_gravity()
    {
        using var engine = new Engine();
        Greybox.Floor();
        SceneObject pusher = Greybox.Box(new Vector3(-3, 0.5f, 0), Vector3.One, name: "pusher");
        RigidBody kinematic = pusher.AddComponent<RigidBody>();
        kinematic.IsKinematic = true;
        SceneObject ball = Greybox.Ball(new Vector3(0, 0.5f, 0));
        engine.Steps(10);
        // The pusher goes 5 m at 2.5 m/s, from x = -3 to x = 2. Its front face reaches the ball
        // after 2 m and ends at 2.5, so a ball pushed all the way is well past x = 2.
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            engine.Steps(1);
        }
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        Assert.True(ball.Transform.Position.X > 2f, $"pushed to {ball.Transform.Position}");

        // Once dynamic, the box must take the new place and fall from there. Dropping 4.5 m takes
        // about 0.96 s of the 1.2 s given, and x staying at 10 shows that the pushing speed is not
        // carried along.
        kinematic.IsKinematic = false;
        pusher.Transform.Position = new Vector3(10, 5, 0);
        engine.Steps(60);
        Assert.InRange(pusher.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(10f, pusher.Transform.Position.X, 1);
    }

    [Fact]
    public void Drag_slows_a_moving_body()
    {
        using var engine = new Engine();
        RigidBody rb = Greybox.Ball(new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        // One second at drag 1 brings 10 m/s down to about 3.7, as 1.02^50 is about 2.69.
        engine.Steps(50);
        // v / (1 + drag dt) per step: 10 / 1.02^50.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), rb.Velocity.X, 1);
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_asked_or_pushed()
    {
        using var engine = new Engine();
        Greybox.Floor();
        RigidBody rb = Greybox.Ball(new Vector3(0, 0.5f, 0)).GetComponent<RigidBody>()!;
        // The ball starts just touching the floor, so it has 2.4 s to fall asleep without a drop
        // or bounce first.
        engine.Steps(120);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        engine.Steps(1);
        Assert.False(rb.IsSleeping);
        // Gravity takes about 0.2 off the 5 m/s within the step, so the limit is 4 rather than 5.
        Assert.True(rb.Velocity.Y > 4f);
    }

    /// <summary>
    /// The ball falls 2.5 m, which caps the second row: a rebound may not gain height. A rebound at
    /// 0.9 of the landing speed would reach 0.81 × 2.5, about 2 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.2f)]
    [InlineData(0.9f, 1.0f, 2.5f)]
    public void Bounciness_decides_how_high_a_dropped_ball_comes_back(float bounciness, float minPeak, float maxPeak)
    {
        using var engine = new Engine();
        Greybox.Floor();
        SceneObject ball = Greybox.Ball(new Vector3(0, 3, 0), radius: 0.5f);
        ball.GetComponent<RigidBody>()!.Bounciness = bounciness;
        // The peak may be tracked only after the first landing, or the height of the drop itself
        // would count. A 2.5 m fall takes about 0.71 s at 9.81 m/s², and these steps cover 0.8 s.
        engine.Steps(40); // lands after about 0.64 s
        float peak = 0;
        for (int i = 0; i < 60; i++)
        {
            engine.Steps(1);
            peak = MathF.Max(peak, ball.Transform.Position.Y - 0.5f);
        }
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Fact]
    public void Colliders_on_child_objects_make_one_compound_body_around_their_centre_of_mass()
    {
        using var engine = new Engine();
        Greybox.Floor();
        var dumbbell = new SceneObject("dumbbell");
        dumbbell.Transform.Position = new Vector3(0, 3, 0);
        RigidBody rb = dumbbell.AddComponent<RigidBody>();
        // The ends are equal but sit at uneven distances, so the centre of mass is (-1 + 2) / 2 =
        // 0.5 and not the object's origin. It is read before any step, so adding the colliders
        // must be enough to update it.
        foreach (float x in new[] { -1f, 2f })
        {
            var end = new SceneObject("end");
            end.Transform.SetParent(dumbbell.Transform, false);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        Assert.Equal(0.5f, rb.CenterOfMass.X, 3);
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 3);
        engine.Steps(100);
        // It lands on both ends and lies level, 0.3 m up.
        Assert.InRange(dumbbell.Transform.Position.Y, 0.25f, 0.35f);
        // An up vector with Y above 0.99 allows a tilt of about 8 degrees at most.
        Assert.True(Vector3.Transform(Vector3.UnitY, dumbbell.Transform.Rotation).Y > 0.99f);
        Assert.Equal(2, dumbbell.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidBody == rb));
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_as_static_geometry()
    {
        using var engine = new Engine();
        SceneObject o = Greybox.Box(new Vector3(0, 5, 0), Vector3.One);
        RigidBody rb = o.AddComponent<RigidBody>();
        Collider box = o.GetComponent<Collider>()!;
        Assert.Same(rb, box.AttachedRigidBody);
        engine.Steps(10);
        EngineObject.Destroy(rb);
        engine.Steps(1);
        // Read after the body is gone, as the box was still falling before. The later comparison
        // is exact, since static geometry must not move at all.
        float y = o.Transform.Position.Y;
        Assert.Null(box.AttachedRigidBody);
        engine.Steps(20);
        Assert.Equal(y, o.Transform.Position.Y);
        // The ray shows that the collider is still in the world under the same object, not lost
        // with its body.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// NaN needs a row of its own because it compares false with everything, so a plain "mass &lt;=
    /// 0" test would let it in. A refused value must also leave the default mass of 1 in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_mass_that_is_not_positive_is_refused(float mass)
    {
        using var engine = new Engine();
        RigidBody rb = new SceneObject("o").AddComponent<RigidBody>();
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void Non_finite_pushes_are_ignored()
    {
        using var engine = new Engine();
        RigidBody rb = Greybox.Ball(new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        // The ball is 10 m from the centre and inside the radius of 100, so the infinite strength
        // is the only reason to ignore this blast.
        rb.AddExplosionForce(float.PositiveInfinity, Vector3.Zero, 100f);
        engine.Steps(2);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Setting a speed differs from pushing: a non-finite value throws here instead of being
        // dropped silently.
        Assert.Throws<ArgumentException>(() => rb.Velocity = new Vector3(float.NaN, 0, 0));
    }
}
