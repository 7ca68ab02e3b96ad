using System.Collections;
using System.Numerics;
using Korvane.Platform;

public partial class vx_Gun
{
    /// <summary>Throw force per unit of bullet speed.</summary>
    public const float ThrowForceFactor = 22f;

    /// <summary>Upward throw force per unit of bullet drop.</summary>
    public const float UpwardForceFactor = 33f;

    /// <summary>Length of the key that names a thrown grenade on every client.</summary>
    public const int GrenadeIdLength = 7;

    /// <summary>The gameplay event raised by each throw.</summary>
    public const string GrenadeFiredEvent = "fire-grenade";

    /// <summary>Fire logic that replaces the gun's own fire types (the launcher's).</summary>
    public vx_CustomGunBase? customWeapon;

    /// <summary>Shown while a grenade or launcher holds ammunition.</summary>
    public List<SceneObject> OnAmmoLauncher = new();

    /// <summary>The weapon animation starts the throw at its release moment.</summary>
    public bool ThrowByAnimation;

    public ForceMode projectileForceMode = ForceMode.Impulse;
    public ProjectileDirectionMode projectileDirectionMode = ProjectileDirectionMode.ParentDirection;

    /// <summary>Seconds from the throw's start until the grenade leaves the hand.</summary>
    public float DelayFire = 0.85f;

    /// <summary>Seconds from a quick throw's start until the grenade leaves the hand.</summary>
    public float quickFireDelay = 0.18f;

    public WeaponQuickFireTimeMode quickFireTimeMode = WeaponQuickFireTimeMode.AnimationTime;

    /// <summary>Seconds a quick action lasts with the fixed-time mode, or without a weapon animation to time it.</summary>
    public float quickFireTime = 1f;

    private bool _warnedNoProjectile;

    /// <summary>The projectile this gun launched last.</summary>
    public vx_ProjectileBase? LastProjectile { get; private set; }

    /// <summary>A grenade throw when the fire rate allows: started by the weapon animation at its release moment, or
    /// by the throw routine after its delay.</summary>
    public void GrenadeFire(bool fastFire)
    {
        if (!CheckFireRate())
            return;
        _isFiring = true;
        if (ThrowByAnimation && WeaponAnimation is { } animation)
        {
            animation.PlayFire(fastFire ? vx_WeaponAnimationBase.AnimationFlags.QuickFire : vx_WeaponAnimationBase.AnimationFlags.None);
            return;
        }
        StartRoutine(ThrowGrenade(fastFire, true));
    }

    /// <summary>The throw: after its delay the grenade leaves the muzzle along the view with the throw and upward
    /// forces, under a fresh unique name every client gives its copy; then the gun reloads or hands back to the
    /// previous weapon when it is spent.</summary>
    public IEnumerator ThrowGrenade(bool fastFire, bool useDelay)
    {
        float throwForce = BulletSpeed * ThrowForceFactor;
        float upwardForce = bulletDropFactor * UpwardForceFactor;
        float fireTime = 0f;
        if (useDelay)
        {
            nextFireTime = Time.TimeSinceStart + Info.FireRate;
            fireTime = WeaponAnimation?.PlayFire(fastFire ? vx_WeaponAnimationBase.AnimationFlags.QuickFire : vx_WeaponAnimationBase.AnimationFlags.None) ?? 0f;
            yield return new WaitSeconds(fastFire ? quickFireDelay : DelayFire);
        }
        Transform parent = Transform.Parent ?? Transform;
        Vector3 forward = PlayerReferences?.PlayerCameraTransform?.Forward ?? parent.Forward;
        Vector3 direction = forward * throwForce + parent.Up * upwardForce;
        Vector3 origin = Muzzle.Position;
        vx_ProjectileBase? projectile = FireOneProjectile(direction, origin, false);
        if (projectile is null)
        {
            _isFiring = false;
            yield break;
        }
        string id = vx_StringUtility.GenerateKey(GrenadeIdLength);
        projectile.SetUniqueID(id);
        if (useAmmo)
            bulletsLeft--;
        RefreshAmmoDisplay();
        RecoilKick();
        PlayerReferences?.PlayerNetwork?.ReplicateGrenadeThrow(spread, origin, parent.Rotation, direction, id, true);
        PlayFireSound();
        _isFiring = false;
        vx_EventHandler.DispatchGameplayPlayerEvent(GrenadeFiredEvent);
        if (bulletsLeft <= 0)
            ShowAmmoObjects(false);
        if (fastFire || !AutoReload)
            yield break;
        if (useDelay && fireTime - DelayFire > 0f)
            yield return new WaitSeconds(fireTime - DelayFire);
        if (bulletsLeft > 0)
            yield break;
        if (m_remainingClips >= 1)
            Reload(0f);
        else
            PlayerReferences?.gunManager?.OnReturnWeapon();
    }

