using System.Diagnostics;

namespace Korvane.Platform;

/// <summary>
/// The engine's clock. It advances only through <see cref="Engine.Step"/>, so tests drive it exactly;
/// <see cref="RealtimeSinceStartup"/> alone reads the wall clock.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly Stopwatch _wallClock = Stopwatch.StartNew();
    private float _deltaTime;
    private float _timeScale = 1f;
    private double _time;
    private double _fixedTime;
    private double _fixedAccumulator;
    private double _levelLoadTime;
    private int _targetFrameRate;

    internal EngineTime() { }

    /// <summary>Scaled length of this frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since start; inside a fixed step, the time of that step.</summary>
    public float TimeSinceStart => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeSinceStartAsDouble => InFixedStep ? _fixedTime : _time;
    public float FixedTime => (float)_fixedTime;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float RealtimeSinceStartup => (float)_wallClock.Elapsed.TotalSeconds;
    public double RealtimeSinceStartupAsDouble => _wallClock.Elapsed.TotalSeconds;
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Frames begun so far: 1 during the first <see cref="Engine.Step"/>.</summary>
    public int FrameCount { get; private set; }

    public float TimeSinceLevelLoad => (float)(TimeSinceStartAsDouble - _levelLoadTime);
    public bool InFixedStep { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            _timeScale = value;
        }
    }

    /// <summary>Frame-rate cap for the window loop; 0 means no cap.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(0, value);
    }

    internal void BeginFrame(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTimeAsDouble += dt;
        _deltaTime = dt * _timeScale;
        _time += _deltaTime;
        _fixedAccumulator += _deltaTime;
        SmoothDeltaTime = FrameCount == 1 ? _deltaTime : SmoothDeltaTime + (_deltaTime - SmoothDeltaTime) * 0.2f;
    }

    /// <summary>How many fixed steps this frame owes, at most <paramref name="cap"/>; a backlog beyond the cap is dropped.</summary>
    internal int TakeFixedSteps(int cap)
    {
        int steps = (int)Math.Floor(_fixedAccumulator / FixedDeltaTime + 1e-9);
        if (steps <= 0) return 0;
        _fixedAccumulator -= steps * (double)FixedDeltaTime;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        if (steps > cap)
        {
            _fixedTime += (steps - cap) * (double)FixedDeltaTime;
            steps = cap;
        }
        return steps;
    }

    internal void BeginFixedStep()
    {
        _fixedTime += FixedDeltaTime;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void MarkLevelLoaded() => _levelLoadTime = _time;
}
