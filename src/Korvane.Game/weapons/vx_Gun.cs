using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using VEKT.Mobile;

/// <summary>
/// The local player's first-person weapon: fire modes and rate, the shot record and its bullets, spread, the magazine
/// and the reserve, reloads, aiming and the per-shot effects (recoil, shake, animation, sound). Only the owner's client
/// runs it; other clients see its shots through the player's replicated fire.
/// </summary>
/// <remarks>
/// The ammunition display reads, on the inventory's current gun: <see cref="vx_WeaponBase.bulletsLeft"/> (the
/// magazine), <see cref="RemainingClips"/> in the unit <see cref="ammoReserveType"/> (or <see cref="ReserveInBullets"/>),
/// <see cref="BulletsPerMagazine"/>, <see cref="isReloading"/>, <see cref="HaveInfinityAmmo"/> and
/// <see cref="GetFireType"/>. It is told to read again by <c>vx_EventHandler.Weapon.onLocalAmmoChanged</c> after every
/// shot, reload step, pickup and draw, by <c>vx_EventHandler.Weapon.onLocalReload</c> (the reload's seconds) when a
/// reload starts, and by <see cref="onFireTypeChanged"/> when the fire mode changes.
/// </remarks>
public partial class vx_Gun : vx_WeaponBase, IMobileFirearm
{
    /// <summary>How bullets are made: taken from the named pool or copied from <see cref="bulletPrefab"/>.</summary>
    public enum BulletInstanceMethod
    {
        Pooled = 0,
        Instanced = 1,
    }

    /// <summary>One bullet per shot, or <see cref="pelletsPerShot"/> pellets.</summary>
    public enum ShellShotOptions
    {
        SingleShot = 0,
        PelletShot = 1,
    }

    /// <summary>Whether a reload loads the magazine at once or bullet by bullet through the weapon animation.</summary>
    public enum ReloadPer
    {
        Bullet = 0,
        Magazine = 1,
    }

    public float CrossHairScale = 8f;
    public BulletInstanceMethod bulletInstanceMethod = BulletInstanceMethod.Pooled;
    public ShellShotOptions shellShotOption = ShellShotOptions.SingleShot;
    public FireType supportedFireTypes = FireType.Auto;
    public FireType defaultFireType = FireType.Auto;
    public AmmoType ammoType = AmmoType.HeavyAmmo;

    /// <summary>Name of the pooled bullet template.</summary>
    public string BulletName = "bullet";

    /// <summary>Template name of the bullet for the Instanced method.</summary>
    public string? bulletPrefab;

    /// <summary>Where bullets start; the gun itself when unset.</summary>
    public Transform? muzzlePoint;

    /// <summary>Shown for a moment at the muzzle after each shot.</summary>
    public SceneObject? muzzleFlash;

    public float muzzleFlashDuration = 0.05f;
    public Vector3 AimPosition;
    public Vector3 aimRotation;
    public bool useSmooth = true;
    public bool allowAim = true;
    public float AimSmooth;
    public ShakerPresent? shakerPresent;
    public float aimZoom = 50f;
    public int pelletsPerShot = 10;
    public int roundsPerBurst = 3;
    public float lagBetweenBurst = 0.5f;
    public int impactForce = 50;
    public float bulletSpeed = 200f;
    public float effectiveFiringRange = 200f;

    /// <summary>Damage factor over the distance beyond <see cref="effectiveFiringRange"/>.</summary>
    public Curve effectivinessDropoff = Curve.Linear(0f, 1f, 1f, 0.1f);

    public float bulletDropFactor = 1f;

    /// <summary>What a bullet of this gun may pass through: each surface passed costs its share.</summary>
    public int penetrationBudget;
    public float dragCoefficient = 0.1f;
    public bool AutoReload = true;
    public bool m_AllowQuickFire = true;
    public bool canBeThrown = true;
    public ReloadPer reloadPer = ReloadPer.Bullet;
    public int bulletsPerClip = 50;
    public int numberOfClips = 5;
    public int maxNumberOfClips = 10;
    public bool useAmmo = true;
    public float delayFireOnSprinting = 0.12f;

