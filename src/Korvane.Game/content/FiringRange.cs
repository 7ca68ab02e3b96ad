using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "FiringRange": the greybox arena, played alone, where the player, once spawned, looks down at the floor ahead and fires a short
/// burst from the held rifle, so the shots' bullet holes, the muzzle flash and the kick can be seen without touching
/// the controls; the controls play as in the arena afterwards.
/// </summary>
public static class FiringRange
{
    public const string SceneName = "FiringRange";

    internal static void Build(Scene scene)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        new SceneObject("Range Trigger").AddComponent<RangeTrigger>();
    }
}
