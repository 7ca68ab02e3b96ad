/*
 * Checks how scenes are registered, loaded, activated and unloaded, and in which order their
 * objects wake and die. Tests build a headless engine, register builder callbacks as scenes and
 * then load them, either outside a step or from a callback within one. Two records are compared
 * with expected text: the scene events gathered by WithLevels, and the lifecycle lines that probes
 * write to the engine's ProbeLog. As that log also holds one-time hooks, a test can trigger a load
 * or a spawn at an exact callback and frame.
 */
using System.Collections;

namespace Korvane.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Seconds of game time per step.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Registers three scenes, whose build indices follow the order of registration: Menu 0, Arena
    /// 1, Hud 2. The scene events are written into the caller's list as text, so a test can check
    /// their order as well as their number.
    /// </summary>
    private static Engine WithLevels(List<string> events)
    {
        Engine engine = TestEngine.Make();
        engine.Scenes.Register("Menu", s => TestEngine.WithProbe("menu-root"));
        engine.Scenes.Register("Arena", s =>
        {
            SceneObject root = TestEngine.WithProbe("arena-root");
            TestEngine.WithProbe("arena-child", root);
        });
        engine.Scenes.Register("Hud", s => new SceneObject("hud-root"));
        engine.Scenes.SceneLoaded += (s, mode) => events.Add($"loaded {s.Name} {mode}");
        engine.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        engine.Scenes.ActiveSceneChanged += (from, to) => events.Add($"active {from.Name}->{to.Name}");
        return engine;
    }

    [Fact]
    public void The_build_list_knows_names_and_indices()
    {
        using Engine engine = WithLevels(new List<string>());
        Assert.Equal(1, engine.Scenes.BuildIndexOf("Arena"));
        Assert.Equal(-1, engine.Scenes.BuildIndexOf("Nowhere"));
        Assert.True(engine.Scenes.IsInBuildList("Hud"));
        Assert.Throws<ArgumentException>(() => engine.Scenes.Register("Menu", _ => { }));
        Assert.Throws<ArgumentException>(() => engine.Scenes.LoadScene("Nowhere"));
        // An unknown index raises a different exception type from an unknown name, and
        // Assert.Throws accepts the exact type alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Scenes.LoadScene(7));
    }

    [Fact]
    public void A_single_load_replaces_the_scenes_but_keeps_persistent_objects()
    {
        var events = new List<string>();
        using Engine engine = WithLevels(events);
        SceneObject keeper = TestEngine.WithProbe("keeper");
        SceneObject child = TestEngine.WithProbe("keeper-child", keeper);
        // Called on the child, yet the parent must survive as well: the whole tree moves to the
        // persistent scene.
        EngineObject.KeepAcrossLoads(child);
        // Stays in the starting scene, so the first single load destroys it.
        SceneObject loose = new("loose");

        // Outside a step the load is complete when the call returns, so the new scene can be
        // checked right away.
        engine.Scenes.LoadScene("Menu");
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, engine.Scenes.ActiveScene.BuildIndex);
        engine.RunFrames(2, Frame);
        engine.Scenes.LoadScene(1);

        Assert.False(loose.IsAlive());
        Assert.True(keeper.IsAlive() && child.IsAlive());
        Assert.Equal(SceneManager.PersistentSceneName, keeper.Scene.Name);
        // The persistent scene holding keeper is not part of the count.
        Assert.Equal(1, engine.Scenes.SceneCount);
        Assert.Equal("Arena", engine.Scenes.ActiveScene.Name);
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.Equal(["arena-root"], engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        // For a single load the order is fixed: the old scene is unloaded, the active scene
        // changes, then the new one is reported as loaded.
        Assert.Equal(
            ["unloaded Untitled", "active Untitled->Menu", "loaded Menu Single", "unloaded Menu", "active Menu->Arena", "loaded Arena Single"],
            events);
        Assert.Contains("menu-root:Disabled menu-root:Destroyed", ProbeLog.Current.Value.Text);
        // The load sets this clock back to zero, despite the two frames run before it.
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        engine.Step(Frame);
        Assert.Equal(0.1f, Time.TimeSinceLevelLoad, 5);
    }

    [Fact]
    public void A_load_during_a_step_completes_at_the_end_of_the_frame()
    {
        var events = new List<string>();
        using Engine engine = WithLevels(events);
        TestEngine.WithProbe("A");
        ProbeLog log = ProbeLog.Current.Value;
        // Requests the load in the middle of frame 1, from inside A's own frame callback.
        log.On("A", "Frame", 1, () => engine.Scenes.LoadScene("Menu"));
        engine.Step(Frame);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        // A still gets its late callback, and is destroyed before the menu is built. The menu root
        // is created and enabled in this frame but not started.
        Assert.EndsWith("A:Frame A:Late A:Disabled A:Destroyed menu-root:Created menu-root:Enabled", log.Text);
    }

    [Fact]
    public void Additive_loads_add_scenes_and_unloads_remove_them()
    {
        var events = new List<string>();
        using Engine engine = WithLevels(events);
        engine.Scenes.LoadScene("Arena");
        // An additive load leaves Arena active.
        engine.Scenes.LoadScene("Hud", LoadMode.Additive);
        Assert.Equal(2, engine.Scenes.SceneCount);
        Assert.Equal("Arena", engine.Scenes.ActiveScene.Name);
        Scene hud = engine.Scenes.GetSceneByName("Hud");
        Assert.True(hud.IsLoaded);
        Assert.Equal("hud-root", Assert.Single(hud.RootObjects).Name);
        Assert.True(engine.Scenes.SetActiveScene(hud));
        // New objects go to the active scene, which is why this one disappears when Hud is
        // unloaded.
        Assert.Equal(hud, new SceneObject("made-in-hud").Scene);

        AsyncOperation unload = engine.Scenes.UnloadSceneAsync("Hud");
        // The unload waits for the next step, so nothing has been removed yet.
        Assert.False(unload.IsDone);
        engine.Step(Frame);
        Assert.True(unload.IsDone);
        Assert.False(hud.IsValid);
        // A handle to an unloaded scene is refused with false, not an exception.
        Assert.False(engine.Scenes.SetActiveScene(hud));
        Assert.Equal("Arena", engine.Scenes.ActiveScene.Name);
        Assert.Null(SceneObject.Find("made-in-hud"));
        // Arena is the last scene left, and the last one cannot be unloaded.
        Assert.Throws<InvalidOperationException>(() => engine.Scenes.UnloadSceneAsync("Arena"));
        // Skips what the two loads reported. Arena becomes active before Hud is reported as
        // unloaded, so handlers do not see an unloaded scene as the active one.
        Assert.Equal(["active Arena->Hud", "active Hud->Arena", "unloaded Hud"], events.Skip(events.IndexOf("loaded Hud Additive") + 1));
    }

    private sealed class Loader : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Runs as a routine next to the load and notes what it sees. With activation held back,
        /// progress stops at 0.9 and IsDone stays false, however many frames pass; allowing
        /// activation lets the load finish, and yielding the operation resumes the routine after
        /// that.
        /// </summary>
        public IEnumerator Load(SceneLoadOperation op)
        {
            op.AllowActivation = false;
            while (op.Progress < 0.9f)
            {
                Seen.Add($"{op.Progress:0.0}");
                yield return null;
            }
            Seen.Add($"held {op.Progress:0.0} {op.IsDone}");
            yield return null;
            yield return null;
            Seen.Add($"still {op.Progress:0.0} {op.IsDone}");
            op.AllowActivation = true;
            yield return op;
            Seen.Add($"done {op.Progress:0.0} {op.Scene.Name}");
        }
    }

    [Fact]
    public void An_async_load_reports_progress_and_waits_for_activation()
    {
        var events = new List<string>();
        using Engine engine = WithLevels(events);
        SceneObject host = new("host");
        // The load replaces the starting scene. Without this the host would be destroyed with it,
        // and its routine could not record the last line.
        EngineObject.KeepAcrossLoads(host);
        Loader loader = host.AddComponent<Loader>();
        SceneLoadOperation op = engine.Scenes.LoadSceneAsync("Arena");
        loader.StartRoutine(loader.Load(op));
        engine.RunFrames(8, Frame);
        Assert.Equal(["0.0", "0.0", "held 0.9 False", "still 0.9 False", "done 1.0 Arena"], loader.Seen);
        Assert.Equal("Arena", engine.Scenes.ActiveScene.Name);
        int completed = 0;
        // The operation is already complete, so a handler added now must run at once instead of
        // waiting for an event that has passed.
        op.Completed += _ => completed++;
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_failing_build_is_logged_and_keeps_what_was_built()
    {
        using Engine engine = TestEngine.Make();
        using LogCapture capture = Log.Capture();
        // The builder makes one object and then throws. The exception must not reach the caller of
        // LoadScene: the scene counts as loaded, the object stays, and the message goes to the
        // error log.
        engine.Scenes.Register("Broken", _ =>
        {
            new SceneObject("first");
            throw new InvalidOperationException("bad level");
        });
        engine.Scenes.LoadScene("Broken");
        Assert.True(engine.Scenes.ActiveScene.IsLoaded);
        Assert.NotNull(SceneObject.Find("first"));
        Assert.True(capture.Contains(LogLevel.Error, "bad level"));
    }

    [Fact]
    public void A_built_scene_wakes_after_its_build_in_rank_order()
    {
        using Engine engine = TestEngine.Make();
        // Objects are built in the reverse of their rank order, so waking in build order would
        // fail. The line added last shows that no callback runs until the builder has returned.
        engine.Scenes.Register("Ranked", _ =>
        {
            new SceneObject("late").AddComponent<LateProbe>();
            new SceneObject("plain").AddComponent<Probe>();
            new SceneObject("early").AddComponent<EarlyProbe>();
            ProbeLog.Current.Value.Lines.Add("built");
        });
        engine.Scenes.LoadScene("Ranked");
        Assert.Equal("built early:Created early:Enabled plain:Created plain:Enabled late:Created late:Enabled", ProbeLog.Current.Value.Text);
    }

    [Fact]
    public void Objects_made_while_a_scene_wakes_wake_at_once_and_the_rest_of_the_scene_waits_its_turn()
    {
        using Engine engine = TestEngine.Make();
        engine.Templates.Register("spark", () => new SceneObject("spark", typeof(Probe)));
        engine.Templates.Register("ember", () => new SceneObject("ember", typeof(Probe)));
        // Hooks are matched by frame number. No step is taken before the load, so the callbacks
        // happen in the current frame.
        int frame = engine.Time.FrameCount;
        // Nests two spawns: early makes a spark while being created, and that spark makes an ember
        // while being created in turn.
        ProbeLog.Current.Value
            .On("early", "Created", frame, () => engine.Templates.Instantiate("spark", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity))
            .On("spark(Clone)", "Created", frame, () => engine.Templates.Instantiate("ember", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
        engine.Scenes.Register("Ranked", _ =>
        {
            new SceneObject("late").AddComponent<LateProbe>();
            new SceneObject("plain").AddComponent<Probe>();
            new SceneObject("early").AddComponent<EarlyProbe>();
        });

        engine.Scenes.LoadScene("Ranked");

        string woken = ProbeLog.Current.Value.Text;
        // Spawned objects wake inside the call that makes them: ember is created and enabled
        // before spark is enabled, and spark before early is. Plain and late, built with the
        // scene, wait until early is through. The text is also passed as the message, so a failure
        // prints what really happened.
        Assert.True(woken == "early:Created spark(Clone):Created ember(Clone):Created ember(Clone):Enabled spark(Clone):Enabled "
            + "early:Enabled plain:Created plain:Enabled late:Created late:Enabled", woken);
    }
}
