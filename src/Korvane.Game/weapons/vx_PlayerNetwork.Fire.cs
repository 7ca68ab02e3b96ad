using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

public partial class vx_PlayerNetwork
{
    private const float ReplayEyeHeight = 1.5f;

    // One record for every replayed shot of this copy.
    private readonly BulletData _replayedShot = new();

    /// <summary>Shots of the owner this copy has shown.</summary>
    public int ReplayedShots { get; private set; }

    /// <summary>Shot calls dropped: from a client that does not drive this player, or not of the shot's layout.</summary>
    public int RefusedShots { get; private set; }

    /// <summary>Grenade throws and custom projectiles of the owner this copy has shown.</summary>
    public int ReplayedThrows { get; private set; }

    /// <summary>Throw and custom-projectile calls dropped: from a client that does not drive this player, or not of
    /// the call's layout.</summary>
    public int RefusedThrows { get; private set; }

    /// <summary>The third-person weapon that shows the owner's shots; when none, shots start at the body's eyes.</summary>
    public vx_NetworkGun? CurrenGun { get; set; }

    public override void ReplicateFire(GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, bool calledFromLocal, FireReplicationFlag flag)
    {
        if (calledFromLocal)
        {
            if (vx_VEKT.IsMultiplayerScene && vx_RelayNetwork.InRoom && !vx_RelayNetwork.OfflineMode && NetView is { ViewId: > 0 } view)
                view.Call(CallTarget.Others, new FireCall(weaponType, hitPosition, inaccuracy, flag));
            return;
        }
        ReplayedShots++;
        if (flag == FireReplicationFlag.BashAttack)
            return;
        if (CurrenGun.IsAlive())
        {
            CurrenGun!.OnNetworkFire(weaponType, hitPosition, inaccuracy, flag);
            return;
        }
        ReplayFromEyes(hitPosition, inaccuracy);
    }

    [RemoteCall]
    private void ReplicateFire(FireCall call, RelayMessageInfo info)
    {
        (GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, FireReplicationFlag flag) = call;
        if (!FromController(info, nameof(ReplicateFire)))
        {
            RefusedShots++;
            return;
        }
        if (!Enum.IsDefined(weaponType) || !Enum.IsDefined(flag)
            || !float.IsFinite(hitPosition.X + hitPosition.Y + hitPosition.Z) || !float.IsFinite(inaccuracy.X + inaccuracy.Y + inaccuracy.Z))
        {
            RefusedShots++;
            Log.Warning($"A shot of '{Name}' from actor {info.SenderActorNumber} is not a shot; it is dropped.");
            return;
        }
        ReplicateFire(weaponType, hitPosition, inaccuracy, false, flag);
    }

    // Without a third-person weapon the shot leaves the body's eyes toward the point the owner aimed at.
    private void ReplayFromEyes(Vector3 hitPosition, Vector3 inaccuracy)
    {
        vx_GunInfo? row = NetworkGunID >= 0 ? vx_GameData.Instance?.GetWeapon(NetworkGunID) : null;
        BulletData shot = _replayedShot;
        shot.Speed = vx_NetworkGun.DefaultBulletSpeed;
        shot.Inaccuracity = inaccuracy;
        shot.Range = row?.Range ?? 0;
        shot.Position = Transform.Position;
        shot.WeaponID = NetworkGunID;
        shot.ActorViewID = NetView?.ViewId ?? -1;
        shot.VEKTActor = null;
        shot.IsLocalPlayer = false;
        vx_NetworkGun.ShowShot(vx_NetworkGun.DefaultBulletName, Transform.Position + Vector3.UnitY * ReplayEyeHeight, hitPosition, shot.AsNetworkBullet());
    }

    public override void ReplicateGrenadeThrow(float spread, Vector3 position, Quaternion rotation, Vector3 direction, string id, bool calledFromLocal)
    {
        if (calledFromLocal)
        {
            if (CanSend() is { } view)
                view.Call(CallTarget.Others, new GrenadeThrowCall(spread, position, rotation, direction, id));
            return;
        }
        ReplayedThrows++;
        // A quick throw shows its grenade for a moment: the body must hold it before the copy is thrown.
        ShowHeldWeapon();
        if (CurrenGun.IsAlive())
            CurrenGun!.GrenadeFire(spread, position, rotation, direction, id);
    }

    [RemoteCall]
    private void ReplicateGrenadeThrow(GrenadeThrowCall call, RelayMessageInfo info)
    {
        (float spread, Vector3 position, Quaternion rotation, Vector3 direction, string id) = call;
        if (!FromController(info, nameof(ReplicateGrenadeThrow)))
        {
            RefusedThrows++;
            return;
        }
        if (!float.IsFinite(spread) || !Finite(position) || !Finite(direction) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)
            || rotation.LengthSquared() < 1e-6f || !IsKey(id))
        {
            RefusedThrows++;
            Log.Warning($"A grenade throw of '{Name}' from actor {info.SenderActorNumber} is not a throw; it is dropped.");
            return;
        }
        ReplicateGrenadeThrow(spread, position, Quaternion.Normalize(rotation), direction, id, false);
    }

    public override void ReplicateCustomProjectile(CustomProjectileData projectileData, bool calledFromLocal)
    {
        ArgumentNullException.ThrowIfNull(projectileData);
        if (CanSend() is not { } view)
            return;
        var table = new PropertyTable
        {
            [vx_GrenadeLauncher.PositionKey] = projectileData.Origin,
            [vx_GrenadeLauncher.RotationKey] = projectileData.Rotation,
        };
        view.Call(CallTarget.Others, new CustomProjectileCall(table));
    }

    [RemoteCall]
    private void RelayCustomProjectile(CustomProjectileCall call, RelayMessageInfo info)
    {
        PropertyTable data = call.Data;
        if (!FromController(info, nameof(RelayCustomProjectile)))
        {
            RefusedThrows++;
            return;
        }
        if (data.GetValueOrDefault(vx_GrenadeLauncher.PositionKey) is not Vector3 position || !Finite(position)
            || data.GetValueOrDefault(vx_GrenadeLauncher.RotationKey) is not Quaternion rotation
            || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f)
        {
            RefusedThrows++;
            Log.Warning($"A custom projectile of '{Name}' from actor {info.SenderActorNumber} is not a projectile; it is dropped.");
            return;
        }
        data[vx_GrenadeLauncher.RotationKey] = Quaternion.Normalize(rotation);
        ReplayedThrows++;
        ShowHeldWeapon();
        if (!CurrenGun.IsAlive() || !CurrenGun!.FireCustomLogic(data))
            return;
        PlayerReferences?.playerAnimations?.PlayFireAnimation(CurrenGun.GetWeaponType(), FireReplicationFlag.None);
    }

    private RelayView? CanSend() =>
        vx_VEKT.IsMultiplayerScene && vx_RelayNetwork.InRoom && !vx_RelayNetwork.OfflineMode && NetView is { ViewId: > 0 } view ? view : null;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    // A grenade's name carries a short random key of letters and digits; anything else would name other objects.
    private static bool IsKey(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 32)
            return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        }
        return true;
    }
}
