/*
 * Turns messages queued from the link into client state and callbacks. DispatchIncoming takes each
 * queued entry, points the shared reader at its bytes and hands it to Dispatch, which reads the
 * leading kind byte, decodes the body and calls the matching handler. Handlers bring CurrentRoom,
 * State, the room list and the other shared fields up to date before raising callbacks, so game
 * code sees the new state. An entry without a buffer marks the end of the link and goes to
 * LinkLost instead.
 */
using System.Buffers;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay;

public sealed partial class RelayClient
{
    /// <summary>
    /// One instance serves every view update; BeginRead aims it at new values, so an object handler
    /// must not keep it after OnStream returns.
    /// </summary>
    private readonly RelayStream _stream = new();
    private readonly List<StreamUpdate> _streamsIn = new();
    /// <summary>
    /// Scratch list, cleared for each room list message; callbacks get an array copy of it.
    /// </summary>
    private readonly List<LobbyRoom> _roomListChanges = new();
    /// <summary>
    /// Keyed by room name, so a later entry for the same name replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, LobbyRoom> _roomList = new();

    /// <summary>The rooms of the current lobby, as last reported.</summary>
    public IReadOnlyCollection<LobbyRoom> RoomList => _roomList.Values;

    /// <summary>
    /// The running flag is tested before every dequeue, so if a callback turns it off, the
    /// remaining messages stay queued in order for a later call.
    /// </summary>
    private void DispatchIncoming()
    {
        while (IsMessageQueueRunning && _incoming.TryDequeue(out var m))
        {
            // An entry without a buffer carries a disconnect cause instead of a message. It skips
            // the try block because there is nothing to return to the pool.
            if (m.Buffer == null)
            {
                LinkLost(m.Cause, m.Message);
                continue;
            }
            // Only a format error is swallowed, costing that one message. Any other exception
            // leaves the loop, after the finally block has returned the buffer.
            try
            {
                // A pooled array can be longer than what was asked for, so the reader is bounded
                // by the message length and not by the array's.
                _r.Reset(m.Buffer, 0, m.Length);
                Traffic.MessagesIn++;
                Dispatch(_r);
            }
            catch (RelayFormatException e)
            {
                Report(RelayLogLevel.Warning, "dropped a malformed message from the server", e);
            }
            finally
            {
                // From here the pool may hand the array to someone else, so nothing decoded from
                // it may still point into it.
                ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }

    private void LinkLost(RelayDisconnectCause cause, string message)
    {
        // Noted before ResetRoomState, because the decision to raise OnRoomLeft depends on the
        // room as it was before the reset.
        bool wasInRoom = CurrentRoom != null;
        _link = null;
        ReturnOutgoing();
        ResetRoomState();
        State = RelayClientState.Disconnected;
        if (cause is not (RelayDisconnectCause.ClientDisconnect or RelayDisconnectCause.None))
            Report(RelayLogLevel.Info, $"disconnected: {cause} {message}");
        // Room callbacks come before the disconnect callback, and both run with State already
        // Disconnected.
        if (wasInRoom) Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomLeft());
        Invoke<IRelayConnectionCallbacks, RelayDisconnectCause>(cause, static (c, x) => c.OnDisconnected(x));
    }

    private T Read<T>(RelayReader r) where T : struct, IRelayMessage => WireMessage.Read<T>(r, _codec);

    private void Dispatch(RelayReader r)
    {
        // The kind byte comes first and the body follows. In the cases using Read, the body is
        // decoded before the handler is entered, so a message that fails to decode changes no
        // client state.
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Welcome: OnWelcome(Read<WelcomeMessage>(r)); break;
            case MessageKind.Pong: OnPong(Read<PongMessage>(r)); break;
            case MessageKind.Statistics: OnStatistics(Read<StatisticsMessage>(r)); break;
            case MessageKind.LobbyJoined: OnLobbyJoined(Read<LobbyJoinedMessage>(r)); break;
            case MessageKind.LobbyLeft: OnLobbyLeft(Read<LobbyLeftMessage>(r)); break;
            case MessageKind.RoomList: OnRoomList(Read<RoomListMessage>(r)); break;
            case MessageKind.RoomJoined: OnRoomJoined(Read<RoomJoinedMessage>(r)); break;
            case MessageKind.JoinFailed: OnJoinFailed(Read<JoinFailedMessage>(r)); break;
            case MessageKind.RoomLeft: OnRoomLeft(Read<RoomLeftMessage>(r)); break;
            case MessageKind.PlayerJoined: OnPlayerJoined(Read<PlayerJoinedMessage>(r)); break;
            case MessageKind.PlayerLeft: OnPlayerLeft(Read<PlayerLeftMessage>(r)); break;
            case MessageKind.PropertiesChanged: OnPropertiesChanged(Read<PropertiesChangedMessage>(r)); break;
            case MessageKind.RoomStateChanged: OnRoomStateChanged(Read<RoomStateChangedMessage>(r)); break;
            case MessageKind.MasterChanged: OnMasterChanged(Read<MasterChangedMessage>(r)); break;
            case MessageKind.NickChanged: OnNickChanged(Read<NickChangedMessage>(r)); break;
            case MessageKind.OperationFailed: OnOperationFailed(Read<OperationFailedMessage>(r)); break;
            case MessageKind.Event: OnEvent(Read<EventMessage>(r)); break;
            case MessageKind.Instantiated: OnInstantiated(Read<InstantiatedMessage>(r)); break;
            case MessageKind.Destroyed: OnDestroyed(Read<DestroyedMessage>(r)); break;
            case MessageKind.RemoteCallRelayed: OnRemoteCall(Read<RemoteCallRelayedMessage>(r)); break;
            // Takes the reader itself, because OnStreams supplies its own list for the updates to
            // be read into.
            case MessageKind.StreamsRelayed: OnStreams(r); break;
            case MessageKind.FriendList: OnFriendList(Read<FriendListMessage>(r)); break;
            // Thrown as a format error so that DispatchIncoming logs the unknown kind and carries
            // on with the next message.
            default: throw new RelayFormatException($"unknown message {(byte)kind}");
        }
    }

