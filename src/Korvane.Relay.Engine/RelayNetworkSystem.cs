/*
 * Each frame the network stage services the client, whose messages come in through the explicit
 * IRelayObjectHandler methods, and then writes the streams of the views this client drives. Local
 * and remote instantiation share Build, which publishes a pending record that views draw their ids
 * from as they wake. The first id drawn becomes the object's key in the table of roots, and views
 * themselves are kept in a second table by id. Removals ordered by the relay end in DestroyObject,
 * which takes the object out of both tables. Remote calls are resolved to a view here and then
 * handed to RemoteCallDispatcher.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>
/// Plugs a relay client into an engine: the client is serviced in the frame's network stage (so every callback,
/// remote call and instantiation runs on the game thread there), networked objects are created from templates,
/// and observed streams are written at the serialization rate.
/// </summary>
[ExecutionOrder(SystemOrder.Network)]
public sealed class RelayNetworkSystem : EngineSystem, IRelayObjectHandler
{
    /// <summary>
    /// Views by id. RelayView keeps this current when its id changes, when it wakes and when it is
    /// destroyed.
    /// </summary>
    private readonly Dictionary<int, RelayView> _views = new();
    /// <summary>
    /// Instantiated objects by the first id claimed in them. Scene objects are not listed, so they
    /// survive the loss of the room.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _roots = new();
    /// <summary>
    /// Reused copy of the views for one serialization pass, because a Synchronize method may create
    /// or destroy views and so change the table.
    /// </summary>
    private readonly List<RelayView> _scratch = new();
    /// <summary>
    /// The instantiation under way; set only while Build is creating an object.
    /// </summary>
    private Pending? _pending;
    /// <summary>
    /// Unscaled engine time, in seconds, from which the next stream write may run.
    /// </summary>
    private double _nextSerialize;

    /// <summary>
    /// What views claim from during one Build. With Allocate set, ids are reserved from the client
    /// one by one and Ids is empty; otherwise they are taken from Ids in order. Claimed lists the
    /// ids handed out, in the order other clients must hand them out too.
    /// </summary>
    private sealed class Pending(bool allocate, bool roomObject, int owner, int creator, string template, object?[]? data, int[] ids)
    {
        public bool Allocate { get; } = allocate;
        public bool RoomObject { get; } = roomObject;
        public int Owner { get; } = owner;
        public int Creator { get; } = creator;
        public string Template { get; } = template;
        public object?[]? Data { get; } = data;
        public int[] Ids { get; } = ids;
        public List<int> Claimed { get; } = new();
    }

    public RelayNetworkSystem(RelayClient? client = null) => Client = client ?? new RelayClient();

    public RelayClient Client { get; }
    public IRelayTemplatePool? TemplatePool { get; set; }

    /// <summary>Sees the arguments of every remote call from another client, with the sender the server stamped,
    /// before any method runs; a game checks the records it carries against that sender here.</summary>
    public Action<object?[], RelayMessageInfo>? ReceivedCallArguments { get; set; }

    protected override void OnAttached()
    {
        // A pool or offline clock the game has already set is kept.
        TemplatePool ??= new RelayTemplatePool(Engine);
        // Offline, the room lives in this client: its clock is the game's, so the match follows the frames.
        Client.OfflineClock ??= () => (long)Math.Round(Engine.Time.UnscaledTimeAsDouble * 1_000_000);
        Client.ObjectHandler = this;
        Client.TargetFilter = static t => t is not Component c || c.IsActiveAndEnabled;
        Client.Log = static (level, message, exception) =>
        {
            string line = exception == null ? "relay: " + message : $"relay: {message}: {exception}";
            switch (level)
            {
                case RelayLogLevel.Error: Log.Error(line); break;
                case RelayLogLevel.Warning: Log.Warning(line); break;
                default: Log.Info(line); break;
            }
        };
    }

    protected override void NetworkStage()
    {
        // Incoming messages come first, so views created, destroyed or handed over by them are
        // settled before IsMine decides what to write.
        Client.Service();
        Serialize();
    }

    protected override void Shutdown() => Client.Dispose();

    /// <summary>Services the client outside a frame (tests, loading screens).</summary>
    public void Service()
    {
        // Callbacks run here outside the engine's frame, so the engine is entered for their
        // duration. No streams are written.
        using var scope = Engine.Enter();
        Client.Service();
    }

    // ------------------------------------------------------------------ views

    public RelayView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    public IReadOnlyCollection<RelayView> Views => _views.Values;

    internal void Register(RelayView view)
    {
        if (view.ViewId == 0) return;
        if (_views.TryGetValue(view.ViewId, out var other) && other != view && other.IsAlive())
            Log.Warning($"view id {view.ViewId} is used by {other} and {view}");
        // The newer view takes the id even after the warning. Unregister compares the view as well
        // as the id, so the displaced one cannot later remove this entry.
        _views[view.ViewId] = view;
    }

    internal void Unregister(RelayView view)
    {
        if (view.ViewId != 0 && _views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    /// <summary>
    /// Gives a view the next id of the running instantiation. It is called from the view's
    /// OnCreated and again by Build over the whole hierarchy, so a view that already has an id is
    /// skipped.
    /// </summary>
    internal void ClaimPending(RelayView view)
    {
        if (_pending is not { } p || view.ViewId != 0) return;
        int id;
        // The number already claimed is the index of the next id: with ids [7, 8] the first view
        // gets 7, the second 8, and a third is warned about and keeps 0.
        if (p.Allocate) id = p.RoomObject ? Client.ReserveRoomViewIds(1) : Client.ReserveViewIds(1);
        else if (p.Claimed.Count < p.Ids.Length) id = p.Ids[p.Claimed.Count];
        else
        {
            Log.Warning($"template '{p.Template}' has more networked views than its creator sent");
            return;
        }
        p.Claimed.Add(id);
        view.OwnerActorNumber = p.Owner;
        view.CreatorActorNumber = p.Creator;
        view.InstantiationData = p.Data;
        view.Template = p.Template;
        // Set last because the setter can register the view, which should by then have its owner,
        // creator and data.
        view.ViewId = id;
    }

    // ------------------------------------------------------------------ instantiation

    /// <summary>Creates a template on every client of the room, owned by the local player. The object is made
    /// here at once; late joiners receive it too. None outside a room or for an unknown template.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateLocal(template, position, rotation, group, data, roomObject: false);

    /// <summary>Creates a room-owned object (master client only): it stays when its creator leaves and is driven
    /// by whoever is master.</summary>
    public SceneObject? InstantiateForRoom(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateLocal(template, position, rotation, group, data, roomObject: true);

    /// <summary>
    /// Builds before sending, because the message carries the ids the views claimed, and a template
    /// that fails to build is then never announced.
    /// </summary>
    private SceneObject? InstantiateLocal(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!Client.InRoom)
        {
            Log.Error($"cannot instantiate '{template}' over the network outside a room");
            return null;
        }
        if (roomObject && !Client.IsMasterClient)
        {
            Log.Error($"only the master client creates room objects ('{template}')");
            return null;
        }
        int local = Client.LocalPlayer.ActorNumber;
        // Owner 0 marks a room object; the creator is still the local actor.
        var pending = new Pending(true, roomObject, roomObject ? 0 : local, local, template, data, []);
        var obj = Build(pending, position, rotation);
        if (obj == null) return null;
        Client.SendInstantiate(template, position, rotation, group, data, pending.Claimed.ToArray(), roomObject);
        return obj;
    }

    private SceneObject? Build(Pending pending, Vector3 position, Quaternion rotation)
    {
        // A component waking inside the template may instantiate another one. The outer record is
        // restored in the finally block so that the outer object's remaining views go on claiming
        // from their own.
        var outer = _pending;
        _pending = pending;
        SceneObject obj;
        try
        {
            using var scope = Engine.Enter();
            obj = TemplatePool!.Instantiate(pending.Template, position, rotation);
            // Views on inactive parts did not wake: give them their ids in hierarchy order.
            foreach (var v in obj.GetComponentsInChildren<RelayView>(includeInactive: true)) ClaimPending(v);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            // Ids claimed before the failure are released. Other exception types pass to the
            // caller, with the pending record still restored.
            Log.Error(e, LogCategory.Network, $"cannot instantiate '{pending.Template}'");
            foreach (int id in pending.Claimed) Client.ReleaseViewId(id);
            return null;
        }
        finally
        {
            _pending = outer;
        }
        // With no id claimed, other clients would have nothing to address the object by.
        if (pending.Claimed.Count == 0)
        {
            Log.Error($"template '{pending.Template}' has no RelayView, so it cannot be instantiated over the network");
            TemplatePool.Destroy(obj);
            return null;
        }
        // Lets a destroy that starts from any view, even one on a child, remove the whole copy.
        foreach (var v in obj.GetComponentsInChildren<RelayView>(includeInactive: true)) v.InstantiationRoot = obj;
        // The same first id arrives in a repeated instantiation or a refusal, which is how those
        // find this object.
        _roots[pending.Claimed[0]] = obj;
        return obj;
    }

    void IRelayObjectHandler.OnInstantiate(RelayInstantiation info)
    {
        if (_roots.ContainsKey(info.ViewIds[0])) return;
        var pending = new Pending(false, info.IsRoomObject, info.OwnerActorNumber, info.Info.SenderActorNumber, info.Template, info.Data, info.ViewIds);
        Build(pending, info.Position, info.Rotation);
    }

    void IRelayObjectHandler.OnInstantiateRefused(int firstViewId, RelayError error, string message)
    {
        // The local copy was made without waiting for an answer, so a refusal has to take it away
        // again.
        if (_roots.TryGetValue(firstViewId, out var root)) DestroyObject(root);
    }

    // ------------------------------------------------------------------ destruction

    /// <summary>Destroys a networked object on every client. Only its controller or the master client may.</summary>
    public bool Destroy(SceneObject obj)
    {
        var view = obj.GetComponent<RelayView>() ?? obj.GetComponentInChildren<RelayView>(includeInactive: true);
        if (view == null || !Client.InRoom)
        {
            // Nothing is sent for a plain object or outside a room. The result tells whether there
            // was a view, so false here still means the object was destroyed.
            if (view != null && view.InstantiationRoot is { } r) DestroyObject(r);
            else EngineObject.Destroy(obj);
            return view != null;
        }
        if (!view.IsMine && !Client.IsMasterClient)
        {
            Log.Warning($"{view} is not this client's to destroy");
            return false;
        }
        // Sent while the id is still held, since DestroyObject releases it.
        if (view.ViewId != 0) Client.SendDestroy(view.ViewId);
        DestroyObject(view.InstantiationRoot ?? obj);
        return true;
    }

    private void DestroyObject(SceneObject root)
    {
        if (!root.IsAlive()) return;
        foreach (var v in root.GetComponentsInChildren<RelayView>(includeInactive: true))
        {
            // Unregistered before the pool gets the object, so lookups by id stop finding it at
            // once and do not depend on when OnDestroyed runs.
            Unregister(v);
            if (v.ViewId != 0)
            {
                // Only an object's first id is a key here; for its other views this does nothing.
                _roots.Remove(v.ViewId);
                Client.ReleaseViewId(v.ViewId);
            }
        }
        TemplatePool!.Destroy(root);
    }

    void IRelayObjectHandler.OnDestroy(int viewId, RelayMessageInfo info)
    {
        // A view without an instantiation root, such as one on a scene object, takes only its own
        // object with it.
        if (FindView(viewId) is { } view) DestroyObject(view.InstantiationRoot ?? view.SceneObject);
    }

    void IRelayObjectHandler.OnRoomGone()
    {
        // DestroyObject removes entries from this table, so a copy is walked.
        foreach (var root in _roots.Values.ToArray()) DestroyObject(root);
        // Drops entries whose root was already dead, because DestroyObject returns before removing
        // those.
        _roots.Clear();
    }

    // ------------------------------------------------------------------ remote calls

    internal void RemoteCall(RelayView view, string method, CallTarget target, int actor, object?[] args)
    {
        if (!Client.InRoom)
        {
            Log.Warning($"remote call {method} on {view} outside a room");
            return;
        }
        if (view.ViewId == 0)
        {
            Log.Error($"remote call {method} on a view without an id ({view.Name})");
            return;
        }
        int local = Client.LocalPlayer.ActorNumber;
        // All and AllBuffered both run here and are sent. Master on the master client, or Player
        // aimed at the local actor, runs here without being sent. Anything else is only sent.
        bool runHere = target is CallTarget.All or CallTarget.AllBuffered
            || (target == CallTarget.Master && Client.IsMasterClient)
            || (target == CallTarget.Player && actor == local);
        bool send = !(target == CallTarget.Master && Client.IsMasterClient) && !(target == CallTarget.Player && actor == local);
        // Sent before the local run, so that calls made by the method itself are handed to the
        // client after this one.
        if (send) Client.SendRemoteCall(view.ViewId, method, target, actor, args);
        if (runHere)
        {
            using var scope = Engine.Enter();
            RemoteCallDispatcher.Dispatch(view.SceneObject, method, args, new RelayMessageInfo(Client.LocalPlayer, local, Client.ServerTimeMs), Client.Log);
        }
    }

    void IRelayObjectHandler.OnRemoteCall(int viewId, string method, object?[] args, RelayMessageInfo info)
    {
        if (FindView(viewId) is not { } view || !view.IsAlive())
        {
            Log.Warning($"remote call {method} for view {viewId}, which does not exist here");
            return;
        }
        // Calls run locally by RemoteCall do not pass through this hook. An exception from it
        // leaves the method unrun.
        ReceivedCallArguments?.Invoke(args, info);
        RemoteCallDispatcher.Dispatch(view.SceneObject, method, args, info, Client.Log);
    }

    // ------------------------------------------------------------------ observed streams

    private void Serialize()
    {
        if (!Client.InRoom || !Client.IsMessageQueueRunning) return;
        double now = Engine.Time.UnscaledTimeAsDouble;
        if (now < _nextSerialize) return;
        // Rates below one count as one write per second.
        double interval = 1.0 / Math.Max(1, Client.Settings.SerializationRate);
        // Counting from the last due time keeps the average rate, while the lower bound of now
        // prevents a burst after a stall. At rate 10 and due at 5.00, running at 5.02 makes the
        // next 5.10, but running at 7.00 makes it 7.00.
        _nextSerialize = Math.Max(_nextSerialize + interval, now);
        _scratch.Clear();
        _scratch.AddRange(_views.Values);
        var info = new RelayMessageInfo(Client.LocalPlayer, Client.LocalPlayer.ActorNumber, Client.ServerTimeMs);
        var stream = Client.BeginStreams();
        bool any = false;
        foreach (var view in _scratch)
        {
            if (view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled || !view.IsMine) continue;
            foreach (var c in view.ObservedComponents)
            {
                if (c is IRelayObservable o && c.IsActiveAndEnabled)
                {
                    // Caught per component, so one failure does not stop the other components and
                    // views from being written.
                    try
                    {
                        o.Synchronize(stream, info);
                    }
                    catch (Exception e)
                    {
                        Log.Error(e, LogCategory.Network, $"writing the stream of {view} failed");
                    }
                }
            }
            // A view that wrote nothing is left out, and if that holds for all of them no message
            // is sent.
            if (stream.Count == 0) continue;
            Client.AddStream(view.ViewId);
            any = true;
        }
        if (any) Client.SendStreams();
    }

    void IRelayObjectHandler.OnStream(int viewId, RelayStream stream, RelayMessageInfo info)
    {
        // Values for a view this client drives are ignored, since its own state is the source.
        if (FindView(viewId) is not { } view || !view.IsActiveAndEnabled || view.IsMine) return;
        foreach (var c in view.ObservedComponents)
        {
            // The components read from one shared stream in turn, so their order and enabled
            // states must match the writer's for each to get its own values.
            if (c is IRelayObservable o && c.IsActiveAndEnabled) o.Synchronize(stream, info);
        }
    }
}
