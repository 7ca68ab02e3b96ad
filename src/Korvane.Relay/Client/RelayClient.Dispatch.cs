using System.Buffers;
using Korvane.Relay.Protocol;
using Korvane.Relay.Values;

namespace Korvane.Relay;

public sealed partial class RelayClient
{
    private readonly RelayStream _stream = new();
    private readonly List<LobbyRoom> _roomListChanges = new();
    private readonly Dictionary<string, LobbyRoom> _roomList = new();

    /// <summary>The rooms of the current lobby, as last reported.</summary>
    public IReadOnlyCollection<LobbyRoom> RoomList => _roomList.Values;

    private void DispatchIncoming()
    {
        while (IsMessageQueueRunning && _incoming.TryDequeue(out var m))
        {
            if (m.Buffer == null)
            {
                LinkLost(m.Cause, m.Message);
                continue;
            }
            try
            {
                _r.Reset(m.Buffer, 0, m.Length);
                Traffic.MessagesIn++;
                Dispatch(_r);
            }
            catch (RelayFormatException e)
            {
                Log(RelayLogLevel.Warning, $"dropped a malformed message from the server: {e.Message}");
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }

    private void LinkLost(RelayDisconnectCause cause, string message)
    {
        bool wasInRoom = CurrentRoom != null;
        _link = null;
        ReturnOutgoing();
        ResetRoomState();
        State = RelayClientState.Disconnected;
        if (cause is not (RelayDisconnectCause.ClientDisconnect or RelayDisconnectCause.None))
            Log(RelayLogLevel.Info, $"disconnected: {cause} {message}");
        if (wasInRoom) Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomLeft());
        Invoke<IRelayConnectionCallbacks, RelayDisconnectCause>(cause, static (c, x) => c.OnDisconnected(x));
    }

    private void Dispatch(RelayReader r)
    {
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Welcome: OnWelcome(r); break;
            case MessageKind.Pong: OnPong(r); break;
            case MessageKind.Statistics:
            {
                var s = new RelayServiceStatistics(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                Statistics = s;
                Invoke<IRelayLobbyCallbacks, RelayServiceStatistics>(s, static (c, x) => c.OnStatisticsChanged(x));
                break;
            }
            case MessageKind.LobbyJoined:
                CurrentLobby = r.ReadString(Wire.MaxNameBytes);
                _roomList.Clear();
                if (State is RelayClientState.JoiningLobby or RelayClientState.ConnectedToMaster) State = RelayClientState.JoinedLobby;
                Invoke<IRelayLobbyCallbacks, int>(0, static (c, _) => c.OnLobbyJoined());
                break;
            case MessageKind.LobbyLeft:
                CurrentLobby = null;
                _roomList.Clear();
                if (State == RelayClientState.JoinedLobby) State = RelayClientState.ConnectedToMaster;
                Invoke<IRelayLobbyCallbacks, int>(0, static (c, _) => c.OnLobbyLeft());
                break;
            case MessageKind.RoomList: OnRoomList(r); break;
            case MessageKind.RoomJoined: OnRoomJoined(r); break;
            case MessageKind.JoinFailed:
            {
                var op = (RelayOperation)r.ReadByte();
                var error = (RelayError)r.ReadByte();
                string message = r.ReadString();
                State = CurrentLobby != null ? RelayClientState.JoinedLobby : RelayClientState.ConnectedToMaster;
                var arg = (error, message);
                switch (op)
                {
                    case RelayOperation.CreateRoom:
                        Invoke<IRelayMatchmakingCallbacks, (RelayError, string)>(arg, static (c, a) => c.OnRoomCreateFailed(a.Item1, a.Item2));
                        break;
                    case RelayOperation.JoinRandomRoom:
                        Invoke<IRelayMatchmakingCallbacks, (RelayError, string)>(arg, static (c, a) => c.OnRandomJoinFailed(a.Item1, a.Item2));
                        break;
                    default:
                        Invoke<IRelayMatchmakingCallbacks, (RelayError, string)>(arg, static (c, a) => c.OnRoomJoinFailed(a.Item1, a.Item2));
                        break;
                }
                break;
            }
            case MessageKind.RoomLeft:
            {
                bool had = CurrentRoom != null;
                ResetRoomState();
                State = RelayClientState.ConnectedToMaster;
                if (had) Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomLeft());
                Invoke<IRelayConnectionCallbacks, int>(0, static (c, _) => c.OnReady());
                break;
            }
            case MessageKind.PlayerJoined: OnPlayerJoined(r); break;
            case MessageKind.PlayerLeft:
            {
                int actor = r.ReadInt32();
                bool inactive = r.ReadBool();
                var room = CurrentRoom;
                if (room?.GetPlayer(actor) is not { } p) break;
                p.IsInactive = inactive;
                if (!inactive) room.RemovePlayer(actor);
                Invoke<IRelayRoomCallbacks, RelayPlayer>(p, static (c, x) => c.OnPlayerLeft(x));
                break;
            }
            case MessageKind.PropertiesChanged: OnPropertiesChanged(r); break;
            case MessageKind.RoomStateChanged:
            {
                r.ReadInt32();
                bool open = r.ReadBool(), visible = r.ReadBool();
                int max = r.ReadInt32();
                var keys = Wire.ReadStrings(r, Wire.MaxNameBytes);
                if (CurrentRoom is { } room)
                {
                    room.IsOpenValue = open;
                    room.IsVisibleValue = visible;
                    room.MaxPlayersValue = max;
                    room.PropertiesListedInLobby = keys;
                }
                break;
            }
            case MessageKind.MasterChanged:
            {
                int actor = r.ReadInt32();
                if (CurrentRoom is not { } room) break;
                room.MasterActorNumber = actor;
                if (room.GetPlayer(actor) is { } p) Invoke<IRelayRoomCallbacks, RelayPlayer>(p, static (c, x) => c.OnMasterChanged(x));
                break;
            }
            case MessageKind.NickChanged:
            {
                int actor = r.ReadInt32();
                string nick = r.ReadString(Wire.MaxNameBytes);
                if (CurrentRoom?.GetPlayer(actor) is { } p) p.NickName = nick;
                break;
            }
            case MessageKind.OperationFailed:
            {
                var op = (RelayOperation)r.ReadByte();
                var error = (RelayError)r.ReadByte();
                int detail = r.ReadInt32();
                string message = r.ReadString();
                Log(RelayLogLevel.Warning, $"{op} refused: {error} {message}");
                if (op == RelayOperation.Instantiate && ObjectHandler is { } h) Guard(() => h.OnInstantiateRefused(detail, error, message), "refused instantiation");
                if (OperationFailed is { } handler) Guard(() => handler(op, error, message), "operation-failed handler");
                break;
            }
            case MessageKind.Event: OnEvent(r); break;
            case MessageKind.Instantiated: OnInstantiated(r); break;
            case MessageKind.Destroyed:
            {
                int view = r.ReadInt32();
                int sender = r.ReadInt32();
                if (ObjectHandler is { } h) Guard(() => h.OnDestroy(view, Info(sender, ServerTimeMs)), "networked destroy");
                break;
            }
            case MessageKind.RemoteCallRelayed: OnRemoteCall(r); break;
            case MessageKind.StreamsRelayed: OnStreams(r); break;
            case MessageKind.FriendList:
            {
                int n = r.ReadCount(3);
                var list = new List<FriendStatus>(n);
                for (int i = 0; i < n; i++) list.Add(new FriendStatus(r.ReadString(Wire.MaxNameBytes), r.ReadBool(), r.ReadString(Wire.MaxNameBytes)));
                Invoke<IRelayMatchmakingCallbacks, List<FriendStatus>>(list, static (c, x) => c.OnFriendsFound(x));
                break;
            }
            default:
                throw new RelayFormatException($"unknown message {(byte)kind}");
        }
    }

