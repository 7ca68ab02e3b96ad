using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The first-person weapons' motions: one animator controller of the weapon states, and per weapon family the clips
/// whose lengths time the draw, the hide, a shot and a reload. Automatic weapons stretch a shot's motion over two
/// fire intervals; the shotgun loads shell by shell.
/// </summary>
public static class WeaponMotions
{
    public const float DrawSeconds = 0.45f;
    public const float HideSeconds = 0.3f;
    public const float ReloadClipSeconds = 1f;
    public const float ShellStartSeconds = 0.35f;
    public const float ShellInsertSeconds = 0.45f;
    public const float ShellEndSeconds = 0.35f;

    /// <summary>Adds the animator and the motions to the weapon model <paramref name="model"/>.</summary>
    public static vx_WeaponAnimation Attach(SceneObject model, WeaponFamily family)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(family);
        var animator = model.AddComponent<Animator>();
        var motions = model.AddComponent<vx_WeaponAnimation>();
        motions.m_AnimationType = vx_WeaponAnimation.AnimationType.Animator;
        motions.fireBlendMethod = family.FireClipFollowsRate
            ? vx_WeaponAnimation.FireBlendMethod.FireRate
            : vx_WeaponAnimation.FireBlendMethod.FireSpeed;
        motions.DrawName = Clip(vx_WeaponAnimation.DrawState, DrawSeconds);
        motions.TakeOut = Clip(vx_WeaponAnimation.HideState, HideSeconds);
        motions.SoloFireClip = Clip(vx_WeaponAnimation.FireState, family.FireClipSeconds);
        motions.FireAimAnimation = Clip(vx_WeaponAnimation.AimFireState, family.FireClipSeconds);
        motions.ReloadName = Clip(vx_WeaponAnimation.ReloadState, ReloadClipSeconds);
        if (family.ShellByShell)
        {
            motions.StartReloadAnim = Clip(vx_WeaponAnimation.StartReloadState, ShellStartSeconds);
            motions.InsertAnim = Clip(vx_WeaponAnimation.InsertState, ShellInsertSeconds);
            motions.AfterReloadAnim = Clip(vx_WeaponAnimation.EndReloadState, ShellEndSeconds);
        }
        animator.RuntimeAnimatorController = Controller(motions);
        return motions;
    }

    /// <summary>The weapon states on one layer, each playing the motion's own clip stretched by its speed parameter;
    /// the one-off motions end in "Idle", while a shell-by-shell reload holds its pose between insertions.</summary>
    public static AnimatorController Controller(vx_WeaponAnimation motions)
    {
        ArgumentNullException.ThrowIfNull(motions);
        var controller = new AnimatorController("First-person weapon");
        foreach (string parameter in (string[])["FireSpeed", "DrawSpeed", "HideSpeed", "ReloadSpeed"])
            controller.AddParameter(parameter, AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        AnimatorControllerLayer layer = controller.Layers[0];
        AnimatorState idle = layer.AddState(vx_WeaponAnimation.IdleState, new AnimationClip(vx_WeaponAnimation.IdleState, 1f));
        layer.DefaultState = idle;
        Add(layer, idle, vx_WeaponAnimation.DrawState, motions.DrawName, "DrawSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.HideState, motions.TakeOut, "HideSpeed", false);
        Add(layer, idle, vx_WeaponAnimation.FireState, motions.SoloFireClip, "FireSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.AimFireState, motions.FireAimAnimation, "FireSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.ReloadState, motions.ReloadName, "ReloadSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.EmptyReloadState, motions.emptyReloadClip, "ReloadSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.StartReloadState, motions.StartReloadAnim, "ReloadSpeed", false);
        Add(layer, idle, vx_WeaponAnimation.InsertState, motions.InsertAnim, "ReloadSpeed", false);
        Add(layer, idle, vx_WeaponAnimation.EndReloadState, motions.AfterReloadAnim, "ReloadSpeed", true);
        return controller;
    }

    // A motion without a clip of its own is a state that ends at once.
    private static void Add(AnimatorControllerLayer layer, AnimatorState idle, string name, AnimationClip? clip, string speed, bool backToIdle)
    {
        AnimatorState state = layer.AddState(name, clip ?? Clip(name, 0.01f));
        state.SpeedParameter = speed;
        if (backToIdle)
            state.AddTransition(idle).WithExitTime(1f).WithDuration(0.05f);
    }

    private static AnimationClip Clip(string name, float seconds) => new(name, seconds, loop: false);
}
