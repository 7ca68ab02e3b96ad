using System.Diagnostics;
using Korvane.Relay.Protocol;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// The room server's logic. Single-threaded: whoever owns it calls <see cref="Service"/> in a loop (the host's
/// thread, or the client itself in offline mode). Every packet is checked before it changes anything; a bad
/// packet is refused and logged with its peer, and nothing else is touched.
/// </summary>
internal sealed class RelayServer : IServerTransportHandler
{
    private readonly IServerTransport _transport;
    private readonly Dictionary<int, Session> _sessions = new();
    private readonly Dictionary<long, ServerRoom> _rooms = new();
    private readonly RelayWriter _writer = new(1024);
    private readonly RelayReader _reader = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ChatService _chat;
    private readonly List<RoomListing> _listScratch = new();
    private readonly List<(RoomListing, bool)> _changeScratch = new();
    private readonly List<(Partition, string)> _lobbyScratch = new();
    private readonly List<long> _roomScratch = new();
    private readonly List<(int, int, int)> _streamScratch = new();
    private long _nextRoomId = 1;
    private long _nextRoomTick;
    private long _nextLobbyFlush;
    private long _nextStatistics;
    private bool _sent;

    public RelayServer(RelayServerOptions options, IServerTransport transport, IRoomDirectory? directory = null)
    {
        Options = options;
        _transport = transport;
        Directory = directory ?? new RoomDirectory();
        Codec = new RelayCodec(resolveTypes: false, limits: options.Limits);
        _chat = new ChatService(this);
    }

    public RelayServerOptions Options { get; }
    public IRoomDirectory Directory { get; }
    public RelayCodec Codec { get; }
    public long NowMicros => _clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;
    public int Timestamp => unchecked((int)(NowMicros / 1000));
    public int SessionCount => _sessions.Count;
    public int RoomCount => _rooms.Count;
    public long RejectedMessages { get; private set; }

    public void Log(RelayLogLevel level, string message) => Options.Log(level, message);

    /// <summary>Handles what arrived, runs timers and sends. Returns after one pass.</summary>
    public void Service()
    {
        _transport.Poll(this);
        Tick();
        if (_sent)
        {
            _transport.Flush();
            _sent = false;
        }
    }

    public void Wait(int milliseconds) => _transport.Wait(milliseconds);

    public void DisposeTransport() => _transport.Dispose();

    public void Shutdown()
    {
        var reason = DisconnectReason.Encode(RelayDisconnectCause.ServerShutdown, "server shutting down");
        foreach (var s in _sessions.Values.ToArray()) _transport.Disconnect(s.PeerId, reason);
        _transport.Flush();
    }

    // ------------------------------------------------------------------ sending

    internal RelayWriter Begin(MessageKind kind)
    {
        _writer.Reset();
        _writer.WriteByte((byte)kind);
        return _writer;
    }

    internal void Send(Session s, ReadOnlySpan<byte> message, RelayDelivery delivery)
    {
        if (s.Closing) return;
        _transport.Send(s.PeerId, message, delivery);
        _sent = true;
    }

