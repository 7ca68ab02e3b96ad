using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The first-person weapons' motions: one animator controller of the weapon states, and per weapon family the clips
/// whose lengths time the draw, the hide, a shot and a reload. Automatic weapons stretch a shot's motion over two
/// fire intervals; the shotgun loads shell by shell. Families whose motions are clips (<see cref="WeaponFamily.ClipMotions"/>)
/// get a clip player instead, with clips that move the model themselves: a blade's two strikes and its quick one, a
/// grenade's throw and quick throw, each releasing the grenade at its event, and a firearm's set.
/// </summary>
public static class WeaponMotions
{
    public const float DrawSeconds = 0.45f;
    public const float HideSeconds = 0.3f;
    public const float ReloadClipSeconds = 1f;
    public const float ShellStartSeconds = 0.35f;
    public const float ShellInsertSeconds = 0.45f;
    public const float ShellEndSeconds = 0.35f;
    public const float BashSeconds = 0.35f;
    public const float QuickStrikeSeconds = 0.3f;
    public const float QuickThrowSeconds = 0.45f;

    /// <summary>How far into a throw's clip the grenade leaves the hand.</summary>
    public const float ThrowRelease = 0.55f;

    /// <summary>How far into a quick throw's clip the grenade leaves the hand: the gun's quick throw delay.</summary>
    public const float QuickThrowRelease = 0.18f / QuickThrowSeconds;

    /// <summary>Clip names of the clip rigs' motions.</summary>
    public const string SlashClip = "Slash";
    public const string StabClip = "Stab";
    public const string QuickStrikeClip = "Quick Strike";
    public const string ThrowClip = "Throw";
    public const string QuickThrowClip = "Quick Throw";
    public const string ShotClip = "Shot";
    public const string AimedShotClip = "Aimed Shot";

