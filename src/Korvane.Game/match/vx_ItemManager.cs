using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The framework's scene-item service. It applies on every client the three item events: 111 creates a copy of a
/// listed template for an item another client made, 112 switches an item on or off or destroys it, 121 is a command
/// for a projectile. The server stamps the true sender on every event, and a receiver accepts only what that sender
/// may do: a creation must name its sender as the creator, and a change must come from an actor the item authorises.
/// Consumed items come back after their delay, checked on the slow step.
/// </summary>
public class vx_ItemManager : vx_ItemManagerBase
{
    public sealed class RespawnItem
    {
        public float AddedTime;
        public float RespawnAfter;
        public vx_NetworkItem Item = null!;
    }

    private const string UnknownItem = "The network item {0} couldn't be found, maybe was instanced before this player enter in the room.";

    /// <summary>Names of the item templates that may be created for other clients' items.</summary>
    public List<string> networkItemsPrefabs = new();

    /// <summary>Default respawn delay in seconds.</summary>
    public float respawnItemsAfter = 12f;

    public Dictionary<string, vx_NetworkItem> networkItemsPool = new(StringComparer.Ordinal);
    public Dictionary<string, SceneObject> genericItems = new(StringComparer.Ordinal);
    public List<RespawnItem> respawnItems = new();
    public Dictionary<string, List<SceneObject>> localInstanceItems = new(StringComparer.Ordinal);