    /// <summary>
    /// The player is null when there is no room or the sender is no longer in it; the actor number
    /// is passed along regardless.
    /// </summary>
    private RelayMessageInfo Info(int sender, int timestamp) =>
        new(CurrentRoom?.GetPlayer(sender), sender, timestamp);

    private void OnWelcome(WelcomeMessage m)
    {
        UserId = m.UserId;
        CurrentRegion = m.Region;
        // An id that is already set is kept; only an empty one takes the id from the server.
        if (AuthUserId.Length == 0) AuthUserId = UserId;
        LocalPlayer.UserId = UserId;
        // A first estimate that ignores travel time: server 5,000,000 and local 2,000,000 give an
        // offset of 3,000,000. OnPong refines it.
        _timeOffsetMicros = m.ServerMicros - LocalMicros;
        // The largest possible value makes the first valid pong replace the estimate, however slow
        // its round trip.
        _bestSyncRtt = long.MaxValue;
        _pingsSent = 0;
        _nextPing = 0;
        State = RelayClientState.ConnectedToMaster;
        Invoke<IRelayConnectionCallbacks, int>(0, static (c, _) => c.OnConnected());
        Invoke<IRelayConnectionCallbacks, int>(0, static (c, _) => c.OnReady());
    }

    private void OnPong(PongMessage m)
    {
        long now = LocalMicros;
        long rtt = now - m.ClientMicros;
        // A negative round trip or a stamp that is not positive cannot be a usable measurement, so
        // neither the average nor the clock offset is touched.
        if (rtt < 0 || m.ClientMicros <= 0) return;
        // Milliseconds, smoothed. A negative _rtt means no sample yet, so the first is taken
        // whole; after that a new one weighs a fifth: 50 ms followed by a 100,000 microsecond
        // sample gives 40 + 20 = 60 ms.
        _rtt = _rtt < 0 ? rtt / 1000.0 : _rtt * 0.8 + rtt / 1000.0 * 0.2;
        // The sample with the shortest round trip bounds the offset best; older samples lose their claim after
        // a while so a drifting clock is followed.
        if (rtt <= _bestSyncRtt || now - _bestSyncAt > 30_000_000)
        {
            _bestSyncRtt = rtt;
            // Starts a window of 30,000,000 microseconds, or 30 seconds, after which a slower
            // sample may also take over.
            _bestSyncAt = now;
            // Assumes the reply took half the round trip. Sent at 1,000,000 and back at 1,040,000
            // with server time 9,000,000, the server clock now reads 9,020,000, so the offset is
            // 7,980,000.
            _timeOffsetMicros = m.ServerMicros + rtt / 2 - now;
        }
    }

