using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Content;

/// <summary>
/// Plays the blast yard's weapons as the network replays another player's: a machine gun that keeps firing slow
/// tracers across the view at the wall, a grenade thrown in an arc a moment after the start that goes off by its
/// fuse, a launcher shell fired at the wall so that it bursts a little after, and a grenade dropped in the middle
/// that goes off on landing after both. From the drop on, time runs at <see cref="SlowMotion"/> of its pace, and it
/// stops <see cref="StopAfter"/> seconds into that last blast, so the three stay in view at their three ages, alike
/// however long the frames are.
/// </summary>
public class BlastYardActor : Component
{
    /// <summary>Seconds between two tracers.</summary>
    public const float FireInterval = 0.1f;

    public const float ThrowAt = 0.3f;

    /// <summary>The thrown grenade is another player's copy, which waits a grace after its fuse for its owner's word;
    /// the shell takes about a quarter of a second to the wall, so it bursts some 0.2 s after the grenade.</summary>
    public const float LaunchAt = ThrowAt + GrenadeTemplates.FragFuse + vx_Projectile.SyncGrace - 0.05f;

    /// <summary>The dropped grenade falls for some 0.6 s: it lands less than a tenth of a second after the shell's burst.</summary>
    public const float DropAt = LaunchAt - 0.3f;

    /// <summary>How old the dropped grenade's blast is when time stops: its flash and sparks are out.</summary>
    public const float StopAfter = 0.08f;

    /// <summary>The pace of time while the last blasts come: a long frame then moves them on by a fraction of itself.</summary>
    public const float SlowMotion = 0.2f;

    public vx_NetworkGun? Turret;
    public Vector3 TurretTarget;
    public vx_NetworkGun? Thrower;
    public Vector3 ThrowPush;
    public vx_NetworkGun? Launcher;
    public Vector3 LaunchTarget;
    public Vector3 DropPoint;

    private float _age;
    private float _nextShot;
    private bool _thrown;
    private bool _launched;
    private float _droppedBlastAge;

    /// <summary>The grenade dropped in the middle; none before it is let go.</summary>
    public vx_Projectile? Dropped { get; private set; }

    /// <summary>Time has stopped with the three blasts in view.</summary>
    public bool Stopped { get; private set; }

    /// <summary>The grenade it threw.</summary>
    public vx_Projectile? Grenade { get; private set; }

    /// <summary>The shell it fired.</summary>
    public vx_GrenadeLauncherProjectile? Shell { get; private set; }

    // Leaving the yard must not take slowed or stopped time into the next scene.
    protected override void OnDisabled()
    {
        if (Dropped is not null)
            Engine.Time.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (Stopped)
            return;
        _age += Time.DeltaTime;
        if (Dropped is null && _age >= DropAt)
        {
            Dropped = BlastYard.Drop(DropPoint);
            Engine.Time.TimeScale = SlowMotion;
        }
        if (Dropped?.LastExplosion is not null)
        {
            _droppedBlastAge += Time.DeltaTime;
            if (_droppedBlastAge >= StopAfter)
            {
                Engine.Time.TimeScale = 0f;
                Stopped = true;
                return;
            }
        }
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