    internal void SendOperationFailed(Session s, RelayOperation op, RelayError error, int detail, string message)
    {
        var w = Begin(MessageKind.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteByte((byte)error);
        w.WriteInt32(detail);
        w.WriteString(message);
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
    }

    private void SendJoinFailed(Session s, RelayOperation op, RelayError error, string message)
    {
        var w = Begin(MessageKind.JoinFailed);
        w.WriteByte((byte)op);
        w.WriteByte((byte)error);
        w.WriteString(message);
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
    }

    private void Close(Session s, RelayDisconnectCause cause, string message)
    {
        if (s.Closing) return;
        LeaveEverything(s, inactive: false);
        s.Closing = true;
        _transport.Disconnect(s.PeerId, DisconnectReason.Encode(cause, message));
        _sent = true;
    }

    internal int CapMaxPlayers(int max) =>
        Options.MaxPlayersPerRoom > 0 && (max == 0 || max > Options.MaxPlayersPerRoom) ? Options.MaxPlayersPerRoom : max;

    // ------------------------------------------------------------------ transport events

    public void OnPeerConnected(int peerId, string endpoint)
    {
        var s = new Session(peerId, endpoint);
        _sessions[peerId] = s;
        if (_sessions.Count > Options.MaxConnections)
        {
            Log(RelayLogLevel.Warning, $"refused {s}: {Options.MaxConnections} connections reached");
            Close(s, RelayDisconnectCause.MaxUsersReached, "the server is full");
        }
    }

    public void OnPeerDisconnected(int peerId)
    {
        if (!_sessions.Remove(peerId, out var s)) return;
        if (!s.Closing) LeaveEverything(s, inactive: true);
    }

    private void LeaveEverything(Session s, bool inactive)
    {
        s.Room?.Leave(s, inactive);
        s.Lobby = null;
        _chat.Remove(s);
    }

    public void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery)
    {
        if (!_sessions.TryGetValue(peerId, out var s) || s.Closing) return;
        if (count > Options.Limits.MaxMessageBytes)
        {
            Reject(s, $"oversized message of {count} bytes (limit {Options.Limits.MaxMessageBytes})");
            return;
        }
        try
        {
            _reader.Reset(buffer, offset, count);
            Handle(s, _reader, delivery);
        }
        catch (RelayFormatException e)
        {
            Reject(s, e.Message);
        }
        catch (Exception e)
        {
            RejectedMessages++;
            Log(RelayLogLevel.Error, $"failed on a message from {s}: {e}");
        }
    }

    private void Reject(Session s, string why)
    {
        RejectedMessages++;
        Log(RelayLogLevel.Warning, $"rejected a message from {s}: {why}");
    }

    // ------------------------------------------------------------------ messages

    private void Handle(Session s, RelayReader r, RelayDelivery delivery)
    {
        if (r.AtEnd) throw new RelayFormatException("empty message");
        var kind = (MessageKind)r.ReadByte();
        if (!s.Ready)
        {
            if (kind != MessageKind.Hello) throw new RelayFormatException($"operation {(byte)kind} before the greeting");
            Hello(s, r);
            return;
        }
        if (kind == MessageKind.Ping)
        {
            long client = r.ReadInt64();
            r.ExpectEnd();
            var w = Begin(MessageKind.Pong);
            w.WriteInt64(client);
            w.WriteInt64(NowMicros);
            Send(s, w.WrittenSpan, delivery);
            return;
        }
        if (s.Kind == SessionKind.Chat)
        {
            _chat.Handle(s, kind, r);
            return;
        }
        switch (kind)
        {
            case MessageKind.JoinLobby: JoinLobby(s, r); break;
            case MessageKind.LeaveLobby:
                r.ExpectEnd();
                s.Lobby = null;
                Send(s, Begin(MessageKind.LobbyLeft).WrittenSpan, RelayDelivery.Reliable);
                break;
            case MessageKind.CreateRoom: CreateRoom(s, r); break;
            case MessageKind.JoinRoom: JoinRoom(s, r); break;
            case MessageKind.JoinRandom: JoinRandom(s, r); break;
            case MessageKind.LeaveRoom:
            {
                bool inactive = r.ReadBool();
                r.ExpectEnd();
                s.Room?.Leave(s, inactive);
                Send(s, Begin(MessageKind.RoomLeft).WrittenSpan, RelayDelivery.Reliable);
                break;
            }
            case MessageKind.FindFriends: FindFriends(s, r); break;
            case MessageKind.RequestStatistics:
                r.ExpectEnd();
                SendStatistics(s);
                break;
            case MessageKind.SetNick:
            {
                string nick = r.ReadString(Wire.MaxNameBytes);
                r.ExpectEnd();
                if (s.Room != null) s.Room.SetNick(s, nick);
                else s.NickName = nick;
                break;
            }
            default:
                InRoom(s, kind, r, delivery);
                break;
        }
    }

