using System.Collections;
using System.Numerics;
using Korvane.Platform;
using VEKT.InputManager;

public partial class vx_Gun
{
    private const float CancelFiringDelay = 0.12f;
    private const float ProjectedDistance = 100f;
    private const float AimRayDistance = 500f;
    private const float CloseObstacleDistance = 5f;

    /// <summary>The layers the gun's own rays test: the core's hittable layers of the local player, every layer when
    /// those are not set.</summary>
    public int HitLayers = Physics.DefaultRaycastLayers;

    /// <summary>The per-frame step: input, the pending sprint shot, aiming, the published state and the spread; only
    /// aiming while the gun is not enabled.</summary>
    protected internal override void OnUpdate()
    {
        if (isEnabled)
        {
            InputStep();
            PendingShotStep();
            AimStep();
            UpperStateStep();
            SpreadStep();
        }
        else
        {
            AimStep();
        }
    }

    private void InputStep()
    {
        if (vx_GameData.isChatting || !IsGameStarted() || !vx_GameInput.IsCursorLocked
            || vx_GameInput.InputFocus != VEKTInputFocus.Player)
            return;
        if (_fireTypes.Count >= 2 && vx_GameInput.SwitchFireMode(GameInputType.Down))
            CycleFireType();
        vx_VEKTMobileControl.HandleWeaponFireInput(this);
    }

    private bool IsGameStarted() => PlayerReferences?.gunManager is not { } inventory || inventory.IsGameStarted;

    /// <summary>The next mode after the current one, wrapping.</summary>
    public void CycleFireType()
    {
        if (_fireTypes.Count < 2)
            return;
        int index = _fireTypes.IndexOf(_currentFireMode);
        _currentFireMode = _fireTypes[(index + 1) % _fireTypes.Count];
        onFireTypeChanged?.Invoke(_currentFireMode);
    }

    /// <summary>The touch fire button: a dry click on an empty magazine, a press during a sniper's or shotgun's
    /// bullet-by-bullet reload stops it once a bullet is in, otherwise a shot when firing is possible (the first of
    /// automatic fire for a machine gun in the automatic mode, one single shot otherwise).</summary>
    public void OnFire()
    {
        if (!IsGameStarted())
            return;
        if (!HasRound && !_isReloading)
            PlayClip(DryFireSound, 1f, 1f);
        if (_isReloading && Family.FireCancelsReload)
        {
            if (bulletsLeft <= 0)
                return;
            WeaponAnimation?.CancelAnimation(vx_WeaponAnimationBase.WeaponAnimationType.Reload);
        }
        if (HasRound && _canFire && !_isReloading && FireWhileRun)
        {
            if (!Family.Automatic)
            {
                _isFiring = true;
                CancelInvoke(nameof(CancelFiring));
                Invoke(nameof(CancelFiring), CancelFiringDelay);
            }
            // An automatic weapon keeps firing while the button is held: the press starts that automatic fire, so a
            // shot held back by a sprint is dropped when the button is let go first.
            if (Family.Automatic && _currentFireMode == FireType.Auto)
                LoopFire();
            else
                SingleFire();
        }
    }

    /// <summary>One step of automatic fire while the button is held; only in the automatic mode, so that a machine
    /// gun switched to single or burst fire does not keep firing while the touch button is held.</summary>
    public void LoopFire()
    {
        if (_currentFireMode == FireType.Auto)
            SprintAwareFire(5f, true);
    }

    /// <summary>One single shot.</summary>
    public void SingleFire() => SprintAwareFire(2f, false);

    // Out of a sprint after a silence the first shot waits a moment; a held-fire shot is dropped when the button is
    // released first.
    private void SprintAwareFire(float silenceFactor, bool requiresHeld)
    {
        if (IsSprinting && Time.TimeSinceStart - _lastShotTime > silenceFactor * Info.FireRate)
        {
            if (_pendingFirstShot)
                return;
            _isFiring = true;
            _pendingFirstShot = true;
            _pendingFireRequiresHeldInput = requiresHeld;
            _pendingFireTime = Time.TimeSinceStart + delayFireOnSprinting;
        }
        else
        {
            if (_pendingFirstShot)
                return;
            GunTypeFire();
        }
        _lastShotTime = Time.TimeSinceStart;
    }

