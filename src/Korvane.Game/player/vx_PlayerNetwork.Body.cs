using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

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
    private vx_PlayerReferences? _clearedFor;
    private float _temporaryUntil;

    /// <summary>The world yaw of the owner's body, received with turning in place on.</summary>
    public float networkModelYaw;

    /// <summary>Whether the owner's records carry the body's yaw and turn step (the core setting, the same on every
    /// client).</summary>
    public static bool TurnInPlaceOn => vx_GameData.CoreSettings.useTurnInPlace;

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

    // The owner's body is not shown, but it still counts the turn steps that travel to the other copies.
    private void OwnerBody(PlayerState state, bool grounded, Vector3 velocity)
    {
        if (!TurnInPlaceOn || PlayerReferences?.playerAnimations is not { } body || !body.IsAlive())
            return;
        if (!ReferenceEquals(body, _initializedBody))
        {
            body.Initialize();
            _initializedBody = body;
        }
        Feed(body, state, grounded, velocity);
        body.UpdateTIPFromFPV();
    }

    private (float? Yaw, byte Step) OwnerTurn()
    {
        if (!TurnInPlaceOn)
            return (null, 0);
        vx_PlayerAnimationsBase? body = PlayerReferences?.playerAnimations;
        bool alive = body.IsAlive();
        return (alive ? body!.Transform.EulerAngles.Y : Transform.EulerAngles.Y, alive ? body!.GetTurnStepIndex() : (byte)0);
    }

    // A record without the yaw and step (turning in place off at the owner) or with a step out of range leaves the
    // body as it was.
    private void ReadTurn(in PlayerRecord record)
    {
        if (!TurnInPlaceOn || record.TurnYaw is not { } yaw || record.TurnStep >= vx_PlayerAnimations.YAW_STEPS)
            return;
        networkModelYaw = yaw;
        if (Body() is { } body)
            body.HandleRemoteTurnIndex(record.TurnStep);
    }

    /// <summary>Feeds a remote body; true when the body animation plays the footsteps itself.</summary>
    private bool RemoteBody(PlayerState state, bool grounded, Vector3 velocity)
    {
        if (Body() is not { } body)
            return false;
        Feed(body, state, grounded, velocity);
        KeepTeammateBodyClear();
        if (ReceivedNetworkUpdate && TurnInPlaceOn)
            body.ApplyModelYaw(networkModelYaw, false);
        if (ReceivedNetworkUpdate && PlayerReferences?.headLookTarget is { } look && look.IsAlive())
            look.Position = networkHeadLookAt;
        ShowHeldWeapon();
        return body is vx_PlayerAnimations { useFootSteps: true } animations && animations.footstep.IsAlive();
    }

    // A team-mate's body never blocks the local player: its capsule is off, and its bones are passed through too.
    private void KeepTeammateBodyClear()
    {
        if (_clearedFor is { } cleared && cleared.IsAlive() && ReferenceEquals(cleared, vx_GameManager.Instance?.LocalPlayerReferences))
            return;
        if (!IsFriend || vx_RelayNetwork.CurrentRoom is null || vx_VEKT.RoomGameMode.IsOneTeamMode
            || vx_GameManager.Instance?.LocalPlayerReferences is not { } local || PlayerReferences?.playerRagdoll is not { } ragdoll || !ragdoll.IsAlive())
            return;
        ragdoll.IgnorePlayerCollider();
        _clearedFor = local;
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
