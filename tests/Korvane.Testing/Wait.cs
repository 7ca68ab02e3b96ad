using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>
/// Bounded waits for tests that run beside many others on a loaded machine: a condition is checked after every step
/// until it holds, and the test fails once a wall-time limit (and a step limit, when one is given) runs out. Steps are
/// a millisecond apart at least, so a wait never spins; a wait is never an ordering barrier by time alone.
/// </summary>
public static class Wait
{
    /// <summary>The wall-time limit of a wait that names none.</summary>
    public const int DefaultTimeoutMs = 5000;

    /// <summary>Runs <paramref name="step"/>, then checks <paramref name="condition"/>, until it holds; fails the test
    /// after <paramref name="timeoutMs"/> of wall time or <paramref name="maxSteps"/> steps, whichever comes first.
    /// Returns the steps it took.</summary>
    public static int Until(Func<bool> condition, string what, Action? step = null, int timeoutMs = DefaultTimeoutMs,
        int maxSteps = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(condition);
        long start = Stopwatch.GetTimestamp();
        for (int n = 1; n <= maxSteps; n++)
        {
            step?.Invoke();
            if (condition())
                return n;
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds > timeoutMs)
                Assert.Fail($"timed out after {n} steps waiting until {what}");
            Thread.Sleep(1);
        }
        Assert.Fail($"still waiting after {maxSteps} steps until {what}");
        return maxSteps;
    }

    /// <summary>Runs <paramref name="step"/> for <paramref name="milliseconds"/> of wall time, for checks that
    /// something does not happen.</summary>
    public static void For(int milliseconds, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
        {
            step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="step"/> <paramref name="count"/> times, or fewer when
    /// <paramref name="timeoutMs"/> of wall time runs out first; returns the steps run.</summary>
    public static int Steps(int count, Action step, int timeoutMs = DefaultTimeoutMs)
    {
        ArgumentNullException.ThrowIfNull(step);
        long start = Stopwatch.GetTimestamp();
        int n = 0;
        while (n < count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < timeoutMs)
        {
            step();
            n++;
            Thread.Sleep(1);
        }
        return n;
    }
}
