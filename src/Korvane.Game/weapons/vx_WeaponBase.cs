/// <summary>
/// Base of every weapon: the local player's first-person guns and the third-person copies every client shows.
/// A weapon is known by its id, the index of its row in the game data's weapon table.
/// </summary>
public abstract class vx_WeaponBase : vx_Behaviour
{
    /// <summary>Fire modes a weapon offers; Semi is the burst mode.</summary>
    [Flags]
    public enum FireType
    {
        Auto = 1,
        Single = 2,
        Semi = 4,
    }

    /// <summary>Index of the weapon's row in the game data's weapon table.</summary>
    public int GunID;

    private vx_GunInfo? m_gunInfo;
    private int _bulletLeft;

    /// <summary>The weapon's table row, read once from the game data (row 0 for an id outside the table) and
    /// cached; an empty row when there is no game data.</summary>
    public virtual vx_GunInfo Info
    {
        get => m_gunInfo ??= vx_GameData.Instance?.GetWeapon(GunID) ?? new vx_GunInfo();
        set => m_gunInfo = value;
    }

    /// <summary>Bullets in the magazine; setting it tells the ammunition display.</summary>
    public int bulletsLeft
    {
        get => _bulletLeft;
        set
        {
            _bulletLeft = value;
            vx_EventHandler.DispatchLocalPlayerAmmoUpdate(value);
        }
    }

    public virtual bool isAiming { get; protected set; }

    public virtual bool isFiring { get; protected set; }

    public virtual int GetGunID() => GunID;

    /// <summary>Prepares the weapon; safe to call before the engine has created it and more than once.</summary>
    public virtual void Initialized()
    {
    }

    public virtual FireType GetFireType() => FireType.Auto;

    public virtual GunType GetWeaponType() => GunType.None;

    public virtual void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>Whether the weapon's own object is switched on (its parents aside).</summary>
    public virtual bool IsVisible() => SceneObject.ActiveSelf;
}
