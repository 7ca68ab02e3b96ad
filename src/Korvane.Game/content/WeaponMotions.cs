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
        return Controller("First-person weapon", motions.DrawName, motions.TakeOut, motions.SoloFireClip, motions.FireAimAnimation,
            motions.ReloadName, motions.emptyReloadClip, motions.StartReloadAnim, motions.InsertAnim, motions.AfterReloadAnim);
    }

    /// <summary>The shared state machine of a weapon type, for weapon models without motions of their own: the same
    /// states, timed by the family's standard clips.</summary>
    public static AnimatorController GenericController(WeaponFamily family)
    {
        ArgumentNullException.ThrowIfNull(family);
        bool shells = family.ShellByShell;
        return Controller("Generic " + family.Type, Clip(vx_WeaponAnimation.DrawState, DrawSeconds), Clip(vx_WeaponAnimation.HideState, HideSeconds),
            Clip(vx_WeaponAnimation.FireState, family.FireClipSeconds), Clip(vx_WeaponAnimation.AimFireState, family.FireClipSeconds),
            Clip(vx_WeaponAnimation.ReloadState, ReloadClipSeconds), null,
            shells ? Clip(vx_WeaponAnimation.StartReloadState, ShellStartSeconds) : null,
            shells ? Clip(vx_WeaponAnimation.InsertState, ShellInsertSeconds) : null,
            shells ? Clip(vx_WeaponAnimation.EndReloadState, ShellEndSeconds) : null);
    }

    /// <summary>The shared state machines of every weapon type, as the global references list them.</summary>
    public static List<vx_GlobalReferences.WeaponGenericAnimation> GenericControllers() =>
        [.. WeaponFamilies.All.Select(f => new vx_GlobalReferences.WeaponGenericAnimation { GunType = f.Type, Controller = GenericController(f) })];

    private static AnimatorController Controller(string name, AnimationClip? draw, AnimationClip? hide, AnimationClip? fire, AnimationClip? aimFire,
        AnimationClip? reload, AnimationClip? emptyReload, AnimationClip? startReload, AnimationClip? insert, AnimationClip? endReload)
    {
        var controller = new AnimatorController(name);
        foreach (string parameter in (string[])["FireSpeed", "DrawSpeed", "HideSpeed", "ReloadSpeed"])
            controller.AddParameter(parameter, AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        AnimatorControllerLayer layer = controller.Layers[0];
        AnimatorState idle = layer.AddState(vx_WeaponAnimation.IdleState, new AnimationClip(vx_WeaponAnimation.IdleState, 1f));
        layer.DefaultState = idle;
        Add(layer, idle, vx_WeaponAnimation.DrawState, draw, "DrawSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.HideState, hide, "HideSpeed", false);
        Add(layer, idle, vx_WeaponAnimation.FireState, fire, "FireSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.AimFireState, aimFire, "FireSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.ReloadState, reload, "ReloadSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.EmptyReloadState, emptyReload, "ReloadSpeed", true);
        Add(layer, idle, vx_WeaponAnimation.StartReloadState, startReload, "ReloadSpeed", false);
        Add(layer, idle, vx_WeaponAnimation.InsertState, insert, "ReloadSpeed", false);
        Add(layer, idle, vx_WeaponAnimation.EndReloadState, endReload, "ReloadSpeed", true);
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
