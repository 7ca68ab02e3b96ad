using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The scene's supply-drop service. A player throws an indicator; when it has lain for <see cref="CallDelay"/> it asks
/// for a drop (event 118) and the master decides: the kit must be in the catalogue and the caller may call no more
/// drops in one life than that kit's count. Every client counts the drops it was delivered, so a new master goes on
/// from the same counts; a drop's id is used once. A delivery is accepted only from the master and only for a kit of the catalogue, and plays
/// the same descent everywhere, ending with the kit named the same on every client.
/// </summary>
public class vx_DropDispacher : Component
{
    public float DeliveryTime = 10f;
    public float CallDelay = 1.4f;
    public float dropInstanceDistance = 1f;
    public vx_ItemDropContainer dropContainer = new();

    private readonly Dictionary<int, int> _dropsThisLife = new();
    private readonly HashSet<string> _delivered = new(StringComparer.Ordinal);
    private readonly PropertyTable _table = new();
    private Action<vx_EventHandler.Gameplay.AirDropData>? _onRequested;
    private Action<PropertyTable, RelayEvent>? _onEvent;
    private Action<vx_EventHandler.PlayerDeathData>? _onRemoteDeath;
    private Action? _onLocalDeath;

    /// <summary>The scene's dispatcher, found once and cached; null without one.</summary>
    public static vx_DropDispacher? Instance => SceneInstance<vx_DropDispacher>.Get();

    public vx_ItemDropContainer GetItemContainer() => dropContainer;

    /// <summary>Drops the caller was delivered since his last death.</summary>
    public int DropsOf(int actor) => _dropsThisLife.GetValueOrDefault(actor);

    /// <summary>Sets an indicator for kit <paramref name="itemId"/> down on the ground in front of
    /// <paramref name="requester"/> (where it would come to rest; it is not thrown through the air).</summary>
    public SceneObject ThrowIndicator(vx_PlayerReferences requester, int itemId)
    {
        Transform view = requester.playerCamera?.Transform ?? requester.Transform;
        Vector3 at = requester.Transform.Position + view.Forward * dropInstanceDistance + requester.Transform.Up;
        if (Physics.Raycast(at, -Vector3.UnitY, out RaycastHit ground, 50f, triggers: QueryTriggerInteraction.Ignore))
            at = ground.Point;
        var indicator = new SceneObject("DropIndicator");
        indicator.Transform.Position = at;
        indicator.AddComponent<vx_DropCaller>().SetUp(new vx_DropCallerBase.DropData { KitID = itemId, Delay = CallDelay });
        vx_AudioController.PlayClipAtPoint("drop-indicator-spawn", requester.Transform.Position);
        return indicator;
    }

    protected override void OnEnabled()
    {
        _onRequested ??= OnAirDropRequested;
        _onEvent ??= OnDropEvent;
        _onRemoteDeath ??= d => _dropsThisLife.Remove(d.Player.ActorNumber);
        _onLocalDeath ??= () => _dropsThisLife.Remove(vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1);
        vx_EventHandler.Gameplay.onAirDropRequested += _onRequested;
        vx_EventHandler.onRemotePlayerDeath += _onRemoteDeath;
        vx_EventHandler.onLocalPlayerDeath += _onLocalDeath;
        vx_RelayNetwork.AddNetworkCallback(AirDropEvent.Code, _onEvent);
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Gameplay.onAirDropRequested -= _onRequested;
        vx_EventHandler.onRemotePlayerDeath -= _onRemoteDeath;
        vx_EventHandler.onLocalPlayerDeath -= _onLocalDeath;
        vx_RelayNetwork.RemoveNetworkCallback(_onEvent!);
    }

    /// <summary>Sends the indicator's request to the master, who alone may start a drop.</summary>
    private void OnAirDropRequested(vx_EventHandler.Gameplay.AirDropData request)
    {
        if (vx_RelayNetwork.CurrentRoom is not { } room || room.GetPlayer(room.MasterActorNumber) is not { } master)
            return;
        new AirDropEvent(request.ItemId, request.UniqueID, 0, request.Position).WriteTo(_table);
        vx_RelayNetwork.Instance?.SendDataOverNetworkToPlayer(AirDropEvent.Code, _table, master);
    }

    private void OnDropEvent(PropertyTable data, RelayEvent e)
    {
        if (!AirDropEvent.TryRead(data, out AirDropEvent drop))
        {
            Log.Warning($"A supply drop from actor {e.SenderActorNumber} without a kit, id or position was ignored.");
            return;
        }
        if (dropContainer.GetItem(drop.KitIndex) is not { } kit)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A supply drop of kit {0} from actor {1}, which is not in the catalogue, was ignored.",
                drop.KitIndex, e.SenderActorNumber));
            return;
        }
        if (drop.IsRequest)
            Approve(drop, kit, e.SenderActorNumber);
        else if (MasterAuthority.IsMaster(e.SenderActorNumber, "A supply drop"))
            Deliver(drop, kit, e.SenderActorNumber == vx_RelayNetwork.LocalPlayer?.ActorNumber);
    }

    /// <summary>On the master: a caller within his kit's count gets his drop delivered to every client.</summary>
    private void Approve(AirDropEvent request, vx_ItemDropContainer.ItemData kit, int caller)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        if (DropsOf(caller) >= kit.Count)
        {
            Log.Warning($"A supply drop from actor {caller}, who has called all {kit.Count} of his kits, was refused.");
            return;
        }
        if (!request.UniqueID.StartsWith("K" + request.KitIndex.ToString(CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal)
            || request.UniqueID.Length > 16)
        {
            Log.Warning($"A supply drop from actor {caller} with the id {Log.Shorten(request.UniqueID)} was refused.");
            return;
        }
        if (_delivered.Contains(request.UniqueID))
        {
            Log.Warning($"A supply drop from actor {caller} repeating the id {request.UniqueID} was refused.");
            return;
        }
        // Counted now, not on delivery: further requests may arrive before this delivery comes back.
        Count(request.UniqueID, caller);
        new AirDropEvent(request.KitIndex, request.UniqueID, caller, request.Position).WriteTo(_table);
        vx_RelayNetwork.SendNetworkEvent(AirDropEvent.Code, _table);
    }

    private void Count(string uniqueID, int caller)
    {
        _delivered.Add(uniqueID);
        _dropsThisLife[caller] = DropsOf(caller) + 1;
    }

    /// <summary>Plays the descent; <paramref name="approvedHere"/>: this client, the master, has counted it already.</summary>
    private void Deliver(AirDropEvent drop, vx_ItemDropContainer.ItemData kit, bool approvedHere)
    {
        if (!approvedHere)
        {
            if (_delivered.Contains(drop.UniqueID))
            {
                Log.Warning($"A second supply drop named {drop.UniqueID} was ignored.");
                return;
            }
            Count(drop.UniqueID, drop.Caller);
        }
        var delivery = new SceneObject("SupplyDelivery");
        delivery.Transform.Position = Transform.Position;
        delivery.AddComponent<vx_DropDelivery>().Dispatch(new vx_DropBase.DropData
        {
            KitID = drop.KitIndex,
            UniqueID = drop.UniqueID,
            ActorID = drop.Caller,
            DropPosition = drop.Position,
            DeliveryDuration = DeliveryTime,
            KitTemplate = kit.Template,
        });
    }
}
