using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The network facade: one persistent component over the engine's relay client. It raises the framework's events
/// (a byte code and a property table), receives every event and hands it by code to registered callbacks with the
/// sender the server stamped on it, takes kicks from the room's master client only, registers the two record types,
/// and exposes the service's state.
/// </summary>
[ExecutionOrder(ExecutionRanks.NetworkFacade)]
public partial class vx_RelayNetwork : vx_RelayHelper
{
    public const string ObjectName = "VEKT Network";

    /// <summary>Device preference set to 1 when the master client removed this player; the lobby reads and clears it.</summary>
    public const string KickPreferenceKey = "Kick";

    public const string PreferredRegionKey = "preferredregion2";

    /// <summary>One registered receiver of raised events.</summary>
    public sealed class RelayEventsCallbacks
    {
        public RelayEventsCallbacks(byte code, Action<PropertyTable, RelayEvent> callback, Delegate registered)
        {
            Code = code;
            Callback = callback;
            Registered = registered;
        }

        public byte Code { get; }

        /// <summary>Takes the payload and the event as received, whose sender is the one the server stamped.</summary>
        public Action<PropertyTable, RelayEvent> Callback { get; }

        /// <summary>The delegate the receiver registered, by which it is removed again.</summary>
        public Delegate Registered { get; }
    }

    private sealed class Statics
    {
        public vx_RelayNetwork? _instance;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>Every player of the room, the sender included; nothing cached.</summary>
    public static readonly EventOptions EventsAll = new() { Receivers = EventReceivers.All };

    /// <summary>The sender and its team mates, by the team the server holds for each player.</summary>
    public static readonly EventOptions EventsTeam = new() { Receivers = EventReceivers.Team };

    /// <summary>The registered receivers, in registration order.</summary>
    public readonly List<RelayEventsCallbacks> callbackList = new();

    /// <summary>Set while the local player was removed for a high ping; the lobby shows its notice and clears it.</summary>
    public bool hasPingKick;

    private RelayClient? _client;

    // The position of every walk over callbackList under way, the innermost last: a callback may receive another
    // event, and a removal moves back each walk that has passed the removed entry.
    private readonly List<int> _walks = new();

    /// <summary>Set while the local player was removed for inactivity; the lobby shows its notice and clears it.</summary>
    public bool HasAFKKick { get; set; }

    /// <summary>The facade in use; when it is missing or destroyed, the loaded scenes are searched for one.</summary>
    public static vx_RelayNetwork? Instance
    {
        get
        {
            if (Engine.CurrentOrNull == null)
                return null;
            Statics s = State.Value;
            if (!s._instance.IsAlive())
                s._instance = EngineObject.FindFirst<vx_RelayNetwork>(includeInactive: true);
            return s._instance;
        }
    }

    protected override void OnCreated()
    {
        SceneObject.Name = ObjectName;
        KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
        State.Value._instance = this;
        RelayNetworkSystem system = Engine.GetSystem<RelayNetworkSystem>() ?? Engine.AddSystem(new RelayNetworkSystem());
        _client = system.Client;
        system.ReceivedCallArguments = static (args, info) => CheckRecords(args, info.SenderActorNumber);
        RegisterCustomTypes(_client.Types);
        LocalPlayerLink.NickNameReader = static () => NickName;
        LocalPlayerLink.NickNameWriter = static name => NickName = name;
        LocalPlayerLink.CounterReader = static key => vx_Extensions.GetIntProp(LocalPlayer, key);
    }

    protected override void OnEnabled()
    {
        if (_client != null)
            _client.EventReceived += OnEventCustom;
    }

    protected override void OnDisabled()
    {
        if (_client != null)
            _client.EventReceived -= OnEventCustom;
    }

    protected override void OnDestroyed()
    {
        if (State.Value._instance == this)
            State.Value._instance = null;
    }

    protected override void OnAppQuit() => vx_GameData.m_instance?.ResetInstance();

    /// <summary>The two record types of the framework: hits as code 84, shots as code 82.</summary>
    public static void RegisterCustomTypes(RelayTypeRegistry types)
    {
        // Written into and read from the message itself: a hit or a shot costs no byte array on either side.
        types.Register<DamageData>(DamageData.TypeCode, DamageData.Write, DamageData.Read);
        types.Register<BulletData>(BulletData.TypeCode, BulletData.Write, BulletData.Read);
    }

    /// <summary>Raises the event to every player of the room, this client included, reliably: the framework's events
    /// change what every client shows or holds, so none may be lost. False outside a room.</summary>
    public bool SendDataOverNetwork(byte code, PropertyTable data) =>
        _client != null && _client.RaiseEvent(code, data, EventsAll, RelayDelivery.Reliable);

    /// <summary>Raises the event reliably to the sender's team as the server knows it (the sender included), so it never
    /// reaches a client of another team. False outside a room.</summary>
    public bool SendDataToTeam(byte code, PropertyTable data) =>
        _client != null && _client.RaiseEvent(code, data, EventsTeam, RelayDelivery.Reliable);

    /// <summary>Raises the event to one player only, reliably. False outside a room.</summary>
    public bool SendDataOverNetworkToPlayer(byte code, PropertyTable data, RelayPlayer player) =>
        _client != null && _client.RaiseEvent(code, data, new EventOptions { TargetActors = [player.ActorNumber] },
            RelayDelivery.Reliable);

