/*
 * Wraps an engine for tests that need command-line arguments or code run in every frame; Drive
 * hangs an action on a component that the engine calls as it steps.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Core;

/// <summary>A headless engine with its preferences in a private temporary folder, removed on dispose.</summary>
internal sealed class RuntimeTestEngine : IDisposable
{
    private readonly string _dataDirectory =
        Path.Combine(Path.GetTempPath(), "korvane-fw3-tests", Guid.NewGuid().ToString("N"));

    public RuntimeTestEngine(params string[] args)
    {
        Engine = new Engine(new EngineOptions { DataDirectory = _dataDirectory, Seed = 7, Args = args });
    }

    public Engine Engine { get; }

    /// <summary>Runs <paramref name="action"/> in every frame's component pass.</summary>
    public FrameDriver Drive(Action action)
    {
        var driver = new SceneObject("Driver").AddComponent<FrameDriver>();
        driver.EachFrame = action;
        return driver;
    }

    public void Dispose()
    {
        // The engine goes first, so that it no longer uses the folder being deleted. A folder that
        // is not there is accepted, while other errors still fail the test.
        Engine.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

internal sealed class FrameDriver : Component
{
    /// <summary>
    /// May stay null; frames then pass without effect.
    /// </summary>
    public Action? EachFrame;

    protected override void OnFrame() => EachFrame?.Invoke();
}
