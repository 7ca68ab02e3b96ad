using System.Collections;
using System.Globalization;
using Korvane.Platform;

public partial class vx_Gun
{
    private const float ReloadDelay = 0.2f;

    // The clip a Clips-unit reload takes has been taken: only then may an interrupted reload resume without paying.
    private bool _reloadPaid;

    /// <summary>Starts a reload after <paramref name="delay"/> seconds, unless one runs or the gun is hidden.</summary>
    public void Reload(float delay)
    {
        if (_isReloading || !SceneObject.ActiveInHierarchy)
            return;
        StopRoutine(_reloadRoutine);
        _reloadRoutine = StartRoutine(DoReload(delay));
    }

    /// <summary>The magazine is not full, there is reserve (or infinite ammunition), a sprint allows it and no reload
    /// runs; a melee weapon only right after its attack.</summary>
    public bool CanReload()
    {
        bool running = !vx_GameData.CoreSettings.CanReloadWhileRunning && IsSprinting;
        bool result = bulletsLeft < BulletsPerMagazine && HasReserve && !running && !_isReloading;
        if (Family.Fire == FireKind.Blade)
            result &= nextFireTime >= Time.TimeSinceStart;
        return result;
    }

    private bool HasReserve => m_remainingClips >= 1 || HaveInfinityAmmo;

    /// <summary>The touch reload button: a reload after a short delay when one may start.</summary>
    public void OnReload()
    {
        if (CanReload())
            Reload(ReloadDelay);
    }

    /// <summary>Reloads after <paramref name="delay"/> when the magazine is empty, there is reserve and the gun
    /// reloads by itself.</summary>
    public void CheckAutoReload(float delay)
    {
        if (bulletsLeft <= 0 && HasReserve && AutoReload)
            Reload(delay);
    }

