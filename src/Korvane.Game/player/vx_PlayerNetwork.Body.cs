using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The body's share of replication: every frame the body animation gets the movement inputs (the owner's own, a
/// remote copy's received ones), a remote body's head looks at the owner's aim point and its hand shows the weapon
/// the owner holds (or, for a moment, the one a quick melee or grenade uses), which also repeats the owner's shots. Third-person weapons are made once
/// per id and kept.
/// </summary>
public partial class vx_PlayerNetwork
{
    /// <summary>The name a body's weapon placements are stored under.</summary>
    public const string BodyAvatar = "Soldier";

    private readonly Dictionary<int, vx_NetworkGun> _heldWeapons = new();
    private vx_PlayerAnimationsBase? _initializedBody;
    private int _shownGunId = int.MinValue;
    private int _temporaryGunId = -1;
    private float _temporaryUntil;

    /// <summary>The third-person weapon the body shows now; none for none.</summary>
    public vx_NetworkGun? ShownWeapon { get; private set; }

    /// <summary>Shows weapon <paramref name="gunId"/> on the body for <paramref name="milliseconds"/>, then the held
    /// one again.</summary>
    public void TemporarySwitchTPWeapon(int gunId, int milliseconds)
    {
        _temporaryGunId = gunId;
        _temporaryUntil = Time.TimeSinceStart + milliseconds / 1000f;
    }

    /// <summary>The weapon type the body shows changed: the body animation takes it.</summary>
    public void SetNetworkWeapon(GunType type, vx_NetworkGun? weapon)
    {
        if (Body() is { } body)
            body.SetNetworkGun(type, weapon);
    }

    private vx_PlayerAnimationsBase? Body()
    {
        if (PlayerReferences?.playerAnimations is not { } body || !body.IsAlive() || !body.IsActiveAndEnabled)
            return null;
        if (!ReferenceEquals(body, _initializedBody))
        {
            body.Initialize();
            _initializedBody = body;
        }
        return body;
    }

    private void OwnerBody(PlayerState state, bool grounded, Vector3 velocity)
    {
        if (Body() is not { } body)
            return;
        Feed(body, state, grounded, velocity);
        body.UpdateTIPFromFPV();
    }

    /// <summary>Feeds a remote body; true when the body animation plays the footsteps itself.</summary>
    private bool RemoteBody(PlayerState state, bool grounded, Vector3 velocity)
    {
        if (Body() is not { } body)
            return false;
        Feed(body, state, grounded, velocity);
        if (ReceivedNetworkUpdate && PlayerReferences?.headLookTarget is { } look && look.IsAlive())
            look.Position = networkHeadLookAt;
        ShowHeldWeapon();
        return body is vx_PlayerAnimations { useFootSteps: true } animations && animations.footstep.IsAlive();
    }

    private void Feed(vx_PlayerAnimationsBase body, PlayerState state, bool grounded, Vector3 velocity)
    {
        body.BodyState = state;
        body.FPState = FPState;
        body.IsGrounded = grounded;
        body.Velocity = velocity;
    }

    private void ShowHeldWeapon()
    {
        int wanted = _temporaryGunId >= 0 && Time.TimeSinceStart < _temporaryUntil ? _temporaryGunId : NetworkGunID;
        if (wanted == _shownGunId)
            return;
        _shownGunId = wanted;
        vx_NetworkGun? weapon = wanted >= 0 ? HeldWeapon(wanted) : null;
        if (ShownWeapon.IsAlive() && !ReferenceEquals(ShownWeapon, weapon))
            ShownWeapon!.SetActive(false);
        ShownWeapon = weapon;
        CurrenGun = weapon;
        weapon?.SetActive(true);
        SetNetworkWeapon(weapon?.GetWeaponType() ?? GunType.None, weapon);
    }

    private vx_NetworkGun? HeldWeapon(int gunId)
    {
        if (_heldWeapons.TryGetValue(gunId, out vx_NetworkGun? kept) && kept.IsAlive())
            return kept;
        if (PlayerReferences?.remoteWeapons is not { } holder || !holder.IsAlive())
            return null;
        vx_NetworkGun? made = holder.GetWeapon(gunId, BodyAvatar);
        if (made is not null)
            _heldWeapons[gunId] = made;
        return made;
    }
}
