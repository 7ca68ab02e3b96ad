using System.Diagnostics;

namespace Korvane.Platform;

/// <summary>
/// Times one stage of a frame: started where the stage begins and read where it ends. A value, so timing a stage on
/// every frame allocates nothing.
/// </summary>
public readonly struct StageTimer
{
    private readonly long _start;

    private StageTimer(long start) => _start = start;

    /// <summary>A timer running from now.</summary>
    public static StageTimer Start() => new(Stopwatch.GetTimestamp());

    /// <summary>Seconds since the timer started.</summary>
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <summary>Milliseconds since the timer started.</summary>
    public double Milliseconds => Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
