using Korvane.Platform;

namespace Korvane;

/// <summary>
/// The game as a host runs it: its start-up steps, then the first scene (the one asked for, else the first of the
/// build list; none when the list is empty), a map with the in-match interface scene added. An unknown scene is
/// refused before any frame runs.
/// </summary>
public sealed class KorvaneGame : IGame
{
    private readonly string? _startScene;

    /// <summary>A game that starts in <paramref name="startScene"/>, or in the first scene of the build list.</summary>
    public KorvaneGame(string? startScene = null) => _startScene = startScene;

    /// <summary>The scene the game started in; none before it loaded or when the build list is empty.</summary>
    public string? StartedScene { get; private set; }

    /// <summary>Runs the start-up steps and loads the first scene; throws <see cref="GameStartException"/> naming the
    /// known scenes when the scene asked for is not in the build list.</summary>
    public void Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        KorvaneStartup.BeforeFirstScene(engine);
        SceneManager scenes = engine.Scenes;
        if (_startScene is not null && !scenes.IsInBuildList(_startScene))
            throw new GameStartException($"Unknown scene '{_startScene}'. Known scenes: {KnownScenes(scenes)}.");
        string? scene = _startScene ?? (scenes.BuildListCount > 0 ? scenes.GetBuildName(0) : null);
        if (scene is not null)
        {
            scenes.LoadScene(scene);
            using (engine.Enter())
                LoadInterfaceWithMap(scenes, scene);
        }
        StartedScene = scene;
    }

    /// <summary>A map played from the start comes with the in-match interface scene, added after it so that the map's
    /// room exists when the interface wakes.</summary>
    private static void LoadInterfaceWithMap(SceneManager scenes, string scene)
    {
        string ui = vx_GameData.Instance?.UIScene.Name ?? string.Empty;
        string map = Korvane.Content.MapScenes.MapOf(scene);
        if (ui.Length > 0 && scenes.IsInBuildList(ui) && vx_GameData.Instance!.AllScenes.Exists(m => m.RealSceneName == map))
            scenes.LoadScene(ui, LoadMode.Additive);
    }

    private static string KnownScenes(SceneManager scenes)
    {
        if (scenes.BuildListCount == 0)
            return "none";
        var names = new string[scenes.BuildListCount];
        for (int i = 0; i < names.Length; i++)
            names[i] = scenes.GetBuildName(i);
        return string.Join(", ", names);
    }
}
