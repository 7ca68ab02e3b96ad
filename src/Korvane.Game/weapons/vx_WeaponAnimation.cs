using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A first-person weapon's motions, on one of three rigs. On the platform animator: named states ("Draw", "Hide",
/// "Fire", "AimFire", "QuickFire", "Reload", "Reload Empty", "StartReload", "Insert", "EndReload", back to "Idle")
/// whose clips give the durations the gun times itself by, and speed parameters ("FireSpeed", "DrawSpeed",
/// "HideSpeed", "ReloadSpeed") that stretch them; the weapon model has no skeleton, so each frame the model is moved
/// from its rest pose by the state playing and how far it is (a kick for a shot, a dip for a reload, a rise for a
/// draw). On a clip player (<see cref="AnimationType.Animation"/>): the clips themselves, played by name, move the
/// model and call its events (a grenade's release). Either way a bullet-by-bullet reload runs as a timed sequence
/// that hands the gun one bullet per insertion, and a blade's or a grenade's attack plays its own motions.
/// </summary>
public class vx_WeaponAnimation : vx_WeaponAnimationBase
{
    /// <summary>What kind of rig plays the motions: clips played by name on the model's clip player
    /// (<see cref="Animation"/>), the model's own animator state machine, or the shared state machine of its weapon
    /// type (<see cref="Generic"/>) for a model without motions of its own.</summary>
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
    public const string QuickFireState = "QuickFire";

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

    /// <summary>A clip player's shots and a blade's strikes: one is picked at random for each.</summary>
    public AnimationClip[] FireAnimations = [];

    /// <summary>A clip player's aimed shots, one picked at random; none plays <see cref="FireAimAnimation"/>.</summary>
    public AnimationClip[] aimFireAnimations = [];

    /// <summary>The quick action's motion: a quick strike, a quick throw or a gun's bash.</summary>
    public AnimationClip? QuickFireAnim;

    /// <summary>A grenade on an animator re-draws after its throw, once the next grenade is in hand.</summary>
    public bool DrawAfterFire;

    /// <summary>An animator's strike states: "Fire", then "Fire 1", "Fire 2" ... up to this count.</summary>
    public int fireAnimationsCount = 1;

    /// <summary>The animator layer of the movement poses, weighed out while a grenade is thrown.</summary>
    public int movementLayer = 1;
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
    private ClipPlayer? _clips;
    private vx_Gun? _linkWeapon;
    private bool _fastThrow;
    private string[]? _strikeStates;
    private Routine? _splitReload;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _restKept;

    /// <summary>The animator that plays the motions: the one on the same object, or for a generic rig the one on the
    /// "Generic Animated" object above it.</summary>
    public Animator? Animator => _animator.IsAlive() ? _animator : IsGeneric ? null : _animator = GetComponent<Animator>();

    /// <summary>The clip player that plays the motions of a clip rig; none for the other rigs.</summary>
    public ClipPlayer? Clips => !IsClipRig ? null : _clips.IsAlive() ? _clips : _clips = GetComponent<ClipPlayer>();

    /// <summary>The motions come from the weapon type's shared state machine.</summary>
    public bool IsGeneric => m_AnimationType == AnimationType.Generic;

    /// <summary>The motions are clips played by name.</summary>
    public bool IsClipRig => m_AnimationType == AnimationType.Animation;

    /// <summary>Name of the object a generic rig's animator sits on, between the weapon and its parent.</summary>
    public const string GenericParentName = "Generic Animated";

    /// <summary>The gun this model belongs to, found in the parents on first use.</summary>
    public vx_Gun? ParentGun => _linkWeapon.IsAlive() ? _linkWeapon : _linkWeapon = GetComponentInParent<vx_Gun>(true);

    /// <summary>The release moment of a grenade motion (a clip's event): the parent gun throws now, a quick throw
    /// as one, so the gun does not reload a grenade the quick action takes from the reserve itself.</summary>
    public void ThrowProjectile()
    {
        if (ParentGun is { } gun)
            gun.StartRoutine(gun.ThrowGrenade(_fastThrow, false));
    }