    /// <summary>Current spread bounds: x the least, y the most.</summary>
    public Vector2 spreadMinMax = new(1f, 3f);

    public float spreadAimMultiplier = 0.5f;
    public float spreadPerSecond = 0.2f;
    public float spread;
    public float decreaseSpreadPerSec = 0.5f;
    public float RecoilAmount = 5f;
    public float RecoilSpeed = 2f;
    public vx_WeaponRecoilSettings? recoilSettings;
    public AudioClip? FireSound;
    public AudioClip? DryFireSound;
    public AudioClip? ReloadSound;
    public AudioClip? ReloadSound2;
    public AudioClip? ReloadSound3;

    /// <summary>The bolt or pump worked after a shot, <see cref="delayForSecondFireSound"/> seconds later.</summary>
    public AudioClip? boltSound;
    public float delayForSecondFireSound = 0.45f;

    /// <summary>The bolt's own source, made on the gun's object the first time it sounds, so the bolt does not cut
    /// the shot's tail.</summary>
    public AudioSource? boldAudioSource;

    /// <summary>The weapon animation plays the reload sounds; the gun does not.</summary>
    public bool SoundReloadByAnim;
    public AudioClip? aimSound;
    public Vector2 fireSoundPitch = new(0.98f, 1.5f);
    public PlayerFPState FPState;
    public bool canBeTakenWhenIsEmpty = true;
    public int m_remainingClips = 5;
    public float extraWeight;
    public float extraRecoil;
    public float extraAimSpeed;
    public float extraReloadTime;
    public float extraBulletSpeed;
    public int extraRange;
    public int extraDamage;
    public int extraBullets;
    public float extraZoom;
    public float extraSpread;

    /// <summary>Game time before which the next shot is refused.</summary>
    public float nextFireTime;

    public bool BlockAimFoV;

    /// <summary>Reloads never take from the reserve.</summary>
    public bool HaveInfinityAmmo;

    /// <summary>Input and firing are processed.</summary>
    public bool isEnabled = true;

    /// <summary>A reload was interrupted by holstering; the next draw resumes it.</summary>
    public bool inReloadMode;

    /// <summary>The reserve's unit, copied from the core setting when the gun initialises.</summary>
    public vx_GameCoreSettings.AmmoReserveType ammoReserveType = vx_GameCoreSettings.AmmoReserveType.Bullets;

    /// <summary>Seconds the holster motion takes without a weapon animation.</summary>
    public float takeOutDuration = 0.25f;

    /// <summary>The one shot record, reused for every shot and pellet.</summary>
    public readonly BulletData BulletSettings = new();

    /// <summary>Raised with the new mode when the player cycles the fire mode.</summary>
    public Action<FireType>? onFireTypeChanged;

    private readonly List<FireType> _fireTypes = new(3);
    private bool _initialized;
    private bool _canFire;
    private bool _canAim;
    private bool _isReloading;
    private bool _puttingAway;
    private bool _isAiming;
    private bool _isFiring;
    private bool _lastAimState;
    private bool _pendingFirstShot;
    private bool _pendingFireRequiresHeldInput;
    private bool _subscribed;
    private bool _warnedNoBullet;
    private float _pendingFireTime;
    private float _lastShotTime = float.NegativeInfinity;
    private float _currentZoom;
    private FireType _currentFireMode = FireType.Auto;
    private Vector2 _defaultSpreadRange = new(1f, 3f);
    private Vector3 _defaultPosition;
    private Quaternion _defaultRotation = Quaternion.Identity;
    private BulletInstanceData _bulletInstanceData;
    private vx_PlayerReferences? _playerReferences;
    private vx_WeaponAnimationBase? _weaponAnimation;
    private bool _animationLooked;
    private Routine? _reloadRoutine;
    private Routine? _reloadSounds;
    private AudioSource? _source;
    private Routine? _burstRoutine;
    private Action<FPSMobileButton>? _onMobileButton;
    private Func<vx_EventHandler.Gameplay.AmmoPickUpData, bool>? _onAmmoPickUp;
    private Action? _onRoundEnd;

