using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Content;

/// <summary>
/// Plays the blast yard's weapons as the network replays another player's: a machine gun that keeps firing slow
/// tracers across the view at the wall, a grenade thrown in an arc a moment after the start, and a launcher shell
/// fired at the wall a little later. Their blasts stay in view.
/// </summary>
public class BlastYardActor : Component
{
    /// <summary>Seconds between two tracers.</summary>
    public const float FireInterval = 0.1f;

    public const float ThrowAt = 0.3f;
    public const float LaunchAt = 0.6f;

    public vx_NetworkGun? Turret;
    public Vector3 TurretTarget;
    public vx_NetworkGun? Thrower;
    public Vector3 ThrowPush;
    public vx_NetworkGun? Launcher;
    public Vector3 LaunchTarget;

    private float _age;
    private float _nextShot;
    private bool _thrown;
    private bool _launched;

    /// <summary>The grenade it threw.</summary>
    public vx_Projectile? Grenade { get; private set; }

    /// <summary>The shell it fired.</summary>
    public vx_GrenadeLauncherProjectile? Shell { get; private set; }

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        if (Turret.IsAlive() && _age >= _nextShot)
        {
            _nextShot = _age + FireInterval;
            Turret!.OnNetworkFire(GunType.Machinegun, TurretTarget, Vector3.Zero, FireReplicationFlag.None);
        }
        if (!_thrown && _age >= ThrowAt && Thrower.IsAlive())
        {
            _thrown = true;
            Transform hand = Thrower!.GetFirePoint();
            Thrower.GrenadeFire(0f, hand.Position, hand.Rotation, ThrowPush, vx_StringUtility.GenerateKey(vx_Gun.GrenadeIdLength));
            Grenade = Thrower.LastProjectile as vx_Projectile;
            if (Grenade?.explosion?.GetComponent<vx_ExplosionDamage>() is { } blast)
                blast.DisappearIn = 0f;
        }
        if (!_launched && _age >= LaunchAt && Launcher.IsAlive())
        {
            _launched = true;
            Vector3 muzzle = Launcher!.GetFirePoint().Position;
            var shot = new PropertyTable
            {
                [vx_GrenadeLauncher.PositionKey] = muzzle,
                [vx_GrenadeLauncher.RotationKey] = Quat.LookRotation(LaunchTarget - muzzle, Vector3.UnitY),
            };
            Launcher.FireCustomLogic(shot);
            Shell = (Launcher.customWeapon as vx_GrenadeLauncher)?.LastShell;
            if (Shell?.explosionPrefab?.GetComponent<vx_ExplosionDamage>() is { } blast)
                blast.DisappearIn = 0f;
        }
    }
}
