using System.Buffers;
using System.Diagnostics;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>
/// A client of the relay service. It never runs game code on another thread: everything that arrives is queued
/// and handed to callbacks only inside <see cref="Service"/>, which the game calls once per frame (the engine
/// system does it in the network stage).
/// </summary>
public sealed partial class RelayClient : IClientLinkHandler, IDisposable
{
    private readonly ClientSockets _sockets;
    private readonly RelayWriter _w = new(512);
    private readonly RelayReader _r = new() { Strings = new RelayStringCache() };
    private readonly Queue<(byte[] Buffer, int Length, RelayDelivery Delivery)> _outgoing = new();
    private readonly Queue<Incoming> _incoming = new();
    private readonly Queue<(int Target, object Key)> _unansweredAdds = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RelayCodec _codec;
    private IClientLink? _link;
    private RelayServer? _offlineServer;
    private RegionPinger? _pinger;
    private bool _pingingForConnect;
    private long _nextFlush;
    private long _nextPing;
    // The slot this client last held, and the secret that lets it return to it.
    private string _slotRoom = "";
    private string _slotSecret = "";
    private int _pingsSent;
    private long _timeOffsetMicros;
    private long _bestSyncRtt = long.MaxValue;
    private long _bestSyncAt;
    private double _rtt = -1;
    private bool _offlineMode;

    private readonly record struct Incoming(byte[]? Buffer, int Length, RelayDisconnectCause Cause, string Message);

    public RelayClient(RelaySettings? settings = null)
    {
        Settings = settings ?? new RelaySettings();
        _sockets = new ClientSockets(Settings.DisconnectTimeoutMs, Settings.ThreadlessSocket);
        Traffic.DatagramSource = () => _sockets.DatagramsReceived;
        _codec = new RelayCodec(Types, ResolvePlayer, resolveTypes: true, limits: Settings.Limits);
        LocalPlayer = new RelayPlayer(this, -1, isLocal: true);
    }

    public RelaySettings Settings { get; }
    /// <summary>Custom value types this client can send and read.</summary>
    public RelayTypeRegistry Types { get; } = new();
    public RelayCodec Codec => _codec;
    /// <summary>Where the client reports (refusals, failing callbacks with their exception); none keeps it silent.
    /// The engine system points it at the engine log.</summary>
    public RelayLog? Log { get; set; }

    public RelayClientState State { get; private set; }
    public bool IsConnected => State is not (RelayClientState.Disconnected or RelayClientState.PingingRegions or RelayClientState.Connecting);
    /// <summary>Connected and not waiting for an answer to a lobby or room operation.</summary>
    public bool IsConnectedAndReady => State is RelayClientState.ConnectedToMaster or RelayClientState.JoinedLobby or RelayClientState.Joined;
    public bool InLobby => State == RelayClientState.JoinedLobby;
    public bool InRoom => CurrentRoom != null && State is RelayClientState.Joined or RelayClientState.Leaving;
    public string? CurrentLobby { get; private set; }
    public string CurrentRegion { get; private set; } = "";
    public RelayRoom? CurrentRoom { get; private set; }