    private RelayMessageInfo Info(int sender, int timestamp) =>
        new(CurrentRoom?.GetPlayer(sender), sender, timestamp);

    private void OnWelcome(RelayReader r)
    {
        UserId = r.ReadString(Wire.MaxNameBytes);
        long serverMicros = r.ReadInt64();
        CurrentRegion = r.ReadString(Wire.MaxNameBytes);
        if (AuthUserId.Length == 0) AuthUserId = UserId;
        LocalPlayer.UserId = UserId;
        _timeOffsetMicros = serverMicros - LocalMicros;
        _bestSyncRtt = long.MaxValue;
        _pingsSent = 0;
        _nextPing = 0;
        State = RelayClientState.ConnectedToMaster;
        Invoke<IRelayConnectionCallbacks, int>(0, static (c, _) => c.OnConnected());
        Invoke<IRelayConnectionCallbacks, int>(0, static (c, _) => c.OnReady());
    }

    private void OnPong(RelayReader r)
    {
        long sent = r.ReadInt64();
        long server = r.ReadInt64();
        long now = LocalMicros;
        long rtt = now - sent;
        if (rtt < 0 || sent <= 0) return;
        _rtt = _rtt < 0 ? rtt / 1000.0 : _rtt * 0.8 + rtt / 1000.0 * 0.2;
        // The sample with the shortest round trip bounds the offset best; older samples lose their claim after
        // a while so a drifting clock is followed.
        if (rtt <= _bestSyncRtt || now - _bestSyncAt > 30_000_000)
        {
            _bestSyncRtt = rtt;
            _bestSyncAt = now;
            _timeOffsetMicros = server + rtt / 2 - now;
        }
    }

