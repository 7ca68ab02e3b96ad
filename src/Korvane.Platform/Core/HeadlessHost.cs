namespace Korvane.Platform;

/// <summary>
/// Runs a game without a window: nothing is opened, the engine keeps its stand-ins (the simulated input device, no
/// renderer, no sound output), and every frame lasts the same fixed time, so a run repeats exactly.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>The frame time when none is given: a sixtieth of a second.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>A headless host for <paramref name="engine"/> that stops after <paramref name="maxFrames"/> frames
    /// (none: when the game quits), each lasting <paramref name="frameTime"/> seconds.</summary>
    public HeadlessHost(Engine engine, int? maxFrames, float frameTime = DefaultFrameTime)
        : base(engine, maxFrames)
    {
        if (!(frameTime >= 0f) || float.IsInfinity(frameTime))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "Frame time must be finite and not negative.");
        FrameTime = frameTime;
    }

    /// <summary>Seconds every frame lasts.</summary>
    public float FrameTime { get; }

    /// <inheritdoc />
    protected override float NextFrameTime(int framesRun) => FrameTime;
}
