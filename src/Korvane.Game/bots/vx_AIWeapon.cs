using Korvane.Platform;

namespace VEKT.Runtime.AI;

/// <summary>
/// What a bot's weapon model knows beyond its third-person copy: the magazine, the projectiles of one shot, the
/// pooled projectile's name and the muzzle.
/// </summary>
public class vx_AIWeapon : Component
{
    public int GunID;
    public int Bullets = 30;
    public int bulletsPerShot = 1;
    public int maxFollowingShots = 5;
    public string BulletName = "bullet";
    public Transform? FirePoint;
    public Transform? MuzzleFlash;
    public Transform? GripPosition;
    public AudioClip? fireSound;
    public AudioClip[] reloadSounds = Array.Empty<AudioClip>();

    private vx_GunInfo? _info;

    /// <summary>The weapon table's row for <see cref="GunID"/>, looked up once; none when the table lacks it.</summary>
    public vx_GunInfo? Info => _info ??= vx_GameData.Instance?.GetWeapon(GunID);

    /// <summary>The muzzle flash's position, or the component's own without one.</summary>
    public System.Numerics.Vector3 GetTipPosition() => MuzzleFlash.IsAlive() ? MuzzleFlash!.Position : Transform.Position;
}
