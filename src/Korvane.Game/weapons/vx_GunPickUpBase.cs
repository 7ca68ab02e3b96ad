/// <summary>A weapon lying in the world with its ammunition, waiting to be picked up.</summary>
public abstract class vx_GunPickUpBase : vx_Behaviour
{
    /// <summary>The ammunition that comes with the weapon: <see cref="Bullets"/> in the magazine and
    /// <see cref="Clips"/> in reserve.</summary>
    public struct AmmoInformation
    {
        public int Bullets;
        public int Clips;

        public AmmoInformation(int bullets, int clips)
        {
            Bullets = bullets;
            Clips = clips;
        }

        /// <summary>Bullets times clips when the reserve is counted in bullets, else the bullets.</summary>
        public readonly int GetBullets() =>
            vx_GameData.Instance?.coreSettings.AmmoType == vx_GameCoreSettings.AmmoReserveType.Bullets ? Bullets * Clips : Bullets;
    }

    /// <summary>Row of the weapon in the game data's weapon table.</summary>
    public int GunID;

    public AmmoInformation Ammunition = new(30, 1);

    /// <summary>The most the weapon holds: <see cref="AmmoInformation.Bullets"/> its magazine and
    /// <see cref="AmmoInformation.Clips"/> its reserve in the reserve's unit. A thrown pickup never carries more,
    /// whatever its thrower claims.</summary>
    public AmmoInformation Limit = new(30, 1);

    /// <summary>Whether the pickup destroys itself after its time runs out.</summary>
    public bool AutoDestroy = true;

    private vx_GunInfo? _gunInfo;

    /// <summary>The weapon table row of <see cref="GunID"/>, read once.</summary>
    public vx_GunInfo? GunInfo
    {
        get => _gunInfo ??= vx_GameData.Instance?.GetWeapon(GunID);
        set => _gunInfo = value;
    }

    /// <summary>Asks for the weapon to be picked up by the local player.</summary>
    public abstract void PickUp();

    /// <summary>Destroys the pickup after that many seconds of game time.</summary>
    public virtual void DestroyAfter(float delay) => Destroy(SceneObject, delay);
}
