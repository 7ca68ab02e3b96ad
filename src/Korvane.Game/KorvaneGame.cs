using Korvane.Content;
using Korvane.Platform;

namespace Korvane;

/// <summary>
/// The game as a host runs it: its start-up steps, then the first scene (the one asked for, else
/// <see cref="KorvaneStartup.StartScene"/>), a map with the in-match interface scene added. The showcase scenes join
/// the build list only when asked for. An unknown scene is refused before any frame runs.
/// </summary>
public sealed class KorvaneGame : IGame
{
    private readonly string? _startScene;
    private readonly bool _showcases;

    /// <summary>A game that starts in <paramref name="startScene"/>, or in the start scene; with
    /// <paramref name="showcases"/> the showcase scenes can be started too.</summary>
    public KorvaneGame(string? startScene = null, bool showcases = false)
    {
        _startScene = startScene;
        _showcases = showcases;
    }

    /// <summary>The scene the game started in; none before it loaded.</summary>
    public string? StartedScene { get; private set; }

    /// <summary>Runs the start-up steps and loads the first scene; throws <see cref="GameStartException"/> naming the
    /// known scenes when the scene asked for is not in the build list.</summary>
    public void Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        KorvaneStartup.BeforeFirstScene(engine);
        if (_showcases)
        {
            using (engine.Enter())
                ShowcaseScenes.Register(engine);
        }
        SceneManager scenes = engine.Scenes;
        string scene = _startScene ?? KorvaneStartup.StartScene;
        if (!scenes.IsInBuildList(scene))
            throw new GameStartException($"Unknown scene '{scene}'. Known scenes: {KnownScenes(scenes)}.");
        scenes.LoadScene(scene);
        using (engine.Enter())
            LoadInterfaceWithMap(scenes, scene);
        StartedScene = scene;
    }

    /// <summary>A map played from the start comes with the in-match interface scene, added after it so that the map's
    /// room exists when the interface wakes.</summary>
    private static void LoadInterfaceWithMap(SceneManager scenes, string scene)
    {
        string ui = vx_GameData.Instance?.UIScene.Name ?? string.Empty;
        string map = MapScenes.MapOf(scene);
        if (ui.Length > 0 && scenes.IsInBuildList(ui) && vx_GameData.Instance!.AllScenes.Exists(m => m.RealSceneName == map))
            scenes.LoadScene(ui, LoadMode.Additive);
    }

    private static string KnownScenes(SceneManager scenes)
    {
        var names = new string[scenes.BuildListCount];
        for (int i = 0; i < names.Length; i++)
            names[i] = scenes.GetBuildName(i);
        return string.Join(", ", names);
    }
}
