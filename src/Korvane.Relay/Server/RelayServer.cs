using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// The room server's logic, one instance per worker. Each instance is single-threaded: whoever owns it calls
/// <see cref="Service"/> in a loop (a host thread, or the client itself in offline mode). A worker serves its own
/// rooms and the sessions in them; the first worker also serves every session outside a room (greetings, lobbies,
/// matchmaking, chat). A session moves to the worker of the room it enters and back when it leaves. The workers
/// share only the room directory and the figures behind the limits and statistics (<see cref="ServerShared"/>).
/// Every packet is checked before it changes anything; a bad packet is refused and logged with its peer, and
/// nothing else is touched.
/// </summary>
internal sealed class RelayServer : IServerTransportHandler
{
    private readonly IServerTransport _transport;
    private readonly ServerShared _shared;
    private readonly Dictionary<int, Session> _sessions = new();
    private readonly Dictionary<long, ServerRoom> _rooms = new();
    private const int TrimmedWriterBytes = 64 * 1024;
    private const long RoomTickMicros = 20_000;
    private RelayWriter _writer = new(1024);
    private RelayWriter _pageWriter = new(1024);
    private RelayWriter _measure = new(1024);
    private readonly RelayReader _reader = new();
    private readonly ChatService _chat;
    private readonly LogThrottle _refusalLog = new();
    // The session whose relayed message is being handled: what is sent meanwhile is charged to it.
    private Session? _charged;
    private readonly List<RoomListing> _listScratch = new();
    private readonly List<(RoomListing, bool)> _changeScratch = new();
    private readonly List<(Partition, string)> _lobbyScratch = new();
    private readonly List<long> _roomScratch = new();
    private readonly List<StreamUpdate> _streamsIn = new();
    private readonly List<StreamUpdate> _streamsOut = new();
    private readonly List<RoomListEntry> _pageScratch = new();
    private readonly List<Session> _sessionScratch = new();
    private long _nextSessionSweep;
    private long _nextRoomTick;
    // Rooms placed on this worker, counted from when the first worker places them, so a burst of new rooms spreads.
    private int _placedRooms;
    private long _nextLobbyFlush;
    private long _nextStatistics;
    private bool _sent;

    /// <summary>A server of one worker.</summary>
    public RelayServer(RelayServerOptions options, IServerTransport transport, IRoomDirectory? directory = null)
        : this(options, transport, new ServerShared(directory ?? new RoomDirectory(), options.Clock), 0)
    {
        _shared.Workers = [this];
    }

    /// <summary>Worker <paramref name="index"/> of a server whose workers share <paramref name="shared"/>; the
    /// caller fills in <see cref="ServerShared.Workers"/> before any of them runs.</summary>
    public RelayServer(RelayServerOptions options, IServerTransport transport, ServerShared shared, int index)
    {
        Options = options;
        _transport = transport;
        _shared = shared;
        Index = index;
        Codec = new RelayCodec(resolveTypes: false, limits: options.Limits);
        _chat = new ChatService(this);
        // Lobby lists go out from the first worker alone: it drains the directory's changes for everyone.
        if (index != 0) _nextLobbyFlush = long.MaxValue;
    }

    public RelayServerOptions Options { get; }
    public int Index { get; }
    public IRoomDirectory Directory => _shared.Directory;
    public RelayCodec Codec { get; }
    public long NowMicros => _shared.NowMicros;
    private bool IsHome => Index == 0;
    private RelayServer Home => _shared.Workers[0];
    public int Timestamp => unchecked((int)(NowMicros / 1000));
    public int SessionCount => _sessions.Count;
    public int RoomCount => _rooms.Count;
    public long RejectedMessages { get; private set; }
    /// <summary>Relayed messages dropped because their sender was past its budget.</summary>
    public long OverBudgetMessages { get; private set; }
    /// <summary>Chat lines dropped because their sender was past its budget of lines.</summary>
    public long RefusedChatLines => _chat.RefusedLines;
    /// <summary>Bytes the server's own message buffers hold on to between passes.</summary>
    public int RetainedBufferBytes => _writer.Capacity + _pageWriter.Capacity + _measure.Capacity;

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

