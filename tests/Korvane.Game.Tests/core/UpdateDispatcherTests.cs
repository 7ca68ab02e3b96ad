/*
 * Tests vx_UpdateManager, the dispatcher that steps vx_Behaviour components, by letting probes
 * write each step to one shared trace. A test makes the dispatcher, adds named probes, steps the
 * engine a few frames and compares the trace with the exact order expected. Through their During
 * action, probes disable, create or destroy components in the middle of a pass, which is where a
 * list being walked can skip or repeat an entry. The last tests cover a dispatcher that comes late
 * or is replaced.
 */
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core;

/// <summary>Probe components that write their steps to a shared log and may run an action inside a step.</summary>
public class StepProbe : vx_Behaviour
{
    public List<string>? Trace;
    public Action<StepProbe>? During;

    protected void Record(string step)
    {
        // Logged before the action runs, so a probe that disables or destroys itself still shows
        // the step in which it did so.
        Trace?.Add(Name + step);
        During?.Invoke(this);
    }
}

public class UpdateOnlyProbe : StepProbe
{
    protected override void OnUpdate() => Record("");
}

/// <summary>
/// Overrides nothing itself: a step overridden in a base class must count for the derived type as
/// well.
/// </summary>
public class InheritedUpdateProbe : UpdateOnlyProbe
{
}

public class SlowOnlyProbe : StepProbe
{
    protected override void OnSlowUpdate() => Record(".slow");
}

public class AllStepsProbe : StepProbe
{
    protected override void OnUpdate() => Record(".update");

    protected override void OnFixedUpdate() => Record(".fixed");

    protected override void OnLateUpdate() => Record(".late");

    protected override void OnSlowUpdate() => Record(".slow");
}

/// <summary>Leaves out the base disabling step, so the dispatcher keeps it while it is disabled.</summary>
public class SkipsBaseDisableProbe : UpdateOnlyProbe
{
    protected override void OnDisabled()
    {
    }
}

