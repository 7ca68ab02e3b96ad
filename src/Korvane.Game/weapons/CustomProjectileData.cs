using System.Numerics;

/// <summary>Where a custom projectile left the muzzle and how it faced, as the other clients replay it.</summary>
public class CustomProjectileData
{
    public Vector3 Origin;
    public Quaternion Rotation = Quaternion.Identity;
}
