using Korvane.Platform;

namespace Korvane.Testing;

/// <summary>
/// An engine without a window and without a game, with its preferences and logs in a temporary folder of its own
/// (removed on dispose, unless the folder was handed in). Its random numbers are seeded, so a run repeats. The game's
/// tests use <c>HeadlessEngine</c>, which adds the game's content and settings assets to this.
/// </summary>
public class EngineHarness : IDisposable
{
    private readonly TempFolder? _ownFolder;

    /// <summary>Makes the engine.</summary>
    /// <param name="dataDirectory">A folder to keep (to open a second engine on the same preferences); none gives a
    /// temporary one.</param>
    /// <param name="contentDirectory">The folder resources are read from; none for no content.</param>
    /// <param name="seed">Seed of the engine's random numbers.</param>
    /// <param name="args">The command line the engine sees.</param>
    public EngineHarness(string? dataDirectory = null, string? contentDirectory = null, int seed = 7, string[]? args = null)
    {
        if (dataDirectory is null)
        {
            _ownFolder = new TempFolder();
            dataDirectory = _ownFolder.Path;
        }
        DataDirectory = dataDirectory;
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = contentDirectory,
            Seed = seed,
            Args = args ?? [],
        });
    }

    /// <summary>The engine.</summary>
    public Engine Engine { get; }

    /// <summary>Where the engine keeps preferences and logs.</summary>
    public string DataDirectory { get; }

    /// <summary>True once disposed; stepping then does nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Runs code with this engine current, as its components would.</summary>
    public T In<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        using (Engine.Enter())
            return read();
    }

    /// <summary>Runs code with this engine current, as its components would.</summary>
    public void Do(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using (Engine.Enter())
            action();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds; nothing once disposed.</summary>
    public void Step(float dt)
    {
        if (!IsDisposed)
            Engine.Step(dt);
    }

    /// <summary>Runs <paramref name="action"/> in every frame's component pass, from a new scene object.</summary>
    public FrameDriver Drive(Action action)
    {
        FrameDriver driver = In(() => new SceneObject("Driver").AddComponent<FrameDriver>());
        driver.EachFrame = action;
        return driver;
    }

    /// <summary>Disposes the engine, then removes its folder when it made it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Engine.Dispose();
        _ownFolder?.Dispose();
        GC.SuppressFinalize(this);
    }
}
