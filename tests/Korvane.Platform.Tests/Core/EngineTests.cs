/*
 * Drives engines by hand through Step and RunFrames to check system order, the stages of a frame,
 * fixed steps, clocks, separation between engines, shutdown and the profile services. Recording
 * systems and components append a word for each callback, and the tests compare the whole
 * sequence, so an extra, missing or misplaced call fails. Constructing an engine makes it the
 * current one, and static entry points such as Time, SceneObject and Prefs act on the current
 * engine. The order in which a test builds its engines, and the scopes it opens with Enter,
 * therefore decide which engine a static call reaches.
 */
using System.Collections;
using Korvane.Platform.Tests.Data;

namespace Korvane.Platform.Tests.Core;

public class EngineTests
{
    private sealed class StageRecorder : EngineSystem
    {
        public readonly List<string> Lines = new();
        protected override void NetworkStage() => Lines.Add("network");
        protected override void FixedStage(float dt) => Lines.Add($"fixed({dt})");
        protected override void PostFixedStage(float dt) => Lines.Add("post-fixed");
        protected override void FrameStart() => Lines.Add("frame-start");
        protected override void AnimationStage() => Lines.Add("animation");
        protected override void LateStage() => Lines.Add("late");
        protected override void DrawStage() => Lines.Add("draw");
        protected override void EndOfFrame() => Lines.Add("end");
    }

    /// <summary>
    /// Writes into the same list as the recording system, so system stages and component callbacks
    /// appear in one sequence. Recorder has to be set before the first step, because callbacks use
    /// it unchecked.
    /// </summary>
    private sealed class StageProbe : Component
    {
        public StageRecorder Recorder = null!;
        protected override void OnStarted() => Recorder.Lines.Add("started");
        protected override void OnFixedStep() => Recorder.Lines.Add("on-fixed");
        protected override void OnFrame() => Recorder.Lines.Add("on-frame");
        protected override void OnLateFrame() => Recorder.Lines.Add("on-late");
        protected override void OnDestroyed() => Recorder.Lines.Add("destroyed");
    }

    private class RankRecorder(List<string> lines, string name) : EngineSystem
    {
        /// <summary>
        /// Runs after the name is recorded, and is cleared once it returns true, so a hook can act
        /// in one frame only; with no hook set the comparison with true is simply false.
        /// </summary>
        public Func<RankRecorder, bool>? OnFrameStart;

        protected override void FrameStart()
        {
            lines.Add(name);
            if (OnFrameStart?.Invoke(this) == true)
                OnFrameStart = null;
        }
    }

    /// <summary>
    /// A rank one below input places this system just ahead of InputSystem; two instances share the
    /// rank, which leaves the order of adding to decide between them.
    /// </summary>
    [ExecutionOrder(SystemOrder.Input - 1)]
    private sealed class BeforeInput(List<string> lines, string name) : RankRecorder(lines, name);

    [ExecutionOrder(SystemOrder.Render + 1)]
    private sealed class AfterRender(List<string> lines, string name) : RankRecorder(lines, name);

    [Fact]
    public void Systems_run_by_rank_then_in_the_order_added_whenever_they_were_added()
    {
        using var engine = new Engine();
        var lines = new List<string>();
        engine.AddSystem(new RankRecorder(lines, "unranked"));
        RenderSystem render = engine.AddSystem(new RenderSystem());
        engine.AddSystem(new AfterRender(lines, "after render"));
        engine.AddSystem(new BeforeInput(lines, "first before input"));
        InputSystem input = engine.AddSystem(new InputSystem());
        engine.AddSystem(new BeforeInput(lines, "second before input"));

        // Systems are added out of rank order on purpose: render goes in before input but must end
        // up behind it. The unranked system was added first and still sorts last, even after
        // Render + 1.
        Assert.Equal([typeof(BeforeInput), typeof(BeforeInput), typeof(InputSystem), typeof(RenderSystem), typeof(AfterRender),
            typeof(RankRecorder)], engine.Systems.Select(s => s.GetType()));
        Assert.Same(input, engine.Systems[2]);
        Assert.Same(render, engine.Systems[3]);
        // The input and render systems do not write to the list, so six systems leave four names.
        engine.Step(0.02f);
        Assert.Equal(["first before input", "second before input", "after render", "unranked"], lines);
    }

