using Korvane.Platform;

public partial class vx_PlayerReferences
{
    private vx_PlayerNetworkBase? _playerNetwork;

    /// <summary>The weapon inventory; only the local player's body has one.</summary>
    public vx_GunManager? gunManager;

    /// <summary>The view kick of the local player's shots; none on remote copies.</summary>
    public vx_RecoilBase? recoil;

    /// <summary>The bob of the first-person weapon holder; none on remote copies.</summary>
    public vx_WeaponBobBase? weaponBob;

    /// <summary>The sway of the first-person weapon holder; none on remote copies.</summary>
    public vx_WeaponSwayBase? weaponSway;

    /// <summary>The replication component on the same object, found on first read; none without one.</summary>
    public vx_PlayerNetworkBase? PlayerNetwork =>
        _playerNetwork.IsAlive() ? _playerNetwork : _playerNetwork = GetComponent<vx_PlayerNetworkBase>();
}
