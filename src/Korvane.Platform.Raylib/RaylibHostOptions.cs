namespace Korvane.Platform.Raylib;

/// <summary>How a <see cref="RaylibHost"/> runs its window.</summary>
public sealed record RaylibHostOptions
{
    /// <summary>Save a picture of the screen after this many frames (then keep running unless <see cref="MaxFrames"/> says stop).</summary>
    public int? ScreenshotAfterFrames { get; init; }

    /// <summary>Where the screenshot goes (PNG).</summary>
    public string ScreenshotPath { get; init; } = "screenshot.png";

    /// <summary>Also save a picture of the screen every this many frames, to <see cref="ScreenshotSeriesPath"/> of the
    /// frame's number (from 1); none saves no series.</summary>
    public int? ScreenshotEvery { get; init; }

    /// <summary>Where the series picture of a frame goes; without one the series goes beside
    /// <see cref="ScreenshotPath"/> with the frame's number before the extension.</summary>
    public Func<int, string>? ScreenshotSeriesPath { get; init; }

    /// <summary>Stop after this many frames; none runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Open the window hidden (tests, benchmarks under a virtual display).</summary>
    public bool Hidden { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Longest frame time handed to the engine, so a stall does not become a huge step.</summary>
    public float MaxFrameTime { get; init; } = 0.25f;

    /// <summary>Step with this fixed frame time instead of the measured one (repeatable runs).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Called after every frame with the frame's number (from 1).</summary>
    /// <summary>Draws the 3D scene at this share of the window's size instead of the quality setting's choice.</summary>
    public float? RenderScale { get; init; }

    public Action<Engine, int>? OnFrame { get; init; }
}