    public static void SendNetworkEvent(byte code, PropertyTable data) => Instance?.SendDataOverNetwork(code, data);

    /// <summary>Registers a receiver of one code; a receiver may be registered under several codes and more than once.</summary>
    public void AddCallback(byte code, Action<PropertyTable> callback) =>
        callbackList.Add(new RelayEventsCallbacks(code, (data, _) => callback(data), callback));

    /// <summary>Registers a receiver that also takes the event with its server-stamped sender.</summary>
    public void AddCallback(byte code, Action<PropertyTable, RelayEvent> callback) =>
        callbackList.Add(new RelayEventsCallbacks(code, callback, callback));

    /// <summary>Removes the first registration of the callback, whatever its code.</summary>
    public void RemoveCallback(Action<PropertyTable> callback) => RemoveRegistration(callback);

    public void RemoveCallback(Action<PropertyTable, RelayEvent> callback) => RemoveRegistration(callback);

    public static void AddNetworkCallback(byte code, Action<PropertyTable> callback) => Instance?.AddCallback(code, callback);

    public static void AddNetworkCallback(byte code, Action<PropertyTable, RelayEvent> callback) =>
        Instance?.AddCallback(code, callback);

    public static void RemoveNetworkCallback(Action<PropertyTable> callback) => Instance?.RemoveCallback(callback);

    public static void RemoveNetworkCallback(Action<PropertyTable, RelayEvent> callback) => Instance?.RemoveCallback(callback);

    /// <summary>Asks one player to leave the room. Receivers obey only their room's master client.</summary>
    public static void KickPlayer(RelayPlayer player) =>
        ServiceClient?.RaiseEvent(PropertiesKeys.KickPlayerEvent, new PropertyTable(),
            new EventOptions { TargetActors = [player.ActorNumber] }, RelayDelivery.Reliable);

    public void OnPingKick() => hasPingKick = true;

    /// <summary>Hands a received event to its receivers. Walks the list by index, reading its length at each step:
    /// receivers registered meanwhile are called in the same walk, and removals, also those made while a receiver
    /// handles another event, never make a walk skip or repeat one.</summary>
    public void OnEventCustom(RelayEvent e)
    {
        if (e.Payload == null)
            return;
        switch (e.Code)
        {
            case PropertiesKeys.KillFeedEvent:
                if (e.Payload is not PropertyTable feed)
                    DropMalformed(e);
                else if (vx_KillFeedBase.Instance is { } killFeed)
                    killFeed.OnMessageReceive(feed, e);
                return;
            case PropertiesKeys.KickPlayerEvent:
                if (MasterAuthority.IsMaster(e.SenderActorNumber, "A kick"))
                    OnKick();
                return;
        }
        if (e.Payload is not PropertyTable data)
        {
            DropMalformed(e);
            return;
        }
        CheckRecords(data, e.SenderActorNumber);
        int depth = _walks.Count;
        _walks.Add(0);
        try
        {
            for (; _walks[depth] < callbackList.Count; _walks[depth]++)
            {
                RelayEventsCallbacks entry = callbackList[_walks[depth]];
                if (entry.Code == e.Code)
                    entry.Callback(data, e);
            }
        }
        finally
        {
            _walks.RemoveAt(depth);
        }
    }

    /// <summary>Whether the view named by a received record is driven by the actor who sent it (its owner, or the
    /// master client for a room object or an owner who left).</summary>
    public static bool IsRecordFromSender(int viewID, int senderActorNumber)
    {
        if (viewID <= 0 || Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.FindView(viewID) is not { } view)
            return false;
        return view.Controller is { } controller && controller.ActorNumber == senderActorNumber;
    }

    // The records a payload or a remote call carries, at its top level or in an array there, are checked against the
    // stamped sender before any receiver sees them.
    private static void CheckRecords(PropertyTable data, int sender)
    {
        foreach (var (_, value) in data)
            CheckValue(value, sender);
    }

    private static void CheckRecords(object?[] arguments, int sender)
    {
        foreach (object? value in arguments)
            CheckValue(value, sender);
    }

    private static void CheckValue(object? value, int sender)
    {
        if (value is object?[] items)
        {
            foreach (object? item in items)
                CheckRecord(item, sender);
        }
        else
        {
            CheckRecord(value, sender);
        }
    }

    private static void CheckRecord(object? value, int sender)
    {
        if (value is BulletData bullet)
            bullet.CheckSender(sender);
        else if (value is DamageData damage)
            damage.CheckSender(sender);
    }

    private void OnKick()
    {
        if (!InRoom)
            return;
        Engine.Prefs.SetInt(KickPreferenceKey, 1);
        LeaveRoom(false);
    }

    private void RemoveRegistration(Delegate callback)
    {
        int index = callbackList.FindIndex(c => c.Registered.Equals(callback));
        if (index < 0)
            return;
        callbackList.RemoveAt(index);
        for (int i = 0; i < _walks.Count; i++)
        {
            if (index <= _walks[i])
                _walks[i]--;
        }
    }

    private static void DropMalformed(RelayEvent e) =>
        Log.Warning($"Event {e.Code} from actor {e.SenderActorNumber} was dropped: its payload is not a property table.");
}