    /// <summary>The gun's type from its table row.</summary>
    public GunType WeaponType => Info.Type;

    /// <summary>The description of the gun's weapon, its row's overrides in.</summary>
    public WeaponFamily Family => Info.Family;

    public int Damage => Info.Damage + extraDamage;

    public int Range => Info.Range + extraRange;

    public float BulletSpeed => bulletSpeed + extraBulletSpeed;

    public float Zoom => aimZoom + extraZoom;

    public float WeaponRecoil => RecoilAmount + extraRecoil;

    public float AimSpeed => AimSmooth + extraAimSpeed;

    /// <summary>Seconds of a whole-magazine reload, the modifier included.</summary>
    public float ReloadTime => Info.ReloadTime + extraReloadTime;

    public float WeaponWeight => Info.Weight + extraWeight;

    /// <summary>Magazine size, extra bullets included.</summary>
    public int BulletsPerMagazine => bulletsPerClip + extraBullets;

    /// <summary>Magazine size, extra bullets included.</summary>
    public int MagazineSize => BulletsPerMagazine;

    /// <summary>The reserve in whole magazines (integer division).</summary>
    public int GetCompactClips => BulletsPerMagazine > 0 ? m_remainingClips / BulletsPerMagazine : 0;

    /// <summary>The reserve, in the unit of <see cref="ammoReserveType"/>.</summary>
    public int RemainingClips
    {
        get => m_remainingClips;
        set => m_remainingClips = value;
    }

    /// <summary>The most the reserve holds, in the unit of <see cref="ammoReserveType"/>.</summary>
    public int ReserveCapacity => ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips
        ? maxNumberOfClips
        : maxNumberOfClips * MagazineSize;

    /// <summary>The reserve counted in bullets, whatever unit it is kept in.</summary>
    public int ReserveInBullets => ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips
        ? m_remainingClips * MagazineSize
        : m_remainingClips;

    /// <summary>Whether the gun has neither a bullet in the magazine nor any reserve.</summary>
    public bool IsOutOfAmmunition => bulletsLeft <= 0 && m_remainingClips <= 0;

    /// <summary>May be selected: allowed when empty, or it has bullets or reserve.</summary>
    public bool CanBeTaken => canBeTakenWhenIsEmpty || bulletsLeft > 0 || m_remainingClips > 0;

    /// <summary>A reload is running (the waiting delay before it does not count).</summary>
    public bool isReloading => _isReloading;

    public override bool isAiming
    {
        get => _isAiming;
        protected set => _isAiming = value;
    }

    public override bool isFiring
    {
        get => _isFiring;
        protected set => _isFiring = value;
    }

    bool IMobileFirearm.isAiming
    {
        get => _isAiming;
        set => _isAiming = value;
    }

    bool IMobileFirearm.isFiring
    {
        get => _isFiring;
        set => _isFiring = value;
    }

    /// <summary>Firing is allowed by the draw, reload and match state (bullets aside).</summary>
    public bool FiringAllowed => _canFire;

    /// <summary>The fire modes the player cycles through, in the order Auto, Single, Semi.</summary>
    public IReadOnlyList<FireType> FireTypes => _fireTypes;

    /// <summary>Firing while sprinting is allowed by the core setting, or the player is not sprinting.</summary>
    public bool FireWhileRun => vx_GameData.CoreSettings.CanFireWhileRunning || !IsSprinting;

    /// <summary>Enough time has passed since the next-fire time for one more fire interval.</summary>
    public bool FireRatePassed => Time.TimeSinceStart - nextFireTime > Info.FireRate;

    /// <summary>A shot may be fired now: a bullet loaded (a knife needs none), firing allowed, not reloading, not
    /// blocked by a sprint.</summary>
    public bool CanFire => HasRound && _canFire && !_isReloading && FireWhileRun;