    private void Hello(Session s, RelayReader r)
    {
        byte version = r.ReadByte();
        var kind = (SessionKind)r.ReadByte();
        string appId = r.ReadString(Wire.MaxNameBytes);
        string gameVersion = r.ReadString(Wire.MaxNameBytes);
        string region = r.ReadString(Wire.MaxNameBytes);
        string nick = r.ReadString(Wire.MaxNameBytes);
        string userId = r.ReadString(Wire.MaxNameBytes);
        r.ExpectEnd();
        if (version != Wire.ProtocolVersion || kind is not (SessionKind.Game or SessionKind.Chat))
        {
            Log(RelayLogLevel.Warning, $"refused {s}: protocol {version}, session kind {(byte)kind}");
            Close(s, RelayDisconnectCause.ProtocolError, $"this server speaks protocol {Wire.ProtocolVersion}");
            return;
        }
        if (Options.AppId != null && appId != Options.AppId)
        {
            Log(RelayLogLevel.Warning, $"refused {s}: unknown application id");
            Close(s, RelayDisconnectCause.InvalidAuthentication, "unknown application id");
            return;
        }
        if (Options.Regions.Count > 0 && !Options.Regions.Contains(region))
        {
            Close(s, RelayDisconnectCause.InvalidRegion, $"region '{region}' is not hosted here");
            return;
        }
        s.Kind = kind;
        s.Partition = new Partition(appId, region, gameVersion);
        s.NickName = nick;
        s.UserId = userId.Length > 0 ? userId : Guid.NewGuid().ToString("N");
        s.Ready = true;
        var w = Begin(MessageKind.Welcome);
        w.WriteString(s.UserId);
        w.WriteInt64(NowMicros);
        w.WriteString(region);
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
        if (kind == SessionKind.Chat) _chat.Add(s);
        else SendStatistics(s);
    }

    private void JoinLobby(Session s, RelayReader r)
    {
        string lobby = r.ReadString(Wire.MaxNameBytes);
        r.ExpectEnd();
        if (s.Room != null)
        {
            SendOperationFailed(s, RelayOperation.JoinLobby, RelayError.InvalidOperation, 0, "cannot join a lobby while in a room");
            return;
        }
        s.Lobby = lobby;
        var w = Begin(MessageKind.LobbyJoined);
        w.WriteString(lobby);
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
        _listScratch.Clear();
        Directory.ListLobby(s.Partition, lobby, _listScratch);
        w = Begin(MessageKind.RoomList);
        w.WriteBool(true);
        w.WriteLength(_listScratch.Count);
        foreach (var l in _listScratch) WriteListing(w, l, removed: false);
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
        SendStatistics(s);
    }

    private void WriteListing(RelayWriter w, RoomListing l, bool removed)
    {
        w.WriteString(l.Key.Name);
        w.WriteByte((byte)((l.IsOpen ? 1 : 0) | (l.IsVisible ? 2 : 0) | (removed ? 4 : 0)));
        w.WriteInt32(l.PlayerCount);
        w.WriteInt32(l.MaxPlayers);
        Codec.Write(w, l.LobbyProperties);
    }

    private static string? ValidateOptions(RoomOptions o)
    {
        if (o.PlayerLifetimeMs < -1) return "player lifetime below -1";
        if (o.EmptyRoomLifetimeMs < 0) return "negative empty-room lifetime";
        return null;
    }

    private void CreateRoom(Session s, RelayReader r)
    {
        string name = r.ReadString(Wire.MaxNameBytes);
        var options = Wire.ReadOptions(r);
        options.Properties = Wire.ReadTable(Codec, r);
        var props = Wire.ReadTable(Codec, r);
        r.ExpectEnd();
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.CreateRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        if (ValidateOptions(options) is { } bad)
        {
            SendJoinFailed(s, RelayOperation.CreateRoom, RelayError.InvalidArgument, bad);
            return;
        }
        Create(s, RelayOperation.CreateRoom, name, options, props);
    }