    /// <summary>How many of this client's additions to the room's or a player's properties the server has not yet
    /// answered, with the echo of the sum or a refusal: until it has, this client's copy lacks them. Reset when the client
    /// leaves or joins a room; a server that drops an addition unanswered leaves it counted, so a wait on it needs a limit.</summary>
    public int UnansweredAdds => _unansweredAdds.Count;
    public RelayPlayer LocalPlayer { get; private set; }
    public bool IsMasterClient => CurrentRoom is { } r && r.MasterActorNumber == LocalPlayer.ActorNumber;
    public RelayPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterActorNumber);
    /// <summary>The room's players by actor number (inactive ones included); the same array until the list changes.</summary>
    public RelayPlayer[] PlayerList => CurrentRoom?.PlayerArray ?? [];
    public RelayPlayer[] PlayerListOthers => CurrentRoom?.OthersArray ?? [];
    public RegionList? Regions { get; private set; }
    public RelayServiceStatistics Statistics { get; private set; }
    public RelayTrafficStats Traffic { get; } = new();

    private string _nickName = "";
    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            LocalPlayer.NickName = _nickName;
            if (IsConnected) Send(new SetNickMessage { NickName = _nickName });
        }
    }

    /// <summary>The user id to present when connecting; empty lets the server choose one (kept for reconnects).</summary>
    public string AuthUserId { get; set; } = "";
    /// <summary>The user id the server confirmed.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>When false, what arrives stays queued and no stream is written, until it is true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Round-trip time in milliseconds, smoothed; none offline, where the local room's answer waits only for
    /// the next frame.</summary>
    public int RoundTripTime => _rtt < 0 || _offlineMode ? 0 : (int)Math.Round(_rtt);
    /// <summary>The server's clock in milliseconds (wraps), the same on every client of that server.</summary>
    public int ServerTimeMs => unchecked((int)(ServerMicros / 1000));
    /// <summary>The server's clock in seconds.</summary>
    public double ServerTime => unchecked((uint)ServerTimeMs) / 1000.0;
    private long LocalMicros => _offlineMode && OfflineClock is { } clock ? clock() : _clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;

    /// <summary>The clock of offline play in microseconds: while offline, this client and the server inside it read it
    /// instead of the wall clock. An engine hands in its game time, so that an offline match follows the frames it is
    /// stepped by and replays with them. None keeps the wall clock; set it before offline mode starts.</summary>
    public Func<long>? OfflineClock { get; set; }
    private long ServerMicros => LocalMicros + _timeOffsetMicros;

    /// <summary>
    /// A local room with the same behaviour and no server: switching it on (only while disconnected) starts a
    /// private server inside this client, which reports connected-to-master on the next service call.
    /// Switching it off drops the local room without callbacks.
    /// </summary>
    public bool OfflineMode
    {
        get => _offlineMode;
        set
        {
            if (value == _offlineMode) return;
            if (value)
            {
                if (State != RelayClientState.Disconnected)
                    throw new InvalidOperationException("offline mode can only start while disconnected");
                var transport = new InProcessServerTransport();
                _offlineServer = new RelayServer(new RelayServerOptions { Log = Report, Clock = OfflineClock }, transport);
                _offlineMode = true;
                StartConnect(transport.Endpoint, "offline");
            }
            else
            {
                _offlineMode = false;
                DropConnection();
                _offlineServer?.DisposeTransport();
                _offlineServer = null;
            }
        }
    }

    // ------------------------------------------------------------------ connecting

    /// <summary>Connects to the fixed region, the remembered best one, or measures the regions and takes the
    /// best. False when the client is not disconnected or no region is configured.</summary>
    public bool Connect()
    {
        if (_offlineMode) return State != RelayClientState.Disconnected || Reconnect();
        if (State != RelayClientState.Disconnected) return false;
        if (Settings.FixedRegion.Length > 0) return ConnectToRegion(Settings.FixedRegion);
        string remembered = Settings.RememberedRegion.Split(';')[0];
        if (remembered.Length > 0 && Settings.Regions.Any(r => r.Enabled && r.Code == remembered)) return ConnectToRegion(remembered);
        if (!StartPinging()) return false;
        _pingingForConnect = true;
        State = RelayClientState.PingingRegions;
        return true;
    }

    private bool Reconnect()
    {
        var transport = new InProcessServerTransport();
        _offlineServer?.DisposeTransport();
        _offlineServer = new RelayServer(new RelayServerOptions { Log = Report, Clock = OfflineClock }, transport);
        return StartConnect(transport.Endpoint, "offline");
    }

    public bool ConnectToRegion(string code)
    {
        if (State != RelayClientState.Disconnected || _offlineMode) return false;
        var region = Settings.Regions.FirstOrDefault(r => r.Code == code);
        if (region == null)
        {
            Report(RelayLogLevel.Warning, $"no region '{code}' is configured");
            return false;
        }
        return StartConnect(region.ResolveEndpoint(), region.Code);
    }

    /// <summary>Connects straight to a server, naming the region it should put this client in.</summary>
    public bool ConnectTo(RelayEndpoint endpoint, string region = "local")
    {
        if (State != RelayClientState.Disconnected || _offlineMode) return false;
        return StartConnect(endpoint, region);
    }

    /// <summary>Measures every configured region; <see cref="IRelayConnectionCallbacks.OnRegionsMeasured"/>
    /// follows. Works whether connected or not.</summary>
    public bool PingRegions()
    {
        if (_pinger != null) return false;
        return StartPinging();
    }

    private bool StartPinging()
    {
        var regions = Settings.Regions.Select(r => new RelayRegion(r.Code, r.ResolveEndpoint(), r.Enabled)).ToList();
        if (regions.Count == 0)
        {
            Report(RelayLogLevel.Warning, "no regions are configured");
            return false;
        }
        _pinger = new RegionPinger(new RegionList(regions), _sockets, Settings.RegionPingTimeoutMs, Settings.RegionPingAttempts);
        return true;
    }

    private string _connectRegion = "";

    private bool StartConnect(RelayEndpoint endpoint, string region)
    {
        try
        {
            _link = endpoint.Connect(_sockets);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Report(RelayLogLevel.Warning, $"cannot connect to {endpoint}: {e.Message}");
            return false;
        }
        _connectRegion = region;
        State = RelayClientState.Connecting;
        // Another server is another path: its round trip starts afresh.
        _rtt = -1;
        _incoming.Clear();
        _outgoing.Clear();
        return true;
    }

    /// <summary>Closes the connection; <see cref="IRelayConnectionCallbacks.OnDisconnected"/> follows with
    /// <see cref="RelayDisconnectCause.ClientDisconnect"/>.</summary>
    public void Disconnect()
    {
        if (_pinger != null && _pingingForConnect)
        {
            _pinger = null;
            _pingingForConnect = false;
            State = RelayClientState.Disconnected;
            return;
        }
        if (_link == null) return;
        FlushOutgoing();
        State = RelayClientState.Disconnecting;
        _link.Disconnect();
    }

    private void DropConnection()
    {
        _link?.Disconnect();
        _link = null;
        _incoming.Clear();
        ReturnOutgoing();
        ResetRoomState();
        State = RelayClientState.Disconnected;
    }

    private void ResetRoomState()
    {
        bool hadRoom = CurrentRoom != null;
        CurrentRoom = null;
        _unansweredAdds.Clear();
        _usedViewIds.Clear();
        _lastOwnView = _lastRoomView = 0;
        CurrentLobby = null;
        var props = LocalPlayer.CustomProperties;
        LocalPlayer = new RelayPlayer(this, -1, isLocal: true, props) { NickName = _nickName, UserId = UserId };
        if (hadRoom) ObjectHandler?.OnRoomGone();
    }

    // ------------------------------------------------------------------ the service call

    /// <summary>Polls the connection, hands what arrived to the game, and sends what is due.</summary>
    public void Service()
    {
        _offlineServer?.Service();
        if (_link != null) _link.Poll(this);
        else _sockets.PollIdle();
        if (_pinger != null && _pinger.Step()) RegionsMeasured();
        if (IsMessageQueueRunning) DispatchIncoming();
        long now = LocalMicros;
        if (_link != null && IsConnected && now >= _nextPing)
        {
            SendPing();
            _pingsSent++;
            _nextPing = now + (_pingsSent < 5 ? 100_000 : Settings.PingIntervalMs * 1000L);
        }
        // The offline server lives in this client: holding its messages for the send rate would make the frame they
        // arrive in hang on the wall clock, and an offline match would not replay.
        if (_offlineMode || now >= _nextFlush)
        {
            FlushOutgoing();
            _nextFlush = now + 1_000_000 / Math.Max(1, Settings.SendRate);
        }
    }

    /// <summary>Sends everything queued now, without waiting for the send interval.</summary>
    public void Flush() => FlushOutgoing();

    private void RegionsMeasured()
    {
        var list = _pinger!.List;
        _pinger = null;
        Regions = list;
        Invoke<IRelayConnectionCallbacks, RegionList>(list, static (c, l) => c.OnRegionsMeasured(l));
        if (!_pingingForConnect) return;
        _pingingForConnect = false;
        State = RelayClientState.Disconnected;
        if (list.Best is { } best)
        {
            Settings.RememberedRegion = $"{best.Code};{best.Ping}";
            if (StartConnect(best.Endpoint, best.Code)) return;
        }
        Invoke<IRelayConnectionCallbacks, RelayDisconnectCause>(RelayDisconnectCause.ConnectFailed, static (c, x) => c.OnDisconnected(x));
    }

    // ------------------------------------------------------------------ link events (inside Poll)

    void IClientLinkHandler.OnLinkConnected()
    {
        if (State != RelayClientState.Connecting) return;
        Encode(HelloMessage.For(SessionKind.Game, Settings.AppId, Settings.GameVersion, _connectRegion, _nickName, AuthUserId));
        SendNow(RelayDelivery.Reliable);
    }

    void IClientLinkHandler.OnLinkData(byte[] buffer, int offset, int count, RelayDelivery delivery)
    {
        Traffic.BytesIn += count;
        Traffic.PacketsIn++;
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(count, 1));
        Buffer.BlockCopy(buffer, offset, copy, 0, count);
        _incoming.Enqueue(new Incoming(copy, count, RelayDisconnectCause.None, ""));
    }

    void IClientLinkHandler.OnLinkDisconnected(RelayDisconnectCause cause, string message)
    {
        if (State == RelayClientState.Disconnecting) cause = RelayDisconnectCause.ClientDisconnect;
        _incoming.Enqueue(new Incoming(null, 0, cause, message));
        _link = null;
    }

    // ------------------------------------------------------------------ sending

    private RelayWriter Encode<T>(T message) where T : struct, IRelayMessage => WireMessage.Write(_w, message, _codec);

    /// <summary>Queues the message for the next flush.</summary>
    private bool Send<T>(T message, RelayDelivery delivery = RelayDelivery.Reliable) where T : struct, IRelayMessage =>
        Send(Encode(message), delivery);

    private void CheckSize()
    {
        if (_w.Length > Settings.Limits.MaxMessageBytes)
            throw new ArgumentException($"a message of {_w.Length} bytes exceeds the limit of {Settings.Limits.MaxMessageBytes}");
    }

    /// <summary>Queues the message in the writer for the next flush.</summary>
    private bool Send(RelayWriter w, RelayDelivery delivery = RelayDelivery.Reliable)
    {
        CheckSize();
        if (_link == null) return false;
        var buf = ArrayPool<byte>.Shared.Rent(w.Length);
        w.WrittenSpan.CopyTo(buf);
        _outgoing.Enqueue((buf, w.Length, delivery));
        Traffic.OperationsOut++;
        return true;
    }

    internal void SendRawForTests(byte[] message)
    {
        _w.Reset();
        _w.WriteBytes(message);
        Send(_w);
    }

    private void SendNow(RelayDelivery delivery)
    {
        CheckSize();
        if (_link == null) return;
        _link.Send(_w.WrittenSpan, delivery);
        _link.Flush();
        Traffic.BytesOut += _w.Length;
        Traffic.PacketsOut++;
    }

    private void FlushOutgoing()
    {
        if (_outgoing.Count == 0) return;
        if (_link == null)
        {
            ReturnOutgoing();
            return;
        }
        while (_outgoing.TryDequeue(out var m))
        {
            _link.Send(m.Buffer.AsSpan(0, m.Length), m.Delivery);
            Traffic.BytesOut += m.Length;
            Traffic.PacketsOut++;
            ArrayPool<byte>.Shared.Return(m.Buffer);
        }
        _link.Flush();
    }

    private void ReturnOutgoing()
    {
        while (_outgoing.TryDequeue(out var m)) ArrayPool<byte>.Shared.Return(m.Buffer);
    }

    private void SendPing()
    {
        Encode(new PingMessage { ClientMicros = LocalMicros });
        SendNow(RelayDelivery.Unreliable);
    }

    // ------------------------------------------------------------------ callbacks

    private readonly List<object> _targets = new();
    private readonly HashSet<object> _targetSet = new(ReferenceEqualityComparer.Instance);
    private object[] _targetSnapshot = [];

    /// <summary>Registers an object for every callback interface it implements.</summary>
    public void AddCallbackTarget(object target)
    {
        if (!_targetSet.Add(target)) return;
        _targets.Add(target);
        _targetSnapshot = _targets.ToArray();
    }

    public void RemoveCallbackTarget(object target)
    {
        if (!_targetSet.Remove(target)) return;
        _targets.Remove(target);
        _targetSnapshot = _targets.ToArray();
    }

    /// <summary>Every raised event, before the callback targets see it.</summary>
    public event Action<RelayEvent>? EventReceived;

    /// <summary>An operation the server refused (property changes whose expected values failed, master-only
    /// operations from a non-master, and so on).</summary>
    public event Action<RelayOperation, RelayError, string>? OperationFailed;

    /// <summary>The engine layer's networked objects.</summary>
    public IRelayObjectHandler? ObjectHandler { get; set; }

    /// <summary>Decides whether a registered target receives callbacks now (the engine layer skips disabled
    /// components).</summary>
    public Func<object, bool>? TargetFilter { get; set; }

    private void Invoke<T, TArg>(TArg arg, Action<T, TArg> call) where T : class
    {
        var targets = _targetSnapshot;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t is not T typed || !_targetSet.Contains(t)) continue;
            if (TargetFilter != null && !TargetFilter(t)) continue;
            try
            {
                call(typed, arg);
            }
            catch (Exception e)
            {
                Report(RelayLogLevel.Error, $"{typeof(T).Name} callback of {t.GetType().Name} failed", e);
            }
        }
    }

    private void Report(RelayLogLevel level, string message, Exception? exception = null) => Log?.Invoke(level, message, exception);

    private object ResolvePlayer(int actor) =>
        CurrentRoom?.GetPlayer(actor) ?? (object)new RelayPlayerRef(actor);

    public void Dispose()
    {
        if (_offlineMode) OfflineMode = false;
        _link?.Disconnect();
        for (int i = 0; i < 5 && _link != null; i++) _link.Poll(this);
        _link = null;
        _sockets.Dispose();
        ReturnOutgoing();
    }
}
