using System.Numerics;

public abstract partial class vx_PlayerNetworkBase
{
    /// <summary>With <paramref name="calledFromLocal"/> (the owner's gun) sends one shot to the other copies: the
    /// weapon type, the point the shooter aimed at and the shot's spread; on receipt the copy shows the shot, which
    /// deals no damage there.</summary>
    public abstract void ReplicateFire(GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, bool calledFromLocal, FireReplicationFlag flag);
}
