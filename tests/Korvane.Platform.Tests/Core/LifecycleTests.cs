/*
 * Pins down when component callbacks run: creation, enabling, starting, the frame and late passes,
 * and teardown. Probes write "name:Callback" to the engine's log, which marks the start of frame n
 * with "#n", and tests compare that text as a whole. Actions registered with On fire when the
 * named object reports a callback in the given frame, where 0 is the time before the first step,
 * and so change the scene in the middle of a pass. Most scenarios are rows of Orders, run by one
 * theory; the remaining tests cover ranks, exceptions, liveness, delayed destruction, drawing and
 * memory.
 */
namespace Korvane.Platform.Tests.Core;

public class LifecycleTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// A row holds a scenario name, a setup run before the first step, a frame count and the
    /// expected log. Created and Enabled run at once, but Started waits for the start pass: an
    /// object made in another's Started still starts in that frame, one made in another's Frame
    /// starts in the next. Setups register the hook before making A, because A's Created fires
    /// while it is being made.
    /// </summary>
    public static TheoryData<string, Action<ProbeLog>, int, string> Orders => new()
    {
        {
            "plain object",
            _ => TestEngine.WithProbe("A"),
            2, "A:Created A:Enabled #1 A:Started A:Frame A:Late #2 A:Frame A:Late"
        },
        {
            "created during another object's frame starts next frame",
            log => log.On("A", "Frame", 1, () => TestEngine.WithProbe("B"))
                .Then(() => TestEngine.WithProbe("A")),
            2, "A:Created A:Enabled #1 A:Started A:Frame B:Created B:Enabled A:Late #2 B:Started A:Frame B:Frame A:Late B:Late"
        },
        {
            "created during another's start runs the same frame",
            log => log.On("A", "Started", 1, () => TestEngine.WithProbe("B"))
                .Then(() => TestEngine.WithProbe("A")),
            1, "A:Created A:Enabled #1 A:Started B:Created B:Enabled B:Started A:Frame B:Frame A:Late B:Late"
        },
        {
            "created during another's creation wakes at once, inside it",
            log => log.On("A", "Created", 0, () => TestEngine.WithProbe("B"))
                .Then(() => TestEngine.WithProbe("A")),
            1, "A:Created B:Created B:Enabled A:Enabled #1 A:Started B:Started A:Frame B:Frame A:Late B:Late"
        },
        {
            "destroyed during another's late frame is gone next frame",
            log =>
            {
                TestEngine.WithProbe("A");
                SceneObject b = TestEngine.WithProbe("B");
                // The late pass is already running, yet B keeps its turn in it; the teardown
                // follows at the end of frame 1.
                log.On("A", "Late", 1, () => EngineObject.Destroy(b));
            },
            2, "A:Created A:Enabled B:Created B:Enabled #1 A:Started B:Started A:Frame B:Frame A:Late B:Late B:Disabled B:Destroyed #2 A:Frame A:Late"
        },
        {
            "disabled by an earlier component in the same pass is skipped at once",
            log =>
            {
                TestEngine.WithProbe("A");
                SceneObject b = TestEngine.WithProbe("B");
                // Disabling, unlike destroying, works at once: A runs first, so B loses its Frame
                // in that same pass as well as its Late.
                log.On("A", "Frame", 2, () => b.GetComponent<Probe>()!.Enabled = false);
            },
            2, "A:Created A:Enabled B:Created B:Enabled #1 A:Started B:Started A:Frame B:Frame A:Late B:Late #2 A:Frame B:Disabled A:Late"
        },
        {
            "destroyed during a step lives to the end of the frame",
            log =>
            {
                TestEngine.WithProbe("A");
                SceneObject b = TestEngine.WithProbe("B");
                // Destroy only queues the object, so B still gets Frame and Late in frame 1 and is
                // torn down after them.
                log.On("A", "Frame", 1, () => EngineObject.Destroy(b));
            },
            2, "A:Created A:Enabled B:Created B:Enabled #1 A:Started B:Started A:Frame B:Frame A:Late B:Late B:Disabled B:Destroyed #2 A:Frame A:Late"
        },
        {
            "destroyed at once during another's frame is skipped at once",
            log =>
            {
                TestEngine.WithProbe("A");
                SceneObject b = TestEngine.WithProbe("B");
                // The immediate form tears B down inside A's callback, before B's turn, so B gets
                // no Frame at all.
                log.On("A", "Frame", 1, () => EngineObject.DestroyImmediate(b));
            },
            1, "A:Created A:Enabled B:Created B:Enabled #1 A:Started B:Started A:Frame B:Disabled B:Destroyed A:Late"
        },
        {
            "destroying itself in its own frame still gets its late frame",
            log =>
            {
                SceneObject a = TestEngine.WithProbe("A");
                // Only the component is destroyed, not its object. The bare "#2" at the end shows
                // that the next frame runs with nothing left to call.
                log.On("A", "Frame", 1, () => EngineObject.Destroy(a.GetComponent<Probe>()!));
            },
            2, "A:Created A:Enabled #1 A:Started A:Frame A:Late A:Disabled A:Destroyed #2"
        },
        {
            "created and destroyed in the same frame never starts",
            log => log.On("A", "Frame", 1, () => EngineObject.Destroy(TestEngine.WithProbe("B")))
                .Then(() => TestEngine.WithProbe("A")),
            2, "A:Created A:Enabled #1 A:Started A:Frame B:Created B:Enabled A:Late B:Disabled B:Destroyed #2 A:Frame A:Late"
        },
        {
            "disabled before its first frame starts only once enabled again",
            log =>
            {
                SceneObject a = TestEngine.WithProbe("A");
                // Disabled before any step, so the start stays pending through frames 1 and 2.
                a.GetComponent<Probe>()!.Enabled = false;
                TestEngine.WithProbe("B");
                // Frame 2's start pass is over by the time this runs, so A reports Enabled now but
                // Started only in frame 3, where its earlier creation puts it ahead of B again.
                log.On("B", "Frame", 2, () => a.GetComponent<Probe>()!.Enabled = true);
            },
            3, "A:Created A:Enabled A:Disabled B:Created B:Enabled #1 B:Started B:Frame B:Late #2 B:Frame A:Enabled B:Late #3 A:Started A:Frame B:Frame A:Late B:Late"
        },
        {
            "inactive parent: children wake when it activates, parent first",
            log =>
            {
                var parent = new SceneObject("P");
                // The parent has to be inactive before it gets its probe; otherwise Created would
                // run at once and land before the "activate" line.
                parent.SetActive(false);
                parent.AddComponent<Probe>();
                TestEngine.WithProbe("C", parent);
                log.On("P", "Created", 1, () => { });
                log.Lines.Add("activate");
                parent.SetActive(true);
            },
            1, "activate P:Created P:Enabled C:Created C:Enabled #1 P:Started C:Started P:Frame C:Frame P:Late C:Late"
        },
        {
            "deactivating a parent disables its children and they stop",
            log =>
            {
                SceneObject parent = TestEngine.WithProbe("P");
                TestEngine.WithProbe("C", parent);
                // The parent switches itself off in its own Frame. The child comes later in the
                // pass and loses its Frame, and neither object reaches Late.
                log.On("P", "Frame", 1, () => parent.SetActive(false));
            },
            2, "P:Created P:Enabled C:Created C:Enabled #1 P:Started C:Started P:Frame P:Disabled C:Disabled #2"
        },
        {
            "destroying a parent disables everything before destroying anything",
            log =>
            {
                SceneObject parent = TestEngine.WithProbe("P");
                TestEngine.WithProbe("C", parent);
                // Teardown takes two passes over the subtree: Disabled for parent and child first,
                // then Destroyed for both, so the child is disabled before its parent is
                // destroyed.
                log.On("P", "Frame", 1, () => EngineObject.DestroyImmediate(parent));
            },
            1, "P:Created P:Enabled C:Created C:Enabled #1 P:Started C:Started P:Frame P:Disabled C:Disabled P:Destroyed C:Destroyed"
        },
        {
            "ranks order every callback of a batch, then creation order",
            _ =>
            {
                var o = new SceneObject("R");
                // Keeping the object inactive while the three are added makes them wake as one
                // batch. The log then shows the grouping: Created and Enabled come in pairs per
                // component, but all three start before the first Frame.
                o.SetActive(false);
                o.AddComponent<LateProbe>();
                o.AddComponent<Probe>();
                o.AddComponent<EarlyProbe>();
                o.SetActive(true);
            },
            1, "R:Created R:Enabled R:Created R:Enabled R:Created R:Enabled #1 R:Started R:Started R:Started R:Frame R:Frame R:Frame R:Late R:Late R:Late"
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Callbacks_run_in_the_documented_order(string scenario, Action<ProbeLog> setup, int frames, string expected)
    {
        using Engine engine = TestEngine.Make();
        ProbeLog log = ProbeLog.Current.Value;
        setup(log);
        engine.RunFrames(frames, Frame);
        // Uses a plain comparison with its own message so that a failure prints the scenario and
        // both full sequences.
        Assert.True(expected == log.Text, $"{scenario}\nexpected: {expected}\nactual:   {log.Text}");
    }

    [Fact]
    public void Ranks_order_dispatch_across_objects_lower_first_then_creation_order()
    {
        using Engine engine = TestEngine.Make();
        var order = new List<string>();
        // Added first but ranked last, and the early one is added third, so creation order and
        // rank disagree; the two plain probes share a rank and fall back to creation order.
        var late = new SceneObject("late").AddComponent<LateProbe>();
        var plain = new SceneObject("plain").AddComponent<Probe>();
        var early = new SceneObject("early").AddComponent<EarlyProbe>();
        var plain2 = new SceneObject("plain2").AddComponent<Probe>();
        ProbeLog log = ProbeLog.Current.Value;
        engine.Step(Frame);
        // Drops the creation and first-frame lines, leaving only the frame and late passes of
        // frame 2 to compare.
        log.Lines.Clear();
        engine.Step(Frame);
        Assert.Equal("#2 early:Frame plain:Frame plain2:Frame late:Frame early:Late plain:Late plain2:Late late:Late", log.Text);
        // Instance ids grow in creation order, which confirms that the dispatch order above came
        // from rank.
        Assert.True(late.InstanceId < plain.InstanceId && plain.InstanceId < early.InstanceId && early.InstanceId < plain2.InstanceId);
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_the_frame_goes_on()
    {
        using Engine engine = TestEngine.Make();
        using LogCapture capture = Log.Capture();
        // Created first, so its exception is thrown before the other object's turn in the same
        // pass.
        new SceneObject("bad").AddComponent<Thrower>();
        TestEngine.WithProbe("after");
        engine.RunFrames(2, Frame);
        Assert.Contains("after:Frame after:Late", ProbeLog.Current.Value.Text);
        // Two frames give two errors: a component that throws stays enabled and is called again in
        // the next frame.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Error && l.Category == LogCategory.Engine && l.Exception is InvalidOperationException { Message: "boom" }));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Liveness_is_false_for_null_destroyed_and_unattached()
    {
        using Engine engine = TestEngine.Make();
        SceneObject o = TestEngine.WithProbe("A");
        Probe p = o.GetComponent<Probe>()!;
        Assert.True(o.IsAlive());
        Assert.False(((EngineObject?)null).IsAlive());
        // A component made with new and attached to no object does not count as alive.
        Assert.False(new Probe().IsAlive());
        EngineObject.Destroy(o);
        // Destroy only marks the object for the end of a frame, so it counts as alive until a step
        // has run; its component then goes with it.
        Assert.True(o.IsAlive());
        engine.Step(Frame);
        Assert.False(o.IsAlive());
        Assert.False(EngineObject.IsAlive(p));
        Assert.True(o.IsDestroyed && p.IsDestroyed);
        Assert.Empty(engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        using Engine engine = TestEngine.Make();
        SceneObject o = TestEngine.WithProbe("A");
        engine.Time.TimeScale = 0.5f;
        // The delay counts scaled time: at half speed a 0.02 s frame adds 0.01, so four frames
        // reach 0.04 and the object lives, while six reach 0.06 and it is gone.
        EngineObject.Destroy(o, 0.05f);
        engine.RunFrames(4, Frame);
        Assert.True(o.IsAlive());
        engine.RunFrames(2, Frame);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Components_are_added_and_removed_at_run_time()
    {
        using Engine engine = TestEngine.Make();
        var o = new SceneObject("A");
        engine.Step(Frame);
        // Created and Enabled follow the "#1" marker because the component is added between steps;
        // it starts in frame 2.
        Probe p = o.AddComponent<Probe>();
        Assert.Same(p, o.GetComponent<Probe>());
        engine.Step(Frame);
        EngineObject.Destroy(p);
        engine.Step(Frame);
        Assert.Null(o.GetComponent<Probe>());
        Assert.True(o.IsAlive());
        Assert.Equal("#1 A:Created A:Enabled #2 A:Started A:Frame A:Late #3 A:Frame A:Late A:Disabled A:Destroyed", ProbeLog.Current.Value.Text);
        // The Transform belongs to the object for its whole life: a second one cannot be added and
        // the existing one cannot be destroyed on its own. Types that are not components are
        // refused as arguments.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent(typeof(Transform)));
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(o.Transform));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
    }

    private sealed class Drawer : Probe
    {
        protected override void OnImmediateDraw() => Record("Draw");
        protected override void OnParentChanged() => Record("ParentChanged");
    }

    [Fact]
    public void Immediate_drawing_runs_only_when_a_drawing_stage_asks_and_parent_changes_reach_the_subtree()
    {
        using Engine engine = TestEngine.Make();
        var holder = new SceneObject("holder");
        var d = new SceneObject("d").AddComponent<Drawer>();
        var leaf = new SceneObject("leaf").AddComponent<Drawer>();
        leaf.Transform.SetParent(d.Transform);
        ProbeLog log = ProbeLog.Current.Value;
        engine.Step(Frame);
        log.Lines.Clear();
        // Asked for directly, outside a step; both drawers answer in creation order.
        engine.DispatchImmediateDraw();
        // The notice also reaches leaf, whose own parent stays the same, because an ancestor of it
        // moved.
        d.Transform.SetParent(holder.Transform);
        Assert.Equal("d:Draw leaf:Draw d:ParentChanged leaf:ParentChanged", log.Text);
        // An existing component is returned as it is; the holder has none, so one is added there.
        Assert.Same(d, d.GetOrAddComponent<Drawer>());
        Assert.NotNull(holder.GetOrAddComponent<Drawer>());
    }

    /// <summary>
    /// Overriding the drawing callback is enough to make this a drawing component; the empty body
    /// does not matter.
    /// </summary>
    private sealed class Sketch : Component
    {
        protected override void OnImmediateDraw()
        {
        }
    }

    [Fact]
    public void An_engine_that_never_draws_keeps_no_drawing_component_once_its_object_is_destroyed()
    {
        using Engine engine = TestEngine.Make();
        // Weak references do not keep their targets alive, so a target that survives collection
        // shows that something still holds the component.
        WeakReference[] gone = [.. Enumerable.Range(0, 50).Select(i => SketchFor(engine, i))];
        // Stays alive throughout, to show that the engine lets go of destroyed components without
        // losing a live one.
        var kept = new SceneObject("kept").AddComponent<Sketch>();
        engine.RunFrames(3, Frame);
        // The second collection picks up objects that were only waiting for their finalizers
        // during the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive, "a destroyed drawing component is still held"));
        Assert.True(kept.IsAlive());
    }

    // Made, stepped once and destroyed in a frame of its own, so no local of the test holds it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SketchFor(Engine engine, int i)
    {
        var o = new SceneObject("sketch " + i);
        var sketch = o.AddComponent<Sketch>();
        // Even indexes run a frame before being destroyed, odd ones are destroyed before their
        // first frame, so both ways out have to release the component.
        if (i % 2 == 0)
            engine.Step(Frame);
        EngineObject.Destroy(o);
        engine.Step(Frame);
        return new WeakReference(sketch);
    }
}
