/*
 * Checks the scalar spring vx_Spring: its stepping, its target layers, its multiplier and the
 * independence of its copies. The stepping tests pass a chosen time straight to UpdateSpring, so
 * their expected numbers follow from the step formula alone. The two fading-layer tests drive the
 * spring from a HeadlessEngine instead, where Time.DeltaTime supplies the step and the engine's
 * frames set the pace of the fade.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Core.Springs;

public class SpringTests
{
    private const float Tolerance = 1e-4f;

    // Semi-implicit Euler from 0 towards 1 with the default constants (169, 26, 1), worked out from the step formula
    // with the sub-step count in the second column: a wrong count gives a visibly different value.
    [Theory]
    [InlineData(0.001f, 1, 0.000169f, 0.169f)]
    [InlineData(0.02f, 3, 0.0398225f, 2.7971306f)]
    [InlineData(0.05f, 6, 0.1677134f, 4.6337808f)]
    [InlineData(1f, 16, 0.9169111f, -2.6914314f)]
    public void Step_takes_bounded_sub_steps(float deltaTime, int subSteps, float current, float velocity)
    {
        // The count is not asserted directly: it labels the row, and value and velocity together
        // reveal it. One step of 0.001 gives v = 0.001 · 169 = 0.169 and x = 0.001 · 0.169 =
        // 0.000169; the last row is 16 steps of 0.0625 s, coarse enough that the value still
        // swings around the goal.
        _ = subSteps;
        var spring = new vx_Spring().InitAndGetInstance();
        spring.Target = 1f;
        spring.UpdateSpring(deltaTime);
        Assert.Equal(current, spring.Current, Tolerance);
        Assert.Equal(velocity, spring.Velocity, Tolerance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void Step_without_time_changes_nothing(float deltaTime)
    {
        var spring = new vx_Spring { Target = 3f, Current = 1f, Velocity = 2f };
        spring.UpdateSpring(deltaTime);
        // Compared exactly: with the goal at 3 and a velocity of 2, even a tiny step would change
        // both numbers.
        Assert.Equal(1f, spring.Current);
        Assert.Equal(2f, spring.Velocity);
    }

    [Fact]
    public void Negative_constants_act_as_zero_and_tiny_mass_as_its_floor()
    {
        // k = 0, c = 0: the value drifts at its own velocity; the goal pulls nothing.
        var free = new vx_Spring { stiffness = -5f, damping = -1f, Target = 10f, Velocity = 2f, maxStep = 0.05f };
        // x = 0 + 2 · 0.05 = 0.1 in one step. Taken as given, the negative stiffness would push
        // the value away from the goal and the negative damping would speed it up.
        free.UpdateSpring(0.05f);
        Assert.Equal(0.1f, free.Current, 6);
        Assert.Equal(2f, free.Velocity);

        // m = 0.0001, one sub-step of 0.001: a = -169 / 0.0001 per unit error.
        var light = new vx_Spring { mass = 0f, damping = 0f, maxStep = 0.001f, Current = 1f };
        light.UpdateSpring(0.001f);
        Assert.Equal(-1690f, light.Velocity, 1);
    }

    [Fact]
    public void Target_layers_are_made_on_demand_and_add_to_the_goal()
    {
        var spring = new vx_Spring();
        // A negative index addresses the base target, so no layer is made and there is none to
        // return.
        Assert.Null(spring.SetTargetLayer(-1, 0.5f, false));
        Assert.Equal(0.5f, spring.Target);

        // Index 3 on an empty list also creates layers 0 to 2, which stay at zero and add nothing
        // to the goal.
        var layer = spring.SetTargetLayer(3, 1f, false);
        Assert.NotNull(layer);
        Assert.Equal(new[] { 0f, 0f, 0f, 1f }, spring.Layers.Select(l => l.Target));

        // One sub-step towards 0.5 + 1 from rest: v = h·k·1.5.
        spring.maxStep = 0.01f;
        spring.UpdateSpring(0.01f);
        Assert.Equal(0.01f * 169f * 1.5f, spring.Velocity, 4);
    }

    [Fact]
    public void Auto_reset_layer_fades_compounding_and_is_zero_after_one_second()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var spring = new vx_Spring();
        var layer = spring.SetTargetLayer(0, 1f, true)!;
        test.Drive(() => spring.UpdateSpring(Time.DeltaTime));

        // 0.125 is exact in binary, so eight frames add up to exactly 1 and the last fade factor
        // is exactly 0.
        test.Engine.RunFrames(4, 0.125f);
        // (1 - 0.125)(1 - 0.25)(1 - 0.375)(1 - 0.5): most of the offset is gone at half a second.
        Assert.Equal(0.205078125f, layer.Target, 6);
        Assert.True(layer.autoReset);

        test.Engine.RunFrames(4, 0.125f);
        Assert.Equal(0f, layer.Target);
        Assert.False(layer.autoReset);
    }

    [Fact]
    public void Cached_layer_sum_follows_a_fading_layer()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var spring = new vx_Spring { stiffness = 100f, damping = 0f, maxStep = 0.05f };
        spring.SetTargetLayer(0, 2f, true);
        test.Drive(() => spring.UpdateSpring(Time.DeltaTime));

        // The layer fades to 2 · (1 - 0.05) in the frame's own reset step, before the integration uses it.
        test.Engine.Step(0.05f);
        // 0.05 · 100 · 1.9 = 9.5; a layer sum left over from before the fade would give 10.
        Assert.Equal(0.05f * 100f * 1.9f, spring.Velocity, 4);
    }

    [Fact]
    public void Multiplier_scales_the_first_remembered_constants_without_compounding()
    {
        var spring = new vx_Spring();
        spring.SetMultiplier(2f);
        spring.SetMultiplier(2f);
        Assert.Equal(338f, spring.stiffness);
        Assert.Equal(52f, spring.damping);
        spring.SetMultiplier(1f);
        Assert.Equal(169f, spring.stiffness);

        // -1 marks that no constants are remembered yet, so the copy takes its own 169 as the base
        // at its first SetMultiplier: 3 · 169 = 507.
        var copy = spring.InitAndGetInstance();
        Assert.Equal(-1f, copy.defaultStiffness);
        copy.SetMultiplier(3f);
        Assert.Equal(507f, copy.stiffness);
        Assert.Equal(169f, spring.stiffness);
    }

    [Fact]
    public void Copies_do_not_share_layers()
    {
        var template = new vx_Spring();
        template.SetTargetLayer(0, 1f, false);
        var copy = template.InitAndGetInstance();
        // Layer 0 exists in both springs by now, so this write would show in the template if the
        // copy held the same layer object.
        copy.SetTargetLayer(0, 5f, false);
        Assert.Equal(1f, template.Layers[0].Target);
    }
}