    private void Create(Session s, RelayOperation op, string name, RoomOptions options, PropertyTable? props)
    {
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        string lobby = !string.IsNullOrEmpty(options.Lobby) ? options.Lobby : s.Lobby ?? "";
        options.MaxPlayers = CapMaxPlayers(options.MaxPlayers);
        long id = _nextRoomId++;
        var room = new ServerRoom(this, id, new RoomKey(s.Partition, name), lobby, options, id);
        if (!Directory.TryAdd(room.Listing()))
        {
            SendJoinFailed(s, op, RelayError.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        _rooms[id] = room;
        room.Join(s, props, JoinMode.Join, created: true);
    }

    private void JoinRoom(Session s, RelayReader r)
    {
        string name = r.ReadString(Wire.MaxNameBytes);
        var mode = (JoinMode)r.ReadByte();
        if (mode is not (JoinMode.Join or JoinMode.Rejoin or JoinMode.JoinOrCreate)) throw new RelayFormatException($"join mode {(byte)mode}");
        RoomOptions? options = null;
        if (mode == JoinMode.JoinOrCreate)
        {
            options = Wire.ReadOptions(r);
            options.Properties = Wire.ReadTable(Codec, r);
        }
        var props = Wire.ReadTable(Codec, r);
        r.ExpectEnd();
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        var listing = Directory.Find(new RoomKey(s.Partition, name));
        if (listing == null || !_rooms.TryGetValue(listing.RoomId, out var room))
        {
            if (options != null && name.Length > 0)
            {
                if (ValidateOptions(options) is { } bad) SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.InvalidArgument, bad);
                else Create(s, RelayOperation.JoinRoom, name, options, props);
            }
            else SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.RoomNotFound, $"no room named '{name}'");
            return;
        }
        var error = room.Join(s, props, mode == JoinMode.Rejoin ? JoinMode.Rejoin : JoinMode.Join, created: false);
        if (error != RelayError.Ok) SendJoinFailed(s, RelayOperation.JoinRoom, error, $"cannot join '{name}': {error}");
    }

