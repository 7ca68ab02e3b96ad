using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "KnifeStrike", "GrenadeThrow" and "ShellReload": the greybox arena, played alone, where the player, once spawned,
/// plays one first-person motion of a weapon on clips as the controls would start it (the quick melee, the quick
/// grenade, the shotgun's reload) and time stops at the motion's telling moment: the blade across the view, the
/// grenade flung forward the moment before it leaves the hand, the shotgun dipped and rolled for a shell.
/// </summary>
public static class MotionRange
{
    public const string StrikeScene = "KnifeStrike";
    public const string ThrowScene = "GrenadeThrow";
    public const string ReloadScene = "ShellReload";

    /// <summary>The weapon row of the shotgun the reload range hands the player as his primary.</summary>
    public const int ShotgunId = 5;

    // The blade half-way across, the grenade flung forward just before the release, a shell half pushed in.
    internal static void BuildStrike(Scene scene) => Build(scene, MotionRangeActor.Motion.Strike, 0.55f);

    internal static void BuildThrow(Scene scene) => Build(scene, MotionRangeActor.Motion.Throw, WeaponMotions.QuickThrowRelease * 0.8f);

    internal static void BuildReload(Scene scene) => Build(scene, MotionRangeActor.Motion.Reload, 0.4f);

    private static void Build(Scene scene, MotionRangeActor.Motion motion, float stopAt)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        MotionRangeActor actor = new SceneObject("Motion Actor").AddComponent<MotionRangeActor>();
        actor.Play = motion;
        actor.StopAt = stopAt;
    }
}
