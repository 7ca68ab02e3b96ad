using Korvane.Content;

namespace Korvane.Testing;

/// <summary>
/// The game's headless engine: an <see cref="EngineHarness"/> that, by default, reads the game's content folder and
/// has the game's settings assets registered.
/// </summary>
public sealed class HeadlessEngine : EngineHarness
{
    /// <summary>Makes the engine.</summary>
    /// <param name="dataDirectory">A folder to keep (to open a second engine on the same preferences); none gives a
    /// temporary one.</param>
    /// <param name="withContent">Whether resources are read from the game's content folder.</param>
    /// <param name="registerAssets">Whether the game's settings assets are registered (the game's start-up steps do it
    /// themselves).</param>
    /// <param name="seed">Seed of the engine's random numbers.</param>
    /// <param name="args">The command line the engine sees.</param>
    public HeadlessEngine(string? dataDirectory = null, bool withContent = true, bool registerAssets = true, int seed = 7,
        string[]? args = null)
        : base(dataDirectory, withContent ? ContentDirectory : null, seed, args)
    {
        if (registerAssets)
            FrameworkAssets.Register(Engine.Resources);
    }

    /// <summary>The game's content folder as the test build copies it.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");
}
