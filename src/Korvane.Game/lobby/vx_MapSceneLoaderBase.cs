using VEKT.Internal;

/// <summary>A loading screen that, when a scene holds one, takes over loading the interface scene and a map.</summary>
public abstract class vx_MapSceneLoaderBase : vx_Behaviour
{
    /// <summary>The scene's map loader, found on first use.</summary>
    public static vx_MapSceneLoaderBase? Instance => SceneInstance<vx_MapSceneLoaderBase>.Get();

    /// <summary>Loads the map with the scene's loader; false (and nothing loads) when the scene holds none.</summary>
    public static bool LoadMapScene(string mapSceneName)
    {
        if (Instance is not { } loader)
            return false;
        loader.LoadMap(mapSceneName);
        return true;
    }

    public abstract void LoadMap(string mapSceneName);
}