    /// <summary>Sleeps until something arrives or the next timer is due, at most the given time.</summary>
    public void Wait(int milliseconds)
    {
        // Rounded up: rounding down would spin through the last millisecond before every timer.
        long untilTimer = (Math.Min(_nextRoomTick, Math.Min(_nextSessionSweep, Math.Min(_nextLobbyFlush, _nextStatistics))) - NowMicros + 999) / 1000;
        if (untilTimer <= 0) return;
        _transport.Wait((int)Math.Min(milliseconds, untilTimer));
    }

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
        if (_charged is { } payer)
        {
            payer.BudgetBytes -= message.Length;
            payer.BudgetDeliveries--;
        }
    }

    /// <summary>Whether the session may relay one more message now: its budget refills at the configured rates up
    /// to two seconds' worth, and what it relays is charged as it is sent (<see cref="Send(Session, ReadOnlySpan{byte}, RelayDelivery)"/>).</summary>
    private bool WithinBudget(Session s)
    {
        long now = NowMicros;
        double bytesRate = Options.MaxRelayedBytesPerSecond, deliveriesRate = Options.MaxRelayedPerSecond;
        if (double.IsNaN(s.BudgetBytes))
        {
            (s.BudgetBytes, s.BudgetDeliveries, s.BudgetMicros) = (2 * bytesRate, 2 * deliveriesRate, now);
        }
        else if (now > s.BudgetMicros)
        {
            double seconds = (now - s.BudgetMicros) / 1e6;
            s.BudgetBytes = Math.Min(2 * bytesRate, s.BudgetBytes + seconds * bytesRate);
            s.BudgetDeliveries = Math.Min(2 * deliveriesRate, s.BudgetDeliveries + seconds * deliveriesRate);
            s.BudgetMicros = now;
        }
        if (s.BudgetBytes > 0 && s.BudgetDeliveries > 0) return true;
        s.OverBudget++;
        OverBudgetMessages++;
        // A line at the first drop and at every thousandth: a flood is dropped without building a line each.
        if (s.OverBudget % 1000 == 1) LogAbout(s, RelayLogLevel.Warning, $"dropped what {s} relays past its budget ({s.OverBudget} so far)");
        return false;
    }

    internal void SendOperationFailed(Session s, RelayOperation op, RelayError error, int detail, string message) =>
        Send(s, new OperationFailedMessage { Operation = op, Error = error, Detail = detail, Message = message });

    private void SendJoinFailed(Session s, RelayOperation op, RelayError error, string message) =>
        Send(s, new JoinFailedMessage { Operation = op, Error = error, Message = message });

    private void Close(Session s, RelayDisconnectCause cause, string message)
    {
        if (s.Closing) return;
        LeaveEverything(s, inactive: false);
        Uncount(s);
        s.Closing = true;
        _transport.Disconnect(s.PeerId, DisconnectReason.Encode(cause, message));
        _sent = true;
    }

    /// <summary>Closes a connection that never greeted without a word: its address may never have asked for it
    /// (a request in another's name), and the library would repeat a goodbye to it for seconds.</summary>
    private void Drop(Session s)
    {
        if (s.Closing) return;
        LeaveEverything(s, inactive: false);
        Uncount(s);
        s.Closing = true;
        _transport.Drop(s.PeerId);
    }

    /// <summary>Encoded size of a table, for the state budgets.</summary>
    internal int Measure(PropertyTable? table)
    {
        _measure.Reset();
        Codec.Write(_measure, table);
        return _measure.Length;
    }

    /// <summary>Encoded size of one table entry.</summary>
    internal int MeasureEntry(object key, object? value)
    {
        _measure.Reset();
        Codec.Write(_measure, key);
        Codec.Write(_measure, value);
        return _measure.Length;
    }

    internal int CapMaxPlayers(int max) =>
        Options.MaxPlayersPerRoom > 0 && (max == 0 || max > Options.MaxPlayersPerRoom) ? Options.MaxPlayersPerRoom : max;

    // ------------------------------------------------------------------ transport events

    public byte[]? Refuses(string endpoint)
    {
        if (Refusal(Session.AddressOf(endpoint)) is not var (why, message)) return null;
        LogRefusal($"refused {LogText.Escape(endpoint)}: {why}");
        return DisconnectReason.Encode(RelayDisconnectCause.MaxUsersReached, message);
    }

    /// <summary>Refused connections share one budget of lines: each comes from a new peer, so a peer's own budget
    /// would not hold a flood of requests back. Only the first worker takes connections in.</summary>
    private void LogRefusal(string message)
    {
        if (!_refusalLog.Take(NowMicros)) return;
        int left = _refusalLog.Drain();
        Log(RelayLogLevel.Warning, left > 0 ? $"{message} ({left} earlier refusals left out)" : message);
    }

    /// <summary>Why one more connection from the address would be refused (for the log, and for the client), or
    /// null when it may come in.</summary>
    private (string Why, string Message)? Refusal(string address)
    {
        lock (_shared.Gate)
        {
            if (_shared.Connections >= Options.MaxConnections) return ($"{Options.MaxConnections} connections reached", "the server is full");
            if (_shared.ConnectionsPerAddress.GetValueOrDefault(address) >= Options.MaxConnectionsPerAddress)
                return ($"{Options.MaxConnectionsPerAddress} connections from its address", "too many connections from this address");
            return null;
        }
    }

    /// <summary>Whether the address gave as many wrong room passwords as its window allows; with
    /// <paramref name="wrong"/> it counts one more first. Shared by every worker, under the shared gate.</summary>
    internal bool AddressOutOfPasswords(string address, long now, bool wrong)
    {
        long window = Options.WrongPasswordWindowMs * 1000L;
        lock (_shared.Gate)
        {
            var tally = _shared.WrongPasswordsPerAddress;
            if (tally.TryGetValue(address, out var seen) && now - seen.SinceMicros >= window) seen = default;
            if (wrong)
            {
                seen = seen.Count == 0 ? (1, now) : (seen.Count + 1, seen.SinceMicros);
                // Addresses whose window has passed are dropped, so guesses from many addresses cannot fill memory.
                if (tally.Count >= 4096 && !tally.ContainsKey(address))
                {
                    foreach (var (other, entry) in tally)
                    {
                        if (now - entry.SinceMicros >= window) tally.Remove(other);
                    }
                }
                tally[address] = seen;
            }
            else if (seen.Count == 0)
            {
                tally.Remove(address);
            }
            return seen.Count >= Options.MaxWrongPasswordsPerAddress;
        }
    }

    public void OnPeerConnected(int peerId, string endpoint)
    {
        var s = new Session(peerId, endpoint, NowMicros);
        (string Why, string Message)? refusal;
        lock (_shared.Gate)
        {
            refusal = Refusal(s.Address);
            _shared.Connections++;
            _shared.ConnectionsPerAddress[s.Address] = _shared.ConnectionsPerAddress.GetValueOrDefault(s.Address) + 1;
        }
        _sessions[peerId] = s;
        if (refusal is var (why, message))
        {
            LogRefusal($"refused {s}: {why}");
            Close(s, RelayDisconnectCause.MaxUsersReached, message);
        }
    }

    public void OnPeerDisconnected(int peerId)
    {
        if (!_sessions.Remove(peerId, out var s)) return;
        lock (_shared.Gate)
        {
            _shared.Connections--;
            if (_shared.ConnectionsPerAddress.TryGetValue(s.Address, out int n))
            {
                if (n <= 1) _shared.ConnectionsPerAddress.Remove(s.Address);
                else _shared.ConnectionsPerAddress[s.Address] = n - 1;
            }
            _shared.Friends.Remove(s);
        }
        if (!s.Closing) LeaveEverything(s, inactive: true);
        Uncount(s);
    }

    private void Uncount(Session s)
    {
        if (s.Tally is not { } tally) return;
        s.Lobby = null;
        lock (_shared.Gate)
        {
            tally.Online--;
            if (tally.Online == 0) _shared.Tallies.Remove(s.Partition);
        }
        s.Tally = null;
    }

    /// <summary>A room's listing changed: the directory is told, and the statistics know their room figures are old.</summary>
    internal void Publish(RoomListing listing)
    {
        _shared.RoomsChanged();
        Directory.Update(listing);
    }

    public void OnPeerOversized(int peerId, string reason)
    {
        if (!_sessions.TryGetValue(peerId, out var s) || s.Closing) return;
        // The transport dropped a part of a reliable message, so this peer's stream cannot go on.
        Reject(s, $"{reason} (message limit {Options.Limits.MaxMessageBytes}), refused before reassembly");
        Close(s, RelayDisconnectCause.ProtocolError, "message too large");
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
        if (count > 0 && buffer[offset] != (byte)MessageKind.Ping) s.LastActiveMicros = NowMicros;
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
            LogAbout(s, RelayLogLevel.Error, $"failed on a message from {s}", e);
        }
    }

    private void Reject(Session s, string why)
    {
        RejectedMessages++;
        // A peer that has not greeted is nobody yet: its garbage is counted and the peer dropped, never logged line
        // by line.
        if (!s.Ready)
        {
            Close(s, RelayDisconnectCause.ProtocolError, "the greeting must come first");
            return;
        }
        LogAbout(s, RelayLogLevel.Warning, $"rejected a message from {s}: {LogText.Escape(why)}");
    }

    /// <summary>A log line about one peer, rate-limited per peer so a hostile client cannot flood the log; the
    /// next line written says how many were left out.</summary>
    internal void LogAbout(Session s, RelayLogLevel level, string message, Exception? exception = null)
    {
        if (!s.TakeLogLine(NowMicros)) return;
        int left = s.DrainSuppressed();
        Log(level, left > 0 ? $"{message} ({left} earlier lines about this peer left out)" : message, exception);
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
            case MessageKind.RaiseEvent or MessageKind.RemoteCall or MessageKind.Streams or MessageKind.Instantiate:
                Relayed(s, kind, r, delivery);
                break;
            case MessageKind.RemoveCachedEvents: RemoveCachedEvents(s, Read<RemoveCachedEventsMessage>(r)); break;
            case MessageKind.ClearOwnCache: Read<ClearOwnCacheMessage>(r); s.Room?.ClearOwnCache(s); break;
            case MessageKind.Destroy: Destroy(s, Read<DestroyMessage>(r)); break;
            case MessageKind.SetMaster: SetMaster(s, Read<SetMasterMessage>(r)); break;
            case MessageKind.DisconnectPlayer: DisconnectPlayer(s, Read<DisconnectPlayerMessage>(r)); break;
            default: throw new RelayFormatException($"unknown operation {(byte)kind}");
        }
    }

    /// <summary>What a player sends the others, within its budget and charged to it.</summary>
    private void Relayed(Session s, MessageKind kind, RelayReader r, RelayDelivery delivery)
    {
        // Outside a room it is only refused (NotInRoom), which costs no budget.
        if (s.Room != null && !WithinBudget(s)) return;
        _charged = s;
        try
        {
            switch (kind)
            {
                case MessageKind.RaiseEvent: RaiseEvent(s, Read<RaiseEventMessage>(r), delivery); break;
                case MessageKind.RemoteCall: RemoteCall(s, Read<RemoteCallMessage>(r), delivery); break;
                case MessageKind.Streams: Streams(s, r); break;
                default: Instantiate(s, Read<InstantiateMessage>(r)); break;
            }
        }
        finally
        {
            _charged = null;
        }
    }

    private void Hello(Session s, HelloMessage m)
    {
        // A greeting proves the address asked for the connection: the transport may now keep it alive.
        _transport.Verified(s.PeerId);
        if (m.Version != Wire.ProtocolVersion || m.Session is not (SessionKind.Game or SessionKind.Chat))
        {
            LogAbout(s, RelayLogLevel.Warning, $"refused {s}: protocol {m.Version}, session kind {(byte)m.Session}");
            Close(s, RelayDisconnectCause.ProtocolError, $"this server speaks protocol {Wire.ProtocolVersion}");
            return;
        }
        if (Options.AppId != null && m.AppId != Options.AppId)
        {
            LogAbout(s, RelayLogLevel.Warning, $"refused {s}: unknown application id");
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
        if (m.Session == SessionKind.Game)
        {
            lock (_shared.Gate)
            {
                _shared.Friends.Add(s);
                if (!_shared.Tallies.TryGetValue(s.Partition, out var tally)) _shared.Tallies[s.Partition] = tally = new PartitionTally();
                tally.Online++;
                s.Tally = tally;
            }
        }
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
        Directory.ListLobby(s.Partition, m.Lobby, _listScratch, Options.MaxListedRooms);
        _changeScratch.Clear();
        foreach (var l in _listScratch) _changeScratch.Add((l, false));
        SendListingPages(_changeScratch, full: true, s, default, "", Options.MaxListingBytes);
        SendStatistics(s);
    }

    private void LeaveLobby(Session s, LeaveLobbyMessage m)
    {
        s.Lobby = null;
        Send(s, new LobbyLeftMessage());
    }

    private static RoomListEntry Entry(RoomListing l, bool removed) => new()
    {
        Name = l.Key.Name, IsOpen = l.IsOpen, IsVisible = l.IsVisible, Removed = removed, HasPassword = l.HasPassword,
        PlayerCount = l.PlayerCount, MaxPlayers = l.MaxPlayers, Properties = l.LobbyProperties,
    };

    private string? ValidateOptions(RoomOptions o)
    {
        if (o.PlayerLifetimeMs < -1) return "player lifetime below -1";
        if (o.EmptyRoomLifetimeMs < 0) return "negative empty-room lifetime";
        if ((o.PropertiesListedInLobby?.Length ?? 0) > Options.MaxLobbyKeys) return $"more than {Options.MaxLobbyKeys} lobby-listed keys";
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
        string? full;
        RelayError error;
        lock (_shared.Gate)
        {
            (error, full) = _shared.Rooms >= Options.MaxRooms ? (RelayError.ServerFull, "the server is full: it holds as many rooms as it allows")
                : _shared.RoomsPerAddress.GetValueOrDefault(s.Address) >= Options.MaxRoomsPerAddress
                    ? (RelayError.InvalidOperation, $"{Options.MaxRoomsPerAddress} rooms from this address exist")
                : (RelayError.Ok, null);
        }
        if (full != null)
        {
            SendJoinFailed(s, op, error, full);
            return;
        }
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        string lobby = !string.IsNullOrEmpty(options.Lobby) ? options.Lobby : s.Lobby ?? "";
        options.MaxPlayers = CapMaxPlayers(options.MaxPlayers);
        options.EmptyRoomLifetimeMs = Math.Min(options.EmptyRoomLifetimeMs, Options.MaxEmptyRoomLifetimeMs);
        long id = _shared.NextRoomId();
        var room = new ServerRoom(this, id, new RoomKey(s.Partition, name), lobby, options, id) { CreatorAddress = s.Address };
        if (room.StateTooLarge(props) is { } tooLarge)
        {
            SendJoinFailed(s, op, RelayError.InvalidArgument, tooLarge);
            return;
        }
        if (!Directory.TryAdd(room.Listing()))
        {
            SendJoinFailed(s, op, RelayError.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        lock (_shared.Gate)
        {
            _shared.Rooms++;
            _shared.RoomsPerAddress[s.Address] = _shared.RoomsPerAddress.GetValueOrDefault(s.Address) + 1;
        }
        _shared.RoomsChanged();
        var worker = LeastLoaded();
        Interlocked.Increment(ref worker._placedRooms);
        _shared.RoomOwners[id] = worker;
        Enter(worker, new Handover(s) { NewRoom = room, Properties = props, Operation = op });
    }

    /// <summary>The worker with the fewest rooms placed on it; the first worker, which also serves everyone
    /// outside rooms, only when no other has fewer.</summary>
    private RelayServer LeastLoaded()
    {
        var best = _shared.Workers[0];
        foreach (var w in _shared.Workers)
        {
            if (Volatile.Read(ref w._placedRooms) < Volatile.Read(ref best._placedRooms)) best = w;
        }
        return best;
    }

    /// <summary>The session goes into a room of <paramref name="worker"/>: here at once, or handed over with its peer.</summary>
    private void Enter(RelayServer worker, Handover h)
    {
        if (worker == this) EnterRoom(h);
        else MoveTo(worker, h);
    }

    private void MoveTo(RelayServer worker, Handover h)
    {
        _sessions.Remove(h.Session.PeerId);
        _transport.Move(h.Session.PeerId, worker.Index, h);
    }

    public void OnHandover(object handover)
    {
        var h = (Handover)handover;
        var s = h.Session;
        _sessions[s.PeerId] = s;
        if (h.NewRoom != null || h.RoomId != 0)
        {
            EnterRoom(h);
            return;
        }
        // Back on the first worker: go on with the matchmaking that sent the session away, if any.
        if (h.ByName is { } byName) JoinRoom(s, byName, h.Attempts);
        else if (h.AtRandom is { } atRandom)
        {
            if (h.CreateInstead) CreateAfterRandom(s, atRandom);
            else JoinRandom(s, atRandom, h.Attempts);
        }
    }

    /// <summary>On the room's worker: the session enters the room made for it or the existing one it was sent to.
    /// When it ends outside any room, it goes back to the first worker, with the matchmaking to go on with.</summary>
    private void EnterRoom(Handover h)
    {
        var s = h.Session;
        Handover? back = null;
        if (h.NewRoom is { } made)
        {
            made.MoveTo(this);
            _rooms[made.Id] = made;
            made.Join(s, h.Properties, JoinMode.Join, created: true);
        }
        else if (_rooms.TryGetValue(h.RoomId, out var room))
        {
            var error = room.Join(s, h.Properties, h.Mode, created: false, h.Secret, h.Password);
            if (error != RelayError.Ok)
            {
                if (h.AtRandom is { Create: true } atRandom) back = new Handover(s) { AtRandom = atRandom, CreateInstead = true };
                else SendJoinFailed(s, h.Operation, error, $"cannot join '{room.Name}': {error}");
            }
        }
        else
        {
            // The room went between the look-up and the session's coming: the look-up is done again.
            back = new Handover(s) { ByName = h.ByName, AtRandom = h.AtRandom, Attempts = h.Attempts + 1 };
        }
        if (s.Room != null || s.Closing) return;
        back ??= new Handover(s);
        if (!IsHome) MoveTo(Home, back);
        else OnHandover(back);
    }

    // Rooms found but gone by the time the session came, more than this often in a row, count as not found.
    private const int MaxRoomAttempts = 3;

    private void JoinRoom(Session s, JoinRoomMessage m, int attempts = 0)
    {
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        var listing = attempts < MaxRoomAttempts ? Directory.Find(new RoomKey(s.Partition, m.Name)) : null;
        if (listing == null || !_shared.RoomOwners.TryGetValue(listing.RoomId, out var worker))
        {
            if (m.Options != null && m.Name.Length > 0)
            {
                if (ValidateOptions(m.Options) is { } bad) SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.InvalidArgument, bad);
                else Create(s, RelayOperation.JoinRoom, m.Name, m.Options, m.PlayerProperties);
            }
            else SendJoinFailed(s, RelayOperation.JoinRoom, RelayError.RoomNotFound, $"no room named '{m.Name}'");
            return;
        }
        Enter(worker, new Handover(s)
        {
            RoomId = listing.RoomId, Properties = m.PlayerProperties, Mode = m.Mode == JoinMode.Rejoin ? JoinMode.Rejoin : JoinMode.Join,
            Secret = m.Secret, Password = m.Password ?? "", Operation = RelayOperation.JoinRoom, ByName = m, Attempts = attempts,
        });
    }

    private void JoinRandom(Session s, JoinRandomMessage m, int attempts = 0)
    {
        if (s.Room != null)
        {
            SendJoinFailed(s, RelayOperation.JoinRandomRoom, RelayError.InvalidOperation, "already in a room");
            return;
        }
        var listing = attempts < MaxRoomAttempts ? Directory.FindRandom(s.Partition, m.Lobby, m.Expected, m.ExpectedMaxPlayers, m.Order) : null;
        if (listing != null && _shared.RoomOwners.TryGetValue(listing.RoomId, out var worker))
        {
            Enter(worker, new Handover(s)
            {
                RoomId = listing.RoomId, Properties = m.PlayerProperties, Mode = JoinMode.Join,
                Operation = RelayOperation.JoinRandomRoom, AtRandom = m, Attempts = attempts,
            });
            return;
        }
        CreateAfterRandom(s, m);
    }

    /// <summary>No room took the random joiner: it makes one when it asked to.</summary>
    private void CreateAfterRandom(Session s, JoinRandomMessage m)
    {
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
        // Outside a room the session is the first worker's again.
        if (!IsHome && !s.Closing) MoveTo(Home, new Handover(s));
    }

    private void FindFriends(Session s, FindFriendsMessage m)
    {
        var friends = new FriendStatus[m.UserIds.Length];
        for (int i = 0; i < friends.Length; i++)
        {
            string id = m.UserIds[i];
            // Another worker's session is read without its worker: its room may be a moment old.
            Session? found;
            lock (_shared.Gate) found = m.ByName ? _shared.Friends.FindByName(s.Partition.AppId, id) : _shared.Friends.Find(s.Partition.AppId, id);
            // An invisible room is not named: its players chose to be found only by those who know its name.
            friends[i] = new FriendStatus(id, found != null, found?.Room is { IsVisible: true } room ? room.Name : "");
        }
        Send(s, new FriendListMessage { Friends = friends, ByName = m.ByName });
    }

    private void SetNick(Session s, SetNickMessage m)
    {
        if (s.Tally != null)
        {
            lock (_shared.Gate) _shared.Friends.Rename(s, m.NickName);
        }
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
            LogAbout(s, RelayLogLevel.Info, $"{s} closed the connection of {target}");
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
            _nextRoomTick = now + RoomTickMicros;
            _roomScratch.Clear();
            foreach (var (id, room) in _rooms)
            {
                if (room.Tick(now)) _roomScratch.Add(id);
            }
            foreach (long id in _roomScratch)
            {
                if (!_rooms.Remove(id, out var room)) continue;
                Directory.Remove(room.Key);
                _shared.RoomOwners.TryRemove(id, out _);
                Interlocked.Decrement(ref _placedRooms);
                _shared.RoomsChanged();
                lock (_shared.Gate)
                {
                    _shared.Rooms--;
                    int left = _shared.RoomsPerAddress.GetValueOrDefault(room.CreatorAddress) - 1;
                    if (left <= 0) _shared.RoomsPerAddress.Remove(room.CreatorAddress);
                    else _shared.RoomsPerAddress[room.CreatorAddress] = left;
                }
            }
        }
        if (now >= _nextSessionSweep)
        {
            _nextSessionSweep = now + 250_000;
            SweepSessions(now);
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
        TrimBuffers();
    }

    /// <summary>Drops connections that never greeted in time and greeted game sessions that idle outside rooms.</summary>
    private void SweepSessions(long now)
    {
        _sessionScratch.Clear();
        foreach (var s in _sessions.Values)
        {
            if (s.Closing) continue;
            if (!s.Ready ? now - s.ConnectedMicros >= Options.GreetingTimeoutMs * 1000L
                : s.Kind == SessionKind.Game && s.Room == null && now - s.LastActiveMicros >= Options.IdleSessionTimeoutMs * 1000L)
                _sessionScratch.Add(s);
        }
        foreach (var s in _sessionScratch)
        {
            if (s.Ready) Close(s, RelayDisconnectCause.Timeout, "idle outside a room for too long");
            else Drop(s);
        }
    }

    /// <summary>After a burst the message buffers and the scratch lists go back to a working size, so a few huge
    /// messages do not pin their memory for the life of the process.</summary>
    private void TrimBuffers()
    {
        if (_writer.Capacity > TrimmedWriterBytes) _writer = new RelayWriter(1024);
        if (_pageWriter.Capacity > TrimmedWriterBytes) _pageWriter = new RelayWriter(1024);
        if (_measure.Capacity > TrimmedWriterBytes) _measure = new RelayWriter(1024);
        Trim(_listScratch);
        Trim(_changeScratch);
        Trim(_pageScratch);
        Trim(_sessionScratch);
        Trim(_streamsIn);
        Trim(_streamsOut);
    }

    // A scratch list keeps what its last use put in until its next use clears it: emptied first, as a capacity
    // below the count throws.
    private static void Trim<T>(List<T> list)
    {
        if (list.Capacity <= 1024) return;
        list.Clear();
        list.Capacity = 0;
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
            SendListingPages(_changeScratch, full: false, null, partition, lobby);
        }
    }

    /// <summary>Room listings in pages of at most <see cref="RelayServerOptions.LobbyPageBytes"/>: the first page of a
    /// full list replaces the client's list, every later page adds to it, so no list is ever too big to send. The
    /// pages go to one session, or to every session in the lobby.</summary>
    private void SendListingPages(List<(RoomListing Listing, bool Removed)> items, bool full, Session? only, Partition partition, string lobby,
        int maxBytes = int.MaxValue)
    {
        int next = 0, total = 0;
        bool first = true;
        while (first || (next < items.Count && total < maxBytes))
        {
            // Sized by encoding each entry once; one entry larger than a page goes alone.
            _pageScratch.Clear();
            int bytes = 0;
            while (next < items.Count)
            {
                var entry = Entry(items[next].Listing, items[next].Removed);
                _pageWriter.Reset();
                entry.Write(_pageWriter, Codec);
                if (_pageScratch.Count > 0 && bytes + _pageWriter.Length > Options.LobbyPageBytes) break;
                if (total + bytes + _pageWriter.Length > maxBytes) break;
                bytes += _pageWriter.Length;
                _pageScratch.Add(entry);
                next++;
            }
            // A listing past its byte budget ends; the first page goes even empty, as it clears the client's list.
            if (_pageScratch.Count == 0 && !first) break;
            total += bytes;
            var message = Encode(new RoomListMessage { Full = full && first, Rooms = _pageScratch.ToArray() });
            if (only != null) Send(only, message, RelayDelivery.Reliable);
            else
            {
                foreach (var s in _sessions.Values)
                {
                    if (s.Lobby == lobby && s.Room == null && s.Partition == partition && s.Ready) Send(s, message, RelayDelivery.Reliable);
                }
            }
            first = false;
        }
    }

    /// <summary>Answers from the partition's tally, kept as sessions change, and from room figures the directory
    /// counts at most once per room tick: asking often, or many sessions asking, costs a look-up each. Room figures
    /// may be a tick old when rooms changed since.</summary>
    private void SendStatistics(Session s)
    {
        if (s.Tally is not { } t) return;
        RelayServiceStatistics figures;
        lock (_shared.Gate)
        {
            long version = _shared.RoomsVersion, now = NowMicros;
            if (t.RoomsVersion != version && now - t.RoomsCountedMicros >= RoomTickMicros)
            {
                (t.Rooms, t.PlayersInRooms) = Directory.Count(s.Partition);
                t.RoomsVersion = version;
                t.RoomsCountedMicros = now;
            }
            figures = new RelayServiceStatistics(t.Rooms, t.Online, t.PlayersInRooms, t.InLobby);
        }
        Send(s, new StatisticsMessage { Statistics = figures });
    }
}