public sealed class UpdateDispatcherTests : IDisposable
{
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);
    private readonly List<string> _trace = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The value 15 is all four step flags together, as expected for the probe that overrides every
    /// step.
    /// </summary>
    [Theory]
    [InlineData(typeof(UpdateOnlyProbe), vx_UpdateManager.UpdateMethodFlags.Regular)]
    [InlineData(typeof(InheritedUpdateProbe), vx_UpdateManager.UpdateMethodFlags.Regular)]
    [InlineData(typeof(SlowOnlyProbe), vx_UpdateManager.UpdateMethodFlags.Slow)]
    [InlineData(typeof(StepProbe), vx_UpdateManager.UpdateMethodFlags.None)]
    [InlineData(typeof(AllStepsProbe), (vx_UpdateManager.UpdateMethodFlags)15)]
    public void Steps_are_chosen_by_what_the_type_overrides(Type type, vx_UpdateManager.UpdateMethodFlags expected) =>
        Assert.Equal(expected, vx_UpdateManager.GetUpdateMethodFlags(type));

    [Fact]
    public void Components_are_stepped_in_registration_order_and_only_for_their_steps()
    {
        vx_UpdateManager manager = Dispatcher();
        Probe<UpdateOnlyProbe>("a");
        Probe<AllStepsProbe>("b");
        Probe<UpdateOnlyProbe>("c");
        Probe<StepProbe>("quiet");

        _game.Engine.Step(0.02f);

        // The fixed pass comes first, then the regular one in registration order, then the late
        // one. "b" is counted for the slow step too, but 0.02 s is too short for it to run.
        // "quiet" overrides no step and is in none of the counts.
        Assert.Equal(["b.fixed", "a", "b.update", "c", "b.late"], _trace);
        Assert.Equal((3, 1, 1, 1), (manager.RegularUpdateCount, manager.FixedUpdateCount, manager.LateUpdateCount,
            manager.SlowUpdateCount));
    }

    [Fact]
    public void A_component_that_disables_itself_does_not_make_the_next_one_skip()
    {
        Dispatcher();
        Probe<UpdateOnlyProbe>("a");
        // Leaves the list while it is being walked; "c" then moves up a place and must still run
        // in the same frame.
        Probe<UpdateOnlyProbe>("b").During = p => p.Enabled = false;
        Probe<UpdateOnlyProbe>("c");

        Frames(2);

        Assert.Equal(["a", "b", "c", "a", "c"], _trace);
    }

    [Fact]
    public void Disabling_an_earlier_component_calls_nobody_twice_and_skips_nobody()
    {
        Dispatcher();
        UpdateOnlyProbe a = Probe<UpdateOnlyProbe>("a");
        // "a" has already run when it is removed from in front of the current position, so the
        // walk has to adjust: otherwise "c" would be passed over.
        Probe<UpdateOnlyProbe>("b").During = _ => a.Enabled = false;
        Probe<UpdateOnlyProbe>("c");
        Probe<UpdateOnlyProbe>("d");

        Frames(2);

        Assert.Equal(["a", "b", "c", "d", "b", "c", "d"], _trace);
    }

    [Fact]
    public void Components_added_or_enabled_during_a_step_get_their_step_in_the_same_pass()
    {
        Dispatcher();
        UpdateOnlyProbe later = Probe<UpdateOnlyProbe>("later");
        // Disabling takes it out of the list, and enabling it again puts it at the end. That is
        // why it runs after "a", although it was made first.
        later.Enabled = false;
        bool spawned = false;
        Probe<UpdateOnlyProbe>("a").During = _ =>
        {
            // The action runs in every frame, and without this guard the second one would add
            // another "new".
            if (spawned)
                return;
            spawned = true;
            later.Enabled = true;
            Probe<UpdateOnlyProbe>("new");
        };

        Frames(2);

        Assert.Equal(["a", "later", "new", "a", "later", "new"], _trace);
    }

    [Fact]
    public void A_component_destroyed_during_a_step_leaves_the_lists_and_the_rest_run()
    {
        vx_UpdateManager manager = Dispatcher();
        UpdateOnlyProbe doomed = Probe<UpdateOnlyProbe>("doomed");
        // "doomed" is gone at once, in the middle of the pass but after its own step. "b" below
        // uses the deferred Destroy on itself, so it is missing only from the second frame.
        Probe<UpdateOnlyProbe>("a").During = _ => EngineObject.DestroyImmediate(doomed.SceneObject);
        Probe<UpdateOnlyProbe>("b").During = p => EngineObject.Destroy(p);
        Probe<UpdateOnlyProbe>("c");

        Frames(2);

        Assert.Equal(["doomed", "a", "b", "c", "a", "c"], _trace);
        Assert.Equal(2, manager.RegularUpdateCount);
    }

    [Fact]
    public void A_component_disabled_without_its_base_step_is_skipped_but_kept()
    {
        vx_UpdateManager manager = Dispatcher();
        SkipsBaseDisableProbe p = Probe<SkipsBaseDisableProbe>("p");
        _game.Engine.Step(0.02f);
        p.Enabled = false;
        _game.Engine.Step(0.02f);
        // Still listed, yet its step was not run: the dispatcher has to check for itself whether a
        // component is enabled. The same count after enabling it again shows that it was not
        // registered twice.
        Assert.Equal(1, manager.RegularUpdateCount);
        p.Enabled = true;
        _game.Engine.Step(0.02f);

        Assert.Equal(["p", "p"], _trace);
        Assert.Equal(1, manager.RegularUpdateCount);
    }

    [Fact]
    public void The_slow_step_runs_every_half_second_of_game_time_and_stops_with_time()
    {
        Dispatcher();
        Probe<SlowOnlyProbe>("s");
        var frames = new List<int>();
        Probe<SlowOnlyProbe>("counter").During = _ => frames.Add(_game.Engine.Time.FrameCount);

        // At 0.1 s a frame, half a second is reached every fifth frame, giving 5, 10 and 15 within
        // 16 frames. With the time scale at 0, ten more frames add no game time and so no fourth
        // step.
        Frames(16, 0.1f);
        _game.Engine.Time.TimeScale = 0f;
        Frames(10, 0.1f);

        Assert.Equal([5, 10, 15], frames);
        Assert.Equal(3, _trace.Count(t => t == "s.slow"));
    }

    [Fact]
    public void Components_made_before_the_dispatcher_wait_for_it_and_nothing_runs_before_its_first_frame()
    {
        UpdateOnlyProbe first = Probe<UpdateOnlyProbe>("first");
        AllStepsProbe second = Probe<AllStepsProbe>("second");
        // The spawner acts in every frame, so this flag keeps it from making a second dispatcher.
        bool made = false;
        _game.Engine.Step(0.02f);
        Assert.Empty(_trace);

        // The dispatcher appears in the middle of a frame: it wakes at once, starts in the next frame.
        var spawner = new SceneObject("spawner").AddComponent<SpawnerComponent>();
        spawner.Make = () =>
        {
            if (made)
                return;
            made = true;
            Dispatcher();
        };
        _game.Engine.Step(0.02f);
        Assert.Empty(_trace);

        _game.Engine.Step(0.02f);
        Assert.Equal(["second.fixed", "first", "second.update", "second.late"], _trace);
        Assert.True(first.IsActiveAndEnabled && second.IsActiveAndEnabled);
    }

    [Fact]
    public void After_the_dispatcher_goes_a_surviving_component_waits_to_be_enabled_again()
    {
        SceneObject dispatcher = Dispatcher().SceneObject;
        UpdateOnlyProbe survivor = Probe<UpdateOnlyProbe>("survivor");
        _game.Engine.Step(0.02f);
        EngineObject.DestroyImmediate(dispatcher);
        // The survivor is still enabled, but it had registered with the old dispatcher. Only the
        // switch off and on below makes it known to the new one.
        Dispatcher();
        _game.Engine.Step(0.02f);
        Assert.Equal(["survivor"], _trace);

        survivor.Enabled = false;
        survivor.Enabled = true;
        _game.Engine.Step(0.02f);

        Assert.Equal(["survivor", "survivor"], _trace);
    }

    private vx_UpdateManager Dispatcher() => new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();

    private T Probe<T>(string name) where T : StepProbe, new()
    {
        var probe = new SceneObject(name).AddComponent<T>();
        // Set after the component has been added, so anything recorded while it is being added
        // would not reach the trace.
        probe.Trace = _trace;
        return probe;
    }

    private void Frames(int count, float dt = 0.02f) => _game.Engine.RunFrames(count, dt);

    /// <summary>
    /// A plain component, stepped by the engine itself, so it can act before any dispatcher exists.
    /// </summary>
    private sealed class SpawnerComponent : Component
    {
        public Action? Make;

        protected override void OnFrame() => Make?.Invoke();
    }
}
