using System.Numerics;

public abstract partial class vx_PlayerNetworkBase
{
    /// <summary>With <paramref name="calledFromLocal"/> (the owner's gun) sends one shot to the other copies: the
    /// weapon type, the point the shooter aimed at and the shot's spread; on receipt the copy shows the shot, which
    /// deals no damage there.</summary>
    public abstract void ReplicateFire(GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, bool calledFromLocal, FireReplicationFlag flag);

    /// <summary>With <paramref name="calledFromLocal"/> (the owner's throw) sends one thrown grenade to the other
    /// copies: the spread, where it left the hand, the hand's rotation, the push and the grenade's unique key; on
    /// receipt the copy throws its own grenade under the same name, which deals no damage there.</summary>
    public abstract void ReplicateGrenadeThrow(float spread, Vector3 position, Quaternion rotation, Vector3 direction, string id, bool calledFromLocal);

    /// <summary>Sends a custom projectile (the launcher's shell) to the other copies, which replay it through the held
    /// weapon's fire logic.</summary>
    public abstract void ReplicateCustomProjectile(CustomProjectileData projectileData, bool calledFromLocal);
}
