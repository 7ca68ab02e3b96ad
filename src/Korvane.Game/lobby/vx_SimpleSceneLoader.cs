using Korvane.Platform;

/// <summary>
/// The framework's scene loader: loads scenes by name or build index, and a match as the in-match interface scene
/// followed by the map added to it, unless a map scene loader in the scene takes that load over.
/// </summary>
public class vx_SimpleSceneLoader : vx_SceneLoaderBase
{
    public override void LoadScene(string sceneName, LoadMode mode) => Engine.Current.Scenes.LoadScene(sceneName, mode);

    public override void LoadScene(int sceneID, LoadMode mode) => Engine.Current.Scenes.LoadScene(sceneID, mode);

    public override void LoadMapScene(string mapSceneName)
    {
        if (vx_MapSceneLoaderBase.LoadMapScene(mapSceneName))
            return;
        base.LoadMapScene(mapSceneName);
    }
}