    private void OnRoomList(RelayReader r)
    {
        bool full = r.ReadBool();
        int n = r.ReadCount(8);
        if (full) _roomList.Clear();
        _roomListChanges.Clear();
        for (int i = 0; i < n; i++)
        {
            string name = r.ReadString(Wire.MaxNameBytes);
            byte flags = r.ReadByte();
            int count = r.ReadInt32();
            int max = r.ReadInt32();
            var props = Wire.ReadTable(_codec, r) ?? new PropertyTable();
            var info = new LobbyRoom
            {
                Name = name, IsOpen = (flags & 1) != 0, IsVisible = (flags & 2) != 0, Removed = (flags & 4) != 0,
                PlayerCount = count, MaxPlayers = max, CustomProperties = props,
            };
            if (info.Removed) _roomList.Remove(name);
            else _roomList[name] = info;
            _roomListChanges.Add(info);
        }
        if (CurrentLobby == null) return;
        var changes = _roomListChanges.ToArray();
        Invoke<IRelayLobbyCallbacks, LobbyRoom[]>(changes, static (c, x) => c.OnRoomListChanged(x));
    }

    private RelayPlayer ReadPlayer(RelayReader r, int localActor)
    {
        int actor = r.ReadInt32();
        string nick = r.ReadString(Wire.MaxNameBytes);
        string userId = r.ReadString(Wire.MaxNameBytes);
        bool inactive = r.ReadBool();
        var props = Wire.ReadTable(_codec, r) ?? new PropertyTable();
        var p = actor == localActor ? LocalPlayer : CurrentRoom?.GetPlayer(actor) ?? new RelayPlayer(this, actor, isLocal: false);
        p.ActorNumber = actor;
        p.NickName = nick;
        p.UserId = userId.Length > 0 ? userId : null;
        p.IsInactive = inactive;
        p.CustomProperties = props;
        return p;
    }

