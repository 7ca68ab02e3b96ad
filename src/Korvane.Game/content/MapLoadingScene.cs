using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "MapLoading": the map loading screen at work, as the framework's lobby uses it. The scene holds the screen and asks
/// the scene loader for the depot on its first frame; the screen shows the map's name and mode and the bar, loads the
/// in-match interface and the map behind it, and fades out over the match.
/// </summary>
public static class MapLoadingScene
{
    public const string SceneName = "MapLoading";

    /// <summary>The map the screen loads.</summary>
    public const string Map = GreyboxDepot.Name;

    internal static void Build(Scene scene)
    {
        vx_MapSceneLoader.Build();
        new SceneObject("Map Request").AddComponent<MapLoadingRequest>();
    }
}