    [Fact]
    public void A_system_added_during_a_stage_joins_from_the_next_stage_without_running_another_twice()
    {
        using var engine = new Engine();
        var lines = new List<string>();
        var adder = engine.AddSystem(new AfterRender(lines, "adder"));
        // The new system ranks ahead of the one now running, so it is inserted in front of it
        // while the stage is being walked. A walk by bare index would then meet the adder a second
        // time, and the first frame would read "adder adder".
        adder.OnFrameStart = _ =>
        {
            engine.AddSystem(new BeforeInput(lines, "joined"));
            return true;
        };

        engine.Step(0.02f);
        Assert.Equal(["adder"], lines);
        // By now the new system is in the walk from the start and its lower rank puts it first;
        // the hook has cleared itself, so no third system appears.
        engine.Step(0.02f);
        Assert.Equal(["adder", "joined", "adder"], lines);
    }

    [Fact]
    public void A_step_runs_the_stages_in_frame_order()
    {
        using var engine = new Engine();
        StageRecorder recorder = engine.AddSystem(new StageRecorder());
        var probe = new SceneObject("p").AddComponent<StageProbe>();
        probe.Recorder = recorder;
        // Destruction is requested before the object has run at all, yet it still gets its
        // complete first frame; "destroyed" comes last, after the end-of-frame stage.
        EngineObject.Destroy(probe.SceneObject);
        // A frame of 0.02 s equals one fixed step, so the fixed stages show up exactly once.
        engine.Step(0.02f);
        Assert.Equal(
            "network started fixed(0.02) on-fixed post-fixed frame-start on-frame animation on-late late draw end destroyed",
            string.Join(" ", recorder.Lines));
        Assert.Same(recorder, engine.GetSystem<StageRecorder>());
    }

