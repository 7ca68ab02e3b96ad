/*
 * Checks when delayed calls and routines run, counted in engine frames. Nothing advances until a
 * test calls Step or RunFrames, so work done before the first step is stamped frame 0 and the
 * first step is frame 1. Caller and Runner write "name@frame" entries to a list, and the tests
 * compare that list with the expected order. Caller covers methods scheduled by name through
 * Invoke and InvokeRepeating; Runner covers iterators started with StartRoutine, what they may
 * yield, and how they are stopped.
 */
using System.Collections;

namespace Korvane.Platform.Tests.Core;

public class TimingTests
{
    /// <summary>
    /// Seconds per step. A delay ends in the first frame whose elapsed time reaches it, so 0.25 s
    /// ends in frame 3, at 0.3 s.
    /// </summary>
    private const float Frame = 0.1f;

    private sealed class Caller : Component
    {
        public readonly List<string> Calls = new();
        private int _countdown = 3;

        private void Ping() => Calls.Add($"ping@{Time.FrameCount}");

        private void Countdown()
        {
            Calls.Add($"count@{Time.FrameCount}");
            // Cancels its own timer from inside the call that timer is making, on the third run.
            if (--_countdown == 0) CancelInvoke("Countdown");
        }

        /// <summary>
        /// Private and returning a value, to show that a method scheduled by name needs to be
        /// neither public nor void; the 42 is not looked at.
        /// </summary>
        private int Answer()
        {
            Calls.Add($"answer@{Time.FrameCount}");
            return 42;
        }

        public void Chain()
        {
            Calls.Add($"chain@{Time.FrameCount}");
            // Schedules itself again with no delay while it is being called, which would keep one
            // frame busy forever if new calls were run in the same pass.
            Invoke(nameof(Chain), 0f);
        }
    }

    /// <summary>
    /// The engine is made first because the scene object is created without being handed one. The
    /// caller of this method must dispose the engine.
    /// </summary>
    private static (Engine Engine, Caller Caller) Setup()
    {
        var engine = new Engine();
        return (engine, new SceneObject("caller").AddComponent<Caller>());
    }

    [Fact]
    public void Delayed_calls_fire_after_their_delay_once_and_repeating()
    {
        (Engine engine, Caller c) = Setup();
        using (engine)
        {
            c.Invoke("Ping", 0.25f);
            c.Invoke("Answer", 0f);
            c.InvokeRepeating("Countdown", 0.1f, 0.2f);
            Assert.True(c.IsInvoking("Ping") && c.IsInvoking());
            engine.RunFrames(10, Frame);
            // Answer is due at 0 s and Countdown at 0.1 s, both in frame 1. Countdown then repeats
            // every 0.2 s, in frames 3 and 5, where it cancels itself. Ping is due at 0.25 s and
            // so lands in frame 3.
            Assert.Equal(["answer@1", "count@1", "ping@3", "count@3", "count@5"], c.Calls);
            Assert.False(c.IsInvoking());
        }
    }

    [Fact]
    public void Each_repeating_schedule_adds_a_timer_and_cancel_by_name_removes_them_all()
    {
        (Engine engine, Caller c) = Setup();
        using (engine)
        {
            c.InvokeRepeating("Ping", 0f, 0.1f);
            c.InvokeRepeating("Ping", 0f, 0.1f);
            c.Invoke("Answer", 0.15f);
            engine.Step(Frame);
            // Scheduling the same name twice does not replace the first timer, so both fire in
            // frame 1.
            Assert.Equal(["ping@1", "ping@1"], c.Calls);
            c.CancelInvoke("Ping");
            Assert.False(c.IsInvoking("Ping"));
            Assert.True(c.IsInvoking("Answer"));
            engine.RunFrames(3, Frame);
            // The 0.15 s call comes due in frame 2 and is untouched by cancelling the other name.
            Assert.Equal(["ping@1", "ping@1", "answer@2"], c.Calls);
        }
    }

    [Fact]
    public void A_call_scheduled_by_a_due_call_waits_for_the_next_frame()
    {
        (Engine engine, Caller c) = Setup();
        using (engine)
        {
            c.Invoke(nameof(Caller.Chain), 0f);
            engine.RunFrames(3, Frame);
            Assert.Equal(["chain@1", "chain@2", "chain@3"], c.Calls);
        }
    }