    /// <summary>Adds the animator and the motions to the weapon model <paramref name="model"/>.</summary>
    public static vx_WeaponAnimation Attach(SceneObject model, WeaponFamily family)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(family);
        if (family.ClipMotions)
            return AttachClips(model, family);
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
        motions.QuickFireAnim = Clip(vx_WeaponAnimation.QuickFireState, BashSeconds);
        if (family.ShellByShell)
        {
            motions.StartReloadAnim = Clip(vx_WeaponAnimation.StartReloadState, ShellStartSeconds);
            motions.InsertAnim = Clip(vx_WeaponAnimation.InsertState, ShellInsertSeconds);
            motions.AfterReloadAnim = Clip(vx_WeaponAnimation.EndReloadState, ShellEndSeconds);
        }
        animator.RuntimeAnimatorController = Controller(motions);
        return motions;
    }

    /// <summary>Adds a clip player and the family's clips to <paramref name="model"/>: a blade strikes, a grenade is
    /// thrown, a firearm draws, fires and reloads; every set draws and hides.</summary>
    public static vx_WeaponAnimation AttachClips(SceneObject model, WeaponFamily family)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(family);
        var player = model.AddComponent<ClipPlayer>();
        var motions = model.AddComponent<vx_WeaponAnimation>();
        motions.m_AnimationType = vx_WeaponAnimation.AnimationType.Animation;
        motions.fireBlendMethod = vx_WeaponAnimation.FireBlendMethod.FireSpeed;
        motions.DrawName = Motion(vx_WeaponAnimation.DrawState, DrawSeconds, (0f, Down, Vector3.Zero, DownTilt), (1f, Vector3.Zero, Vector3.Zero, Vector3.Zero));
        motions.TakeOut = Motion(vx_WeaponAnimation.HideState, HideSeconds, (0f, Vector3.Zero, Vector3.Zero, Vector3.Zero), (1f, Down, Vector3.Zero, DownTilt));
        float fire = family.FireClipSeconds;
        switch (family.Fire)
        {
            case FireKind.Blade:
                // A slash from the right across to the left, a thrust, and a shorter slash for the quick strike.
                motions.FireAnimations =
                [
                    Motion(SlashClip, fire, Rest(0f), (0.2f, new(0.08f, 0.06f, -0.04f), new(-20f, 30f, -35f), Vector3.Zero),
                        (0.5f, new(-0.24f, -0.04f, 0.12f), new(10f, -55f, 40f), Vector3.Zero), Rest(1f)),
                    Motion(StabClip, fire, Rest(0f), (0.25f, new(0.02f, 0.02f, -0.07f), new(-5f, 0f, 0f), Vector3.Zero),
                        (0.5f, new(-0.06f, 0.03f, 0.22f), new(0f, -10f, 0f), Vector3.Zero), Rest(1f)),
                ];
                motions.QuickFireAnim = Motion(QuickStrikeClip, QuickStrikeSeconds, (0f, Down, Vector3.Zero, DownTilt),
                    (0.3f, new(0.08f, 0.06f, -0.04f), new(-20f, 30f, -35f), Vector3.Zero), (0.6f, new(-0.24f, -0.04f, 0.12f), new(10f, -55f, 40f), Vector3.Zero),
                    (1f, Down, Vector3.Zero, DownTilt));
                break;
            case FireKind.Throw:
                // Wound back high, flung forward (the grenade leaves the hand), the hand down out of view and the next
                // grenade up again.
                motions.FireAimAnimation = Motion(ThrowClip, fire, Rest(0f), (0.38f, WindUp, WindUpTurn, Vector3.Zero),
                    (ThrowRelease, Fling, FlingTurn, Vector3.Zero), (0.75f, Down, Vector3.Zero, DownTilt), Rest(1f));
                motions.FireAimAnimation.AddEvent(new AnimationEvent(ThrowRelease * fire, nameof(vx_WeaponAnimation.ThrowProjectile)));
                motions.QuickFireAnim = Motion(QuickThrowClip, QuickThrowSeconds, (0f, Down, Vector3.Zero, DownTilt),
                    (QuickThrowRelease * 0.6f, WindUp, WindUpTurn, Vector3.Zero), (QuickThrowRelease, Fling, FlingTurn, Vector3.Zero),
                    (0.7f, Down, Vector3.Zero, DownTilt), Rest(1f));
                motions.QuickFireAnim.AddEvent(new AnimationEvent(QuickThrowRelease * QuickThrowSeconds, nameof(vx_WeaponAnimation.ThrowProjectile)));
                break;
            default:
                motions.FireAnimations = [Motion(ShotClip, fire, Rest(0f), (0.12f, new(0f, 0.01f, -0.06f), new(-8f, 0f, 0f), Vector3.Zero),
                    (0.45f, new(0f, -0.02f, -0.02f), new(-2f, 0f, 3f), Vector3.Zero), Rest(1f))];
                motions.FireAimAnimation = Motion(AimedShotClip, fire, Rest(0f), (0.12f, new(0f, 0f, -0.04f), new(-5f, 0f, 0f), Vector3.Zero), Rest(1f));
                motions.ReloadName = Motion(vx_WeaponAnimation.ReloadState, ReloadClipSeconds, Rest(0f), (0.3f, Dip, Vector3.Zero, DipRoll),
                    (0.7f, Dip, Vector3.Zero, DipRoll), Rest(1f));
                if (family.ShellByShell)
                {
                    motions.StartReloadAnim = Motion(vx_WeaponAnimation.StartReloadState, ShellStartSeconds, Rest(0f), (1f, Dip, Vector3.Zero, DipRoll));
                    // Looped once per shell: the hand pushes the shell in and the gun rocks with it.
                    motions.InsertAnim = new AnimationClip(vx_WeaponAnimation.InsertState, ShellInsertSeconds, loop: true)
                        .KeyOffset(0f, Dip, DipRoll)
                        .KeyOffset(ShellInsertSeconds * 0.45f, Dip + new Vector3(0f, -0.02f, 0.025f), DipRoll + new Vector3(6f, 0f, 0f));
                    motions.AfterReloadAnim = Motion(vx_WeaponAnimation.EndReloadState, ShellEndSeconds, (0f, Dip, Vector3.Zero, DipRoll), Rest(1f));
                    // The clip rig's insertion takes this many seconds.
                    motions.InsertSpeed = ShellInsertSeconds;
                }
                break;
        }
        foreach (AnimationClip? clip in (AnimationClip?[])[motions.DrawName, motions.TakeOut, motions.FireAimAnimation, motions.QuickFireAnim,
                     motions.ReloadName, motions.StartReloadAnim, motions.InsertAnim, motions.AfterReloadAnim, .. motions.FireAnimations])
        {
            if (clip is not null)
                player.AddClip(clip);
        }
        return motions;
    }

    /// <summary>Below the view, where a draw starts and a hide ends, tipped forward.</summary>
    public static readonly Vector3 Down = new(0f, -0.25f, 0f);

    private static readonly Vector3 DownTilt = new(25f, 0f, 0f);
    private static readonly Vector3 Dip = new(0f, -0.12f, 0f);
    private static readonly Vector3 DipRoll = new(0f, 0f, 25f);
    private static readonly Vector3 WindUp = new(0.06f, 0.14f, -0.2f);
    private static readonly Vector3 WindUpTurn = new(-40f, 0f, -10f);
    private static readonly Vector3 Fling = new(-0.03f, 0.06f, 0.28f);
    private static readonly Vector3 FlingTurn = new(30f, 0f, 0f);

    private static (float At, Vector3 Position, Vector3 Turn, Vector3 More) Rest(float at) => (at, Vector3.Zero, Vector3.Zero, Vector3.Zero);

    // A clip played once keying the model's offset at fractions of its length (the turn and the extra turn add up).
    private static AnimationClip Motion(string name, float seconds, params (float At, Vector3 Position, Vector3 Turn, Vector3 More)[] keys)
    {
        var clip = new AnimationClip(name, seconds, loop: false);
        foreach (var (at, position, turn, more) in keys)
            clip.KeyOffset(at * seconds, position, turn + more);
        return clip;
    }

    /// <summary>The weapon states on one layer, each playing the motion's own clip stretched by its speed parameter;
    /// the one-off motions end in "Idle", while a shell-by-shell reload holds its pose between insertions.</summary>
    public static AnimatorController Controller(vx_WeaponAnimation motions)
    {
        ArgumentNullException.ThrowIfNull(motions);
        return Controller("First-person weapon", motions.DrawName, motions.TakeOut, motions.SoloFireClip, motions.FireAimAnimation,
            motions.ReloadName, motions.emptyReloadClip, motions.StartReloadAnim, motions.InsertAnim, motions.AfterReloadAnim, motions.QuickFireAnim);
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
            shells ? Clip(vx_WeaponAnimation.EndReloadState, ShellEndSeconds) : null, Clip(vx_WeaponAnimation.QuickFireState, BashSeconds));
    }

    /// <summary>The shared state machines of every weapon type, as the global references list them.</summary>
    public static List<vx_GlobalReferences.WeaponGenericAnimation> GenericControllers() =>
        [.. WeaponFamilies.All.Select(f => new vx_GlobalReferences.WeaponGenericAnimation { GunType = f.Type, Controller = GenericController(f) })];

    private static AnimatorController Controller(string name, AnimationClip? draw, AnimationClip? hide, AnimationClip? fire, AnimationClip? aimFire,
        AnimationClip? reload, AnimationClip? emptyReload, AnimationClip? startReload, AnimationClip? insert, AnimationClip? endReload, AnimationClip? quickFire)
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
        Add(layer, idle, vx_WeaponAnimation.QuickFireState, quickFire, "FireSpeed", true);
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