    /// <summary>
    /// A fixed step is 0.02 s and the remainder carries over: two frames of 0.05 s give 2 steps
    /// with 0.01 left, then 3, making 5. A frame of 0.5 s would owe 25 steps but runs 10.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 4, 2)]
    [InlineData(0.02f, 3, 3)]
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.5f, 1, 10)]      // capped: the backlog beyond ten steps is dropped
    [InlineData(0f, 5, 0)]
    public void Fixed_steps_come_at_fifty_hertz_from_an_accumulator_with_a_cap(float dt, int frames, int expectedSteps)
    {
        using var engine = new Engine();
        StageRecorder recorder = engine.AddSystem(new StageRecorder());
        engine.RunFrames(frames, dt);
        Assert.Equal(expectedSteps, recorder.Lines.Count(l => l.StartsWith("fixed", StringComparison.Ordinal)));
        // One more 0.02 s frame must owe a single step. If the 15 steps left over from the 0.5 s
        // case had been kept, this frame would run into the cap again.
        engine.Step(0.02f);
        Assert.Equal(expectedSteps + 1, recorder.Lines.Count(l => l.StartsWith("fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Time_follows_the_driven_clock_and_the_time_scale()
    {
        using var engine = new Engine();
        engine.RunFrames(10, 0.1f);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(1f, Time.TimeSinceStart, 4);
        Assert.Equal(1f, Time.UnscaledTime, 4);
        // From here the two clocks part: a 0.1 s frame adds 0.05 to scaled time (1 to 1.05) and
        // the full 0.1 to unscaled time (1 to 1.1).
        engine.Time.TimeScale = 0.5f;
        engine.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1.05f, Time.TimeSinceStart, 4);
        Assert.Equal(1.1f, Time.UnscaledTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Step(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Step(-0.1f));
    }

    [Fact]
    public void Two_engines_in_one_thread_do_not_see_each_other()
    {
        using var a = TestEngine.Make();
        var fromA = TestEngine.WithProbe("in-a");
        // Building this engine makes it current, so the next probe lands in it although the first
        // engine is still alive.
        using var b = TestEngine.Make();
        var fromB = TestEngine.WithProbe("in-b");

        Assert.Same(b, Engine.Current);
        Assert.Same(a, fromA.Engine);
        // Stepping an engine that is not current works and leaves the current one as it was. The
        // first engine gets two frames and the second one, which each log shows through its own
        // frame markers.
        a.Step(0.02f);
        b.Step(0.02f);
        a.Step(0.02f);

        Assert.Equal("in-a:Created in-a:Enabled #1 in-a:Started in-a:Frame in-a:Late #2 in-a:Frame in-a:Late", ProbeLog.Current.For(a).Text);
        Assert.Equal("in-b:Created in-b:Enabled #1 in-b:Started in-b:Frame in-b:Late", ProbeLog.Current.For(b).Text);
        // Inside the scope the static finders and Time answer for the first engine, with its frame
        // count of 2; leaving the scope brings back the second and its count of 1.
        using (a.Enter())
        {
            Assert.Same(fromA, SceneObject.Find("in-a"));
            Assert.Null(SceneObject.Find("in-b"));
            Assert.Single(EngineObject.FindAll<Probe>());
            Assert.Equal(2, Time.FrameCount);
        }
        Assert.Same(b, Engine.Current);
        Assert.Null(SceneObject.Find("in-a"));
        Assert.Equal(1, Time.FrameCount);
        // Objects of different engines cannot share a hierarchy, so parenting across them is
        // refused.
        Assert.Throws<ArgumentException>(() => fromB.Transform.SetParent(fromA.Transform));
    }

    [Fact]
    public void Engine_locals_are_per_engine_and_reset()
    {
        var counter = new EngineLocal<List<int>>(() => new List<int>());
        using var a = new Engine();
        counter.Value.Add(1);
        using var b = new Engine();
        // The factory runs per engine when the value is first needed, so the new current engine
        // has no value although the first one does.
        Assert.False(counter.HasValue);
        counter.Value.Add(2);
        counter.Value.Add(3);
        Assert.Equal([1], counter.For(a));
        Assert.Equal([2, 3], counter.Value);
        // Reset drops only the current engine's value: the next read gets a fresh empty list while
        // the first engine keeps its 1.
        counter.Reset();
        Assert.Empty(counter.Value);
        Assert.Equal([1], counter.For(a));
    }

    [Fact]
    public void Current_is_set_by_construction_restored_by_scopes_and_cleared_by_dispose()
    {
        var a = new Engine();
        var b = new Engine();
        using (a.Enter())
        {
            Assert.Same(a, Engine.Current);
            using (b.Enter()) Assert.Same(b, Engine.Current);
            Assert.Same(a, Engine.Current);
        }
        // Leaving a scope restores whichever engine was current on entry, here the last one
        // constructed.
        Assert.Same(b, Engine.Current);
        b.Dispose();
        // Disposing the current engine leaves none current; it does not fall back to the other
        // engine, which is still alive. In that state CurrentOrNull gives null and Current throws.
        Assert.Null(Engine.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => Engine.Current);
        Assert.Throws<ObjectDisposedException>(() => b.Step(0.02f));
        a.Dispose();
    }

    private sealed class AppProbe : Probe
    {
        protected override void OnAppPause(bool paused) => Record($"Pause({paused})");
        protected override void OnAppFocus(bool focused) => Record($"Focus({focused})");
        protected override void OnAppQuit() => Record("Quit");
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_enabled_components_and_quit_stops_the_loop()
    {
        using var engine = TestEngine.Make();
        new SceneObject("on").AddComponent<AppProbe>();
        new SceneObject("off").AddComponent<AppProbe>().Enabled = false;
        ProbeLog log = ProbeLog.Current.Value;
        int quitEvents = 0;
        engine.Quitting += () => quitEvents++;
        // Clearing drops the creation lines, so the expected text starts at the first pause.
        log.Lines.Clear();

        engine.SetApplicationPaused(true);
        // Repeating the same pause state produces no second callback; the expected text holds one
        // Pause.
        engine.SetApplicationPaused(true);
        engine.SetApplicationFocused(false);
        // Quit is called in the middle of frame 2. Its callback runs at once, the rest of that
        // frame still completes with its late stage, and RunFrames then stops at 2 of the 10
        // requested frames.
        log.On("on", "Frame", 2, engine.Quit);
        engine.RunFrames(10, 0.02f);

        Assert.Equal("on:Pause(True) on:Focus(False) #1 on:Started on:Frame on:Late #2 on:Frame on:Quit on:Late", log.Text);
        Assert.True(engine.QuitRequested && engine.IsQuitting);
        Assert.Equal(2, Time.FrameCount);
        // A second request must not raise the event again, so the counter stays at 1.
        engine.Quit();
        Assert.Equal(1, quitEvents);
    }

    [Fact]
    public void Dispose_destroys_every_object_and_shuts_systems_down()
    {
        var engine = TestEngine.Make();
        SceneObject kept = TestEngine.WithProbe("kept");
        // Being kept across scene loads does not spare an object when its engine is disposed; both
        // objects must be disabled and destroyed.
        EngineObject.KeepAcrossLoads(kept);
        TestEngine.WithProbe("plain");
        // The log is fetched while the engine is still current, because after Dispose there is no
        // current engine to look it up through.
        ProbeLog log = ProbeLog.Current.Value;
        engine.Dispose();
        Assert.False(kept.IsAlive());
        Assert.Contains("plain:Disabled plain:Destroyed", log.Text);
        Assert.Contains("kept:Disabled kept:Destroyed", log.Text);
    }

    [Fact]
    public void Step_cannot_reenter_itself()
    {
        using var engine = TestEngine.Make();
        using LogCapture capture = Log.Capture();
        TestEngine.WithProbe("A");
        // The nested call ends as a logged error while the outer step carries on, so one frame is
        // counted rather than two.
        ProbeLog.Current.Value.On("A", "Frame", 1, () => engine.Step(0.02f));
        engine.Step(0.02f);
        Assert.True(capture.Contains(LogLevel.Error, "Engine.Step was called from inside a frame"));
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void Seeded_engines_draw_the_same_numbers()
    {
        using var a = new Engine(new EngineOptions { Seed = 42 });
        using var b = new Engine(new EngineOptions { Seed = 42 });
        for (int i = 0; i < 100; i++) Assert.Equal(a.Random.Range(0, 1000), b.Random.Range(0, 1000));
        // Each engine owns a generator; the shared one resolves to that of the current engine,
        // which is the last built.
        Assert.Same(b.Random, GameRandom.Shared);
    }

    private sealed class Settings
    {
        public int Volume = 3;
    }

    private sealed class AssetWaiter : Component
    {
        public string Seen = "";

        /// <summary>
        /// Yielding the request suspends the routine until the load is done. Seen then holds the
        /// loaded volume and the frame in which the routine resumed; a missing asset would leave
        /// the part before the @ empty.
        /// </summary>
        public IEnumerator Load()
        {
            ResourceRequest<Settings> request = Resources.LoadAsync<Settings>("audio/settings");
            yield return request;
            Seen = $"{request.Asset?.Volume}@{Time.FrameCount}";
        }
    }

    [Fact]
    public void Services_use_the_profile_data_and_content_folders_and_flush_at_the_end_of_a_frame()
    {
        using var data = new TempFolder();
        using var content = new TempFolder();
        Directory.CreateDirectory(content.File("audio"));
        File.WriteAllText(content.File("audio/settings.json"), "{\"Volume\": 9}");
        using var engine = new Engine(new EngineOptions { ProfileName = "alice", DataDirectory = data.Path, ContentDirectory = content.Path });
        Resources.Register("audio/settings", () => new Settings());
        // The registered factory alone would give 3. Getting 9 shows that the JSON file in the
        // content folder supplies the value.
        Assert.Equal(9, Resources.Load<Settings>("audio/settings")!.Volume);
        AssetWaiter waiter = new SceneObject("w").AddComponent<AssetWaiter>();
        Resources.Unload("audio/settings");
        waiter.StartRoutine(waiter.Load());

        Prefs.SetInt("kills", 12);
        string file = Path.Combine(data.Path, "profiles", "alice", PreferenceStore.FileName);
        // Setting a preference changes memory only; the file appears once frames have run, under
        // the profile's own folder in the data directory.
        Assert.False(File.Exists(file));
        engine.RunFrames(2, 0.02f);
        Assert.True(File.Exists(file));
        // Volume 9, seen in frame 1: the asynchronous load finishes and resumes the routine within
        // the first of the two frames.
        Assert.Equal("9@1", waiter.Seen);

        engine.Localization.AddTable("en", new Dictionary<string, string> { ["hello"] = "Hello" });
        Assert.Equal("Hello", engine.Localization.Get("hello"));
        // This engine becomes current and opens the same profile and data folder, so the 12 it
        // reads was carried over by the file rather than by the first engine's memory.
        using var again = new Engine(new EngineOptions { ProfileName = "alice", DataDirectory = data.Path });
        Assert.Equal(12, Prefs.GetInt("kills"));
    }
}
