using Korvane.Platform;

/// <summary>A scene loader configured in the global references.</summary>
public abstract class vx_SceneLoaderBase
{
    public abstract void LoadScene(string sceneName, LoadMode mode);

    public abstract void LoadScene(int sceneID, LoadMode mode);

    /// <summary>Loads the in-match interface scene alone, then the map additively.</summary>
    public virtual void LoadMapScene(string mapSceneName)
    {
        LoadScene(vx_GameData.Instance?.UIScene.Name ?? string.Empty, LoadMode.Single);
        LoadScene(mapSceneName, LoadMode.Additive);
    }

    /// <summary>The loader of the global references; none when it has none.</summary>
    public static vx_SceneLoaderBase? Instance => vx_GlobalReferences.I?.sceneLoader;
}
