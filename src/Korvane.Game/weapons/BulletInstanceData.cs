using System.Numerics;

/// <summary>Where one shot starts, how it is turned and the point the camera aims at.</summary>
public struct BulletInstanceData
{
    /// <summary>Whether the shot leaves the muzzle or the camera.</summary>
    [Flags]
    public enum BulletInstanceFlags
    {
        None = 0,
        FromMuzzle = 1,
        FromCamera = 2,
    }

    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 ProjectedHitPoint;
    public BulletInstanceFlags Flags;

    /// <summary>False when the barrel is blocked and the shot is refused.</summary>
    public bool CanShoot;
}
