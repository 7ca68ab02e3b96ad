using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A first-person weapon's motions on the platform animator: named states ("Draw", "Hide", "Fire", "AimFire",
/// "Reload", "Reload Empty", "StartReload", "Insert", "EndReload", back to "Idle") whose clips give the durations the
/// gun times itself by, speed parameters ("FireSpeed", "DrawSpeed", "HideSpeed", "ReloadSpeed") that stretch them,
/// and the bullet-by-bullet reload run as a timed sequence that hands the gun one bullet per insertion. The weapon
/// model has no skeleton: each frame the model is moved from its rest pose by the state playing and how far it is
/// (a kick for a shot, a dip for a reload, a rise for a draw).
/// </summary>
public class vx_WeaponAnimation : vx_WeaponAnimationBase
{
    /// <summary>What kind of rig plays the motions: the model's own animator state machine, or the shared state
    /// machine of its weapon type (<see cref="Generic"/>) for a model without motions of its own.</summary>
    public enum AnimationType
    {
        Animation = 0,
        Animator = 1,
        Generic = 2,
    }

    /// <summary>How a shot's motion is timed: stretched over two fire intervals, or at <see cref="FireSpeed"/>;
    /// restarted or cross-faded.</summary>
    public enum FireBlendMethod
    {
        FireRate = 0,
        FireSpeed = 1,
        FireRateCrossFade = 2,
        FireSpeedCrossFade = 3,
    }

    public const string IdleState = "Idle";
    public const string DrawState = "Draw";
    public const string HideState = "Hide";
    public const string FireState = "Fire";
    public const string AimFireState = "AimFire";
    public const string ReloadState = "Reload";
    public const string EmptyReloadState = "Reload Empty";
    public const string StartReloadState = "StartReload";
    public const string InsertState = "Insert";
    public const string EndReloadState = "EndReload";

    public AnimationType m_AnimationType = AnimationType.Animator;
    public FireBlendMethod fireBlendMethod = FireBlendMethod.FireSpeed;
    public AnimationClip? DrawName;
    public AnimationClip? TakeOut;
    public AnimationClip? SoloFireClip;
    public AnimationClip? FireAimAnimation;
    public AnimationClip? ReloadName;
    public AnimationClip? emptyReloadClip;
    public AnimationClip? StartReloadAnim;
    public AnimationClip? InsertAnim;
    public AnimationClip? AfterReloadAnim;
    public float FireSpeed = 1f;
    public float DrawSpeed = 1f;
    public float HideSpeed = 1f;
    public float InsertSpeed = 1f;
    public float crossfadeLenght = 0.025f;
    public int weaponBaseLayer;

    /// <summary>How far back a shot kicks the model, in metres, and how far it tips up, in degrees.</summary>
    public float fireKick = 0.035f;
    public float fireTilt = 3f;

    /// <summary>How far a reload dips the model, in metres, and how far it rolls it, in degrees.</summary>
    public float reloadDip = 0.12f;
    public float reloadRoll = 25f;

    /// <summary>How far below its rest the model starts a draw and ends a hide, in metres.</summary>
    public float drawDrop = 0.25f;

    /// <summary>A running bullet-by-bullet reload stops after the insertion in progress.</summary>
    public bool cancelReload;

    private Animator? _animator;
    private vx_Gun? _linkWeapon;
    private Routine? _splitReload;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _restKept;

    /// <summary>The animator that plays the motions: the one on the same object, or for a generic rig the one on the
    /// "Generic Animated" object above it.</summary>
    public Animator? Animator => _animator.IsAlive() ? _animator : IsGeneric ? null : _animator = GetComponent<Animator>();

    /// <summary>The motions come from the weapon type's shared state machine.</summary>
    public bool IsGeneric => m_AnimationType == AnimationType.Generic;

    /// <summary>Name of the object a generic rig's animator sits on, between the weapon and its parent.</summary>
    public const string GenericParentName = "Generic Animated";

    /// <summary>The gun this model belongs to, found in the parents on first use.</summary>
    public vx_Gun? ParentGun => _linkWeapon.IsAlive() ? _linkWeapon : _linkWeapon = GetComponentInParent<vx_Gun>(true);

    /// <summary>The release moment of a grenade motion: the parent gun throws now.</summary>
    public void ThrowProjectile()
    {
        if (ParentGun is { } gun)
            gun.StartRoutine(gun.ThrowGrenade(false, false));
    }