    private void OnStatistics(StatisticsMessage m)
    {
        Statistics = m.Statistics;
        Invoke<IRelayLobbyCallbacks, RelayServiceStatistics>(m.Statistics, static (c, x) => c.OnStatisticsChanged(x));
    }

    private void OnLobbyJoined(LobbyJoinedMessage m)
    {
        CurrentLobby = m.Lobby;
        _roomList.Clear();
        // Only these two states move on, so an answer that arrives during another step, such as
        // joining a room, does not overwrite that step's state.
        if (State is RelayClientState.JoiningLobby or RelayClientState.ConnectedToMaster) State = RelayClientState.JoinedLobby;
        Invoke<IRelayLobbyCallbacks, int>(0, static (c, _) => c.OnLobbyJoined());
    }

    private void OnLobbyLeft(LobbyLeftMessage m)
    {
        CurrentLobby = null;
        _roomList.Clear();
        if (State == RelayClientState.JoinedLobby) State = RelayClientState.ConnectedToMaster;
        Invoke<IRelayLobbyCallbacks, int>(0, static (c, _) => c.OnLobbyLeft());
    }

    private void OnRoomList(RoomListMessage m)
    {
        // A full list starts from nothing; any other update is merged into the rooms already
        // known.
        if (m.Full) _roomList.Clear();
        _roomListChanges.Clear();
        foreach (var e in m.Rooms)
        {
            var info = new LobbyRoom
            {
                Name = e.Name, IsOpen = e.IsOpen, IsVisible = e.IsVisible, Removed = e.Removed, HasPassword = e.HasPassword,
                PlayerCount = e.PlayerCount, MaxPlayers = e.MaxPlayers, CustomProperties = e.Properties ?? new PropertyTable(),
            };
            if (info.Removed) _roomList.Remove(e.Name);
            else _roomList[e.Name] = info;
            // Removed rooms are reported too, flagged as such, although they have just left
            // RoomList.
            _roomListChanges.Add(info);
        }
        if (CurrentLobby == null) return;
        // Copied because the scratch list is cleared by the next update, which would empty a list
        // that a callback had kept.
        var changes = _roomListChanges.ToArray();
        Invoke<IRelayLobbyCallbacks, LobbyRoom[]>(changes, static (c, x) => c.OnRoomListChanged(x));
    }

    private void OnJoinFailed(JoinFailedMessage m)
    {
        // Falls back to where the attempt started: the lobby if there still is one, otherwise
        // merely connected.
        State = CurrentLobby != null ? RelayClientState.JoinedLobby : RelayClientState.ConnectedToMaster;
        var arg = (m.Error, m.Message);
        switch (m.Operation)
        {
            case RelayOperation.CreateRoom:
                Invoke<IRelayMatchmakingCallbacks, (RelayError, string)>(arg, static (c, a) => c.OnRoomCreateFailed(a.Item1, a.Item2));
                break;
            case RelayOperation.JoinRandomRoom:
                Invoke<IRelayMatchmakingCallbacks, (RelayError, string)>(arg, static (c, a) => c.OnRandomJoinFailed(a.Item1, a.Item2));
                break;
            // Every operation other than the two above is reported as a failed join.
            default:
                Invoke<IRelayMatchmakingCallbacks, (RelayError, string)>(arg, static (c, a) => c.OnRoomJoinFailed(a.Item1, a.Item2));
                break;
        }
    }

