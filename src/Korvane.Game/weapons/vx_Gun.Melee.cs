using System.Collections;
using System.Numerics;
using Korvane.Platform;

public partial class vx_Gun
{
    /// <summary>Radius of the melee sweep from the camera.</summary>
    public const float MeleeSweepRadius = 0.2f;

    /// <summary>How long a melee attack lasts without a weapon animation to time it.</summary>
    public const float DefaultMeleeDuration = 0.5f;

    // A blade needs no ammunition to strike.
    private bool HasRound => bulletsLeft >= 1 || !Family.UsesAmmo;

    /// <summary>Range of a bash's sweep.</summary>
    public const float BashRange = 2f;

    /// <summary>The longest wait between two bashes.</summary>
    public const float MaxBashInterval = 1f;

    /// <summary>Quick melee becomes this gun's bash.</summary>
    public bool overrideQuickMeleeAttack;

    public AudioClip? bashAttackSound;

    /// <summary>Game time before which no bash is done.</summary>
    public float nextBashTime;

    /// <summary>A melee attack when the fire rate allows: one sweep that damages what it reaches, the attack's effects
    /// and its replication. Returns how long the attack lasts, 0 when refused.</summary>
    public float MeleeFire()
    {
        if (!CheckFireRate())
            return 0f;
        FireOneHitScan(-1f);
        float duration = WeaponAnimation?.PlayFire(vx_WeaponAnimationBase.AnimationFlags.None) ?? DefaultMeleeDuration;
        OnFireCommons();
        PlayFireVisuals();
        PlayerReferences?.PlayerNetwork?.ReplicateFire(WeaponType, Vector3.Zero, Vector3.Zero, true, FireReplicationFlag.None);
        vx_CrosshairBase.Instance?.OnFire();
        NotifyFire();
        _isFiring = false;
        return duration;
    }

    /// <summary>The melee attack of this weapon.</summary>
    public float DoMeeleAttack() => MeleeFire();

    /// <summary>A gun's bash in place of the quick melee: a short sweep, at most once per min(5 fire intervals, 1 s).
    /// False when the gun has no bash or it is too soon; <paramref name="duration"/> is how long it lasts.</summary>
    public bool WeaponBash(out float duration)
    {
        duration = 0f;
        float now = Time.TimeSinceStart;
        if (!overrideQuickMeleeAttack || now < nextBashTime)
            return false;
        nextBashTime = now + Math.Min(5f * Info.FireRate, MaxBashInterval);
        FireOneHitScan(BashRange);
        duration = WeaponAnimation?.PlayFire(vx_WeaponAnimationBase.AnimationFlags.BashAttack) ?? DefaultMeleeDuration;
        PlayerReferences?.PlayerNetwork?.ReplicateFire(WeaponType, Vector3.Zero, Vector3.Zero, true, FireReplicationFlag.BashAttack);
        PlayClip(bashAttackSound, 1f, 1f);
        vx_CrosshairBase.Instance?.OnFire();
        NotifyFire();
        _isFiring = false;
        return true;
    }

    /// <summary>The quick melee: one melee attack, then after its motion (or the fixed time) <paramref name="callBack"/>
    /// hands back to the weapon before and the blade is put away.</summary>
    public Routine QuickMelee(Action? callBack) => StartRoutine(QuickMeleeRoutine(callBack));

    private IEnumerator QuickMeleeRoutine(Action? callBack)
    {
        float duration = MeleeFire();
        WeaponAnimation?.PlayFire(vx_WeaponAnimationBase.AnimationFlags.QuickFire);
        if (quickFireTimeMode == WeaponQuickFireTimeMode.FixedTime)
            duration = quickFireTime;
        yield return new WaitSeconds(duration);
        callBack?.Invoke();
        SceneObject.SetActive(false);
    }

    /// <summary>One sweep of <paramref name="range"/> metres (-1: the weapon's own range); a receiver it meets takes
    /// the weapon's damage, and a hit box bleeds.</summary>
    public void FireOneHitScan(float range)
    {
        if (!HitScan(out RaycastHit hit, range) || hit.SceneObject.GetComponent<IVEKTDamageable>() is not { } receiver)
            return;
        var damage = new DamageData
        {
            Damage = Damage,
            OriginPosition = Transform.Position,
            HitPoint = hit.Point,
            From = vx_RelayNetwork.NickName,
            Cause = DamageCause.Player,
            VEKTActor = vx_VEKT.LocalPlayer.VEKTActor,
            ActorViewID = vx_VEKT.LocalPlayer.ViewID,
        };
        damage.SetGunID(GunID);
        receiver.ReceiveDamage(damage);
        if (hit.SceneObject.Tag == vx_VEKT.HITBOX_TAG && vx_GameData.CoreSettings.ShowBlood && vx_ObjectPoolingBase.Instance is vx_ObjectPooling pool
            && pool.GetPool("blood") is not null)
            pool.Instantiate("blood", hit.Point, Quat.FromToRotation(Vector3.UnitY, hit.Normal));
    }

    /// <summary>A sphere sweep from the player's camera along its view, over the weapon's range (and the camera ray's
    /// extra distance) or <paramref name="range"/> when it is not -1. False without a camera or a hit.</summary>
    public bool HitScan(out RaycastHit hit, float range)
    {
        hit = default;
        if (PlayerReferences?.PlayerCameraTransform is not { } eye)
            return false;
        float length = range != -1f ? range : Info.Range + (PlayerReferences.cameraRay?.ExtraRayDistance ?? 0f);
        int mask = Physics.DefaultRaycastLayers;
        if (vx_GameData.Instance?.tagsAndLayersSettings is { } layers && layers.GetLocalPlayerLayerIndex() is >= 0 and var local)
            mask &= ~(1 << local);
        return Physics.SphereCast(eye.Position, MeleeSweepRadius, eye.Forward, out hit, length, mask, QueryTriggerInteraction.Ignore);
    }
}
