using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "ScopeRange": the greybox arena, played alone, where the player spawns with the sniper in hand and, once he can fire, raises it
/// to the eye, so the scope's picture over the narrowed view can be seen without touching the controls. The scene
/// plays without the match interface, so the heads-up display shows from the start.
/// </summary>
public static class ScopeRange
{
    public const string SceneName = "ScopeRange";

    /// <summary>The weapon the player holds: the first sniper of the table.</summary>
    public const int SniperId = 6;

    internal static void Build(Scene scene)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        new SceneObject("Scope Trigger").AddComponent<ScopeTrigger>().SniperId = SniperId;
    }
}