    private void JoinRandom(Session s, RelayReader r)
    {
        var expected = Wire.ReadTable(Codec, r);
        int expectedMax = r.ReadInt32();
        var mode = (MatchmakingOrder)r.ReadByte();
        if (mode > MatchmakingOrder.Random) throw new RelayFormatException($"matchmaking mode {(byte)mode}");
        string lobby = r.ReadString(Wire.MaxNameBytes);
        bool create = r.ReadBool();
        string name = "";
        RoomOptions? options = null;
        if (create)
        {
            name = r.ReadString(Wire.MaxNameBytes);
            options = Wire.ReadOptions(r);
            options.Properties = Wire.ReadTable(Codec, r);
        }
        var props = Wire.ReadTable(Codec, r);
        r.ExpectEnd();
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        var listing = Directory.FindRandom(s.Partition, lobby, expected, expectedMax, mode);
        if (listing != null && _rooms.TryGetValue(listing.RoomId, out var room))
        {
            var error = room.Join(s, props, JoinMode.Join, created: false);
            if (error == RelayError.Ok) return;
            if (!create)
            {
                SendJoinFailed(s, RelayOperation.JoinRandomRoom, error, $"cannot join '{room.Name}': {error}");
                return;
            }
        }
        if (!create)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.NoMatchFound, "no room matches");
            return;
        }
        if (ValidateOptions(options!) is { } bad)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.InvalidArgument, bad);
            return;
        }
        if (string.IsNullOrEmpty(options!.Lobby)) options.Lobby = lobby;
        Create(s, RelayOperation.JoinRandomRoom, name, options, props);
    }

    private void FindFriends(Session s, RelayReader r)
    {
        var ids = Wire.ReadStrings(r, Wire.MaxNameBytes);
        r.ExpectEnd();
        var w = Begin(MessageKind.FriendList);
        w.WriteLength(ids.Length);
        foreach (var id in ids)
        {
            Session? found = null;
            foreach (var o in _sessions.Values)
            {
                if (o.Ready && !o.Closing && o.Kind == SessionKind.Game && o.UserId == id && o.Partition.AppId == s.Partition.AppId)
                {
                    found = o;
                    break;
                }
            }
            w.WriteString(id);
            w.WriteBool(found != null);
            w.WriteString(found?.Room?.Name ?? "");
        }
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
    }

    private void InRoom(Session s, MessageKind kind, RelayReader r, RelayDelivery delivery)
    {
        var room = s.Room;
        switch (kind)
        {
            case MessageKind.SetProperties:
            {
                int target = r.ReadInt32();
                var props = Wire.ReadTable(Codec, r) ?? throw new RelayFormatException("no properties");
                var expected = Wire.ReadTable(Codec, r);
                r.ExpectEnd();
                if (room == null) { NotInRoom(s, RelayOperation.SetProperties); return; }
                room.SetProperties(s, target, props, expected);
                return;
            }
            case MessageKind.AddToProperty:
            {
                int target = r.ReadInt32();
                var key = Codec.Read(r);
                if (!PropertyTable.IsValidKey(key)) throw new RelayFormatException("property key must be byte, int or string");
                var delta = Codec.Read(r);
                if (delta is not (int or long or short or byte or float or double)) throw new RelayFormatException("the amount to add must be a number");
                r.ExpectEnd();
                if (room == null) { NotInRoom(s, RelayOperation.AddToProperty); return; }
                room.AddToProperty(s, target, key!, delta);
                return;
            }
            case MessageKind.SetRoomState:
            {
                byte mask = r.ReadByte();
                if (mask > 15) throw new RelayFormatException("unknown room state fields");
                bool open = r.ReadBool(), visible = r.ReadBool();
                int max = r.ReadInt32();
                var keys = Wire.ReadStrings(r, Wire.MaxNameBytes);
                r.ExpectEnd();
                if (max < 0) throw new RelayFormatException("negative maximum players");
                if (room == null) { NotInRoom(s, RelayOperation.SetRoomState); return; }
                room.SetRoomState(s, mask, open, visible, max, keys);
                return;
            }
            case MessageKind.RaiseEvent:
            {
                byte code = r.ReadByte();
                var group = (EventReceivers)r.ReadByte();
                if (group > EventReceivers.Master) throw new RelayFormatException($"receiver group {(byte)group}");
                var targets = Wire.ReadInts(r);
                var caching = (EventCache)r.ReadByte();
                if (caching > EventCache.KeepForRoom) throw new RelayFormatException($"caching option {(byte)caching}");
                int start = r.Position;
                RelayCodec.Skip(r, Options.Limits);
                int length = r.Position - start;
                r.ExpectEnd();
                if (room == null) { NotInRoom(s, RelayOperation.RaiseEvent); return; }
                room.RaiseEvent(s, code, group, targets, caching, r.Buffer.AsSpan(start, length), delivery);
                return;
            }
            case MessageKind.RemoveCachedEvents:
            {
                bool any = r.ReadBool();
                byte code = r.ReadByte();
                r.ExpectEnd();
                room?.RemoveCachedEvents(s, any, code);
                return;
            }
            case MessageKind.ClearOwnCache:
                r.ExpectEnd();
                room?.ClearOwnCache(s);
                return;
            case MessageKind.Instantiate:
            {
                var ids = Wire.ReadInts(r);
                bool roomObject = r.ReadBool();
                string template = r.ReadString(Wire.MaxNameBytes);
                var pos = r.ReadVector3();
                var rot = r.ReadQuaternion();
                byte group = r.ReadByte();
                int start = r.Position;
                RelayCodec.Skip(r, Options.Limits);
                int length = r.Position - start;
                r.ExpectEnd();
                if (template.Length == 0) throw new RelayFormatException("empty template name");
                if (room == null) { NotInRoom(s, RelayOperation.Instantiate); return; }
                room.Instantiate(s, ids, roomObject, template, pos, rot, group, r.Buffer.AsSpan(start, length));
                return;
            }
            case MessageKind.Destroy:
            {
                int view = r.ReadInt32();
                r.ExpectEnd();
                if (room == null) { NotInRoom(s, RelayOperation.Destroy); return; }
                room.Destroy(s, view);
                return;
            }
            case MessageKind.RemoteCall:
            {
                int view = r.ReadInt32();
                string method = r.ReadString(128);
                var target = (CallTarget)r.ReadByte();
                if (target > CallTarget.Player) throw new RelayFormatException($"call target {(byte)target}");
                int actor = r.ReadInt32();
                int start = r.Position;
                byte tag = r.PeekByte();
                if (tag != (byte)ValueTag.ObjectArray && tag != (byte)ValueTag.Null) throw new RelayFormatException("call arguments must be an object array");
                RelayCodec.Skip(r, Options.Limits);
                int length = r.Position - start;
                r.ExpectEnd();
                if (method.Length == 0) throw new RelayFormatException("empty method name");
                if (room == null) { NotInRoom(s, RelayOperation.RemoteCall); return; }
                room.RemoteCall(s, view, method, target, actor, r.Buffer.AsSpan(start, length), delivery);
                return;
            }
            case MessageKind.Streams:
            {
                int count = r.ReadCount(5);
                _streamScratch.Clear();
                for (int i = 0; i < count; i++)
                {
                    int view = r.ReadInt32();
                    int start = r.Position;
                    RelayCodec.Skip(r, Options.Limits);
                    _streamScratch.Add((view, start, r.Position - start));
                }
                r.ExpectEnd();
                if (room == null) return;
                int dropped = room.Streams(s, r, count, _streamScratch);
                if (dropped > 0) Reject(s, $"{dropped} stream updates for views the sender does not drive");
                return;
            }
            case MessageKind.SetMaster:
            {
                int actor = r.ReadInt32();
                r.ExpectEnd();
                if (room == null) { NotInRoom(s, RelayOperation.TransferMaster); return; }
                room.SetMaster(s, actor);
                return;
            }
            case MessageKind.DisconnectPlayer:
            {
                int actor = r.ReadInt32();
                r.ExpectEnd();
                if (room == null) { NotInRoom(s, RelayOperation.DisconnectPlayer); return; }
                if (room.DisconnectPlayer(s, actor) is { } target)
                {
                    Log(RelayLogLevel.Info, $"{s} closed the connection of {target}");
                    Close(target, RelayDisconnectCause.ClosedByMaster, "closed by the master client");
                }
                return;
            }
            default:
                throw new RelayFormatException($"unknown operation {(byte)kind}");
        }
    }

    private void NotInRoom(Session s, RelayOperation op) => SendOperationFailed(s, op, RelayError.NotInRoom, 0, "not in a room");

    // ------------------------------------------------------------------ timers

    private void Tick()
    {
        long now = NowMicros;
        if (now >= _nextRoomTick)
        {
            _nextRoomTick = now + 20_000;
            _roomScratch.Clear();
            foreach (var (id, room) in _rooms)
            {
                if (room.Tick(now)) _roomScratch.Add(id);
            }
            foreach (long id in _roomScratch)
            {
                if (_rooms.Remove(id, out var room)) Directory.Remove(room.Key);
            }
        }
        if (now >= _nextLobbyFlush)
        {
            _nextLobbyFlush = now + Options.LobbyUpdateIntervalMs * 1000L;
            FlushLobbies();
        }
        if (now >= _nextStatistics)
        {
            _nextStatistics = now + Options.StatisticsIntervalMs * 1000L;
            foreach (var s in _sessions.Values)
            {
                if (s.Ready && s.Kind == SessionKind.Game && s.Room == null) SendStatistics(s);
            }
        }
    }

    private void FlushLobbies()
    {
        _lobbyScratch.Clear();
        Directory.ChangedLobbies(_lobbyScratch);
        foreach (var (partition, lobby) in _lobbyScratch)
        {
            _changeScratch.Clear();
            Directory.DrainChanges(partition, lobby, _changeScratch);
            if (_changeScratch.Count == 0) continue;
            var w = Begin(MessageKind.RoomList);
            w.WriteBool(false);
            w.WriteLength(_changeScratch.Count);
            foreach (var (l, removed) in _changeScratch) WriteListing(w, l, removed);
            foreach (var s in _sessions.Values)
            {
                if (s.Lobby == lobby && s.Room == null && s.Partition == partition && s.Ready) Send(s, w.WrittenSpan, RelayDelivery.Reliable);
            }
        }
    }

    private void SendStatistics(Session s)
    {
        var (rooms, inRooms) = Directory.Count(s.Partition);
        int online = 0, inLobby = 0;
        foreach (var o in _sessions.Values)
        {
            if (!o.Ready || o.Closing || o.Kind != SessionKind.Game || o.Partition != s.Partition) continue;
            online++;
            if (o.Lobby != null) inLobby++;
        }
        var w = Begin(MessageKind.Statistics);
        w.WriteInt32(rooms);
        w.WriteInt32(online);
        w.WriteInt32(inRooms);
        w.WriteInt32(inLobby);
        Send(s, w.WrittenSpan, RelayDelivery.Reliable);
    }
}
