using System.Numerics;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay;

public sealed partial class RelayClient
{
    // Every operation returns whether it was sent: false means the client is in no state to ask (not connected,
    // already in a room, waiting for another answer). What the server decides arrives as a callback.

    private bool ReadyOutsideRoom => State is RelayClientState.ConnectedToMaster or RelayClientState.JoinedLobby;

    public bool JoinLobby(string? lobby = null)
    {
        if (!ReadyOutsideRoom) return false;
        State = RelayClientState.JoiningLobby;
        return Send(new JoinLobbyMessage { Lobby = lobby ?? "" });
    }

    public bool LeaveLobby()
    {
        if (State != RelayClientState.JoinedLobby) return false;
        return Send(new LeaveLobbyMessage());
    }

    /// <summary>Creates a room; an empty name lets the server make one up.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!ReadyOutsideRoom) return false;
        options ??= new RoomOptions();
        return Joining(Encode(new CreateRoomMessage { Name = name ?? "", Options = options, PlayerProperties = LocalPlayer.CustomProperties }));
    }

    public bool JoinRoom(string name) => Join(name, JoinMode.Join, null);

    /// <summary>Joins a named room with the password it asks for; a wrong one is refused with
    /// <see cref="RelayError.WrongPassword"/>.</summary>
    public bool JoinRoom(string name, string? password) => Join(name, JoinMode.Join, null, password);

    /// <summary>Returns to a room left as inactive (or lost), within its player lifetime, as the same actor.</summary>
    public bool ReturnToRoom(string name) => Join(name, JoinMode.Rejoin, null);

    public bool JoinRoomOrCreate(string name, RoomOptions options) => Join(name, JoinMode.JoinOrCreate, options);

    private bool Join(string name, JoinMode mode, RoomOptions? options, string? password = null)
    {
        if (!ReadyOutsideRoom || string.IsNullOrEmpty(name)) return false;
        return Joining(Encode(new JoinRoomMessage
        {
            Name = name, Mode = mode, Options = options, PlayerProperties = LocalPlayer.CustomProperties,
            Secret = name == _slotRoom ? _slotSecret : "",
            Password = password ?? options?.Password ?? "",
        }));
    }

    /// <summary>Joins an open, visible room with a free slot whose lobby-listed properties hold every expected
    /// value (and whose maximum is <paramref name="expectedMaxPlayers"/>, unless 0).</summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties = null, int expectedMaxPlayers = 0,
        MatchmakingOrder mode = MatchmakingOrder.OldestFirst, string? lobby = null) =>
        JoinRandom(expectedProperties, expectedMaxPlayers, mode, lobby, null, null);

    /// <summary>A random join that creates a room with the given options when none matches.</summary>
    public bool JoinRandomRoomOrCreate(PropertyTable? expectedProperties, int expectedMaxPlayers, RoomOptions options,
        string? roomName = null, MatchmakingOrder mode = MatchmakingOrder.OldestFirst, string? lobby = null) =>
        JoinRandom(expectedProperties, expectedMaxPlayers, mode, lobby, options, roomName ?? "");

    private bool JoinRandom(PropertyTable? expected, int expectedMax, MatchmakingOrder mode, string? lobby, RoomOptions? options, string? name)
    {
        if (!ReadyOutsideRoom) return false;
        return Joining(Encode(new JoinRandomMessage
        {
            Expected = expected, ExpectedMaxPlayers = expectedMax, Order = mode, Lobby = lobby ?? CurrentLobby ?? "",
            Create = options != null, Name = name ?? "", Options = options, PlayerProperties = LocalPlayer.CustomProperties,
        }));
    }

    private bool Joining(RelayWriter w)
    {
        if (!Send(w)) return false;
        State = RelayClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room. With <paramref name="becomeInactive"/> (and a room player lifetime) the slot is
    /// kept, so <see cref="ReturnToRoom"/> can return to it.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!InRoom || State == RelayClientState.Leaving) return false;
        if (!Send(new LeaveRoomMessage { BecomeInactive = becomeInactive })) return false;
        State = RelayClientState.Leaving;
        return true;
    }

    // ------------------------------------------------------------------ properties

    internal bool SetPlayerProperties(RelayPlayer player, PropertyTable props, PropertyTable? expected)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (!InRoom)
        {
            if (!player.IsLocal || expected != null) return false;
            Apply(player.CustomProperties, props);
            return true;
        }
        return SendProperties(player.ActorNumber, props, expected);
    }

    internal bool SetRoomProperties(PropertyTable props, PropertyTable? expected)
    {
        ArgumentNullException.ThrowIfNull(props);
        return InRoom && SendProperties(0, props, expected);
    }

    private bool SendProperties(int target, PropertyTable props, PropertyTable? expected)
    {
        var room = CurrentRoom!;
        if (!room.EchoPropertyChanges && expected == null
            && PropertyWriteRules.CheckSet(LocalPlayer.ActorNumber, room.MasterActorNumber, target, props, null,
                room.AddOnlyKeys, room.CompareAndSetKeys) is { } refused)
        {
            // Without the echo the change would be applied here at once; the server refuses it, so it is not sent.
            Report(RelayLogLevel.Warning, $"{RelayOperation.SetProperties} refused: {refused.Error} {refused.Message}");
            return false;
        }
        if (!Send(new SetPropertiesMessage { Target = target, Properties = props, Expected = expected })) return false;
        if (!room.EchoPropertyChanges && expected == null)
        {
            // Without the echo the sender applies its own change now; the others hear it from the server.
            var changed = props.Clone();
            if (target == 0)
            {
                Apply(room.CustomProperties, changed);
                Invoke<IRelayRoomCallbacks, PropertyTable>(changed, static (c, x) => c.OnRoomPropertiesChanged(x));
            }
            else if (room.GetPlayer(target) is { } p)
            {
                Apply(p.CustomProperties, changed);
                Invoke<IRelayRoomCallbacks, (RelayPlayer, PropertyTable)>((p, changed), static (c, x) => c.OnPlayerPropertiesChanged(x.Item1, x.Item2));
            }
        }
        return true;
    }

    internal bool AddToProperty(int target, object key, object amount)
    {
        if (!InRoom) return false;
        PropertyTable.CheckKey(key);
        if (amount is not (int or long or short or byte or float or double))
            throw new ArgumentException("the amount to add must be a number", nameof(amount));
        if (!Send(new AddToPropertyMessage { Target = target, Key = key, Amount = amount })) return false;
        _unansweredAdds.Enqueue((target, key));
        return true;
    }

    internal bool SetRoomState(byte mask, bool open, bool visible, int maxPlayers, string[]? lobbyKeys)
    {
        if (!InRoom) return false;
        return Send(new SetRoomStateMessage { Mask = mask, IsOpen = open, IsVisible = visible, MaxPlayers = maxPlayers, LobbyKeys = lobbyKeys ?? [] });
    }

    // ------------------------------------------------------------------ master client

    /// <summary>Hands the master role to another player (only the master may).</summary>
    public bool TransferMaster(RelayPlayer player)
    {
        if (!InRoom || !IsMasterClient) return false;
        return Send(new SetMasterMessage { Actor = player.ActorNumber });
    }

    /// <summary>The master removes another player from the room and closes its connection. Needs
    /// <see cref="RelaySettings.AllowClosingConnections"/>; the server refuses it from anyone but the master.</summary>
    public bool DisconnectPlayer(RelayPlayer player)
    {
        if (!InRoom || !Settings.AllowClosingConnections || !IsMasterClient || player.IsLocal) return false;
        return Send(new DisconnectPlayerMessage { Actor = player.ActorNumber });
    }

    // ------------------------------------------------------------------ events

    /// <summary>Raises an event in the room. Receivers see the true sender, stamped by the server.</summary>
    public bool RaiseEvent(byte code, object? payload, EventOptions? options = null, RelayDelivery delivery = RelayDelivery.Unreliable)
    {
        if (!InRoom) return false;
        options ??= EventOptions.Default;
        if (options.TargetActors is { Length: > 0 } && options.Caching != EventCache.None)
            throw new ArgumentException("events sent to given actors cannot be cached", nameof(options));
        return Send(new RaiseEventMessage
        {
            Code = code, Receivers = options.Receivers, TargetActors = options.TargetActors ?? [], Caching = options.Caching,
            Payload = RelayedValue.Of(payload),
        }, delivery);
    }

    /// <summary>Removes this player's cached events from the room, of one code or all.</summary>
    public bool RemoveCachedEvents(byte? code = null) =>
        InRoom && Send(new RemoveCachedEventsMessage { AnyCode = code == null, Code = code ?? 0 });

    /// <summary>Removes the room's own cached events (<see cref="EventCache.KeepForRoom"/>), of one code or all; the
    /// master client only.</summary>
    public bool RemoveRoomCachedEvents(byte? code = null) =>
        InRoom && Send(new RemoveCachedEventsMessage { AnyCode = code == null, Code = code ?? 0, RoomOwned = true });

    /// <summary>Removes this player's buffered remote calls and cached events from the room.</summary>
    public bool ClearOwnRoomCache() => InRoom && Send(new ClearOwnCacheMessage());

    // ------------------------------------------------------------------ friends and statistics

    /// <summary>Asks which of these users are online and in which room;
    /// <see cref="IRelayMatchmakingCallbacks.OnFriendsFound"/> answers.</summary>
    public bool FindFriends(params string[] userIds)
    {
        if (!IsConnected || userIds.Length == 0) return false;
        if (userIds.Length > FindFriendsMessage.MaxIds)
            throw new ArgumentException($"at most {FindFriendsMessage.MaxIds} user ids in one look-up", nameof(userIds));
        return Send(new FindFriendsMessage { UserIds = userIds });
    }

    /// <summary>Asks which players of these nick names are online and in which room (a player in a room others
    /// cannot see is online in none); <see cref="IRelayMatchmakingCallbacks.OnFriendsFound"/> answers with
    /// <see cref="FriendStatus.ByName"/> set. A server that finds players only by user id refuses it.</summary>
    public bool FindFriendsByName(params string[] nickNames)
    {
        if (!IsConnected || nickNames.Length == 0) return false;
        if (nickNames.Length > FindFriendsMessage.MaxIds)
            throw new ArgumentException($"at most {FindFriendsMessage.MaxIds} names in one look-up", nameof(nickNames));
        return Send(new FindFriendsMessage { UserIds = nickNames, ByName = true });
    }

    public bool RequestStatistics() => IsConnected && Send(new RequestStatisticsMessage());

    // ------------------------------------------------------------------ networked objects (used by the engine layer)

    private readonly HashSet<int> _usedViewIds = new();
    private int _lastOwnView, _lastRoomView;

    private void NoteViewIds(int first, int count)
    {
        for (int i = 0; i < count; i++) _usedViewIds.Add(first + i);
    }

    private void NoteViewIds(int[] ids)
    {
        foreach (int id in ids) _usedViewIds.Add(id);
    }

    /// <summary>Marks a view id free again (its object is gone).</summary>
    public void ReleaseViewId(int viewId) => _usedViewIds.Remove(viewId);

    /// <summary>Reserves <paramref name="count"/> consecutive view ids in this player's range.</summary>
    public int ReserveViewIds(int count = 1) => Allocate(LocalPlayer.ActorNumber, ref _lastOwnView, count);

    /// <summary>Reserves consecutive view ids in the room's range; only the master client may use them.</summary>
    public int ReserveRoomViewIds(int count = 1)
    {
        if (!IsMasterClient) throw new InvalidOperationException("only the master client allocates room view ids");
        return Allocate(0, ref _lastRoomView, count);
    }

    private int Allocate(int range, ref int last, int count)
    {
        if (range < 0) throw new InvalidOperationException("view ids need a room");
        int lo = range * Wire.MaxViewsPerActor;
        for (int tries = 0; tries < Wire.MaxViewsPerActor; tries++)
        {
            int start = last + 1;
            if (start + count > Wire.MaxViewsPerActor) start = 1;
            last = start;
            bool free = true;
            for (int i = 0; i < count && free; i++) free = !_usedViewIds.Contains(lo + start + i);
            if (!free) continue;
            NoteViewIds(lo + start, count);
            return lo + start;
        }
        throw new InvalidOperationException("no free view ids");
    }

    public bool SendInstantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data,
        int[] viewIds, bool roomObject)
    {
        if (!InRoom) return false;
        return Send(new InstantiateMessage
        {
            ViewIds = viewIds, RoomObject = roomObject, Template = template, Position = position, Rotation = rotation, Group = group,
            Data = RelayedValue.Of(data),
        });
    }

    public bool SendDestroy(int viewId)
    {
        if (!InRoom) return false;
        return Send(new DestroyMessage { ViewId = viewId });
    }

    public bool SendRemoteCall(int viewId, string method, CallTarget target, int targetActor, object?[] args,
        RelayDelivery delivery = RelayDelivery.Reliable)
    {
        if (!InRoom) return false;
        return Send(new RemoteCallMessage
        {
            ViewId = viewId, Method = method, Target = target, TargetActor = targetActor, Arguments = RelayedValue.Of(args),
        }, delivery);
    }

    // The batch: each view's values encoded one after another in _streamWriter, with where they lie.
    private readonly RelayWriter _streamWriter = new(512);
    private readonly List<(int ViewId, int Start, int Length)> _streamSpans = new();
    private readonly List<StreamUpdate> _streamsOut = new();

    /// <summary>Starts a batch of observed-stream updates.</summary>
    public RelayStream BeginStreams()
    {
        _streamWriter.Reset();
        _streamSpans.Clear();
        _stream.BeginWrite();
        return _stream;
    }

    /// <summary>Adds what was written to the stream since the last call, for one view, then clears it.</summary>
    public void AddStream(int viewId)
    {
        int start = _streamWriter.Length;
        var values = _stream.Values;
        _streamWriter.WriteByte((byte)ValueTag.ObjectArray);
        _streamWriter.WriteLength(values.Count);
        foreach (var v in values) _codec.Write(_streamWriter, v);
        _streamSpans.Add((viewId, start, _streamWriter.Length - start));
        _stream.BeginWrite();
    }

    /// <summary>Sends the batch unreliably (newer updates make lost ones moot).</summary>
    public bool SendStreams()
    {
        if (_streamSpans.Count == 0 || !InRoom) return false;
        var written = _streamWriter.WrittenMemory;
        _streamsOut.Clear();
        foreach (var (viewId, start, length) in _streamSpans)
            _streamsOut.Add(new StreamUpdate { ViewId = viewId, Values = RelayedValue.OfEncoded(written.Slice(start, length)) });
        return Send(new StreamsMessage { Updates = _streamsOut }, RelayDelivery.Unreliable);
    }
}