    /// <summary>The motion playing: the state on the weapon's layer, or the clip at the most weight; none when
    /// nothing plays.</summary>
    public string? CurrentState
    {
        get
        {
            if (IsClipRig)
            {
                ClipState? top = null;
                if (Clips is { } clips)
                {
                    foreach (ClipState state in clips.States)
                    {
                        if (state.Enabled && (top is null || state.Weight > top.Weight))
                            top = state;
                    }
                }
                return top?.Name;
            }
            return Animator is { } a && a.GetCurrentAnimatorStateInfo(weaponBaseLayer) is { IsValid: true } s ? s.Name : null;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A generic rig's holder takes over the weapon's placement, so the weapon rests at the holder's origin.
        if (IsGeneric)
            BuildGenericRig();
        KeepRest();
        if (ParentGun is { } gun)
            gunType = gun.Info.Type;
    }

    /// <summary>The type of the weapon the motions belong to, the parent gun's table type once created.</summary>
    public GunType gunType = GunType.Machinegun;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A clip plays once unless its motion says otherwise (a shell's insertion loops).
        if (Clips is { } clips)
            clips.WrapMode = ClipWrapMode.Once;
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
        if (IsClipRig)
        {
            if (crossfade)
                CrossFadeClip(motionName, speed, crossfadeLenght);
            else
                PlayClipAlone(motionName, speed);
            return length / speed;
        }
        SetFloat("FireSpeed", speed);
        if (crossfade)
            Animator?.CrossFadeInFixedTime(motionName, crossfadeLenght, weaponBaseLayer, 0.02f);
        else
            Animator?.Play(motionName, weaponBaseLayer);
        return length / speed;
    }

    /// <summary>A grenade's throw, a blade's strike (quick with <see cref="vx_WeaponAnimationBase.AnimationFlags.QuickFire"/>), or a gun's
    /// shot, aimed with <see cref="vx_WeaponAnimationBase.AnimationFlags.Aiming"/>; answers its seconds.</summary>
    public override float PlayFire(AnimationFlags flags) => gunType switch
    {
        GunType.Grenade => FireGrenade((flags & AnimationFlags.QuickFire) != 0),
        GunType.Melee => MeleeFire((flags & AnimationFlags.QuickFire) != 0),
        _ => (flags & AnimationFlags.Aiming) != 0 ? AimFire() : Fire(flags),
    };

    /// <summary>The shot's motion from a fraction into its clip (a bash's with <see cref="vx_WeaponAnimationBase.AnimationFlags.BashAttack"/>);
    /// answers clip length / speed, 0 for a clip rig without shot clips.</summary>
    public float Fire(AnimationFlags flags = AnimationFlags.None)
    {
        if ((flags & AnimationFlags.BashAttack) != 0)
            return MeleeFire(true);
        if (IsClipRig)
        {
            if (FireAnimations.Length == 0)
                return 0f;
            AnimationClip clip = Pick(FireAnimations) ?? FireAnimations[0];
            return PlayShotClip(clip, FireClipSpeed(clip.Length));
        }
        float length = SoloFireClip?.Length ?? 0.1f;
        float speed = FireClipSpeed(length);
        SetFloat("FireSpeed", speed);
        PlayFireState(FireState, 0.03f);
        return length / speed;
    }

    /// <summary>The aimed shot's motion, the plain one without an aimed clip; answers clip length / speed.</summary>
    public float AimFire()
    {
        AnimationClip? clip = aimFireAnimations.Length > 0 ? Pick(aimFireAnimations) : FireAimAnimation;
        if (clip is null && !IsGeneric)
            return Fire();
        if (IsClipRig)
            return PlayShotClip(clip!, FireClipSpeed(clip!.Length));
        float length = FireAimAnimation?.Length ?? 0.1f;
        float speed = FireClipSpeed(length);
        SetFloat("FireSpeed", speed);
        PlayFireState(AimFireState, 0.02f);
        return length / speed;
    }

    /// <summary>A strike: the quick one, or one of the strikes at random; answers its seconds (0 for a clip rig
    /// without the clip).</summary>
    public float MeleeFire(bool quick)
    {
        float speed = Math.Max(FireSpeed, 0.0001f);
        if (IsClipRig)
        {
            AnimationClip? clip = quick ? QuickFireAnim : FireAnimations.Length > 0 ? Pick(FireAnimations) : FireAimAnimation;
            if (clip is null)
                return 0f;
            RestartClip(clip, speed);
            return clip.Length / speed;
        }
        SetFloat("FireSpeed", FireSpeed);
        Animator?.Play(quick ? QuickFireState : StrikeState(), weaponBaseLayer, 0f);
        return SoloFireClip is null ? FireSpeed : SoloFireClip.Length / speed;
    }

    /// <summary>A grenade's throw, the quick one when <paramref name="fast"/>; the release is the motion's own event
    /// when the gun throws by animation. Answers its seconds; a quick throw's include the next grenade's draw.</summary>
    public float FireGrenade(bool fast)
    {
        _fastThrow = fast;
        if (fast)
        {
            if (QuickFireAnim is { } quick)
                PlayAnimation(quick.Name, quick.Length, 1f, false);
            else
                AimFire();
            return GetAnimationDuration(WeaponAnimationType.Fire, null) + (DrawName?.Length ?? 0f) / Math.Max(DrawSpeed, 0.0001f);
        }
        if (IsClipRig)
            return AimFire();
        float length = SoloFireClip?.Length ?? 0.2f;
        float speed = Math.Max(FireSpeed, 0.0001f);
        SetFloat("FireSpeed", FireSpeed);
        Animator?.Play(FireState, weaponBaseLayer, 0f);
        if (Animator is { } animator && movementLayer < animator.LayerCount)
            animator.SetLayerWeight(movementLayer, 0f);
        if (DrawAfterFire)
        {
            float reload = ParentGun?.Info.ReloadTime ?? 0f;
            Invoke(nameof(DrawWeapon), length / speed + reload - GetAnimationDuration(WeaponAnimationType.TakeIn, null) / 2f);
        }
        return length / speed;
    }

    private string StrikeState()
    {
        if (fireAnimationsCount < 2)
            return FireState;
        if (_strikeStates is null || _strikeStates.Length != fireAnimationsCount)
        {
            _strikeStates = new string[fireAnimationsCount];
            _strikeStates[0] = FireState;
            for (int i = 1; i < fireAnimationsCount; i++)
                _strikeStates[i] = FireState + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _strikeStates[Engine.Random.Range(0, fireAnimationsCount)];
    }

    private static AnimationClip? Pick(AnimationClip[] clips) => clips[Engine.Current.Random.Range(0, clips.Length)];

    // A shot's clip restarts, or with the cross-fade kinds fades in over the run it cuts short.
    private float PlayShotClip(AnimationClip clip, float speed)
    {
        if (fireBlendMethod is FireBlendMethod.FireRateCrossFade or FireBlendMethod.FireSpeedCrossFade)
            CrossFadeClip(clip.Name, speed, crossfadeLenght, clip);
        else
            RestartClip(clip, speed);
        return clip.Length / speed;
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
        if (IsClipRig)
        {
            Clips?.Stop(clip!.Name);
            RestartClip(clip!, clip!.Length / reloadTime);
            return;
        }
        SetFloat("ReloadSpeed", (clip?.Length ?? 1.2f) / reloadTime);
        Animator?.Play(empty ? EmptyReloadState : ReloadState, weaponBaseLayer, 0f);
    }

    /// <summary>Starts the bullet-by-bullet sequence for <paramref name="bulletsToAdd"/> bullets.</summary>
    public void SplitReload(float reloadTime, int bulletsToAdd)
    {
        StopRoutine(_splitReload);
        cancelReload = false;
        _splitReload = StartRoutine(IsClipRig ? SplitReloadClips(bulletsToAdd) : SplitReloadSequence(bulletsToAdd));
    }

    // A clip rig's insertion lasts InsertSpeed seconds, its clip looping at the speed that fits one in that time; the
    // closing clip fades in a quarter before the last insertion is over.
    private IEnumerator SplitReloadClips(int bulletsToAdd)
    {
        vx_Gun? gun = ParentGun;
        if (StartReloadAnim is { } start)
            CrossFadeClip(start.Name, 1f, 0.2f, start);
        gun?.PlayReloadAudio(0);
        yield return new WaitSeconds(StartReloadAnim?.Length ?? 0f);
        for (int inserted = 0; inserted < bulletsToAdd; inserted++)
        {
            float seconds = InsertSeconds;
            if (InsertAnim is { } insert)
            {
                CrossFadeClip(insert.Name, insert.Length / Math.Max(seconds, 0.0001f), 0.2f, insert);
                Clips![insert.Name]!.WrapMode = ClipWrapMode.Loop;
            }
            gun?.PlayReloadAudio(1);
            yield return new WaitSeconds(inserted == bulletsToAdd - 1 ? seconds * LastInsertShare : seconds);
            gun?.AddBullet(1);
            if (cancelReload)
            {
                if (AfterReloadAnim is { } after)
                    CrossFadeClip(after.Name, 1f, 0.2f, after);
                yield return new WaitSeconds(AfterReloadAnim?.Length ?? 0f);
                gun?.FinishReload();
                cancelReload = false;
                _splitReload = null;
                yield break;
            }
        }
        AnimationClip? closing = ClosingClip(bulletsToAdd);
        if (closing is not null)
            CrossFadeClip(closing.Name, 1f, 0.2f, closing);
        gun?.PlayReloadAudio(2);
        yield return new WaitSeconds(closing?.Length ?? 0f);
        gun?.FinishReload();
        _splitReload = null;
    }

    /// <summary>The share of a clip rig's last insertion waited before the closing clip fades in.</summary>
    public const float LastInsertShare = 0.75f;

    private float InsertSeconds => Math.Max(InsertSpeed, 0f);

    // A whole magazine loaded shell by shell closes with the empty-magazine motion when there is one.
    private AnimationClip? ClosingClip(int bulletsToAdd) =>
        emptyReloadClip is not null && ParentGun is { } gun && bulletsToAdd == gun.bulletsPerClip ? emptyReloadClip : AfterReloadAnim;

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

    public override float PlayTakeIn() => DrawWeapon();

    /// <summary>The draw from its start; answers its seconds (0.5 without a draw clip or while the model is hidden).</summary>
    public float DrawWeapon()
    {
        if (!IsGeneric && (DrawName is null || !SceneObject.ActiveInHierarchy))
            return 0.5f;
        if (IsClipRig)
        {
            float drawSpeed = Math.Max(DrawSpeed, 0.0001f);
            RestartClip(DrawName!, drawSpeed);
            return DrawName!.Length / drawSpeed;
        }
        if (IsGeneric && !_animator.IsAlive())
            BuildGenericRig();
        SetFloat("DrawSpeed", DrawSpeed);
        Animator?.Play(DrawState, weaponBaseLayer, 0f);
        return (DrawName?.Length ?? 0.5f) / Math.Max(DrawSpeed, 0.0001f);
    }

    public override float PlayTakeOut()
    {
        if (IsClipRig)
        {
            if (TakeOut is null)
                return 0f;
            float hideSpeed = Math.Max(HideSpeed, 0.0001f);
            float seconds = TakeOut.Length / hideSpeed;
            // Held down at its end until the gun is put away.
            CrossFadeClip(TakeOut.Name, hideSpeed, Math.Min(0.2f, 0.7f * seconds), TakeOut, fromStart: false, ClipWrapMode.ClampForever);
            return seconds;
        }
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
        WeaponAnimationType.Reload when IsClipRig => ClipReloadSeconds(data is { Length: > 0 } ? (int)data[0] : 1),
        WeaponAnimationType.Reload => (InsertAnim?.Length ?? 0f) / Math.Max(InsertSpeed, 0.0001f) * (data is { Length: > 0 } ? data[0] : 1f)
            + (StartReloadAnim?.Length ?? 0f) + (AfterReloadAnim?.Length ?? 0f),
        WeaponAnimationType.Fire => (FireAimAnimation?.Length ?? 0f) / Math.Max(FireSpeed, 0.0001f),
        WeaponAnimationType.AimFire => (FireAimAnimation?.Length ?? 0f) / Math.Max(FireSpeed, 0.0001f),
        _ => 0f,
    };

    // What the clip rig's sequence takes: the opening, every insertion but the last quarter of the final one, the
    // closing clip.
    private float ClipReloadSeconds(int bullets) =>
        (StartReloadAnim?.Length ?? 0f) + InsertSeconds * Math.Max(0f, bullets - (bullets > 0 ? 1f - LastInsertShare : 0f))
        + (ClosingClip(bullets)?.Length ?? 0f);

    protected override void OnDisabled()
    {
        StopRoutine(_splitReload);
        _splitReload = null;
        cancelReload = false;
        CancelInvoke();
        Clips?.Stop();
        if (_restKept && !IsClipRig)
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
        else if (state.IsName(QuickFireState))
        {
            // A bash jabs the muzzle forward and down.
            float d = MathF.Sin(MathF.PI * t);
            offset.Z = 0.12f * d;
            euler.X = 12f * d;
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

    // The clip player knows every clip it is asked to play by the clip's name.
    private ClipState? ClipOf(string name, AnimationClip? clip)
    {
        if (Clips is not { } clips)
            return null;
        if (clips[name] is { } state)
            return state;
        return clip is null ? null : clips.AddClip(clip, name);
    }

    private void RestartClip(AnimationClip clip, float speed)
    {
        if (ClipOf(clip.Name, clip) is not { } state)
            return;
        state.Speed = speed;
        state.WrapMode = ClipWrapMode.Default;
        Clips!.Play(clip.Name);
        state.Time = 0f;
    }

    private void PlayClipAlone(string name, float speed)
    {
        if (ClipOf(name, null) is not { } state)
            return;
        Clips!.Stop();
        state.Speed = speed;
        state.WrapMode = ClipWrapMode.Default;
        Clips.Play(name);
    }

    private void CrossFadeClip(string name, float speed, float fade, AnimationClip? clip = null, bool fromStart = true,
        ClipWrapMode wrap = ClipWrapMode.Default)
    {
        if (ClipOf(name, clip) is not { } state)
            return;
        state.Speed = speed;
        state.WrapMode = wrap;
        if (fromStart)
            Clips!.CrossFadeFromStart(name, fade);
        else
            Clips!.CrossFade(name, fade);
    }
}
