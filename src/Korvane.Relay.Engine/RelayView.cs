using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>
/// The networked identity of an object: a view id shared by every client, an owner, the instantiation data, and
/// the components whose state travels in its observed stream. It runs before every other component (its rank
/// is the lowest), so by the time their OnCreated runs the view already knows its id and owner.
/// </summary>
[ExecutionOrder(int.MinValue)]
public sealed class RelayView : Component
{
    private int _viewId;

    /// <summary>The id every client knows this object by; 0 until assigned.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (value == _viewId) return;
            System?.Unregister(this);
            _viewId = value;
            if (value != 0 && IsAlive(this)) System?.Register(this);
        }
    }

    /// <summary>The actor that created the object; 0 for room and scene objects.</summary>
    public int OwnerActorNumber { get; internal set; }
    public int CreatorActorNumber { get; internal set; }
    public bool IsRoomObject => OwnerActorNumber == 0;
    public object?[]? InstantiationData { get; internal set; }
    /// <summary>The template name when created by networked instantiation.</summary>
    public string? Template { get; internal set; }
    /// <summary>Components written to and read from the observed stream, in this order. Each implements
    /// <see cref="IRelayObservable"/>.</summary>
    public List<Component> ObservedComponents { get; } = new();
    /// <summary>The object this view was instantiated with (the root of the instantiated copy).</summary>
    internal SceneObject? InstantiationRoot { get; set; }

    private RelayNetworkSystem? System => _system ??= IsAlive(this) ? Engine.GetSystem<RelayNetworkSystem>() : null;
    private RelayNetworkSystem? _system;

    private RelayClient? Client => System?.Client;

    public RelayPlayer? Owner => OwnerActorNumber == 0 ? null : Client?.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>The player driving the object now: the owner while it is in the room, else the master client.</summary>
    public RelayPlayer? Controller
    {
        get
        {
            if (Client?.CurrentRoom is not { } room) return null;
            if (room.GetPlayer(OwnerActorNumber) is { IsInactive: false } owner) return owner;
            return room.GetPlayer(room.MasterActorNumber);
        }
    }

    /// <summary>This client drives the object. Outside a room every object is the local client's own.</summary>
    public bool IsMine
    {
        get
        {
            var client = Client;
            if (client is not { InRoom: true }) return true;
            return Controller is { IsLocal: true };
        }
    }

    protected override void OnCreated()
    {
        _system = Engine.GetSystem<RelayNetworkSystem>();
        _system?.ClaimPending(this);
        if (_viewId != 0) _system?.Register(this);
    }

    protected override void OnDestroyed() => System?.Unregister(this);

    /// <summary>Calls a [RemoteCall] method by name on this object's components, on the chosen clients.</summary>
    public void Call(string method, CallTarget target, params object?[] args) =>
        Require().RemoteCall(this, method, target, 0, args);

    /// <summary>Calls a [RemoteCall] method by name on one player's copy of this object.</summary>
    public void Call(string method, RelayPlayer target, params object?[] args) =>
        Require().RemoteCall(this, method, CallTarget.Player, target.ActorNumber, args);

    /// <summary>Makes a typed call on the chosen clients: its type names the method and fixes its arguments, so a
    /// wrong argument list does not build.</summary>
    public void Call<T>(CallTarget target, in T call) where T : struct, IRemoteCall<T> =>
        Require().RemoteCall(this, T.Method, target, 0, call.ToArguments());

    /// <summary>Makes a typed call on one player's copy of this object.</summary>
    public void Call<T>(RelayPlayer target, in T call) where T : struct, IRemoteCall<T> =>
        Require().RemoteCall(this, T.Method, CallTarget.Player, target.ActorNumber, call.ToArguments());

    /// <summary>Gives a scene object a room view id (master client only); does nothing when it has one.</summary>
    public bool AssignRoomViewId()
    {
        if (_viewId > 0) return false;
        var client = Client;
        if (client is not { IsMasterClient: true }) return false;
        ViewId = client.ReserveRoomViewIds(1);
        return true;
    }

    private RelayNetworkSystem Require() =>
        System ?? throw new InvalidOperationException("no RelayNetworkSystem is attached to this engine");

    public override string ToString() => $"view {_viewId} of {(IsAlive(this) ? Name : "a destroyed object")}";
}
