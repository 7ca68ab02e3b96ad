/*
 * Drives iterator routines through the stages of a frame. Start runs a body to its first wait;
 * Advance steps the iterator on top of the routine's stack, and SetWait turns what it yielded into
 * a wait kind plus a resume point. RunFrame, RunEndOfFrame and RunFixed then resume the routines
 * whose wait is over. Finish only marks a routine and releases its iterators; Compact drops marked
 * entries after a pass has walked the list.
 */
using System.Collections;

namespace Korvane.Platform;

/// <summary>
/// Steps routines. A routine runs at once up to its first yield; then it resumes at the stage its wait belongs to,
/// never earlier than the next frame except for end-of-frame and fixed-step waits. A nested iterator runs inside the
/// same routine and its parent resumes as soon as it ends. An exception is logged and ends the routine.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Set while RunEndOfFrame walks the list; SetWait reads it to put a fresh end-of-frame wait
    /// off to the next frame.
    /// </summary>
    private bool _inEndOfFrame;
    /// <summary>
    /// Counts fixed passes begun so far; fixed-step waits are measured against it instead of the
    /// frame number.
    /// </summary>
    private long _fixedPasses;
    private bool _dirty;

    public RoutineScheduler(Engine engine) => this._engine = engine;

    /// <summary>
    /// Includes finished routines until the next Compact.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>
    /// Listed before its first step, so a body that starts others is placed ahead of them. The
    /// result may already be done if the body never waits. The owner's count raised here is lowered
    /// again in Finish.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body, string? methodName)
    {
        var routine = new Routine(owner, body, methodName);
        owner.routineCount++;
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>A routine that never ran, for starts that were refused.</summary>
    public static Routine Refused(Component owner, IEnumerator body) => new(owner, body, null) { IsDone = true };

    public void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        Finish(routine);
    }

    public void StopAllOf(Component owner, string? methodName = null)
    {
        // By index: a stopped routine's cleanup may start new routines.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsDone && r.Owner == owner && (methodName is null || r.MethodName == methodName)) Finish(r);
        }
    }

    public void RunFrame()
    {
        int frame = _engine.Time.FrameCount;
        // Taken once, so routines started during this pass are not visited; they have already run
        // to their first yield.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsDone && frame >= r.resumeFrame && IsReady(r)) Advance(r);
        }
        Compact();
    }

    public void RunEndOfFrame()
    {
        int frame = _engine.Time.FrameCount;
        int count = _routines.Count;
        _inEndOfFrame = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Routine r = _routines[i];
                // The frame test holds back routines that yielded WaitEndOfFrame during this same
                // pass: their resumeFrame is one higher.
                if (!r.IsDone && r.wait == Routine.WaitKind.EndOfFrame && frame >= r.resumeFrame) Advance(r);
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
        Compact();
    }

    public void RunFixed()
    {
        // Raised before the walk. A wait made after pass 4 stores 5 and resumes in pass 5;
        // yielding again inside pass 5 stores 6, so a routine moves once per pass.
        _fixedPasses++;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsDone && r.wait == Routine.WaitKind.FixedStep && _fixedPasses >= r.resumeFixed) Advance(r);
        }
        Compact();
    }

    private bool IsReady(Routine r)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.Seconds: return _engine.Time.TimeSinceStartAsDouble >= r.until;
            case Routine.WaitKind.RealSeconds: return _engine.Time.UnscaledTimeAsDouble >= r.until;
            case Routine.WaitKind.Until: return Check(r, expected: true);
            case Routine.WaitKind.While: return Check(r, expected: false);
            case Routine.WaitKind.Operation: return ((IAsyncOperation)r.waitTarget!).IsDone;
            // Also true for a failed or cancelled task: the routine simply resumes, and the task's
            // exception is not raised here.
            case Routine.WaitKind.Task: return ((Task)r.waitTarget!).IsCompleted;
            // A routine that was stopped or threw counts as done too, so its waiters are not left
            // hanging.
            case Routine.WaitKind.Routine: return ((Routine)r.waitTarget!).IsDone;
            // End-of-frame and fixed-step waits land here, which leaves them to their own passes.
            default: return false;
        }
    }

    /// <summary>
    /// Runs user code, so an exception is reported and ends the routine; returning false then keeps
    /// RunFrame from advancing a finished one.
    /// </summary>
    private bool Check(Routine r, bool expected)
    {
        try
        {
            return ((Func<bool>)r.waitTarget!)() == expected;
        }
        catch (Exception e)
        {
            _engine.ReportException(e, $"a wait condition of a routine of {r.Owner.GetType().Name}", r.Owner);
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            IEnumerator top = r.stack.Peek();
            bool moved;
            // While this is set, Finish leaves the stack alone, since an iterator must not be
            // disposed in the middle of its own MoveNext.
            r.executing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before Finish so that Finish disposes the remaining stack itself.
                r.executing = false;
                _engine.ReportException(e, $"a routine of {r.Owner.GetType().Name}", r.Owner);
                Finish(r);
                return;
            }
            r.executing = false;
            if (r.IsDone)
            {
                // Stopped from inside its own body.
                DisposeStack(r);
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                (top as IDisposable)?.Dispose();
                if (r.stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                // The parent iterator continues in this same call, so the end of a nested one
                // costs no frame.
                continue;
            }
            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                // The nested iterator becomes the top and takes its first step at once, without a
                // wait in between.
                r.stack.Push(nested);
                continue;
            }
            SetWait(r, top.Current);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        EngineTime time = _engine.Time;
        // Default for waits checked by RunFrame: yielding at frame 10 gives 11, so even a wait of
        // zero seconds lasts until the next frame.
        int next = time.FrameCount + 1;
        r.resumeFrame = next;
        r.waitTarget = null;
        switch (yielded)
        {
            case WaitSeconds s:
                r.wait = Routine.WaitKind.Seconds;
                r.until = time.TimeSinceStartAsDouble + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.wait = Routine.WaitKind.RealSeconds;
                r.until = time.UnscaledTimeAsDouble + s.Seconds;
                break;
            case WaitUntil w:
                r.wait = Routine.WaitKind.Until;
                r.waitTarget = w.Condition;
                break;
            case WaitWhile w:
                r.wait = Routine.WaitKind.While;
                r.waitTarget = w.Condition;
                break;
            case WaitEndOfFrame:
                r.wait = Routine.WaitKind.EndOfFrame;
                // Yielded during a step at frame 10, this resumes at the end of frame 10; yielded
                // inside the end-of-frame pass or outside a step, it waits for frame 11.
                r.resumeFrame = _engine.InStep && !_inEndOfFrame ? time.FrameCount : next;
                break;
            case WaitFixedStep:
                r.wait = Routine.WaitKind.FixedStep;
                r.resumeFixed = _fixedPasses + 1;
                break;
            // Has to come before the general Routine case: a routine waiting for itself would
            // never see IsDone turn true.
            case Routine other when other == r:
                _engine.ReportException(new InvalidOperationException("A routine cannot wait for itself."), $"a routine of {r.Owner.GetType().Name}", r.Owner);
                Finish(r);
                break;
            case Routine other:
                r.wait = Routine.WaitKind.Routine;
                r.waitTarget = other;
                break;
            case IAsyncOperation operation:
                r.wait = Routine.WaitKind.Operation;
                r.waitTarget = operation;
                break;
            case Task task:
                r.wait = Routine.WaitKind.Task;
                r.waitTarget = task;
                break;
            default:
                // null and anything unknown wait one frame.
                r.wait = Routine.WaitKind.Frame;
                break;
        }
    }

    /// <summary>
    /// The early return makes repeated calls harmless to the owner's count, which drops once per
    /// routine. Setting IsDone first means cleanup code already sees the routine as ended.
    /// </summary>
    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.waitTarget = null;
        r.Owner.routineCount--;
        _dirty = true;
        if (!r.executing) DisposeStack(r);
    }

    /// <summary>
    /// Innermost iterator first, so finally blocks run in the order of normal unwinding. One that
    /// throws is reported and the outer ones are still disposed.
    /// </summary>
    private void DisposeStack(Routine r)
    {
        while (r.stack.Count > 0)
        {
            IEnumerator e = r.stack.Pop();
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, $"stopping a routine of {r.Owner.GetType().Name}", r.Owner);
            }
        }
    }

    private void Compact()
    {
        if (!_dirty) return;
        _routines.RemoveAll(static r => r.IsDone);
        _dirty = false;
    }
}