    private void OnRoomLeft(RoomLeftMessage m)
    {
        bool had = CurrentRoom != null;
        ResetRoomState();
        State = RelayClientState.ConnectedToMaster;
        // OnRoomLeft is raised only if there was a room, but OnReady follows either way, since
        // room operations may start again.
        if (had) Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomLeft());
        Invoke<IRelayConnectionCallbacks, int>(0, static (c, _) => c.OnReady());
    }

    /// <summary>
    /// Reuses the object already known for an actor, so references held by the game stay valid, for
    /// instance when an inactive player returns under the same number. The entry's properties
    /// replace the old table and are not merged into it.
    /// </summary>
    private RelayPlayer Player(PlayerEntry e, int localActor)
    {
        var p = e.Actor == localActor ? LocalPlayer : CurrentRoom?.GetPlayer(e.Actor) ?? new RelayPlayer(this, e.Actor, isLocal: false);
        p.ActorNumber = e.Actor;
        p.NickName = e.NickName;
        p.UserId = e.UserId.Length > 0 ? e.UserId : null;
        p.IsInactive = e.IsInactive;
        p.CustomProperties = e.Properties ?? new PropertyTable();
        return p;
    }

    private void OnRoomJoined(RoomJoinedMessage m)
    {
        var room = new RelayRoom(this, m.Name, m.Options, m.Properties ?? new PropertyTable()) { MasterActorNumber = m.MasterActor };
        // Must be set before the players are added: Player looks actors up in CurrentRoom and
        // would otherwise pick up objects from a previous room.
        CurrentRoom = room;
        // Additions still waiting from an earlier room must not be matched against answers in this
        // one.
        _unansweredAdds.Clear();
        (_slotRoom, _slotSecret) = (m.Name, m.Secret);
        foreach (var e in m.Players) room.AddPlayer(Player(e, m.LocalActor));
        // The local player is added even when the server's list leaves it out, so the room
        // contains it before any callback runs.
        if (room.GetPlayer(m.LocalActor) == null)
        {
            LocalPlayer.ActorNumber = m.LocalActor;
            room.AddPlayer(LocalPlayer);
        }
        CurrentLobby = null;
        _roomList.Clear();
        State = RelayClientState.Joined;
        // The creator gets both callbacks, created first and then joined, with the room already
        // filled.
        if (m.Created) Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomCreated());
        Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomJoined());
    }

    private void OnPlayerJoined(PlayerJoinedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        var p = Player(m.Player, LocalPlayer.ActorNumber);
        room.AddPlayer(p);
        Invoke<IRelayRoomCallbacks, RelayPlayer>(p, static (c, x) => c.OnPlayerJoined(x));
    }

    private void OnPlayerLeft(PlayerLeftMessage m)
    {
        var room = CurrentRoom;
        if (room?.GetPlayer(m.Actor) is not { } p) return;
        p.IsInactive = m.BecameInactive;
        // An inactive player stays in the room and can still be looked up; only a real departure
        // removes the entry.
        if (!m.BecameInactive) room.RemovePlayer(m.Actor);
        Invoke<IRelayRoomCallbacks, RelayPlayer>(p, static (c, x) => c.OnPlayerLeft(x));
    }

    private void OnPropertiesChanged(PropertiesChangedMessage m)
    {
        var changed = m.Changed ?? new PropertyTable();
        if (CurrentRoom is not { } room) return;
        // The server answers additions in the order they came, each with its one key's sum or a refusal; a write of
        // this client's echoed back is not one of them.
        if (m.Sender == LocalPlayer.ActorNumber && _unansweredAdds.TryPeek(out var add) && add.Target == m.Target
            && changed.Count == 1 && changed.ContainsKey(add.Key))
            _unansweredAdds.Dequeue();
        // Target 0 means the room itself; any other number is the actor whose properties changed.
        if (m.Target == 0)
        {
            Apply(room.CustomProperties, changed);
            Invoke<IRelayRoomCallbacks, PropertyTable>(changed, static (c, x) => c.OnRoomPropertiesChanged(x));
        }
        else if (room.GetPlayer(m.Target) is { } p)
        {
            Apply(p.CustomProperties, changed);
            Invoke<IRelayRoomCallbacks, (RelayPlayer, PropertyTable)>((p, changed), static (c, x) => c.OnPlayerPropertiesChanged(x.Item1, x.Item2));
        }
    }

    /// <summary>
    /// Merges a change set, where null means removal: a store of a=1, b=2 with changes a=null, c=3
    /// becomes b=2, c=3.
    /// </summary>
    private static void Apply(PropertyTable store, PropertyTable changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) store.Remove(k);
            else store[k] = v;
        }
    }

    private void OnRoomStateChanged(RoomStateChangedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        room.IsOpenValue = m.IsOpen;
        room.IsVisibleValue = m.IsVisible;
        room.MaxPlayersValue = m.MaxPlayers;
        room.PropertiesListedInLobby = m.LobbyKeys;
    }

    private void OnMasterChanged(MasterChangedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        // Stored even if that actor is not known here; the callback needs a player object and is
        // skipped without one.
        room.MasterActorNumber = m.Actor;
        if (room.GetPlayer(m.Actor) is { } p) Invoke<IRelayRoomCallbacks, RelayPlayer>(p, static (c, x) => c.OnMasterChanged(x));
    }

    private void OnNickChanged(NickChangedMessage m)
    {
        if (CurrentRoom?.GetPlayer(m.Actor) is { } p) p.NickName = m.NickName;
    }

    private void OnOperationFailed(OperationFailedMessage m)
    {
        Report(RelayLogLevel.Warning, $"{m.Operation} refused: {m.Error} {m.Message}");
        // A refusal also answers the oldest waiting addition. Leaving it queued would put later
        // answers out of step with their requests.
        if (m.Operation == RelayOperation.AddToProperty) _unansweredAdds.TryDequeue(out _);
        // For a refused instantiation, Detail holds the first view id, which tells the handler
        // which local object to drop. Its exceptions are caught so that the OperationFailed
        // handler below still runs.
        if (m.Operation == RelayOperation.Instantiate && ObjectHandler is { } h)
        {
            try
            {
                h.OnInstantiateRefused(m.Detail, m.Error, m.Message);
            }
            catch (Exception e)
            {
                Report(RelayLogLevel.Error, "refused instantiation failed", e);
            }
        }
        if (OperationFailed is { } handler)
        {
            try
            {
                handler(m.Operation, m.Error, m.Message);
            }
            catch (Exception e)
            {
                Report(RelayLogLevel.Error, "operation-failed handler failed", e);
            }
        }
    }

    private void OnEvent(EventMessage m)
    {
        var e = new RelayEvent(m.Code, m.Sender, CurrentRoom?.GetPlayer(m.Sender), m.Payload.Value);
        // The delegate runs first, and its exceptions are caught so that the registered callback
        // targets still receive the event.
        if (EventReceived is { } handler)
        {
            try
            {
                handler(e);
            }
            catch (Exception x)
            {
                Report(RelayLogLevel.Error, $"event {m.Code} handler failed", x);
            }
        }
        Invoke<IRelayEventCallbacks, RelayEvent>(e, static (c, x) => c.OnEvent(x));
    }

    private void OnInstantiated(InstantiatedMessage m)
    {
        // Done before the handler check, so the ids are noted even when no object handler is set.
        NoteViewIds(m.ViewIds);
        if (ObjectHandler is not { } h) return;
        // Data that is not an object array reaches the handler as null, unlike remote call
        // arguments, which become an empty array.
        var info = new RelayInstantiation(m.Template, m.Position, m.Rotation, m.Group, m.Data.Value as object?[], m.ViewIds, m.Owner,
            Info(m.Creator, m.Timestamp));
        try
        {
            h.OnInstantiate(info);
        }
        catch (Exception e)
        {
            Report(RelayLogLevel.Error, $"instantiation of '{m.Template}' failed", e);
        }
    }

    private void OnDestroyed(DestroyedMessage m)
    {
        if (ObjectHandler is not { } h) return;
        try
        {
            // The message's sender is used, but the time is this client's current reading of
            // server time, taken when the message is handled.
            h.OnDestroy(m.ViewId, Info(m.Sender, ServerTimeMs));
        }
        catch (Exception e)
        {
            Report(RelayLogLevel.Error, "networked destroy failed", e);
        }
    }

    private void OnRemoteCall(RemoteCallRelayedMessage m)
    {
        if (ObjectHandler is not { } h) return;
        try
        {
            h.OnRemoteCall(m.ViewId, m.Method, m.Arguments.Value as object?[] ?? [], Info(m.Sender, m.Timestamp));
        }
        catch (Exception e)
        {
            Report(RelayLogLevel.Error, $"remote call '{m.Method}' failed", e);
        }
    }

    private void OnStreams(RelayReader r)
    {
        var m = new StreamsRelayedMessage { Updates = _streamsIn };
        // Passed by ref because the message is a struct: sender and timestamp are filled into this
        // variable, along with the updates.
        WireMessage.Read(r, _codec, ref m);
        if (ObjectHandler is not { } h) return;
        var info = Info(m.Sender, m.Timestamp);
        foreach (var u in m.Updates)
        {
            _stream.BeginRead(u.Values.Value as object?[] ?? []);
            // Guarded per view, so one failing reader does not keep the remaining views from
            // getting their updates.
            try
            {
                h.OnStream(u.ViewId, _stream, info);
            }
            catch (Exception e)
            {
                Report(RelayLogLevel.Error, $"reading the stream of view {u.ViewId} failed", e);
            }
        }
    }

    private void OnFriendList(FriendListMessage m) =>
        Invoke<IRelayMatchmakingCallbacks, FriendStatus[]>(m.Friends, static (c, x) => c.OnFriendsFound(x));
}