    [Fact]
    public void A_missing_method_logs_one_error_and_does_nothing()
    {
        (Engine engine, Caller c) = Setup();
        using (engine)
        using (LogCapture capture = Log.Capture())
        {
            c.Invoke("Nope", 0f);
            c.InvokeRepeating("Nope", 0f, 1f);
            engine.Step(Frame);
            Assert.False(c.IsInvoking());
            // Both calls above name the missing method, yet just one error line may mention it.
            Assert.Single(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"Nope\""));
            // A repeat interval of zero is refused with an exception, unlike the unknown name,
            // which is only logged.
            Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating("Ping", 0f, 0f));
        }
    }

    [Fact]
    public void Delayed_calls_survive_disabling_and_end_with_the_component()
    {
        (Engine engine, Caller c) = Setup();
        using (engine)
        {
            c.InvokeRepeating("Ping", 0f, 0.1f);
            c.Enabled = false;
            c.SceneObject.SetActive(false);
            engine.Step(Frame);
            // Destroy does not act at once: Ping still fires in frame 2 and is gone from frame 3
            // on.
            EngineObject.Destroy(c);
            engine.RunFrames(3, Frame);
            Assert.Equal(["ping@1", "ping@2"], c.Calls);
            Assert.False(c.IsInvoking());
        }
    }

    /// <summary>
    /// Public because the public Stoppers data names this type in its signature.
    /// </summary>
    public sealed class Runner : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Yields the given object once, so the two entries show the frame it started in and the
        /// frame the wait let it go on.
        /// </summary>
        public IEnumerator Waits(object? wait)
        {
            Seen.Add($"start@{Time.FrameCount}");
            yield return wait;
            // The suffix tells a resume inside the fixed step from one in the ordinary part of the
            // same frame.
            Seen.Add($"resumed@{Time.FrameCount}{(Time.InFixedStep ? " fixed" : "")}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Seen.Add($"tick@{Time.FrameCount}");
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Seen.Add("outer");
            // Yielding an iterator runs it as part of this routine; the line after it runs once
            // Inner has finished.
            yield return Inner();
            Seen.Add($"outer-after@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Seen.Add($"inner@{Time.FrameCount}");
            yield return null;
            Seen.Add($"inner-end@{Time.FrameCount}");
        }

        public IEnumerator Throws()
        {
            Seen.Add("before");
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        /// <summary>
        /// Its finally block runs when the routine is stopped at the yield, and starts a new
        /// routine at that very moment, while StopAllRoutines is still at work.
        /// </summary>
        public IEnumerator RestartsOnStop()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                StartRoutine(Forever());
            }
        }

        /// <summary>
        /// Shows that stopping disposes the iterator: the loop has no other way out, so "cleanup"
        /// appears only if the finally block is run from outside.
        /// </summary>
        public IEnumerator WithCleanup()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                Seen.Add("cleanup");
            }
        }
    }

    /// <summary>
    /// Each row holds a label, a factory and the expected log. The wait is built by a factory so
    /// that it is created inside the test, once the engine exists. Labels beginning with "real"
    /// also make the test slow the time scale, so renaming such a row changes what it checks.
    /// </summary>
    public static TheoryData<string, Func<object?>, string> Waits => new()
    {
        { "one frame", () => null, "start@0 resumed@1" },
        { "scaled seconds", () => new WaitSeconds(0.25f), "start@0 resumed@3" },
        { "zero seconds still waits a frame", () => new WaitSeconds(0f), "start@0 resumed@1" },
        { "real seconds ignore the time scale", () => new WaitRealSeconds(0.25f), "start@0 resumed@3" },
        { "until a condition", () => new WaitUntil(() => Time.FrameCount >= 4), "start@0 resumed@4" },
        { "while a condition", () => new WaitWhile(() => Time.FrameCount < 2), "start@0 resumed@2" },
        { "end of frame", () => WaitEndOfFrame.Instance, "start@0 resumed@1" },
        { "fixed step", () => WaitFixedStep.Instance, "start@0 resumed@1 fixed" },
        { "a task", () => Task.CompletedTask, "start@0 resumed@1" },
        { "an unknown object waits one frame", () => 17, "start@0 resumed@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routines_resume_when_their_wait_is_over(string wait, Func<object?> make, string expected)
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Waits(make()));
        // At a quarter speed six frames give only 0.15 s of scaled time, so a 0.25 s wait that
        // followed the scale would not end within the test, while the real one ends in frame 3.
        if (wait.StartsWith("real", StringComparison.Ordinal)) engine.Time.TimeScale = 0.25f;
        engine.RunFrames(6, Frame);
        Assert.Equal(expected, string.Join(" ", r.Seen));
    }

    [Fact]
    public void Scaled_waits_stop_with_time_and_real_waits_do_not()
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Waits(new WaitSeconds(0.05f)));
        r.StartRoutine(r.Waits(new WaitRealSeconds(0.05f)));
        engine.Time.TimeScale = 0f;
        engine.RunFrames(3, Frame);
        // With the scale at 0 scaled time stands still, so only the real wait of 0.05 s ends, in
        // frame 1.
        Assert.Equal("start@0 start@0 resumed@1", string.Join(" ", r.Seen));
    }

    [Fact]
    public void Waiting_on_an_operation_or_another_routine_resumes_when_it_is_done()
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        engine.Scenes.Register("Level", _ => { });
        Routine first = r.StartRoutine(r.Waits(new WaitSeconds(0.15f)));
        r.StartRoutine(r.Waits(first));
        r.StartRoutine(r.Waits(engine.Scenes.LoadSceneAsync("Level", LoadMode.Additive)));
        engine.RunFrames(5, Frame);
        // The entries do not say which routine wrote them. The 0.15 s wait ends in frame 2, so one
        // "resumed@2" belongs to the first routine; the other two come from the routine waiting on
        // it and the one waiting on the scene load.
        Assert.Equal("start@0 start@0 start@0 resumed@2 resumed@2 resumed@3", string.Join(" ", r.Seen));
        Assert.True(first.IsDone);
    }

    [Fact]
    public void A_nested_iterator_runs_inside_its_parent()
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        Routine outer = r.StartRoutine(r.Outer());
        engine.RunFrames(3, Frame);
        // Inner starts in the same frame as Outer, and Outer goes on in the frame Inner ends, with
        // no extra frame lost at either side.
        Assert.Equal("outer inner@0 inner-end@1 outer-after@1", string.Join(" ", r.Seen));
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_the_frame_goes_on()
    {
        using var engine = new Engine();
        using LogCapture capture = Log.Capture();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        Routine failing = r.StartRoutine(r.Throws());
        r.StartRoutine(r.Forever());
        engine.RunFrames(3, Frame);
        Assert.True(failing.IsDone);
        // The failing routine throws in frame 1, yet the one started after it still ticks in that
        // frame and the next two.
        Assert.Equal("before tick@0 tick@1 tick@2 tick@3", string.Join(" ", r.Seen));
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Error && l.Exception?.Message.Contains("routine failed") == true);
    }

    /// <summary>
    /// Ways to end a routine, each with a label the test uses in messages and to choose its checks.
    /// The last row reaches for the parent object, so the test has to give the runner one.
    /// </summary>
    public static TheoryData<string, Action<Runner, Routine>> Stoppers => new()
    {
        { "StopRoutine", (r, routine) => r.StopRoutine(routine) },
        { "StopAllRoutines", (r, _) => r.StopAllRoutines() },
        { "component destroyed", (r, _) => EngineObject.DestroyImmediate(r) },
        { "object destroyed", (r, _) => EngineObject.DestroyImmediate(r.SceneObject) },
        { "object deactivated", (r, _) => r.SceneObject.SetActive(false) },
        { "parent deactivated", (r, _) => r.Transform.Parent!.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_stop_and_run_their_cleanup(string how, Action<Runner, Routine> stop)
    {
        using var engine = new Engine();
        var parent = new SceneObject("parent");
        Runner r = new SceneObject("r").AddComponent<Runner>();
        r.Transform.SetParent(parent.Transform);
        Routine ticking = r.StartRoutine(r.Forever());
        Routine cleaning = r.StartRoutine(r.WithCleanup());
        engine.Step(Frame);
        stop(r, ticking);
        engine.RunFrames(2, Frame);
        Assert.True(ticking.IsDone, how);
        // One tick comes from starting and one from the single step before the stop; the two
        // frames after it must add none.
        Assert.Equal(["tick@0", "tick@1"], r.Seen.Where(s => s.StartsWith("tick", StringComparison.Ordinal)));
        // StopRoutine ends only the routine it is given, so the other one is still running in that
        // case and its cleanup has not run.
        if (how != "StopRoutine")
        {
            Assert.True(cleaning.IsDone, how);
            Assert.Contains("cleanup", r.Seen);
        }
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Forever());
        r.Enabled = false;
        engine.RunFrames(2, Frame);
        // Disabling differs from deactivating the object: here the ticks go on through both
        // frames.
        Assert.Equal("tick@0 tick@1 tick@2", string.Join(" ", r.Seen));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        using var engine = new Engine();
        using LogCapture capture = Log.Capture();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        r.SceneObject.SetActive(false);
        Routine refused = r.StartRoutine(r.Forever());
        // A refused start still returns a routine, already done, and the iterator body never ran,
        // so Seen stays empty.
        Assert.True(refused.IsDone);
        Assert.Empty(r.Seen);
        Assert.True(capture.Contains(LogLevel.Error, "inactive"));
    }

    [Fact]
    public void Routines_started_by_name_stop_by_name()
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        // Started through the string overload, so that the string overload of StopRoutine can find
        // it by the same name.
        Routine byName = r.StartRoutine(nameof(Runner.Forever));
        Routine other = r.StartRoutine(r.WithCleanup());
        engine.Step(Frame);
        r.StopRoutine(nameof(Runner.Forever));
        Assert.True(byName.IsDone);
        Assert.False(other.IsDone);
    }

    [Fact]
    public void Cleanup_may_start_a_routine_while_all_are_being_stopped()
    {
        using var engine = new Engine();
        Runner r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.RestartsOnStop());
        r.StartRoutine(r.RestartsOnStop());
        r.StopAllRoutines();
        engine.Step(Frame);
        // Each cleanup starts a Forever routine, which ticks at once in frame 0. Both must outlive
        // the StopAllRoutines call that caused them, and so tick again in frame 1.
        Assert.Equal("tick@0 tick@0 tick@1 tick@1", string.Join(" ", r.Seen));
    }
}