    /// <summary>The state playing on the weapon's layer; none without an animator.</summary>
    public string? CurrentState => Animator is { } a && a.GetCurrentAnimatorStateInfo(weaponBaseLayer) is { IsValid: true } s ? s.Name : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A generic rig's holder takes over the weapon's placement, so the weapon rests at the holder's origin.
        if (IsGeneric)
            BuildGenericRig();
        KeepRest();
    }

    /// <summary>Puts a "Generic Animated" object between the weapon and its parent, with an animator playing the
    /// global references' state machine for the weapon's type, and switches the weapon's own animator off.</summary>
    public void BuildGenericRig()
    {
        if (GetComponent<Animator>() is { } own)
            own.Enabled = false;
        Transform holder = Transform.Parent is { } parent && parent.SceneObject.Name == GenericParentName
            ? parent
            : Transform.CreateParent(GenericParentName, true, true);
        Animator animator = holder.SceneObject.GetComponent<Animator>() ?? holder.SceneObject.AddComponent<Animator>();
        GunType type = ParentGun?.Info.Type ?? GunType.Machinegun;
        animator.RuntimeAnimatorController = vx_GlobalReferences.I?.GetGenericWeaponAnimationFor(type);
        _animator = animator;
    }

    private void KeepRest()
    {
        if (_restKept)
            return;
        _restKept = true;
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    public override float PlayAnimation(string motionName, float length, float speed, bool crossfade)
    {
        if (speed <= 0f)
            speed = 1f;
        SetFloat("FireSpeed", speed);
        if (crossfade)
            Animator?.CrossFadeInFixedTime(motionName, crossfadeLenght, weaponBaseLayer, 0.02f);
        else
            Animator?.Play(motionName, weaponBaseLayer);
        return length / speed;
    }

    public override float PlayFire(AnimationFlags flags) =>
        (flags & AnimationFlags.Aiming) != 0 ? AimFire() : Fire();

    /// <summary>The shot's motion from a fraction into its clip; answers clip length / speed.</summary>
    public float Fire()
    {
        float length = SoloFireClip?.Length ?? 0.1f;
        float speed = FireClipSpeed(length);
        SetFloat("FireSpeed", speed);
        PlayFireState(FireState, 0.03f);
        return length / speed;
    }

    /// <summary>The aimed shot's motion, the plain one without an aimed clip; answers clip length / speed.</summary>
    public float AimFire()
    {
        if (FireAimAnimation is null && !IsGeneric)
            return Fire();
        float length = FireAimAnimation?.Length ?? 0.1f;
        float speed = FireClipSpeed(length);
        SetFloat("FireSpeed", speed);
        PlayFireState(AimFireState, 0.02f);
        return length / speed;
    }

    // Stretched over two fire intervals, or at the template's speed.
    private float FireClipSpeed(float length)
    {
        if (fireBlendMethod is FireBlendMethod.FireRate or FireBlendMethod.FireRateCrossFade)
        {
            float rate = ParentGun?.Info.FireRate ?? 0f;
            return rate > 0f ? length * 0.5f / rate : Math.Max(FireSpeed, 0.0001f);
        }
        return Math.Max(FireSpeed, 0.0001f);
    }

    private void PlayFireState(string state, float from)
    {
        if (fireBlendMethod is FireBlendMethod.FireRateCrossFade or FireBlendMethod.FireSpeedCrossFade)
            Animator?.CrossFadeInFixedTime(state, crossfadeLenght, weaponBaseLayer, from);
        else
            Animator?.Play(state, weaponBaseLayer, from);
    }

    public override void PlayReload(float reloadDuration, int[]? data, AnimationFlags flags, Action? onFinish)
    {
        if ((flags & AnimationFlags.SplitReload) != 0)
            SplitReload(reloadDuration, data is { Length: > 0 } ? data[0] : 0);
        else
            Reload(reloadDuration, flags);
    }

    /// <summary>The whole-magazine reload stretched to <paramref name="reloadTime"/>; the empty-magazine motion when
    /// asked and there is one; nothing without a reload clip.</summary>
    public void Reload(float reloadTime, AnimationFlags flags)
    {
        bool empty = (flags & AnimationFlags.EmptyReload) != 0 && emptyReloadClip is not null;
        AnimationClip? clip = empty ? emptyReloadClip : ReloadName;
        // A generic rig's shared state machine has its own reload motion, timed as a 1.2 s clip.
        if ((clip is null && !IsGeneric) || reloadTime <= 0f)
            return;
        SetFloat("ReloadSpeed", (clip?.Length ?? 1.2f) / reloadTime);
        Animator?.Play(empty ? EmptyReloadState : ReloadState, weaponBaseLayer, 0f);
    }

    /// <summary>Starts the bullet-by-bullet sequence for <paramref name="bulletsToAdd"/> bullets.</summary>
    public void SplitReload(float reloadTime, int bulletsToAdd)
    {
        StopRoutine(_splitReload);
        cancelReload = false;
        _splitReload = StartRoutine(SplitReloadSequence(bulletsToAdd));
    }

    private IEnumerator SplitReloadSequence(int bulletsToAdd)
    {
        vx_Gun? gun = ParentGun;
        SetFloat("ReloadSpeed", 1f);
        Animator?.Play(StartReloadState, weaponBaseLayer, 0f);
        gun?.PlayReloadAudio(0);
        yield return new WaitSeconds(StartReloadAnim?.Length ?? 0f);
        float insert = (InsertAnim?.Length ?? 0f) / Math.Max(InsertSpeed, 0.0001f);
        for (int inserted = 0; inserted < bulletsToAdd; inserted++)
        {
            SetFloat("ReloadSpeed", InsertSpeed);
            Animator?.Play(InsertState, weaponBaseLayer, 0f);
            gun?.PlayReloadAudio(1);
            yield return new WaitSeconds(insert);
            gun?.AddBullet(1);
            if (cancelReload)
            {
                Animator?.CrossFadeInFixedTime(EndReloadState, 0.32f, weaponBaseLayer);
                yield return new WaitSeconds(AfterReloadAnim?.Length ?? 0f);
                gun?.FinishReload();
                cancelReload = false;
                _splitReload = null;
                yield break;
            }
        }
        Animator?.Play(EndReloadState, weaponBaseLayer, 0f);
        gun?.PlayReloadAudio(2);
        yield return new WaitSeconds(AfterReloadAnim?.Length ?? 0f);
        gun?.FinishReload();
        _splitReload = null;
    }

    public override float PlayTakeIn()
    {
        if (!IsGeneric && (DrawName is null || !SceneObject.ActiveInHierarchy))
            return 0.5f;
        if (IsGeneric && !_animator.IsAlive())
            BuildGenericRig();
        SetFloat("DrawSpeed", DrawSpeed);
        Animator?.Play(DrawState, weaponBaseLayer, 0f);
        return (DrawName?.Length ?? 0.5f) / Math.Max(DrawSpeed, 0.0001f);
    }

    public override float PlayTakeOut()
    {
        SetFloat("HideSpeed", HideSpeed);
        Animator?.CrossFadeInFixedTime(HideState, 0.25f, weaponBaseLayer);
        return TakeOut is null ? 0.3f : TakeOut.Length / Math.Max(HideSpeed, 0.0001f);
    }

    public override void CancelAnimation(WeaponAnimationType type)
    {
        if (type == WeaponAnimationType.Reload)
            cancelReload = true;
    }

    public override float GetAnimationDuration(WeaponAnimationType type, float[]? data) => type switch
    {
        WeaponAnimationType.TakeIn => (DrawName?.Length ?? 0f) / Math.Max(DrawSpeed, 0.0001f),
        WeaponAnimationType.TakeOut => (TakeOut?.Length ?? 0f) / Math.Max(HideSpeed, 0.0001f),
        WeaponAnimationType.Reload => (InsertAnim?.Length ?? 0f) / Math.Max(InsertSpeed, 0.0001f) * (data is { Length: > 0 } ? data[0] : 1f)
            + (StartReloadAnim?.Length ?? 0f) + (AfterReloadAnim?.Length ?? 0f),
        WeaponAnimationType.Fire => (FireAimAnimation?.Length ?? 0f) / Math.Max(FireSpeed, 0.0001f),
        WeaponAnimationType.AimFire => (FireAimAnimation?.Length ?? 0f) / Math.Max(FireSpeed, 0.0001f),
        _ => 0f,
    };

    protected override void OnDisabled()
    {
        StopRoutine(_splitReload);
        _splitReload = null;
        cancelReload = false;
        if (_restKept)
            Transform.SetLocalPositionAndRotation(_restPosition, _restRotation);
        base.OnDisabled();
    }

    // The model follows the state playing: a shot kicks back and tips up and settles, a reload dips and rolls the
    // model out of view and back, a draw rises from below and a hide sinks.
    protected override void OnLateFrame()
    {
        if (Animator is not { } animator || !_restKept)
            return;
        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(weaponBaseLayer);
        if (!state.IsValid)
            return;
        float t = Math.Clamp(state.NormalizedTime, 0f, 1f);
        Vector3 offset = Vector3.Zero;
        Vector3 euler = Vector3.Zero;
        if (state.IsName(FireState) || state.IsName(AimFireState))
        {
            float k = (1f - t) * (1f - t);
            offset.Z = -fireKick * k;
            euler.X = -fireTilt * k;
        }
        else if (state.IsName(ReloadState) || state.IsName(EmptyReloadState))
        {
            float d = MathF.Sin(MathF.PI * t);
            offset.Y = -reloadDip * d;
            euler.Z = reloadRoll * d;
        }
        else if (state.IsName(StartReloadState))
        {
            offset.Y = -reloadDip * t;
            euler.Z = reloadRoll * t;
        }
        else if (state.IsName(InsertState))
        {
            offset.Y = -reloadDip - 0.015f * MathF.Sin(MathF.PI * t);
            euler.Z = reloadRoll;
        }
        else if (state.IsName(EndReloadState))
        {
            offset.Y = -reloadDip * (1f - t);
            euler.Z = reloadRoll * (1f - t);
        }
        else if (state.IsName(DrawState))
        {
            offset.Y = -drawDrop * (1f - t) * (1f - t);
        }
        else if (state.IsName(HideState))
        {
            offset.Y = -drawDrop * t;
        }
        Transform.SetLocalPositionAndRotation(_restPosition + offset, _restRotation * Quat.Euler(euler));
    }

    private void SetFloat(string name, float value) => Animator?.SetFloat(name, value);
}
