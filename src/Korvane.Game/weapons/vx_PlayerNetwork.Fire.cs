using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

public partial class vx_PlayerNetwork
{
    private const float ReplayEyeHeight = 1.5f;

    // One record for every replayed shot of this copy.
    private readonly BulletData _replayedShot = new();

    /// <summary>Shots of the owner this copy has shown.</summary>
    public int ReplayedShots { get; private set; }

    /// <summary>Shot calls dropped: from a client that does not drive this player, or not of the shot's layout.</summary>
    public int RefusedShots { get; private set; }

    /// <summary>The third-person weapon that shows the owner's shots; when none, shots start at the body's eyes.</summary>
    public vx_NetworkGun? CurrenGun { get; set; }

    public override void ReplicateFire(GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, bool calledFromLocal, FireReplicationFlag flag)
    {
        if (calledFromLocal)
        {
            if (vx_VEKT.IsMultiplayerScene && vx_RelayNetwork.InRoom && !vx_RelayNetwork.OfflineMode && NetView is { ViewId: > 0 } view)
                view.Call(nameof(ReplicateFire), CallTarget.Others, (int)weaponType, hitPosition, inaccuracy, false, (int)flag);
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
    private void ReplicateFire(int weaponType, Vector3 hitPosition, Vector3 inaccuracy, bool calledFromLocal, int flag, RelayMessageInfo info)
    {
        if (!FromController(info, nameof(ReplicateFire)))
        {
            RefusedShots++;
            return;
        }
        if (!Enum.IsDefined((GunType)weaponType) || !Enum.IsDefined((FireReplicationFlag)flag)
            || !float.IsFinite(hitPosition.X + hitPosition.Y + hitPosition.Z) || !float.IsFinite(inaccuracy.X + inaccuracy.Y + inaccuracy.Z))
        {
            RefusedShots++;
            Log.Warning($"A shot of '{Name}' from actor {info.SenderActorNumber} is not a shot; it is dropped.");
            return;
        }
        ReplicateFire((GunType)weaponType, hitPosition, inaccuracy, false, (FireReplicationFlag)flag);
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
}