    private void PendingShotStep()
    {
        if (!_pendingFirstShot || Time.TimeSinceStart < _pendingFireTime)
            return;
        bool requiresHeld = _pendingFireRequiresHeldInput;
        _pendingFirstShot = false;
        _pendingFireRequiresHeldInput = false;
        if (HasRound && _canFire && !_isReloading && FireWhileRun && (!requiresHeld || vx_TouchHelper.IsFireDown))
            GunTypeFire();
        else
            _isFiring = false;
    }

    /// <summary>Clears the firing flag.</summary>
    public void CancelFiring() => _isFiring = false;

    /// <summary>Delays the next shot by <paramref name="delay"/> seconds from now.</summary>
    public void AddDelayToNextFire(float delay) => nextFireTime = Time.TimeSinceStart + delay;

    private void GunTypeFire()
    {
        if (customWeapon.IsAlive())
        {
            customWeapon!.OnFireDown();
            return;
        }
        switch (Family.Fire)
        {
            case FireKind.Bullet:
                WeaponFire();
                break;
            case FireKind.Throw:
                GrenadeFire(false);
                break;
            case FireKind.Blade:
                MeleeFire();
                break;
            case FireKind.Projectile:
                LauncherFire();
                break;
        }
    }

    /// <summary>Refuses before the next fire time; otherwise moves it one fire interval on and accepts.</summary>
    public bool CheckFireRate()
    {
        float now = Time.TimeSinceStart;
        if (nextFireTime > now)
            return false;
        nextFireTime = now + Info.FireRate;
        return true;
    }

    private void WeaponFire()
    {
        if (_currentFireMode == FireType.Semi)
        {
            Burst();
            return;
        }
        if (!CheckFireRate() || !FireShell())
            return;
        OnFireCommons();
        PlayFireVisuals();
        PlayFireAnimation();
        if (bulletsLeft <= 0 && m_remainingClips >= 1 && AutoReload)
            Reload(0.4f);
    }

    private void Burst()
    {
        float now = Time.TimeSinceStart;
        if (nextFireTime > now || _burstRoutine is not null)
            return;
        int count = Math.Min(roundsPerBurst, bulletsLeft);
        if (count < 1)
            return;
        nextFireTime = now + Info.FireRate * count + lagBetweenBurst;
        _burstRoutine = StartRoutine(BurstRoutine(count));
    }

