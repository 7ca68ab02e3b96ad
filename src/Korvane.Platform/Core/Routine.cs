using System.Collections;

namespace Korvane.Platform;

/// <summary>A running iterator owned by a component; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        Frame,
        Seconds,
        RealSeconds,
        Until,
        While,
        EndOfFrame,
        FixedStep,
        Operation,
        Task,
        Routine,
    }

    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal int resumeFrame;
    internal long resumeFixed;
    internal double until;
    internal object? waitTarget;
    internal bool executing;

    internal Routine(Component owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>The method name when started by name.</summary>
    public string? MethodName { get; }

    /// <summary>True once it has run to its end, thrown, or been stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool IsRunning => !IsDone;
}
