using System.Numerics;
using Korvane.Platform;
using Korvane.Relay.Values;

public abstract partial class vx_ProjectileBase
{
    /// <summary>The projectile carries a unique network name, registered with the scene-item service.</summary>
    public bool hasUniqueID;

    /// <summary>Names the projectile "name [id]" (every "(Clone)" removed) and registers it under that name. The
    /// thrower and every copy call it with the same id, so the names agree on all clients; calling it again on a
    /// pooled projectile replaces the old id instead of adding to it.</summary>
    public virtual void SetUniqueID(string id)
    {
        if (hasUniqueID)
            vx_ItemManagerBase.Instance?.UnregisterGeneric(SceneObject.Name);
        string name = SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        int idStart = name.IndexOf(" [", StringComparison.Ordinal);
        if (idStart >= 0 && name.EndsWith(']'))
            name = name[..idStart];
        SceneObject.Name = name.TrimEnd() + " [" + id + "]";
        hasUniqueID = true;
        vx_ItemManagerBase.Instance?.RegisterGeneric(SceneObject.Name, SceneObject);
    }

    /// <summary>Sends a custom command to this projectile on every client, the sender included; without a unique
    /// name only warns.</summary>
    public void SetCommandOverNetwork(string commandId, object?[] values)
    {
        if (!hasUniqueID)
        {
            Log.Warning("The projectile " + SceneObject.Name + " does not have a unique ID. Cannot send command over network.");
            return;
        }
        Send(new ItemCommandEvent(ItemCommandEvent.Custom, SceneObject.Name, default, default, null, commandId, values));
    }

    /// <summary>Sends the detonation (event 121, reliable) to every client, the sender included. False when it could
    /// not be sent (no unique name or not in a room).</summary>
    protected bool SendDetonation(Vector3 position, Quaternion rotation, BulletData bulletData) =>
        hasUniqueID && Send(new ItemCommandEvent(ItemCommandEvent.Detonate, SceneObject.Name, position, rotation, bulletData, "", []));

    /// <summary>Sends the destroy command (event 121, reliable); false when it could not be sent.</summary>
    protected bool SendDestroy() =>
        hasUniqueID && Send(new ItemCommandEvent(ItemCommandEvent.Destroy, SceneObject.Name, default, default, null, "", []));

    /// <summary>Whether this client deals the projectile's damage: its owner's client, or the master's for a room
    /// projectile. Decided by the owner the server stamped, never by the flags a received record carries.</summary>
    public bool IsOwnedHere() =>
        !vx_RelayNetwork.InRoom
        || (OwnerActorNumber > 0 ? OwnerActorNumber == vx_RelayNetwork.LocalPlayer?.ActorNumber
            : OwnerActorNumber == 0 && vx_RelayNetwork.IsMasterClient);

    private static bool Send(ItemCommandEvent command)
    {
        var table = new PropertyTable();
        command.WriteTo(table);
        return vx_RelayNetwork.Instance is { } network && network.SendDataOverNetwork(ItemCommandEvent.Code, table);
    }

    /// <summary>True when this client launched it.</summary>
    public virtual bool IsCreatedByLocalPlayer() => true;

    /// <summary>The team of whoever launched it.</summary>
    public virtual Team GetProjectileTeam() => Team.None;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (hasUniqueID)
            vx_ItemManagerBase.Instance?.UnregisterGeneric(SceneObject.Name);
    }
}