    private IEnumerator BurstRoutine(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (bulletsLeft <= 0 || !FireShell())
                break;
            OnFireCommons();
            PlayFireVisuals();
            PlayFireAnimation();
            yield return new WaitSeconds(Info.FireRate);
        }
        _burstRoutine = null;
        if (bulletsLeft <= 0 && m_remainingClips >= 1 && AutoReload)
            Reload(0.4f);
    }

    /// <summary>Builds the record, places the shot and fires one bullet, or every pellet with a fresh spread each;
    /// false when the barrel is blocked or a bullet could not be made. Nothing is taken from the magazine here.</summary>
    public bool FireShell()
    {
        BuildBulletData();
        _bulletInstanceData = GetBulletPosition();
        if (!_bulletInstanceData.CanShoot)
            return false;
        int shots = shellShotOption == ShellShotOptions.PelletShot ? Math.Max(pelletsPerShot, 1) : 1;
        for (int i = 0; i < shots; i++)
        {
            if (i > 0)
                UpdateBulletInaccuracy();
            if (!FirePreparedShot(_bulletInstanceData, false))
                return false;
        }
        NotifyFire();
        return true;
    }

    /// <summary>Fills the one shot record from the weapon row, the modifiers and the local player.</summary>
    public void BuildBulletData()
    {
        BulletData data = BulletSettings;
        data.Damage = Damage;
        data.ImpactForce = impactForce;
        UpdateBulletInaccuracy();
        data.Speed = BulletSpeed;
        data.WeaponName = Info.Name;
        data.Position = PlayerReferences?.Transform.Position ?? Transform.Position;
        data.isNetwork = false;
        data.WeaponID = GunID;
        data.DropFactor = bulletDropFactor;
        data.Range = Range;
        data.ActorViewID = vx_VEKT.LocalPlayer.ViewID;
        data.VEKTActor = vx_VEKT.LocalPlayer.VEKTActor;
        data.EffectivenessDropOff = effectivinessDropoff;
        data.IsLocalPlayer = true;
        data.EffectiveFiringRange = effectiveFiringRange;
        data.DragCoefficient = dragCoefficient;
        data.PenetrationBudget = penetrationBudget;
    }

    /// <summary>A new spread draw into the record: a weapon that is not aiming gets its family's hip spread (a
    /// sniper's three times the spread).</summary>
    public void UpdateBulletInaccuracy()
    {
        float factor = _isAiming ? 1f : Family.HipSpreadFactor;
        BulletSettings.SetInaccuracity(factor * spread, factor * spreadMinMax.Y);
    }

    /// <summary>
    /// Where the shot starts and where it aims. From the muzzle along the weapon's facing; a barrel blocked between
    /// the camera and the muzzle refuses the shot unless the core allows firing through it (then it starts at the
    /// camera); aiming turns it toward the point under the crosshair, and a sniper aiming fires from the camera.
    /// </summary>
    public BulletInstanceData GetBulletPosition()
    {
        BulletInstanceData data = _bulletInstanceData;
        Transform? camera = PlayerReferences?.PlayerCameraTransform;
        Transform parent = Transform.Parent ?? Transform;
        Vector3 muzzle = (muzzlePoint.IsAlive() ? muzzlePoint! : Transform).Position;
        Vector3 cam = camera?.Position ?? muzzle;
        Vector3 forward = camera?.Forward ?? parent.Forward;
        data.Flags = BulletInstanceData.BulletInstanceFlags.FromMuzzle;
        data.Rotation = parent.Rotation;
        data.CanShoot = true;
        data.ProjectedHitPoint = cam + forward * ProjectedDistance;
        var permission = vx_GameData.CoreSettings.thirdPersonFirePointPermission;
        Vector3 origin = muzzle;
        if (Physics.Linecast(cam, muzzle, HitLayers, QueryTriggerInteraction.Ignore))
        {
            if ((permission & vx_GameCoreSettings.FirePointPermission.HitTargetEvenIfBarrelIsObstructed) == 0)
            {
                data.CanShoot = false;
                return data;
            }
            origin = cam;
        }
        data.Position = origin;
        if ((permission & vx_GameCoreSettings.FirePointPermission.HitTargetIfBarrelIsCloseToObstacle) != 0
            && Physics.Raycast(origin, forward, out RaycastHit close, CloseObstacleDistance, HitLayers, QueryTriggerInteraction.Ignore))
        {
            data.ProjectedHitPoint = close.Point;
            data.Position = cam;
            data.Flags = BulletInstanceData.BulletInstanceFlags.FromCamera;
            return data;
        }
        if (!_isAiming)
            return data;
        if (Family.AimsFromCamera)
        {
            data.Position = cam;
            data.Rotation = camera?.Rotation ?? data.Rotation;
            data.Flags = BulletInstanceData.BulletInstanceFlags.FromCamera;
            return data;
        }
        data.Rotation = Quat.LookRotation(data.ProjectedHitPoint - muzzle, Vector3.UnitY);
        if (Physics.Raycast(cam, forward, out RaycastHit hit, AimRayDistance, HitLayers, QueryTriggerInteraction.Ignore))
        {
            data.ProjectedHitPoint = hit.Point;
            data.Rotation = Quat.LookRotation(hit.Point - muzzle, Vector3.UnitY);
        }
        return data;
    }

    /// <summary>Makes one bullet at the shot's pose, starts it with the record and replicates the shot; false with a
    /// warning when the template gives no bullet.</summary>
    public bool FirePreparedShot(BulletInstanceData data, bool notifyFire)
    {
        SceneObject? made = bulletInstanceMethod == BulletInstanceMethod.Instanced && bulletPrefab is { } template
            && Engine.Current.Templates.Has(template)
            ? Engine.Current.Templates.Instantiate(template, data.Position, data.Rotation)
            : vx_ObjectPoolingBase.Instance?.Instantiate(BulletName, data.Position, data.Rotation);
        if (made is null || made.GetComponent<vx_ProjectileBase>() is not { } projectile)
        {
            if (!_warnedNoBullet)
                Log.Warning("Unable to fire '" + Info.Name + "': projectile '" + BulletName + "' is missing or has no vx_ProjectileBase component.");
            _warnedNoBullet = true;
            return false;
        }
        if ((data.Flags & BulletInstanceData.BulletInstanceFlags.FromCamera) != 0)
            projectile.SetFlag(vx_ProjectileBase.ProjectileFlags.NoTrail);
        projectile.InitProjectile(BulletSettings);
        PlayerReferences?.PlayerNetwork?.ReplicateFire(WeaponType, data.ProjectedHitPoint, BulletSettings.Inaccuracity, true, FireReplicationFlag.None);
        if (notifyFire)
            NotifyFire();
        return true;
    }

    private void NotifyFire() => vx_EventHandler.DispatchLocalPlayerFire(GunID);

    /// <summary>Builds, places and fires one prepared shot with notification; an emptied magazine reloads soon.</summary>
    public void FireOneShot()
    {
        BuildBulletData();
        _bulletInstanceData = GetBulletPosition();
        if (!_bulletInstanceData.CanShoot || !FirePreparedShot(_bulletInstanceData, true))
            return;
        if (bulletsLeft == 0)
            Reload(0.2f);
    }

    // The effects of every shot that left the barrel: sound, the bullet out of the magazine, the display, the kick
    // and the shake.
    private void OnFireCommons()
    {
        PlayFireSound();
        if (useAmmo)
            bulletsLeft--;
        RefreshAmmoDisplay();
        RecoilKick();
        if (shakerPresent is not null)
            vx_EventHandler.DoPlayerCameraShake(shakerPresent, "fpweapon", _isAiming ? 0.5f : 1f);
        PlayerReferences?.onWeaponFire?.Invoke(new VEKTPlayerFireEventData(true, GunID));
    }

    // The shot on the hub's layered voices when it has them, so rapid fire overlaps; then the bolt a moment later.
    private void PlayFireSound()
    {
        if (FireSound is null)
            return;
        float pitch = Engine.Current.Random.Range(fireSoundPitch.X, fireSoundPitch.Y);
        if (PlayerReferences?.fireAudioSource is { } layered && layered.IsAlive())
            layered.Play(FireSound, 1f, pitch, -1f);
        else if (SourceOrNull() is { } source)
        {
            source.Pitch = pitch;
            source.PlayOneShot(FireSound);
        }
        if (boltSound is not null && !SoundReloadByAnim)
            Invoke(nameof(PlayBoltSound), delayForSecondFireSound);
    }

    /// <summary>The bolt or pump after a shot, on its own source.</summary>
    public void PlayBoltSound()
    {
        if (boltSound is null)
            return;
        if (!boldAudioSource.IsAlive())
        {
            AudioSource? shot = SourceOrNull();
            boldAudioSource = SceneObject.AddComponent<AudioSource>();
            boldAudioSource.PlayOnAwake = false;
            boldAudioSource.Volume = shot?.Volume ?? 1f;
            boldAudioSource.SpatialBlend = shot?.SpatialBlend ?? 0f;
            boldAudioSource.OutputAudioMixerGroup = shot?.OutputAudioMixerGroup;
        }
        boldAudioSource!.Clip = boltSound;
        boldAudioSource.Pitch = 1f;
        boldAudioSource.Play();
    }

    private void RecoilKick()
    {
        if (PlayerReferences?.recoil is not { } recoil)
            return;
        recoil.SetRecoil(recoilSettings is null
            ? new vx_RecoilBase.RecoilData(WeaponRecoil) { Speed = RecoilSpeed }
            : new vx_RecoilBase.RecoilData(recoilSettings, extraRecoil));
    }

    private void PlayFireVisuals()
    {
        PlayShotEffects();
        if (_isAiming && !vx_GameData.CoreSettings.showMuzzleFlashWhileAiming)
            return;
        if (!muzzleFlash.IsAlive())
            return;
        muzzleFlash!.SetActive(true);
        CancelInvoke(nameof(HideMuzzleFlash));
        Invoke(nameof(HideMuzzleFlash), muzzleFlashDuration);
    }

    /// <summary>Hides the muzzle flash again.</summary>
    public void HideMuzzleFlash()
    {
        if (muzzleFlash.IsAlive())
            muzzleFlash!.SetActive(false);
    }

    private float PlayFireAnimation() => WeaponAnimation?.PlayFire(_isAiming
        ? vx_WeaponAnimationBase.AnimationFlags.Aiming
        : vx_WeaponAnimationBase.AnimationFlags.None) ?? 0f;

    private AudioSource? SourceOrNull()
    {
        if (!_source.IsAlive())
            _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        return _source;
    }

    private void PlayClip(AudioClip? clip, float pitch, float volume)
    {
        if (clip is null || SourceOrNull() is not { } source)
            return;
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
    }
}
