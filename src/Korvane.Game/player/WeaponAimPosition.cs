using System.Numerics;

/// <summary>A weapon's own right-hand poses in the head's space; a pose of (almost) zero length is unset.</summary>
public class WeaponAimPosition
{
    public int GunID;
    public Vector3 AimPosition;
    public Vector3 IdlePosition;

    public static bool IsSet(Vector3 position) => position.LengthSquared() > 0.000001f;
}
