using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

/// <summary>
/// The grenade launcher's fire logic, plugged into the first-person gun and its third-person copy: a press fires
/// one shell from the muzzle along the view, which explodes where it strikes; the other clients fly their own copy
/// of the shell from the pose the shooter sent, which shows and deals no damage.
/// </summary>
public class vx_GrenadeLauncher : vx_CustomGunBase
{
    public const string PositionKey = "position";
    public const string RotationKey = "rotation";

    /// <summary>The blast's radius, carried to the shell in the shot's impact force.</summary>
    public float explosionRadious = 10f;

    public vx_Gun? FPWeapon;
    public vx_NetworkGun? TPWeapon;

    private readonly CustomProjectileData _projectileData = new();
    private readonly BulletData _remoteShot = new();

    /// <summary>Shells this logic fired or replayed on this client.</summary>
    public int ShellsFired { get; private set; }

    /// <summary>The shell it fired or replayed last.</summary>
    public vx_GrenadeLauncherProjectile? LastShell { get; private set; }

    public override void Initialitate(vx_Gun gun) => FPWeapon = gun;

    /// <summary>Fires when the gun's fire interval has passed since its last shell.</summary>
    public override void OnFireDown()
    {
        if (FPWeapon is not { } gun || Time.TimeSinceStart - gun.nextFireTime <= gun.Info.FireRate)
            return;
        gun.nextFireTime = Time.TimeSinceStart;
        Shoot(gun);
    }

    private void Shoot(vx_Gun gun)
    {
        if (gun.bulletsLeft < 1)
            return;
        Transform muzzle = gun.muzzlePoint.IsAlive() ? gun.muzzlePoint! : gun.Transform;
        Vector3 position = muzzle.Position;
        Quaternion rotation = gun.PlayerReferences?.PlayerCameraTransform?.Rotation ?? gun.Transform.Rotation;
        if (Spawn(gun, position, rotation) is not { } shell)
            return;
        gun.BuildBulletData();
        gun.BulletSettings.ImpactForce = explosionRadious;
        shell.InitProjectile(gun.BulletSettings);
        Fired(shell);
        gun.OnLauncherShot();
        _projectileData.Origin = position;
        _projectileData.Rotation = rotation;
        gun.PlayerReferences?.PlayerNetwork?.ReplicateCustomProjectile(_projectileData, true);
        vx_EventHandler.DispatchLocalPlayerFire(gun.GunID);
    }

    /// <summary>Another player's shell, from the pose in <paramref name="data"/>: a copy that shows and hurts nobody.</summary>
    public override void TPFire(vx_NetworkGun tpWeapon, PropertyTable data)
    {
        ArgumentNullException.ThrowIfNull(tpWeapon);
        ArgumentNullException.ThrowIfNull(data);
        TPWeapon = tpWeapon;
        FPWeapon ??= tpWeapon.LocalGun;
        if (data.GetValueOrDefault(PositionKey) is not Vector3 position || data.GetValueOrDefault(RotationKey) is not Quaternion rotation)
            return;
        if (Spawn(FPWeapon, position, rotation, tpWeapon.Bullet) is not { } shell)
            return;
        BulletData shot = _remoteShot;
        shot.Damage = 0f;
        shot.Speed = FPWeapon?.BulletSpeed ?? tpWeapon.projectileSpeed;
        shot.Range = FPWeapon?.Range ?? tpWeapon.Info.Range;
        shot.EffectiveFiringRange = FPWeapon?.effectiveFiringRange ?? 0f;
        shot.WeaponID = tpWeapon.GunID;
        shot.Position = tpWeapon.Transform.Position;
        shot.IsLocalPlayer = false;
        shot.VEKTActor = null;
        shot.ActorViewID = tpWeapon.HolderViewID;
        shot.AsNetworkBullet();
        shot.ImpactForce = explosionRadious;
        shell.InitProjectile(shot);
        Fired(shell);
        tpWeapon.PlayLocalFireAudio();
    }

    private void Fired(vx_ProjectileBase shell)
    {
        ShellsFired++;
        LastShell = shell as vx_GrenadeLauncherProjectile;
    }

    // The gun's pooled or instanced shell; the third-person copy names its template when no gun is linked.
    private static vx_ProjectileBase? Spawn(vx_Gun? gun, Vector3 position, Quaternion rotation, string? fallbackTemplate = null)
    {
        SceneObject? made = null;
        if (gun is not null && gun.bulletInstanceMethod == vx_Gun.BulletInstanceMethod.Pooled)
            made = vx_ObjectPoolingBase.Instance?.Instantiate(gun.BulletName, position, rotation);
        else if ((gun?.bulletPrefab ?? fallbackTemplate) is { } template && Engine.Current.Templates.Has(template))
            made = Engine.Current.Templates.Instantiate(template, position, rotation);
        if (made?.GetComponent<vx_ProjectileBase>() is { } shell)
            return shell;
        Log.Warning("Unable to fire the launcher: its shell could not be made or has no vx_ProjectileBase component.");
        if (made is not null)
            Destroy(made);
        return null;
    }
}