    private void OnRoomJoined(RelayReader r)
    {
        bool created = r.ReadBool();
        string name = r.ReadString(Wire.MaxNameBytes);
        var options = Wire.ReadOptions(r);
        var props = Wire.ReadTable(_codec, r) ?? new PropertyTable();
        int master = r.ReadInt32();
        int local = r.ReadInt32();
        int n = r.ReadCount(10);
        var room = new RelayRoom(this, name, options, props) { MasterActorNumber = master };
        CurrentRoom = room;
        for (int i = 0; i < n; i++) room.AddPlayer(ReadPlayer(r, local));
        if (room.GetPlayer(local) == null)
        {
            LocalPlayer.ActorNumber = local;
            room.AddPlayer(LocalPlayer);
        }
        CurrentLobby = null;
        _roomList.Clear();
        State = RelayClientState.Joined;
        if (created) Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomCreated());
        Invoke<IRelayMatchmakingCallbacks, int>(0, static (c, _) => c.OnRoomJoined());
    }

    private void OnPlayerJoined(RelayReader r)
    {
        if (CurrentRoom is not { } room) return;
        var p = ReadPlayer(r, LocalPlayer.ActorNumber);
        r.ReadBool();
        room.AddPlayer(p);
        Invoke<IRelayRoomCallbacks, RelayPlayer>(p, static (c, x) => c.OnPlayerJoined(x));
    }

    private void OnPropertiesChanged(RelayReader r)
    {
        int target = r.ReadInt32();
        r.ReadInt32();
        var changed = Wire.ReadTable(_codec, r) ?? new PropertyTable();
        if (CurrentRoom is not { } room) return;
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

    private static void Apply(PropertyTable store, PropertyTable changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) store.Remove(k);
            else store[k] = v;
        }
    }

    private void OnEvent(RelayReader r)
    {
        byte code = r.ReadByte();
        int sender = r.ReadInt32();
        var payload = _codec.Read(r);
        r.ExpectEnd();
        var e = new RelayEvent(code, sender, CurrentRoom?.GetPlayer(sender), payload);
        if (EventReceived is { } handler) Guard(() => handler(e), $"event {code} handler");
        Invoke<IRelayEventCallbacks, RelayEvent>(e, static (c, x) => c.OnEvent(x));
    }

    private void OnInstantiated(RelayReader r)
    {
        int creator = r.ReadInt32();
        int owner = r.ReadInt32();
        var ids = Wire.ReadInts(r);
        string template = r.ReadString(Wire.MaxNameBytes);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        byte group = r.ReadByte();
        int ts = r.ReadInt32();
        var data = _codec.Read(r) as object?[];
        r.ExpectEnd();
        if (ids.Length == 0) throw new RelayFormatException("an object without view ids");
        NoteViewIds(ids);
        if (ObjectHandler is not { } h) return;
        var info = new RelayInstantiation(template, pos, rot, group, data, ids, owner, Info(creator, ts));
        Guard(() => h.OnInstantiate(info), $"instantiation of '{template}'");
    }

    private void OnRemoteCall(RelayReader r)
    {
        int sender = r.ReadInt32();
        int ts = r.ReadInt32();
        int view = r.ReadInt32();
        string method = r.ReadString(128);
        var args = _codec.Read(r) as object?[] ?? [];
        r.ExpectEnd();
        if (ObjectHandler is { } h) Guard(() => h.OnRemoteCall(view, method, args, Info(sender, ts)), $"remote call '{method}'");
    }

    private void OnStreams(RelayReader r)
    {
        int sender = r.ReadInt32();
        int ts = r.ReadInt32();
        int n = r.ReadCount(5);
        var info = Info(sender, ts);
        for (int i = 0; i < n; i++)
        {
            int view = r.ReadInt32();
            var values = _codec.Read(r) as object?[] ?? [];
            if (ObjectHandler is not { } h) continue;
            _stream.BeginRead(values);
            try
            {
                h.OnStream(view, _stream, info);
            }
            catch (Exception e)
            {
                Log(RelayLogLevel.Error, $"reading the stream of view {view} failed: {e}");
            }
        }
    }
}
