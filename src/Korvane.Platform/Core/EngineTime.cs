using System.Diagnostics;

namespace Korvane.Platform;

/// <summary>
/// The engine's clock. It advances only through <see cref="Engine.Step"/>, so tests drive it exactly;
/// <see cref="RealtimeSinceStartup"/> alone reads the wall clock.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly Stopwatch wallClock = Stopwatch.StartNew();
    private float deltaTime;
    private float timeScale = 1f;
    private double time;
    private double fixedTime;
    private double fixedAccumulator;
    private double levelLoadTime;
    private int targetFrameRate;

    internal EngineTime() { }

    /// <summary>Scaled length of this frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since start; inside a fixed step, the time of that step.</summary>
    public float TimeSinceStart => (float)(InFixedStep ? fixedTime : time);
    public double TimeSinceStartAsDouble => InFixedStep ? fixedTime : time;
    public float FixedTime => (float)fixedTime;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float RealtimeSinceStartup => (float)wallClock.Elapsed.TotalSeconds;
    public double RealtimeSinceStartupAsDouble => wallClock.Elapsed.TotalSeconds;
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Frames begun so far: 1 during the first <see cref="Engine.Step"/>.</summary>
    public int FrameCount { get; private set; }

    public float TimeSinceLevelLoad => (float)(TimeSinceStartAsDouble - levelLoadTime);
    public bool InFixedStep { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            timeScale = value;
        }
    }

    /// <summary>Frame-rate cap for the window loop; 0 means no cap.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Max(0, value);
    }

    internal void BeginFrame(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTimeAsDouble += dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        fixedAccumulator += deltaTime;
        SmoothDeltaTime = FrameCount == 1 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * 0.2f;
    }

    /// <summary>How many fixed steps this frame owes, at most <paramref name="cap"/>; a backlog beyond the cap is dropped.</summary>
    internal int TakeFixedSteps(int cap)
    {
        int steps = (int)Math.Floor(fixedAccumulator / FixedDeltaTime + 1e-9);
        if (steps <= 0) return 0;
        fixedAccumulator -= steps * (double)FixedDeltaTime;
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        if (steps > cap)
        {
            fixedTime += (steps - cap) * (double)FixedDeltaTime;
            steps = cap;
        }
        return steps;
    }

    internal void BeginFixedStep()
    {
        fixedTime += FixedDeltaTime;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void MarkLevelLoaded() => levelLoadTime = time;
}