    /// <summary>The weapon may aim now.</summary>
    public bool CanAiming => allowAim && _canAim
        && (PlayerReferences?.firstPersonController?.GetRunToAimBehave() != PlayerRunToAimBehave.BlockAim || !IsSprinting);

    /// <summary>The field of view the aim step asks of the camera.</summary>
    public float CurrentZoom => _currentZoom;

    /// <summary>Where the last shot started and what it aimed at.</summary>
    public BulletInstanceData LastBulletInstance => _bulletInstanceData;

    /// <summary>The player hub on the gun's root object, found on first use.</summary>
    public vx_PlayerReferences? PlayerReferences =>
        _playerReferences.IsAlive() ? _playerReferences : _playerReferences = GetComponentInParent<vx_PlayerReferences>(true);

    /// <summary>The weapon animation among the gun's children, found on first use; none without one.</summary>
    public vx_WeaponAnimationBase? WeaponAnimation
    {
        get
        {
            if (!_animationLooked || (_weaponAnimation is not null && !_weaponAnimation.IsAlive()))
            {
                _animationLooked = true;
                _weaponAnimation = GetComponentInChildren<vx_WeaponAnimationBase>(true);
            }
            return _weaponAnimation;
        }
    }

    private bool IsSprinting => PlayerReferences?.firstPersonController?.IsSprinting() ?? false;

    private bool IsCrouching => PlayerReferences?.firstPersonController?.State == PlayerState.Crouching;

    public override GunType GetWeaponType() => WeaponType;

    public override FireType GetFireType() => _currentFireMode;

    protected override void OnCreate()
    {
        base.OnCreate();
        Initialized();
    }

    /// <summary>First run copies the reserve unit from the core settings, keeps the bounds of the spread and sets the
    /// gun up; later runs change nothing.</summary>
    public override void Initialized()
    {
        if (_initialized)
            return;
        _initialized = true;
        CharacterFpsArms.Prepare(this);
        _defaultSpreadRange = spreadMinMax;
        if (vx_GameData.Instance is { } data)
            ammoReserveType = data.coreSettings.AmmoType;
        Setup(false);
        customWeapon?.Initialitate(this);
    }

    /// <summary>Fills the magazine, sets the default fire mode and the list of modes, keeps the pose as the default
    /// pose; the reserve becomes the set-up count in its unit, except that the first set-up of a bullet-counted
    /// reserve keeps what it holds.</summary>
    public virtual void Setup(bool initial)
    {
        bulletsLeft = BulletsPerMagazine;
        _currentFireMode = defaultFireType;
        if (ammoReserveType == vx_GameCoreSettings.AmmoReserveType.Clips)
            m_remainingClips = numberOfClips;
        else if (!initial)
            m_remainingClips = numberOfClips * BulletsPerMagazine;
        _defaultPosition = Transform.LocalPosition;
        _defaultRotation = Transform.LocalRotation;
        _canAim = true;
        _fireTypes.Clear();
        foreach (FireType type in (ReadOnlySpan<FireType>)[FireType.Auto, FireType.Single, FireType.Semi])
        {
            if ((supportedFireTypes & type) == type)
                _fireTypes.Add(type);
        }
        if (_fireTypes.Count == 0)
            _fireTypes.Add(_currentFireMode);
    }

