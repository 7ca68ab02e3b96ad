using System.Diagnostics;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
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
    private readonly List<StreamUpdate> _streamsIn = new();
    private readonly List<StreamUpdate> _streamsOut = new();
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

    public void Log(RelayLogLevel level, string message, Exception? exception = null) => Options.Log?.Invoke(level, message, exception);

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

    /// <summary>The message in the server's one writer, valid until the next message is written.</summary>
    internal ReadOnlySpan<byte> Encode<T>(T message) where T : struct, IRelayMessage =>
        WireMessage.Write(_writer, message, Codec).WrittenSpan;

    internal void Send<T>(Session s, T message, RelayDelivery delivery = RelayDelivery.Reliable) where T : struct, IRelayMessage =>
        Send(s, Encode(message), delivery);

    internal void Send(Session s, ReadOnlySpan<byte> message, RelayDelivery delivery)
    {
        if (s.Closing) return;
        _transport.Send(s.PeerId, message, delivery);
        _sent = true;
    }

    internal void SendOperationFailed(Session s, RelayOperation op, RelayError error, int detail, string message) =>
        Send(s, new OperationFailedMessage { Operation = op, Error = error, Detail = detail, Message = message });

    private void SendJoinFailed(Session s, RelayOperation op, RelayError error, string message) =>
        Send(s, new JoinFailedMessage { Operation = op, Error = error, Message = message });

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
            Log(RelayLogLevel.Error, $"failed on a message from {s}", e);
        }
    }

    private void Reject(Session s, string why)
    {
        RejectedMessages++;
        Log(RelayLogLevel.Warning, $"rejected a message from {s}: {why}");
    }

    // ------------------------------------------------------------------ messages

    private T Read<T>(RelayReader r) where T : struct, IRelayMessage => WireMessage.Read<T>(r, Codec);

    private void Handle(Session s, RelayReader r, RelayDelivery delivery)
    {
        if (r.AtEnd) throw new RelayFormatException("empty message");
        var kind = (MessageKind)r.ReadByte();
        if (!s.Ready)
        {
            if (kind != MessageKind.Hello) throw new RelayFormatException($"operation {(byte)kind} before the greeting");
            Hello(s, Read<HelloMessage>(r));
            return;
        }
        if (kind == MessageKind.Ping)
        {
            Send(s, new PongMessage { ClientMicros = Read<PingMessage>(r).ClientMicros, ServerMicros = NowMicros }, delivery);
            return;
        }
        if (s.Kind == SessionKind.Chat)
        {
            _chat.Handle(s, kind, r);
            return;
        }
        switch (kind)
        {
            case MessageKind.JoinLobby: JoinLobby(s, Read<JoinLobbyMessage>(r)); break;
            case MessageKind.LeaveLobby: LeaveLobby(s, Read<LeaveLobbyMessage>(r)); break;
            case MessageKind.CreateRoom: CreateRoom(s, Read<CreateRoomMessage>(r)); break;
            case MessageKind.JoinRoom: JoinRoom(s, Read<JoinRoomMessage>(r)); break;
            case MessageKind.JoinRandom: JoinRandom(s, Read<JoinRandomMessage>(r)); break;
            case MessageKind.LeaveRoom: LeaveRoom(s, Read<LeaveRoomMessage>(r)); break;
            case MessageKind.FindFriends: FindFriends(s, Read<FindFriendsMessage>(r)); break;
            case MessageKind.RequestStatistics: Read<RequestStatisticsMessage>(r); SendStatistics(s); break;
            case MessageKind.SetNick: SetNick(s, Read<SetNickMessage>(r)); break;
            case MessageKind.SetProperties: SetProperties(s, Read<SetPropertiesMessage>(r)); break;
            case MessageKind.AddToProperty: AddToProperty(s, Read<AddToPropertyMessage>(r)); break;
            case MessageKind.SetRoomState: SetRoomState(s, Read<SetRoomStateMessage>(r)); break;
            case MessageKind.RaiseEvent: RaiseEvent(s, Read<RaiseEventMessage>(r), delivery); break;
            case MessageKind.RemoveCachedEvents: RemoveCachedEvents(s, Read<RemoveCachedEventsMessage>(r)); break;
            case MessageKind.ClearOwnCache: Read<ClearOwnCacheMessage>(r); s.Room?.ClearOwnCache(s); break;
            case MessageKind.Instantiate: Instantiate(s, Read<InstantiateMessage>(r)); break;
            case MessageKind.Destroy: Destroy(s, Read<DestroyMessage>(r)); break;
            case MessageKind.RemoteCall: RemoteCall(s, Read<RemoteCallMessage>(r), delivery); break;
            case MessageKind.Streams: Streams(s, r); break;
            case MessageKind.SetMaster: SetMaster(s, Read<SetMasterMessage>(r)); break;
            case MessageKind.DisconnectPlayer: DisconnectPlayer(s, Read<DisconnectPlayerMessage>(r)); break;
            default: throw new RelayFormatException($"unknown operation {(byte)kind}");
        }
    }

    private void Hello(Session s, HelloMessage m)
    {
        if (m.Version != Wire.ProtocolVersion || m.Session is not (SessionKind.Game or SessionKind.Chat))
        {
            Log(RelayLogLevel.Warning, $"refused {s}: protocol {m.Version}, session kind {(byte)m.Session}");
            Close(s, RelayDisconnectCause.ProtocolError, $"this server speaks protocol {Wire.ProtocolVersion}");
            return;
        }
        if (Options.AppId != null && m.AppId != Options.AppId)
        {
            Log(RelayLogLevel.Warning, $"refused {s}: unknown application id");
            Close(s, RelayDisconnectCause.InvalidAuthentication, "unknown application id");
            return;
        }
        if (Options.Regions.Count > 0 && !Options.Regions.Contains(m.Region))
        {
            Close(s, RelayDisconnectCause.InvalidRegion, $"region '{m.Region}' is not hosted here");
            return;
        }
        s.Kind = m.Session;
        s.Partition = new Partition(m.AppId, m.Region, m.GameVersion);
        s.NickName = m.NickName;
        s.UserId = m.UserId.Length > 0 ? m.UserId : Guid.NewGuid().ToString("N");
        s.Ready = true;
        Send(s, new WelcomeMessage { UserId = s.UserId, ServerMicros = NowMicros, Region = m.Region });
        if (m.Session == SessionKind.Chat) _chat.Add(s);
        else SendStatistics(s);
    }

    private void JoinLobby(Session s, JoinLobbyMessage m)
    {
        if (s.Room != null)
        {
            SendOperationFailed(s, RelayOperation.JoinLobby, RelayError.InvalidOperation, 0, "cannot join a lobby while in a room");
            return;
        }
        s.Lobby = m.Lobby;
        Send(s, new LobbyJoinedMessage { Lobby = m.Lobby });
        _listScratch.Clear();
        Directory.ListLobby(s.Partition, m.Lobby, _listScratch);
        var rooms = new RoomListEntry[_listScratch.Count];
        for (int i = 0; i < rooms.Length; i++) rooms[i] = Entry(_listScratch[i], removed: false);
        Send(s, new RoomListMessage { Full = true, Rooms = rooms });
        SendStatistics(s);
    }

    private void LeaveLobby(Session s, LeaveLobbyMessage m)
    {
        s.Lobby = null;
        Send(s, new LobbyLeftMessage());
    }

    private static RoomListEntry Entry(RoomListing l, bool removed) => new()
    {
        Name = l.Key.Name, IsOpen = l.IsOpen, IsVisible = l.IsVisible, Removed = removed,
        PlayerCount = l.PlayerCount, MaxPlayers = l.MaxPlayers, Properties = l.LobbyProperties,
    };

    private static string? ValidateOptions(RoomOptions o)
    {
        if (o.PlayerLifetimeMs < -1) return "player lifetime below -1";
        if (o.EmptyRoomLifetimeMs < 0) return "negative empty-room lifetime";
        return null;
    }

    private void CreateRoom(Session s, CreateRoomMessage m)
    {
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.CreateRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        if (ValidateOptions(m.Options) is { } bad)
        {
            SendJoinFailed(s, RelayOperation.CreateRoom, RelayError.InvalidArgument, bad);
            return;
        }
        Create(s, RelayOperation.CreateRoom, m.Name, m.Options, m.PlayerProperties);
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

    private void JoinRoom(Session s, JoinRoomMessage m)
    {
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        var listing = Directory.Find(new RoomKey(s.Partition, m.Name));
        if (listing == null || !_rooms.TryGetValue(listing.RoomId, out var room))
        {
            if (m.Options != null && m.Name.Length > 0)
            {
                if (ValidateOptions(m.Options) is { } bad) SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.InvalidArgument, bad);
                else Create(s, RelayOperation.JoinRoom, m.Name, m.Options, m.PlayerProperties);
            }
            else SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.RoomNotFound, $"no room named '{m.Name}'");
            return;
        }
        var error = room.Join(s, m.PlayerProperties, m.Mode == JoinMode.Rejoin ? JoinMode.Rejoin : JoinMode.Join, created: false);
        if (error != RelayError.Ok) SendJoinFailed(s, RelayOperation.JoinRoom, error, $"cannot join '{m.Name}': {error}");
    }

    private void JoinRandom(Session s, JoinRandomMessage m)
    {
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        var listing = Directory.FindRandom(s.Partition, m.Lobby, m.Expected, m.ExpectedMaxPlayers, m.Order);
        if (listing != null && _rooms.TryGetValue(listing.RoomId, out var room))
        {
            var error = room.Join(s, m.PlayerProperties, JoinMode.Join, created: false);
            if (error == RelayError.Ok) return;
            if (!m.Create)
            {
                SendJoinFailed(s, RelayOperation.JoinRandomRoom, error, $"cannot join '{room.Name}': {error}");
                return;
            }
        }
        if (!m.Create || m.Options is not { } options)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.NoMatchFound, "no room matches");
            return;
        }
        if (ValidateOptions(options) is { } bad)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.InvalidArgument, bad);
            return;
        }
        if (string.IsNullOrEmpty(options.Lobby)) options.Lobby = m.Lobby;
        Create(s, RelayOperation.JoinRandomRoom, m.Name, options, m.PlayerProperties);
    }

    private void LeaveRoom(Session s, LeaveRoomMessage m)
    {
        s.Room?.Leave(s, m.BecomeInactive);
        Send(s, new RoomLeftMessage());
    }

    private void FindFriends(Session s, FindFriendsMessage m)
    {
        var friends = new FriendStatus[m.UserIds.Length];
        for (int i = 0; i < friends.Length; i++)
        {
            string id = m.UserIds[i];
            Session? found = null;
            foreach (var o in _sessions.Values)
            {
                if (o.Ready && !o.Closing && o.Kind == SessionKind.Game && o.UserId == id && o.Partition.AppId == s.Partition.AppId)
                {
                    found = o;
                    break;
                }
            }
            friends[i] = new FriendStatus(id, found != null, found?.Room?.Name ?? "");
        }
        Send(s, new FriendListMessage { Friends = friends });
    }

    private void SetNick(Session s, SetNickMessage m)
    {
        if (s.Room != null) s.Room.SetNick(s, m.NickName);
        else s.NickName = m.NickName;
    }

    // ------------------------------------------------------------------ operations inside a room

    private void SetProperties(Session s, SetPropertiesMessage m)
    {
        if (s.Room is { } room) room.SetProperties(s, m.Target, m.Properties, m.Expected);
        else NotInRoom(s, RelayOperation.SetProperties);
    }

    private void AddToProperty(Session s, AddToPropertyMessage m)
    {
        if (s.Room is { } room) room.AddToProperty(s, m.Target, m.Key, m.Amount);
        else NotInRoom(s, RelayOperation.AddToProperty);
    }

    private void SetRoomState(Session s, SetRoomStateMessage m)
    {
        if (s.Room is { } room) room.SetRoomState(s, m.Mask, m.IsOpen, m.IsVisible, m.MaxPlayers, m.LobbyKeys);
        else NotInRoom(s, RelayOperation.SetRoomState);
    }

    private void RaiseEvent(Session s, RaiseEventMessage m, RelayDelivery delivery)
    {
        if (s.Room is { } room) room.RaiseEvent(s, m.Code, m.Receivers, m.TargetActors, m.Caching, m.Payload.Encoded, delivery);
        else NotInRoom(s, RelayOperation.RaiseEvent);
    }

    private static void RemoveCachedEvents(Session s, RemoveCachedEventsMessage m) => s.Room?.RemoveCachedEvents(s, m);

    private void Instantiate(Session s, InstantiateMessage m)
    {
        if (s.Room is { } room) room.Instantiate(s, m.ViewIds, m.RoomObject, m.Template, m.Position, m.Rotation, m.Group, m.Data.Encoded);
        else NotInRoom(s, RelayOperation.Instantiate);
    }

    private void Destroy(Session s, DestroyMessage m)
    {
        if (s.Room is { } room) room.Destroy(s, m.ViewId);
        else NotInRoom(s, RelayOperation.Destroy);
    }

    private void RemoteCall(Session s, RemoteCallMessage m, RelayDelivery delivery)
    {
        if (s.Room is { } room) room.RemoteCall(s, m.ViewId, m.Method, m.Target, m.TargetActor, m.Arguments.Encoded, delivery);
        else NotInRoom(s, RelayOperation.RemoteCall);
    }

    private void Streams(Session s, RelayReader r)
    {
        var m = new StreamsMessage { Updates = _streamsIn };
        WireMessage.Read(r, Codec, ref m);
        if (s.Room is not { } room) return;
        int dropped = room.Streams(s, m.Updates, _streamsOut);
        if (dropped > 0) Reject(s, $"{dropped} stream updates for views the sender does not drive");
    }

    private void SetMaster(Session s, SetMasterMessage m)
    {
        if (s.Room is { } room) room.SetMaster(s, m.Actor);
        else NotInRoom(s, RelayOperation.TransferMaster);
    }

    private void DisconnectPlayer(Session s, DisconnectPlayerMessage m)
    {
        if (s.Room is not { } room)
        {
            NotInRoom(s, RelayOperation.DisconnectPlayer);
            return;
        }
        if (room.DisconnectPlayer(s, m.Actor) is { } target)
        {
            Log(RelayLogLevel.Info, $"{s} closed the connection of {target}");
            Close(target, RelayDisconnectCause.ClosedByMaster, "closed by the master client");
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
            var rooms = new RoomListEntry[_changeScratch.Count];
            for (int i = 0; i < rooms.Length; i++) rooms[i] = Entry(_changeScratch[i].Item1, _changeScratch[i].Item2);
            var message = Encode(new RoomListMessage { Full = false, Rooms = rooms });
            foreach (var s in _sessions.Values)
            {
                if (s.Lobby == lobby && s.Room == null && s.Partition == partition && s.Ready) Send(s, message, RelayDelivery.Reliable);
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
        Send(s, new StatisticsMessage { Statistics = new RelayServiceStatistics(rooms, online, inRooms, inLobby) });
    }
}