    /// <summary>Seconds a reload takes: the animation's bullet-by-bullet duration for the bullets missing, or the
    /// weapon row's reload time with the modifier.</summary>
    public float GetReloadTime()
    {
        if (reloadPer == ReloadPer.Bullet && WeaponAnimation is { } animation)
            return animation.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.Reload, [BulletsToLoad]);
        return ReloadTime;
    }

    private int BulletsToLoad => Math.Max(0, HaveInfinityAmmo
        ? BulletsPerMagazine - bulletsLeft
        : Math.Min(m_remainingClips, BulletsPerMagazine - bulletsLeft));

    private IEnumerator DoReload(float delay)
    {
        _canFire = false;
        if (_isReloading)
            yield break;
        yield return new WaitSeconds(delay);
        if (!HasReserve && !inReloadMode)
        {
            FinishReloading();
            yield break;
        }
        _isReloading = true;
        _reloadPaid = inReloadMode;
        float reloadTime = ReloadTime;
        vx_EventHandler.Weapon.onLocalReload?.Invoke(reloadTime);
        if (WeaponAnimation is { } animation)
        {
            if (reloadPer == ReloadPer.Bullet)
            {
                animation.PlayReload(reloadTime, [BulletsToLoad], vx_WeaponAnimationBase.AnimationFlags.SplitReload, null);
                _reloadRoutine = null;
                yield break;
            }
            animation.PlayReload(reloadTime, null, bulletsLeft <= 0
                ? vx_WeaponAnimationBase.AnimationFlags.EmptyReload
                : vx_WeaponAnimationBase.AnimationFlags.None, null);
        }
        if (!SoundReloadByAnim)
        {
            StopRoutine(_reloadSounds);
            _reloadSounds = StartRoutine(ReloadSounds(reloadTime));
        }
        if (!inReloadMode && ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips && !HaveInfinityAmmo)
            m_remainingClips--;
        _reloadPaid = true;
        yield return new WaitSeconds(reloadTime);
        FillMagazine();
        FinishReloading();
    }

    private void FinishReloading()
    {
        RefreshAmmoDisplay();
        inReloadMode = false;
        _isReloading = false;
        _reloadPaid = false;
        _canFire = !_puttingAway;
        _canAim = !_puttingAway;
        _reloadRoutine = null;
    }

    // Holstering or hiding stops a reload. One that has paid for its clip resumes on the next draw; one still in its
    // delay has paid nothing and is simply dropped, so it cannot fill the magazine for free later.
    private void SuspendReload()
    {
        if (_reloadRoutine is null && !_isReloading)
            return;
        StopRoutine(_reloadRoutine);
        _reloadRoutine = null;
        StopRoutine(_reloadSounds);
        _reloadSounds = null;
        WeaponAnimation?.CancelAnimation(vx_WeaponAnimationBase.WeaponAnimationType.Reload);
        inReloadMode = _isReloading && _reloadPaid;
        _isReloading = false;
        _reloadPaid = false;
    }

    /// <summary>Clips unit: the magazine becomes full. Bullets unit: it takes what it misses from the reserve, all of
    /// it with infinite ammunition, which takes nothing from the reserve.</summary>
    public void FillMagazine()
    {
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips)
        {
            bulletsLeft = BulletsPerMagazine;
            return;
        }
        int take = BulletsToLoad;
        if (!HaveInfinityAmmo)
            m_remainingClips -= take;
        bulletsLeft += take;
    }

    /// <summary>One step of a bullet-by-bullet reload: <paramref name="n"/> bullets into the magazine, taken from a
    /// bullet-counted reserve unless the ammunition is infinite.</summary>
    public void AddBullet(int n)
    {
        if (n <= 0)
            return;
        bulletsLeft += n;
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Bullets && !HaveInfinityAmmo)
            m_remainingClips = Math.Max(0, m_remainingClips - n);
        RefreshAmmoDisplay();
    }

    /// <summary>The end of a bullet-by-bullet reload: a clip-counted reserve pays one clip (not with infinite
    /// ammunition); firing and aiming are allowed again unless the gun is being put away.</summary>
    public void FinishReload()
    {
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips && !HaveInfinityAmmo)
            m_remainingClips = Math.Max(0, m_remainingClips - 1);
        _isReloading = false;
        _canFire = !_puttingAway;
        _canAim = !_puttingAway;
        inReloadMode = false;
        _reloadPaid = false;
        RefreshAmmoDisplay();
    }

    /// <summary>
    /// The reload in three sounds over its time, a third apart: the magazine out at once, the new one in, the action
    /// racked. A shell-fed gun pushes in each missing shell with its own sound within the second third instead.
    /// </summary>
    private IEnumerator ReloadSounds(float reloadTime)
    {
        float part = reloadTime / 3f;
        PlayClip(ReloadSound, 1f, 1f);
        if (ReloadSound2 is not null)
        {
            int shells = Family.ShellByShell ? BulletsPerMagazine - bulletsLeft : 0;
            if (shells > 0)
            {
                for (int i = 0; i < shells; i++)
                {
                    yield return new WaitSeconds(part / shells + 0.025f);
                    PlayClip(ReloadSound2, 1f, 1f);
                }
            }
            else
            {
                yield return new WaitSeconds(part);
                PlayClip(ReloadSound2, 1f, 1f);
            }
        }
        if (ReloadSound3 is not null)
        {
            yield return new WaitSeconds(part);
            PlayClip(ReloadSound3, 1f, 1f);
        }
        _reloadSounds = null;
    }

    /// <summary>One reload sound (0 the first, 1 the second, 2 the third), unless the animation plays them.</summary>
    public void PlayReloadAudio(int part)
    {
        if (SoundReloadByAnim)
            return;
        PlayClip(part switch { 0 => ReloadSound, 1 => ReloadSound2, 2 => ReloadSound3, _ => null }, 1f, 1f);
    }

    /// <summary>Infinite ammunition on or off: the magazine fills, the reserve keeps its count.</summary>
    public void SetInifinityAmmo(bool infinity)
    {
        HaveInfinityAmmo = infinity;
        bulletsLeft = BulletsPerMagazine;
        if (SceneObject.ActiveInHierarchy)
            RefreshAmmoDisplay();
    }

    /// <summary>
    /// Takes ammunition offered in bullets. Refused for another ammunition family or weapon (by the supply mode), for
    /// a melee weapon and for a full reserve. A grenade takes its projectiles; a bullet-counted reserve takes the
    /// bullets up to its cap; a clip-counted one takes the whole magazines they make, and refuses a box too small to
    /// make one, which then stays where it is. A probe only answers.
    /// </summary>
    public virtual bool OnPickUpAmmo(vx_EventHandler.Gameplay.AmmoPickUpData data)
    {
        if ((data.SupplyMode == WeaponSupplyingMode.ForSpecificAmmoType && data.AmmoType != ammoType)
            || (data.SupplyMode == WeaponSupplyingMode.ForSpecificWeapon && data.GunID != GunID)
            || !Family.UsesAmmo)
            return false;
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Bullets)
        {
            if (Family.Fire == FireKind.Throw)
            {
                if (data.Probe)
                    return true;
                if (bulletsLeft > 0)
                    m_remainingClips += data.Projectiles;
                else
                    bulletsLeft = 1;
                _ = new VEKTLocalNotification(string.Format(CultureInfo.InvariantCulture, "+{0} {1}", data.Projectiles, Info.Name));
                RefreshIfShown();
                return true;
            }
            int cap = maxNumberOfClips * BulletsPerMagazine;
            if (m_remainingClips >= cap)
                return false;
            if (data.Probe)
                return true;
            int before = m_remainingClips;
            m_remainingClips = Math.Clamp(m_remainingClips + data.Bullets, 0, cap);
            _ = new VEKTLocalNotification(string.Format(CultureInfo.InvariantCulture, "+{0} {1} Bullets", m_remainingClips - before, Info.Name));
        }
        else
        {
            int clips = BulletsPerMagazine > 0 ? data.Bullets / BulletsPerMagazine : 0;
            if (m_remainingClips >= maxNumberOfClips || clips < 1)
                return false;
            if (data.Probe)
                return true;
            m_remainingClips = Math.Min(m_remainingClips + clips, maxNumberOfClips);
        }
        RefreshIfShown();
        return true;
    }

    private void RefreshIfShown()
    {
        if (SceneObject.ActiveInHierarchy)
            RefreshAmmoDisplay();
    }
}
