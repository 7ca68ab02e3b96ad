using Korvane.Platform;
using VEKT.Internal;

/// <summary>The scene-item service: items every client shows in the same state, kept by unique name.</summary>
public abstract class vx_ItemManagerBase : vx_Behaviour
{
    /// <summary>The scene's item service, found on first use; none when the scene has none.</summary>
    public static vx_ItemManagerBase? Instance => SceneInstance<vx_ItemManagerBase>.Get();

    /// <summary>Switches the item off on every client and back on after <paramref name="delay"/> seconds (0 or less:
    /// the service's default delay).</summary>
    public abstract void RespawnAfter(vx_NetworkItem item, float delay);

    /// <summary>Claims the item for the local player (see <see cref="vx_NetworkItem.TakeSync"/>); with
    /// <paramref name="respawn"/> it comes back after the service's default delay. Outside a room the claim holds at
    /// once.</summary>
    public abstract void Take(vx_NetworkItem item, bool respawn);

    /// <summary>Keeps the item under its name; a name that is kept already stays with its item.</summary>
    public abstract void PoolItem(string itemName, vx_NetworkItem item);

    public abstract void RegisterGeneric(string uniqueName, SceneObject obj);

    public abstract void UnregisterGeneric(string uniqueName);

    public abstract void RegisterLocalItem(string itemName, SceneObject obj);

    /// <summary>True while the name still has objects; false when the name is unknown or its last object went.</summary>
    public abstract bool UnregisterLocalItem(string itemName, SceneObject obj);

    public abstract Dictionary<string, List<SceneObject>> GetLocalItems();
}
