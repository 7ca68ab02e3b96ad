using System.Globalization;

/// <summary>
/// The local player's first-person weapon: its magazine, its reserve and what the inventory asks of it (set-up,
/// holster, ammunition pickups). The reserve <see cref="m_remainingClips"/> counts whole magazines or single bullets,
/// as the core setting <c>AmmoType</c> says when the gun initialises.
/// </summary>
public class vx_Gun : vx_WeaponBase
{
    public AmmoType ammoType = AmmoType.HeavyAmmo;
    public bool m_AllowQuickFire = true;
    public bool canBeThrown = true;
    public int bulletsPerClip = 50;
    public int extraBullets;
    public int numberOfClips = 5;
    public int maxNumberOfClips = 10;
    public bool useAmmo = true;
    public bool canBeTakenWhenIsEmpty = true;
    public int m_remainingClips = 5;
    public bool HaveInfinityAmmo;
    public float CrossHairScale = 8f;

    /// <summary>The reserve's unit, copied from the core setting when the gun initialises.</summary>
    public vx_GameCoreSettings.AmmoReserveType ammoReserveType = vx_GameCoreSettings.AmmoReserveType.Bullets;

    /// <summary>Seconds the holster motion takes; the inventory waits it out in one switch style.</summary>
    public float takeOutDuration = 0.25f;

    private bool _initialized;

    /// <summary>The gun's type from its table row.</summary>
    public GunType WeaponType => Info.Type;

    /// <summary>Magazine size, extra bullets included.</summary>
    public int MagazineSize => bulletsPerClip + extraBullets;

    public int RemainingClips
    {
        get => m_remainingClips;
        set => m_remainingClips = value;
    }

    /// <summary>Whether the gun has neither a bullet in the magazine nor any reserve.</summary>
    public bool IsOutOfAmmunition => bulletsLeft <= 0 && m_remainingClips <= 0;

    public override GunType GetWeaponType() => WeaponType;

    /// <summary>The reserve counted in bullets, whatever unit it is kept in.</summary>
    public int ReserveInBullets => ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips
        ? m_remainingClips * MagazineSize
        : m_remainingClips;

    /// <summary>First run copies the reserve unit from the core settings and sets the gun up; later runs change
    /// nothing.</summary>
    public override void Initialized()
    {
        if (_initialized)
            return;
        _initialized = true;
        if (vx_GameData.Instance is { } data)
            ammoReserveType = data.coreSettings.AmmoType;
        Setup(false);
    }

    /// <summary>Fills the magazine; the reserve becomes the set-up count in its unit, except that the first set-up of
    /// a bullet-counted reserve keeps what it holds.</summary>
    public virtual void Setup(bool initial)
    {
        bulletsLeft = MagazineSize;
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips)
            m_remainingClips = numberOfClips;
        else if (!initial)
            m_remainingClips = numberOfClips * MagazineSize;
    }

    /// <summary>Holsters the gun before a switch and answers how long its holster motion takes.</summary>
    public virtual float DisableWeapon(bool isFastKill)
    {
        isAiming = false;
        isFiring = false;
        if (!isFastKill)
            StopAllRoutines();
        return takeOutDuration;
    }

    /// <summary>
    /// Takes ammunition offered in bullets. Refused for another ammunition family or weapon (by the supply mode), for
    /// a melee weapon and for a full reserve. A grenade takes its projectiles; a bullet-counted reserve takes the
    /// bullets up to its cap; a clip-counted one takes the whole magazines they make.
    /// </summary>
    public virtual bool OnPickUpAmmo(vx_EventHandler.Gameplay.AmmoPickUpData data)
    {
        if ((data.SupplyMode == WeaponSupplyingMode.ForSpecificAmmoType && data.AmmoType != ammoType)
            || (data.SupplyMode == WeaponSupplyingMode.ForSpecificWeapon && data.GunID != GunID)
            || WeaponType == GunType.Melee)
            return false;
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Bullets)
        {
            if (WeaponType == GunType.Grenade)
            {
                if (bulletsLeft > 0)
                    m_remainingClips += data.Projectiles;
                else
                    bulletsLeft = 1;
                _ = new VEKTLocalNotification(string.Format(CultureInfo.InvariantCulture, "+{0} {1}", data.Projectiles, Info.Name));
                return true;
            }
            int cap = maxNumberOfClips * MagazineSize;
            if (m_remainingClips >= cap)
                return false;
            int before = m_remainingClips;
            m_remainingClips = Math.Clamp(m_remainingClips + data.Bullets, 0, cap);
            _ = new VEKTLocalNotification(string.Format(CultureInfo.InvariantCulture, "+{0} {1} Bullets", m_remainingClips - before, Info.Name));
        }
        else
        {
            if (m_remainingClips >= maxNumberOfClips)
                return false;
            m_remainingClips = Math.Min(m_remainingClips + data.Bullets / Math.Max(1, MagazineSize), maxNumberOfClips);
        }
        if (SceneObject.ActiveInHierarchy)
            vx_EventHandler.DispatchLocalPlayerAmmoUpdate(bulletsLeft);
        return true;
    }
}