    /// <summary>Drawn: listens to the touch buttons, ammunition pickups and the round's end, refreshes the display and
    /// allows firing once the draw motion has run (at once without a weapon animation).</summary>
    protected override void OnEnabled()
    {
        base.OnEnabled();
        _pendingFirstShot = false;
        _pendingFireRequiresHeldInput = false;
        _canFire = false;
        _puttingAway = false;
        if (!_subscribed)
        {
            _onMobileButton ??= OnMobileButton;
            _onAmmoPickUp ??= OnPickUpAmmo;
            _onRoundEnd ??= OnRoundEnd;
            vx_TouchHelper.onMobileButton += _onMobileButton;
            vx_EventHandler.Gameplay.onAmmoPickUp += _onAmmoPickUp;
            vx_EventHandler.onRoundEnd += _onRoundEnd;
            _subscribed = true;
        }
        RefreshAmmoDisplay();
        onFireTypeChanged?.Invoke(_currentFireMode);
        // The arms are brought up to date before the pulse takes the weapon's renderers.
        GetComponent<CharacterFpsArms>()?.Refresh();
        PlayerReferences?.playerSettings?.DoSpawnWeaponRenderEffect(GetComponentsInChildren<Renderer>(true));
        if (WeaponAnimation is { } animation)
            Invoke(nameof(DrawComplete), animation.PlayTakeIn());
        else
            DrawComplete();
    }

    /// <summary>Hidden: stops listening and every routine; a running reload becomes reload mode, resumed on the next
    /// draw; aiming, firing and a pending shot are cleared.</summary>
    protected override void OnDisabled()
    {
        if (_subscribed)
        {
            vx_TouchHelper.onMobileButton -= _onMobileButton;
            vx_EventHandler.Gameplay.onAmmoPickUp -= _onAmmoPickUp;
            vx_EventHandler.onRoundEnd -= _onRoundEnd;
            _subscribed = false;
        }
        SuspendReload();
        StopAllRoutines();
        CancelInvoke();
        _burstRoutine = null;
        _isAiming = false;
        _isFiring = false;
        _pendingFirstShot = false;
        _pendingFireRequiresHeldInput = false;
        _lastAimState = false;
        if (muzzleFlash.IsAlive())
            muzzleFlash!.SetActive(false);
        base.OnDisabled();
    }

    /// <summary>End of the draw: firing (unless the match is over) and aiming are allowed; a reload interrupted by
    /// holstering resumes.</summary>
    public void DrawComplete()
    {
        if (_puttingAway)
            return;
        _canFire = vx_GameManager.Instance is not { GameMatchState: MatchState.Finishing };
        _canAim = true;
        if (!inReloadMode)
            return;
        if (Family.Fire == FireKind.Throw)
        {
            FillMagazine();
            inReloadMode = false;
            RefreshAmmoDisplay();
        }
        else
        {
            Reload(0.2f);
        }
    }

    /// <summary>Holsters the gun before a switch: no aiming or firing until it is drawn again, whatever of its draw or
    /// reload was still to come; a running reload becomes reload mode; answers how long the holster motion takes.</summary>
    public virtual float DisableWeapon(bool isFastKill)
    {
        // The gun stays in view while it goes down; a draw or a shell reload ending meanwhile must not arm it again.
        _puttingAway = true;
        CancelInvoke(nameof(DrawComplete));
        _canAim = false;
        SuspendReload();
        _canFire = false;
        _isAiming = false;
        _isFiring = false;
        if (!isFastKill)
        {
            StopAllRoutines();
            _burstRoutine = null;
            CancelInvoke(nameof(PlayBoltSound));
        }
        return WeaponAnimation?.PlayTakeOut() ?? takeOutDuration;
    }

    /// <summary>Touch buttons: fire and reload; the others are not the gun's.</summary>
    public void OnMobileButton(FPSMobileButton button)
    {
        if (!isEnabled || !SceneObject.ActiveInHierarchy)
            return;
        if (button == FPSMobileButton.Fire)
            OnFire();
        else if (button == FPSMobileButton.Reload)
            OnReload();
    }

    private void OnRoundEnd()
    {
        isEnabled = false;
        _canFire = false;
        _canAim = false;
        _isAiming = false;
    }

    /// <summary>Tells the ammunition display to read the gun again.</summary>
    public void RefreshAmmoDisplay()
    {
        vx_EventHandler.DispatchLocalPlayerAmmoUpdate(bulletsLeft);
        vx_EventHandler.Weapon.onLocalAmmoChanged?.Invoke();
    }
}
