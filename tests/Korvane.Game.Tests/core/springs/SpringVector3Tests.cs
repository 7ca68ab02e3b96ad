/*
 * Checks vx_SpringVector3, the three-component spring: its single step, angle wrapping, arrival
 * tests, multipliers, target layers and the decaying sine wave. Make supplies a spring one unit
 * from its target with stiffness 10 and damping 1, so the results can be worked out by hand. The
 * formula tests call Update once with a chosen time; the layer fade and the wave depend on elapsed
 * frames and therefore run under a HeadlessEngine.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Core.Springs;

public class SpringVector3Tests
{
    private const float Tolerance = 1e-4f;

    // One step of v += a·dt, x += v·dt·timeScale with a = (-c·v - k·e) / m, worked out by hand.
    public static TheoryData<string, vx_SpringVector3, float, Vector3, Vector3> Steps => new()
    {
        { "plain", Make(), 0.02f, new(0.996f, 0f, 0f), new(-0.2f, 0f, 0f) },
        { "with velocity", Make(velocity: new(0f, 2f, 0f)), 0.02f, new(0.996f, 0.0392f, 0f), new(-0.2f, 1.96f, 0f) },
        { "mass 2", Make(mass: 2f), 0.02f, new(0.998f, 0f, 0f), new(-0.1f, 0f, 0f) },
        { "mass floor", Make(mass: 0f), 0.02f, new(-39f, 0f, 0f), new(-2000f, 0f, 0f) },
        { "frame capped", Make(), 1f, new(1f - 0.333f * 0.0333f, 0f, 0f), new(-0.333f, 0f, 0f) },
        { "time scale 0 keeps the value", Make(timeScale: 0f), 0.02f, new(1f, 0f, 0f), new(-0.2f, 0f, 0f) },
        { "time scale 2", Make(timeScale: 2f), 0.02f, new(0.992f, 0f, 0f), new(-0.2f, 0f, 0f) },
        { "angles wrap", Make(current: new(350f, 0f, 0f), target: new(10f, 0f, 0f), angles: true), 0.02f, new(350.08f, 0f, 0f), new(4f, 0f, 0f) },
        { "angles raw", Make(current: new(350f, 0f, 0f), target: new(10f, 0f, 0f)), 0.02f, new(348.64f, 0f, 0f), new(-68f, 0f, 0f) },
    };

    /// <summary>
    /// The constructor takes the target first and the current value fifth, both vectors, so
    /// swapping them would compile and reverse the motion. Enable is set here because a disabled
    /// spring ignores Update.
    /// </summary>
    private static vx_SpringVector3 Make(Vector3? current = null, Vector3? target = null, Vector3? velocity = null,
        float mass = 1f, float timeScale = 1f, bool angles = false) =>
        new(target ?? Vector3.Zero, 10f, 1f, mass, current ?? new Vector3(1f, 0f, 0f), velocity ?? Vector3.Zero)
        {
            Enable = true,
            TimeScale = timeScale,
            useDeltaAngles = angles,
        };

    /// <summary>
    /// In the plain row a = -10 · 1, so v = -10 · 0.02 = -0.2 and x = 1 - 0.2 · 0.02 = 0.996. With
    /// wrapped angles the error 350 - 10 = 340 becomes -20, so v = 200 · 0.02 = 4 and the value
    /// goes up through 360; raw, it goes down at -68. A mass of 0 acts as 0.0001, and a frame of 1
    /// s as 0.0333 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void One_step_follows_the_formula(string name, vx_SpringVector3 spring, float deltaTime, Vector3 current,
        Vector3 velocity)
    {
        _ = name;
        // Changes the spring in place. Steps builds its rows anew on every access, so no run
        // starts from a spring that has already moved.
        spring.Update(deltaTime);
        AssertNear(current, spring.Current);
        AssertNear(velocity, spring.Velocity);
    }

    [Fact]
    public void Disabled_spring_does_not_move()
    {
        var spring = Make();
        spring.Enable = false;
        spring.Update(0.02f);
        Assert.Equal(new Vector3(1f, 0f, 0f), spring.Current);
        Assert.Equal(Vector3.Zero, spring.Velocity);
    }

    /// <summary>
    /// The result is current minus target, less whole turns: 350 - 10 = 340 becomes -20, and -200
    /// becomes 160. Both ends of the range can occur, since 540 gives 180 and -540 gives -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, -20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(540f, 0f, 180f)]
    [InlineData(-540f, 0f, -180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(725f, 0f, 5f)]
    [InlineData(-200f, 0f, 160f)]
    public void DeltaAngle_brings_the_difference_into_half_turns(float current, float target, float expected) =>
        Assert.Equal(expected, vx_SpringVector3.DeltaAngle(current, target), 3);

    [Fact]
    public void Completion_tests_measure_against_the_base_target()
    {
        var spring = new vx_SpringVector3 { Target = new(1f, 0f, 0f), Current = new(1f, 0f, 0.00005f) };
        Assert.True(spring.IsComplete());
        spring.Current = new(1f, 0f, 0.5f);
        Assert.False(spring.IsComplete());
        // The limit is inclusive: a distance of exactly 0.5 counts as near.
        Assert.True(spring.IsNear(0.5f));
        Assert.False(spring.IsNear(0.49f));
        // A negative distance matches nothing. Comparing squares alone would accept it, as 0.25 is
        // less than 1.
        Assert.False(spring.IsNear(-1f));
    }

    [Fact]
    public void Multipliers_do_not_compound_and_init_forgets_them()
    {
        var spring = Make();
        spring.SetMultipliers(2f, 3f);
        spring.SetMultipliers(2f, 3f);
        Assert.Equal(20f, spring.Stiffness);
        Assert.Equal(3f, spring.Damping);

        spring.TimeScale = 0.5f;
        spring.Init(Vector3.One, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(1f, spring.TimeScale);
        // Init drops the remembered base but leaves the stiffness at 20, so 20 becomes the new
        // base and 0.5 · 20 = 10. Had the old base of 10 survived, this would give 5.
        spring.SetMultipliers(0.5f, 1f);
        Assert.Equal(10f, spring.Stiffness);
    }

    [Fact]
    public void Auto_reset_layer_reads_zero_after_one_second()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var spring = Make();
        var layer = spring.SetTargetLayer(2, new Vector3(0f, 4f, 0f), true)!;
        Assert.Equal(3, spring.Layers.Count);
        test.Drive(() => spring.Update(Time.DeltaTime));

        // Eight frames of 0.125 s add up to exactly one second, where the fade factor reaches 0
        // and the layer stops resetting.
        test.Engine.RunFrames(8, 0.125f);
        Assert.Equal(Vector3.Zero, layer.Target);
        Assert.False(layer.autoReset);
    }

    [Fact]
    public void Decaying_sine_wave_writes_layer_zero_until_it_dies_out()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var spring = Make(current: Vector3.Zero);
        spring.StartDecayingSineWave(Vector3.UnitY, 2f, 1f, 1f);
        var samples = new List<float>();
        test.Drive(() =>
        {
            spring.Update(Time.DeltaTime);
            samples.Add(spring.Layers[0].Target.Y);
        });

        test.Engine.RunFrames(2, 0.05f);
        // The wave is written before its time advances, so frame 1 shows t = 0 and frame 2 shows t
        // = 0.05: 2 · 0.951 · 0.309, about 0.588.
        Assert.Equal(0f, samples[0]);
        Assert.Equal(2f * MathF.Exp(-0.05f) * MathF.Sin(2f * MathF.PI * 0.05f), samples[1], 5);

        // The tracking value e^(-t) falls under 0.03 after about 3.5 s: 71 frames of 0.05 s.
        test.Engine.RunFrames(68, 0.05f);
        Assert.True(spring.isPlayingSineWave);
        test.Engine.RunFrames(1, 0.05f);
        Assert.False(spring.isPlayingSineWave);
        var last = spring.Layers[0].Target.Y;
        Assert.NotEqual(0f, last);
        // The ended wave no longer writes, so its last sample stays in layer zero and keeps
        // shifting the goal until StopSineWave clears it.
        test.Engine.Step(0.05f);
        Assert.Equal(last, spring.Layers[0].Target.Y);

        spring.StopSineWave();
        Assert.Equal(Vector3.Zero, spring.Layers[0].Target);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
        Assert.Equal(expected.Z, actual.Z, Tolerance);
    }
}
