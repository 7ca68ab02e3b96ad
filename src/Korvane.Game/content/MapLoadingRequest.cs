using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Asks the scene loader for the loading scene's map once, on the first frame, as a room joined would.</summary>
public sealed class MapLoadingRequest : Component
{
    protected override void OnStarted()
    {
        if (vx_SceneLoaderBase.Instance is { } loader)
            loader.LoadMapScene(MapLoadingScene.Map);
        else
            Log.Error("There is no scene loader to load the map with.");
    }
}
