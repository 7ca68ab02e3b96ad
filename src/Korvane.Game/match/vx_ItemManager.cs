using System.Globalization;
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
    /// <summary>An item switched off until a server instant; every client switches it back on itself then.</summary>
    public sealed class RespawnItem
    {
        /// <summary>Server time (seconds) at which it went off.</summary>
        public double AddedTime;
        public float RespawnAfter;
        public vx_NetworkItem Item = null!;

        public double DueAt => AddedTime + RespawnAfter;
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

    private readonly Dictionary<string, double> _pendingOff = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pendingGone = new(StringComparer.Ordinal);
    private readonly HashSet<string> _goneSceneItems = new(StringComparer.Ordinal);
    private readonly Listener _listener;
    private Action<PropertyTable, RelayEvent>? _onCreated, _onChanged, _onCommand;
    private bool _listening;

    public vx_ItemManager() => _listener = new Listener(this);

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
        vx_RelayNetwork.AddCallbackTarget(_listener);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            vx_RelayNetwork.RemoveNetworkCallback(_onCreated!);
            vx_RelayNetwork.RemoveNetworkCallback(_onChanged!);
            vx_RelayNetwork.RemoveNetworkCallback(_onCommand!);
            vx_RelayNetwork.RemoveCallbackTarget(_listener);
            _listening = false;
        }
        base.OnDisabled();
    }

    /// <summary>Switches the item off on every client until the delay has passed in server time; every client then
    /// switches it back on itself, so its return does not depend on the client that took it staying.</summary>
    public override void RespawnAfter(vx_NetworkItem item, float delay) =>
        item.SetInactiveUntilSync(vx_MatchTimeManagerBase.ServerTime + (delay <= 0f ? respawnItemsAfter : delay));

    public override void Take(vx_NetworkItem item, bool respawn)
    {
        double respawnAt = respawn ? vx_MatchTimeManagerBase.ServerTime + respawnItemsAfter : -1d;
        if (!item.TakeSync(respawnAt))
            ApplyTake(item, vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1, vx_RelayNetwork.LocalPlayer.GetPlayerTeam(), respawnAt);
    }

    /// <summary>A claim in the room's order: the item, still on, goes to the actor; one taken or gone already stays
    /// with its first taker.</summary>
    private void ApplyTake(vx_NetworkItem item, int byActor, Team byTeam, double respawnAt)
    {
        if (!item.IsAlive() || !item.SceneObject.ActiveSelf)
            return;
        item.OnTaken(byActor);
        if (respawnAt >= 0d)
            SwitchOff(item, respawnAt);
        else
            DestroyItem(item, item.ItemName, byActor, byTeam);
    }

    protected internal override void OnSlowUpdate()
    {
        double now = vx_MatchTimeManagerBase.ServerTime;
        for (int i = respawnItems.Count - 1; i >= 0; i--)
        {
            RespawnItem entry = respawnItems[i];
            if (now < entry.DueAt)
                continue;
            if (entry.Item.IsAlive())
                entry.Item.SceneObject.SetActive(true);
            respawnItems.RemoveAt(i);
        }
    }

    public override void PoolItem(string itemName, vx_NetworkItem item)
    {
        if (!networkItemsPool.TryAdd(itemName, item))
            return;
        // The master's state for this player may have come before the item was pooled.
        if (_pendingGone.Remove(itemName))
            DestroyItem(item, itemName, 0, Team.None);
        else if (_pendingOff.Remove(itemName, out double due))
            SwitchOff(item, due);
    }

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

    /// <summary>Event 112: an item was switched on, off or destroyed; or, from the master, the state of the items for
    /// a player who entered.</summary>
    private void OnItemChanged(PropertyTable data, RelayEvent e)
    {
        if (ItemStatesEvent.TryRead(data, out var states))
        {
            if (MasterAuthority.IsMaster(e.SenderActorNumber, "An item state"))
                OnItemStates(states);
            return;
        }
        ItemChangedEvent.TryRead(data, out var change);
        string name = change.Name;
        if (name == null || !networkItemsPool.TryGetValue(name, out vx_NetworkItem? item) || !item.IsAlive())
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, UnknownItem, Log.Shorten(name)));
            return;
        }
        if (!item.IsAuthorized(e.SenderActorNumber))
        {
            Log.Warning($"A change of {name} from actor {e.SenderActorNumber}, who may not change it, was ignored.");
            return;
        }
        if (change.Take)
        {
            if (item.SceneObject.ActiveSelf)
                ApplyTake(item, e.SenderActorNumber, e.Sender.GetPlayerTeam(), change.RespawnAt);
            else
                Log.Info($"A claim of {name} by actor {e.SenderActorNumber} came after it was taken.");
            return;
        }
        int active = change.Active;
        switch (active)
        {
            case 1:
                respawnItems.RemoveAll(r => r.Item == item);
                item.SceneObject.SetActive(true);
                break;
            case 0:
                SwitchOff(item, change.RespawnAt);
                break;
            case -1:
                DestroyItem(item, name, e.SenderActorNumber, e.Sender.GetPlayerTeam());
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
            Log.Warning(sent > ItemCommandEvent.Custom ? "Undefined item event " + sent : string.Format(CultureInfo.InvariantCulture, UnknownItem, (string?)null));
            return;
        }
        string name = command.Name;
        if (!genericItems.TryGetValue(name, out SceneObject? target))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, UnknownItem, name));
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

    /// <summary>Off, and back on at <paramref name="due"/> (server time) unless that is negative.</summary>
    private void SwitchOff(vx_NetworkItem item, double due)
    {
        item.SceneObject.SetActive(false);
        respawnItems.RemoveAll(r => r.Item == item);
        if (due >= 0d)
        {
            double now = vx_MatchTimeManagerBase.ServerTime;
            respawnItems.Add(new RespawnItem { AddedTime = now, RespawnAfter = (float)Math.Max(0d, due - now), Item = item });
        }
    }

    private void DestroyItem(vx_NetworkItem item, string name, int byActor, Team byTeam)
    {
        item.OnBeforeDestroy(byActor, byTeam);
        if (item.isSceneItem)
            _goneSceneItems.Add(name);
        respawnItems.RemoveAll(r => r.Item == item);
        Destroy(item.SceneObject);
        networkItemsPool.Remove(name);
    }

    /// <summary>The master tells a player who entered which items are off (and when each comes back) and which of
    /// the map's items are gone.</summary>
    private void SendItemStates(RelayPlayer player)
    {
        var off = new List<string>();
        var due = new List<double>();
        foreach (var (name, item) in networkItemsPool)
        {
            if (!item.IsAlive() || item.SceneObject.ActiveSelf)
                continue;
            off.Add(name);
            due.Add(respawnItems.Find(r => r.Item == item) is { } entry ? entry.DueAt : -1d);
        }
        var table = new PropertyTable();
        new ItemStatesEvent(off.ToArray(), due.ToArray(), _goneSceneItems.ToArray()).WriteTo(table);
        vx_RelayNetwork.Instance?.SendDataOverNetworkToPlayer(ItemStatesEvent.Code, table, player);
    }

    private void OnItemStates(ItemStatesEvent states)
    {
        string[] off = states.Off, gone = states.Gone;
        double[] due = states.Due;
        for (int i = 0; i < off.Length; i++)
        {
            if (networkItemsPool.TryGetValue(off[i], out vx_NetworkItem? item) && item.IsAlive())
                SwitchOff(item, due[i]);
            else
                _pendingOff[off[i]] = due[i];
        }
        foreach (string name in gone)
        {
            _goneSceneItems.Add(name);
            if (networkItemsPool.TryGetValue(name, out vx_NetworkItem? item) && item.IsAlive())
                DestroyItem(item, name, 0, Team.None);
            else
                _pendingGone.Add(name);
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

    /// <summary>The room callbacks the service listens to while enabled.</summary>
    private sealed class Listener(vx_ItemManager items) : IRelayRoomCallbacks
    {
        public void OnPlayerJoined(RelayPlayer player)
        {
            if (items.IsAlive() && vx_RelayNetwork.IsMasterClient)
                items.SendItemStates(player);
        }
    }
}
