using Korvane.Content;
using Korvane.Platform;

namespace Korvane;

/// <summary>
/// The game as a host runs it: its start-up steps and the game data shaped by the menu configuration, then the first
/// scene (the one asked for, else <see cref="KorvaneStartup.StartScene"/>), a map with the in-match interface scene
/// added. The showcase scenes join the build list only when asked for. An unknown scene is refused before any frame runs.
/// </summary>
public sealed class KorvaneGame : IGame
{
    private readonly string? _startScene;
    private readonly bool _showcases;
    private readonly bool _demo;
    private readonly int? _matchMinutes;

    /// <summary>A game that starts in <paramref name="startScene"/>, or in the start scene; with
    /// <paramref name="showcases"/> the showcase scenes can be started too; with <paramref name="demo"/> it starts
    /// in the demo, the offline bot match watched by a moving camera; with <paramref name="matchMinutes"/> the rooms its
    /// matchmaking makes last that long instead of the configuration's length (from
    /// <see cref="Services.MainMenuConfiguration.MinMatchMinutes"/> to <see cref="Services.MainMenuConfiguration.MaxMatchMinutes"/>,
    /// else <see cref="ArgumentOutOfRangeException"/>).</summary>
    public KorvaneGame(string? startScene = null, bool showcases = false, bool demo = false, int? matchMinutes = null)
    {
        if (matchMinutes is int minutes)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(minutes, Services.MainMenuConfiguration.MinMatchMinutes, nameof(matchMinutes));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minutes, Services.MainMenuConfiguration.MaxMatchMinutes, nameof(matchMinutes));
        }
        _startScene = demo ? MapScenes.Demo : startScene;
        _showcases = showcases;
        _demo = demo;
        _matchMinutes = matchMinutes;
        // Made while the host opens its window and the start-up runs, instead of on the game's thread in the middle.
        SoundLibrary.PrepareMusic();
    }

    /// <summary>The scene the game started in; none before it loaded.</summary>
    public string? StartedScene { get; private set; }

    /// <summary>Runs the start-up steps and loads the first scene (a map with the in-match interface added after it);
    /// throws <see cref="GameStartException"/> naming the known scenes when the scene asked for is not in the build
    /// list, and when it is one that only opens on the way to another.</summary>
    public void Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        KorvaneStartup.BeforeFirstScene(engine);
        // The configuration is loaded once and cached, so every reader (matchmaking, the runtime host, the match clock's
        // fallback) sees the length asked for, over whatever the content file says.
        if (_matchMinutes is int minutes && engine.Resources.Load<Services.MainMenuConfiguration>(Services.MainMenuConfiguration.ResourceName) is { } config)
            config.matchMinutes = minutes;
        // Once every asset it reads is registered, before any scene reads the game data.
        Services.VEKTMenuAdapter.InstallRuntimeData(engine);
        if (_showcases)
        {
            using (engine.Enter())
                ShowcaseScenes.Register(engine);
        }
        SceneManager scenes = engine.Scenes;
        if (_demo && !scenes.IsInBuildList(MapScenes.Demo))
            scenes.Register(MapScenes.Demo, MapScenes.BuildDemo);
        string scene = _startScene ?? KorvaneStartup.StartScene;
        if (!scenes.IsInBuildList(scene))
            throw new GameStartException($"Unknown scene '{scene}'. Known scenes: {KnownScenes(scenes)}.");
        if (KorvaneStartup.NotStartable.Contains(scene))
            throw new GameStartException($"The scene '{scene}' opens only on the way to another; start in {KorvaneStartup.StartScene} or {GreyboxDepot.Name}.");
        using (engine.Enter())
            GameSceneLoader.Open(scenes, scene);
        StartedScene = scene;
    }

    private static string KnownScenes(SceneManager scenes)
    {
        var names = new string[scenes.BuildListCount];
        for (int i = 0; i < names.Length; i++)
            names[i] = scenes.GetBuildName(i);
        return string.Join(", ", names);
    }
}
