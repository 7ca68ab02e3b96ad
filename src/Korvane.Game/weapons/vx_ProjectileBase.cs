using System.Numerics;
using Korvane.Platform;

/// <summary>Base of everything a weapon launches, bullets included. This part holds the commands the scene-item
/// service delivers; the flight and hits come with the weapons.</summary>
public abstract partial class vx_ProjectileBase : vx_Behaviour
{
    /// <summary>The actor who launched it: only that client's commands (event 121) are taken. 0 for a room object,
    /// which the master drives; -1 (unknown) takes no command from anyone.</summary>
    public int OwnerActorNumber = -1;

    /// <summary>Called by <see cref="OnReceiveCustomCommand"/> when set.</summary>
    public Action<string, object?[]>? onReceiveCustomCommand;

    public virtual void Detonate(Vector3 position, Quaternion rotation, BulletData? bulletData, bool callFromLocal) =>
        Log.Warning("Method not implemented.");

    public virtual void DestroyProjectile(bool callFromLocal) => Destroy(SceneObject);

    public virtual void OnReceiveCustomCommand(string commandId, object?[] parameters) =>
        onReceiveCustomCommand?.Invoke(commandId, parameters);
}
