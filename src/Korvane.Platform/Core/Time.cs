/*
 * Reads and adjusts the clock of the engine that is current at each access, keeping no time values
 * itself. Two readings that are subtracted, such as a start and an end, need the same engine
 * current for both, or they come from different clocks.
 */
namespace Korvane.Platform;

/// <summary>Static view of the current engine's clock (<see cref="Engine.Time"/>).</summary>
public static class Time
{
    private static EngineTime Clock => Engine.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static double TimeSinceStartAsDouble => Clock.TimeSinceStartAsDouble;
    public static float FixedTime => Clock.FixedTime;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static double UnscaledTimeAsDouble => Clock.UnscaledTimeAsDouble;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => Clock.RealtimeSinceStartupAsDouble;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;
    public static bool InFixedStep => Clock.InFixedStep;

    /// <summary>
    /// The setter hands the value on unchecked, so any limit on it is up to the clock, and only the
    /// current engine's clock receives it.
    /// </summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
