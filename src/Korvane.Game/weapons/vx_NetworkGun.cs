using System.Numerics;
using Korvane.Platform;

/// <summary>The third-person copy of a weapon that every client shows on a body, linked to the owner's first-person
/// gun of the same id when this client has one. It repeats the owner's replicated shots with network bullets, which
/// show their impact and deal no damage.</summary>
public partial class vx_NetworkGun : vx_WeaponBase
{
    /// <summary>The pooled bullet a copied shot uses when no first-person gun is linked.</summary>
    public const string DefaultBulletName = "bullet";

    /// <summary>The bullet speed of a copied shot when no first-person gun is linked.</summary>
    public const float DefaultBulletSpeed = 200f;

    /// <summary>Where the copy's shots leave the barrel.</summary>
    public Transform? tpFirePoint;

    /// <summary>The first-person gun with the same id, on the owner's client only.</summary>
    public vx_Gun? LocalGun;

    // One record for every shot this copy repeats.
    private readonly BulletData _bulletData = new();

    public override GunType GetWeaponType() => Info.Type;

    /// <summary>Where the copy's shots start: the fire point, else the weapon itself.</summary>
    public Transform GetFirePoint() => tpFirePoint.IsAlive() ? tpFirePoint! : Transform;

    /// <summary>Repeats one replicated shot toward <paramref name="hitPosition"/>; a bash shows nothing.</summary>
    public virtual void OnNetworkFire(GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, FireReplicationFlag flag)
    {
        if (flag == FireReplicationFlag.BashAttack)
            return;
        BulletData shot = _bulletData;
        shot.Speed = LocalGun?.BulletSpeed ?? DefaultBulletSpeed;
        shot.Inaccuracity = inaccuracy;
        shot.Range = LocalGun?.Range ?? Info.Range;
        shot.DropFactor = LocalGun?.bulletDropFactor ?? 1f;
        shot.DragCoefficient = LocalGun?.dragCoefficient ?? 0.1f;
        shot.WeaponID = GunID;
        shot.Position = Transform.Root.Position;
        shot.ActorViewID = Transform.Root.SceneObject.GetComponent<Korvane.Relay.RelayView>()?.ViewId ?? -1;
        shot.VEKTActor = null;
        shot.IsLocalPlayer = false;
        ShowShot(LocalGun?.BulletName ?? DefaultBulletName, GetFirePoint().Position, hitPosition, shot.AsNetworkBullet());
        PlayBodyFire(weaponType, flag);
    }

    /// <summary>A network bullet from <paramref name="origin"/> toward <paramref name="hitPosition"/> with the record;
    /// false when the pool gives no bullet.</summary>
    public static bool ShowShot(string bulletName, Vector3 origin, Vector3 hitPosition, BulletData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Vector3 toward = hitPosition - origin;
        if (toward.LengthSquared() < 1e-6f || vx_ObjectPoolingBase.Instance is not { } pool)
            return false;
        if (pool.Instantiate(bulletName, origin, Quat.LookRotation(toward, Vector3.UnitY)) is not { } made
            || made.GetComponent<vx_ProjectileBase>() is not { } bullet)
            return false;
        bullet.InitProjectile(record);
        return true;
    }
}