    private Action<PropertyTable, RelayEvent>? _onCreated, _onChanged, _onCommand;
    private bool _listening;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!vx_RelayNetwork.IsConnected || _listening)
            return;
        _onCreated ??= OnItemCreated;
        _onChanged ??= OnItemChanged;
        _onCommand ??= OnItemCommand;
        vx_RelayNetwork.AddNetworkCallback(ItemCreatedEvent.Code, _onCreated);
        vx_RelayNetwork.AddNetworkCallback(ItemChangedEvent.Code, _onChanged);
        vx_RelayNetwork.AddNetworkCallback(ItemCommandEvent.Code, _onCommand);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            vx_RelayNetwork.RemoveNetworkCallback(_onCreated!);
            vx_RelayNetwork.RemoveNetworkCallback(_onChanged!);
            vx_RelayNetwork.RemoveNetworkCallback(_onCommand!);
            _listening = false;
        }
        base.OnDisabled();
    }

    public override void RespawnAfter(vx_NetworkItem item, float delay)
    {
        respawnItems.Add(new RespawnItem
        {
            AddedTime = Time.TimeSinceStart,
            RespawnAfter = delay <= 0f ? respawnItemsAfter : delay,
            Item = item,
        });
        item.SetActiveSync(false);
    }

    protected internal override void OnSlowUpdate()
    {
        float now = Time.TimeSinceStart;
        for (int i = respawnItems.Count - 1; i >= 0; i--)
        {
            RespawnItem entry = respawnItems[i];
            if (now - entry.AddedTime < entry.RespawnAfter)
                continue;
            if (entry.Item.IsAlive())
                entry.Item.SetActiveSync(true);
            respawnItems.RemoveAt(i);
        }
    }

    public override void PoolItem(string itemName, vx_NetworkItem item) => networkItemsPool.TryAdd(itemName, item);

    public override void RegisterGeneric(string uniqueName, SceneObject obj) => genericItems.TryAdd(uniqueName, obj);

    public override void UnregisterGeneric(string uniqueName) => genericItems.Remove(uniqueName);

    public SceneObject? TryGetGenericItem(string itemName) => genericItems.GetValueOrDefault(itemName);

    public override void RegisterLocalItem(string itemName, SceneObject obj)
    {
        if (!localInstanceItems.TryGetValue(itemName, out List<SceneObject>? list))
            localInstanceItems[itemName] = list = new List<SceneObject>();
        list.Add(obj);
    }

    public override bool UnregisterLocalItem(string itemName, SceneObject obj)
    {
        if (!localInstanceItems.TryGetValue(itemName, out List<SceneObject>? list))
            return false;
        list.Remove(obj);
        if (list.Count > 0)
            return true;
        localInstanceItems.Remove(itemName);
        return false;
    }

    public override Dictionary<string, List<SceneObject>> GetLocalItems() => localInstanceItems;

    /// <summary>Event 111: another client created an item.</summary>
    private void OnItemCreated(PropertyTable data, RelayEvent e)
    {
        if (!ItemCreatedEvent.TryRead(data, out var created))
        {
            Log.Warning($"An item creation from actor {e.SenderActorNumber} without a creator, template or name was ignored.");
            return;
        }
        (string prefab, string name, int creator) = (created.Template, created.Name, created.Creator);
        if (creator == vx_RelayNetwork.LocalPlayer?.ActorNumber)
            return;
        if (creator != e.SenderActorNumber)
        {
            Log.Warning($"An item creation from actor {e.SenderActorNumber} naming actor {creator} as its creator was ignored.");
            return;
        }
        if (!networkItemsPrefabs.Contains(prefab))
        {
            Log.Warning("The network prefab " + prefab + " is not listed in the vx_ItemManager of this scene.");
            return;
        }
        SceneObject copy = Engine.Templates.Instantiate(prefab, created.Position, created.Rotation);
        if (copy.GetComponent<vx_NetworkItem>() is { } item)
            item.OnNetworkInstance(name, creator);
        else
            Log.Warning("The network prefab " + prefab + " has no vx_NetworkItem.");
    }

    /// <summary>Event 112: an item was switched on, off or destroyed.</summary>
    private void OnItemChanged(PropertyTable data, RelayEvent e)
    {
        ItemChangedEvent.TryRead(data, out var change);
        string name = change.Name;
        if (name == null || !networkItemsPool.TryGetValue(name, out vx_NetworkItem? item) || !item.IsAlive())
        {
            Log.Warning(string.Format(UnknownItem, Log.Shorten(name)));
            return;
        }
        if (!item.IsAuthorized(e.SenderActorNumber))
        {
            Log.Warning($"A change of {name} from actor {e.SenderActorNumber}, who may not change it, was ignored.");
            return;
        }
        int active = change.Active;
        switch (active)
        {
            case 1:
            case 0:
                item.SceneObject.SetActive(active == 1);
                break;
            case -1:
                item.OnBeforeDestroy(e.SenderActorNumber, e.Sender.GetPlayerTeam());
                Destroy(item.SceneObject);
                networkItemsPool.Remove(name);
                break;
            default:
                Log.Warning($"An item change of {name} to {active} was ignored.");
                break;
        }
    }

    /// <summary>Event 121: a command for a projectile.</summary>
    private void OnItemCommand(PropertyTable data, RelayEvent e)
    {
        if (!ItemCommandEvent.TryRead(data, out var command))
        {
            byte sent = ItemCommandEvent.CommandOf(data);
            Log.Warning(sent > ItemCommandEvent.Custom ? "Undefined item event " + sent : string.Format(UnknownItem, (string?)null));
            return;
        }
        string name = command.Name;
        if (!genericItems.TryGetValue(name, out SceneObject? target))
        {
            Log.Warning(string.Format(UnknownItem, name));
            return;
        }
        if (!target.IsAlive() || target.GetComponent<vx_ProjectileBase>() is not { } projectile)
        {
            Log.Warning("The item was null, maybe it was destroyed before the network command reach this client.");
            genericItems.Remove(name);
            return;
        }
        if (!MayCommand(projectile, e.SenderActorNumber))
        {
            Log.Warning($"A command for {name} from actor {e.SenderActorNumber}, who does not own it, was ignored.");
            return;
        }
        switch (command.Command)
        {
            case ItemCommandEvent.Detonate:
                projectile.Detonate(command.Position, command.Rotation, command.Bullet, false);
                break;
            case ItemCommandEvent.Destroy:
                projectile.DestroyProjectile(false);
                break;
            default:
                projectile.OnReceiveCustomCommand(command.CustomCommand, command.CustomArguments);
                break;
        }
    }

    /// <summary>Its owner commands a projectile; the master commands a room object and one whose owner has left.</summary>
    private static bool MayCommand(vx_ProjectileBase projectile, int sender)
    {
        int owner = projectile.OwnerActorNumber;
        if (owner > 0 && sender == owner)
            return true;
        bool ownerGone = owner > 0 && vx_RelayNetwork.CurrentRoom?.GetPlayer(owner) is not { IsInactive: false };
        return (owner == 0 || ownerGone) && MasterAuthority.IsMasterActor(sender);
    }
}
