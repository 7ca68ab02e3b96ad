/*
 * Bundles an engine, its data folder and optional game content for one test; the fixed seed lets
 * the engine's random draws repeat from run to run.
 */
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Core;

/// <summary>A headless engine with its own data folder and the game's content; the folder goes when it is disposed
/// unless it was handed in.</summary>
internal sealed class TestGame : IDisposable
{
    private readonly bool _ownsDirectory;

    public TestGame(string? dataDirectory = null, bool withContent = true, bool registerAssets = true)
    {
        // A folder handed in stays the caller's, so several engines can be opened on it in turn to
        // see what was saved. Only one made here is deleted on dispose.
        _ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? NewDirectory();
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = withContent ? ContentDirectory : null,
            Seed = 7,
        });
        if (registerAssets)
            FrameworkAssets.Register(Engine.Resources);
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public Engine Engine { get; }

    public string DataDirectory { get; }

    public static string NewDirectory()
    {
        string path = Path.Combine(Path.GetTempPath(), "korvane-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void DeleteDirectory(string path)
    {
        // A missing folder or a file still in use raises an IOException, which is ignored so that
        // cleaning up does not fail a test that passed.
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Disposed before the folder is deleted, so the engine is not left working on missing
        // files.
        Engine.Dispose();
        if (_ownsDirectory)
            DeleteDirectory(DataDirectory);
    }
}