    /// <summary>Makes one projectile at <paramref name="origin"/>, pushes it by <paramref name="direction"/> (unless
    /// the projectile steers itself) and starts it with the shot record; with <paramref name="replicate"/> the other
    /// clients are told. None, with a warning, when the template gives nothing or not a projectile; nothing of it is
    /// left in the world then.</summary>
    public vx_ProjectileBase? FireOneProjectile(Vector3 direction, Vector3 origin, bool replicate)
    {
        BuildBulletData();
        Transform parent = Transform.Parent ?? Transform;
        Quaternion rotation = parent.Rotation;
        if (projectileDirectionMode == ProjectileDirectionMode.CameraDirection && PlayerReferences?.PlayerCameraTransform is { } camera)
        {
            rotation = Quat.LookRotation(camera.Forward, Vector3.UnitY);
            direction = camera.Forward * BulletSpeed;
        }
        SceneObject? made = bulletInstanceMethod == BulletInstanceMethod.Instanced
            ? bulletPrefab is { } template && Engine.Current.Templates.Has(template) ? Engine.Current.Templates.Instantiate(template, origin, rotation) : null
            : vx_ObjectPoolingBase.Instance?.Instantiate(BulletName, origin, rotation);
        if (made is null)
        {
            WarnProjectile("Unable to fire '" + Info.Name + "': projectile '" + (bulletInstanceMethod == BulletInstanceMethod.Instanced ? bulletPrefab : BulletName) + "' could not be instantiated.");
            return null;
        }
        if (made.GetComponent<vx_ProjectileBase>() is not { } projectile)
        {
            WarnProjectile("Unable to fire '" + Info.Name + "': the projectile's template has no vx_ProjectileBase component.");
            Destroy(made);
            return null;
        }
        if (projectileDirectionMode != ProjectileDirectionMode.HandleByProjectile && made.GetComponent<RigidBody>() is { } body)
            body.AddForce(direction, projectileForceMode);
        projectile.OwnerActorNumber = vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1;
        projectile.InitProjectile(BulletSettings);
        LastProjectile = projectile;
        if (replicate)
        {
            PlayerReferences?.PlayerNetwork?.ReplicateFire(WeaponType, direction, Quat.ToEuler(rotation), true, FireReplicationFlag.None);
            NotifyFire();
        }
        return projectile;
    }

    /// <summary>A launcher shot when the fire rate allows: one projectile from the muzzle, the shot's effects, and a
    /// reload when the magazine is spent and a reserve is left.</summary>
    public void LauncherFire()
    {
        if (!CheckFireRate())
            return;
        if (FireOneProjectile(Vector3.Zero, Muzzle.Position, true) is null)
            return;
        PlayFireAnimation();
        OnFireCommons();
        if (bulletsLeft <= 0 && m_remainingClips >= 1 && AutoReload)
            Reload(1f);
    }

    /// <summary>The effects of a shell the launcher's fire logic fired: sound, motion, flash, the round out of the
    /// magazine, the kick and the display, and a reload when the magazine is spent.</summary>
    public void OnLauncherShot()
    {
        PlayFireSound();
        WeaponAnimation?.PlayFire(vx_WeaponAnimationBase.AnimationFlags.Aiming);
        PlayFireVisuals();
        if (useAmmo)
            bulletsLeft--;
        RecoilKick();
        RefreshAmmoDisplay();
        if (bulletsLeft <= 0)
            ShowAmmoObjects(false);
        if (bulletsLeft <= 0 && m_remainingClips >= 1 && AutoReload)
            Reload(1f);
    }

    /// <summary>Whether a quick action may use this gun now. An empty magazine with a reserve and the fire interval
    /// passed first loads one round from the reserve.</summary>
    public bool AllowQuickFire()
    {
        if (bulletsLeft <= 0 && m_remainingClips >= 1 && FireRatePassed)
        {
            bulletsLeft++;
            if (!HaveInfinityAmmo)
                m_remainingClips--;
        }
        return m_AllowQuickFire && bulletsLeft >= 1 && FireRatePassed;
    }

    /// <summary>The quick grenade: a fast throw, then after the motion (or the fixed time) a round from the reserve
    /// is loaded, <paramref name="callBack"/> hands back to the weapon before and the gun is put away.</summary>
    public Routine QuickGrenadeThrow(Action? callBack) => StartRoutine(QuickGrenadeRoutine(callBack));

    private IEnumerator QuickGrenadeRoutine(Action? callBack)
    {
        float duration = quickFireTime;
        if (quickFireTimeMode == WeaponQuickFireTimeMode.AnimationTime && WeaponAnimation is { } animation)
        {
            duration = animation.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.AimFire, null)
                + animation.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.TakeIn, null);
        }
        GrenadeFire(true);
        // The grenade must have left the hand before the gun is put away.
        yield return new WaitSeconds(Math.Max(duration, quickFireDelay + Time.FixedDeltaTime));
        if (m_remainingClips > 0)
        {
            bulletsLeft++;
            if (!HaveInfinityAmmo)
                m_remainingClips--;
            RefreshAmmoDisplay();
        }
        callBack?.Invoke();
        StopAllRoutines();
        SceneObject.SetActive(false);
    }

    private Transform Muzzle => muzzlePoint.IsAlive() ? muzzlePoint! : Transform;

    private void ShowAmmoObjects(bool show)
    {
        foreach (SceneObject shown in OnAmmoLauncher)
        {
            if (shown.IsAlive())
                shown.SetActive(show);
        }
    }

    private void WarnProjectile(string message)
    {
        if (!_warnedNoProjectile)
            Log.Warning(message);
        _warnedNoProjectile = true;
    }
}
