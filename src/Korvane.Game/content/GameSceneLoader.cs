using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The game's scene loader: every way out of a match (leaving, the summary, an idle kick, a map opened without a room)
/// comes through here, and all of them lead to the main menu. A map opens with the in-match interface added after it,
/// as at start-up; a scene the build list lacks opens the <see cref="SceneMissingScreen"/> with the error and a way
/// back to the start scene, never a black window.
/// </summary>
public sealed class GameSceneLoader : vx_SimpleSceneLoader
{
    /// <summary>The scene the error screen tells about; none before a missing scene was asked for.</summary>
    public static string? MissingScene { get; private set; }

    public override void LoadScene(string sceneName, LoadMode mode)
    {
        SceneManager scenes = Engine.Current.Scenes;
        if (scenes.IsInBuildList(sceneName))
        {
            if (mode == LoadMode.Single)
                Open(scenes, sceneName);
            else
                scenes.LoadScene(sceneName, mode);
            return;
        }
        Log.Error($"Scene \"{sceneName}\" is not in the build list.");
        MissingScene = sceneName;
        scenes.LoadScene(SceneMissingScreen.SceneName);
    }

    public override void LoadScene(int sceneID, LoadMode mode)
    {
        SceneManager scenes = Engine.Current.Scenes;
        if (sceneID >= 0 && sceneID < scenes.BuildListCount)
            LoadScene(scenes.GetBuildName(sceneID), mode);
        else
            LoadScene($"#{sceneID}", mode);
    }

    public override void LoadMapScene(string mapSceneName)
    {
        if (vx_MapSceneLoaderBase.LoadMapScene(mapSceneName))
            return;
        LoadScene(mapSceneName, LoadMode.Single);
    }

    /// <summary>Opens a scene of the build list alone; a map gets the in-match interface scene added after it, so that
    /// the map's room exists when the interface wakes.</summary>
    public static void Open(SceneManager scenes, string scene)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Only the menu is played outside a room; maps and yards keep the framework's multiplayer set-up, the offline
        // room included.
        vx_VEKT.IsMultiplayerScene = !IsMenuScene(scene);
        scenes.LoadScene(scene);
        string ui = vx_GameData.Instance?.UIScene.Name ?? string.Empty;
        if (ui.Length > 0 && scenes.IsInBuildList(ui) && IsMap(scene))
            scenes.LoadScene(ui, LoadMode.Additive);
    }

    /// <summary>The scene plays a map of the game data's list.</summary>
    public static bool IsMap(string scene) =>
        vx_GameData.Instance?.AllScenes.Exists(m => m.RealSceneName == MapScenes.MapOf(scene)) ?? false;

    private static bool IsMenuScene(string scene) =>
        scene == vx_GameData.CoreSettings.MainMenuScene || scene == vx_GameData.CoreSettings.OnDisconnectScene;
}
