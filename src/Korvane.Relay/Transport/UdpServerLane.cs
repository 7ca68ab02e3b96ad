using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Korvane.Relay.Transport;

/// <summary>
/// One socket of the server's port, driven by the library in its manual mode, with one thread of the lane's own
/// that sleeps on the socket. That thread reads what arrived and files it with its peers; once the lane is let go
/// it runs the passes of the workers it filed for whose threads sleep. Whichever thread ran a pass that queued
/// sends for this lane's peers then sends them itself (<see cref="Flush"/>) while the lane's thread sleeps, so no
/// message wakes another thread to leave; while that thread is awake, it sends them before it sleeps again. A flush sends for just the peers given something since the last one, the library putting all a peer has
/// queued into as few datagrams as the path allows. While the lane's thread is busy, a flush gathers for a window
/// that grows with how busy it is, so more messages share each datagram; while it sleeps, a flush sends at once.
/// The library's walk over every
/// peer (pings, resends, timeouts) runs on the lane's upkeep. Everything the library does for the lane (receive,
/// upkeep and sending, taking a connection in) runs with the lane held, by one thread at a time; sends are only
/// queued from any thread.
/// The system spreads the clients over the lanes by their address, so each client stays on one lane.
/// </summary>
internal sealed class UdpServerLane : INetEventListener
{
    /// <summary>The library's own upkeep period (pings, resends, timeouts, peers leaving).</summary>
    public const int DefaultUpkeepMs = 15;
    // Datagrams read per socket before the workers they are for get to run: under a flood, replies still leave.
    private const int MaxDatagramsPerRead = 64;
    // What the system keeps unread per socket at most (it may cap it lower).
    private const int ReceiveBufferBytes = 4 * 1024 * 1024;
    private static readonly long MaxSleepTicks = Stopwatch.Frequency / 20;
    private static readonly FieldInfo?[] SocketFields =
    [
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic),
        typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.Instance | BindingFlags.NonPublic),
    ];
    // The library's update of one peer; with no time passed it only sends what the peer has queued.
    private static readonly Action<LiteNetPeer, float>? SendQueued =
        typeof(LiteNetPeer).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])
            ?.CreateDelegate<Action<LiteNetPeer, float>>();
    // The library's time since it last pinged a peer: held far back, it sends no pings until set to 0.
    private static readonly FieldInfo? PingTimer = typeof(LiteNetPeer).GetField("_pingSendTimer", BindingFlags.Instance | BindingFlags.NonPublic);
    private const float NoPings = -1e12f;
    /// <summary>The longest a busy lane holds a send back to gather more for the same peers.</summary>
    public const double MaxGatherMs = 2.0;
    // Below this share of its time awake, a lane gathers nothing.
    private const double GatherFromBusy = 0.5;
    // Above this share of its time awake, a lane's thread runs no pass twice in a row: it goes back to its socket
    // and wakes the worker's own thread for what came meanwhile.
    private const double PassesInARowUpToBusy = 0.25;
    [ThreadStatic] private static UdpServerLane? _ownThread;
    // The share of the last upkeep period this lane's thread was awake; only that thread touches it.
    private double _busy;
    private readonly UdpServerTransport _owner;
    private readonly object _held = new();
    private readonly LanePacketLayer _layer;
    // Reads the socket where the system reads many datagrams a call; null where the library reads each itself.
    private DatagramReceiver? _receiver;
    // The last read was full: more may wait.
    private bool _more;
    private readonly List<Socket> _readable = new(2);
    private Socket[] _sockets = [];
    // Workers given something while this lane was held, as bits; only the holder touches it.
    private ulong _due;
    // The holder sent for a peer another worker owns than the pass running on its thread: what it sent must leave
    // before the lane is let go, as that worker's next pass may send newer datagrams for the peer on another thread.
    private bool _sentForeign;
    // 1 when sends were queued for this lane's peers since the last send.
    private int _unsent;
    private readonly ConcurrentQueue<PeerLink> _touched = new();
    private long _lastUpdate;
    private readonly long _upkeepTicks;
    // When the oldest send still held back by the window was queued; 0 when none is.
    private long _firstUnsent;
    // 1 while the lane's thread sleeps on the socket: a flush then sends itself, as nothing else would soon.
    private int _waiting;
    private long _gatherTicks;
    private readonly long? _fixedGatherTicks;
    private long _sleptTicks;
    private int[] _descriptors = [];
    // Batches of the server's threads that send on this lane's socket, for the figures.
    private readonly List<DatagramBatch> _threadBatches = new(2);
    private Thread? _thread;
    private volatile bool _stopping;

    public UdpServerLane(UdpServerTransport owner, int index, bool shared, bool dualStack, int disconnectTimeoutMs, int maxMessageBytes,
        int upkeepMs = DefaultUpkeepMs, double? gatherMs = null)
    {
        if (SendQueued == null) throw new InvalidOperationException("the UDP library no longer lets the server send for one peer");
        if (PingTimer?.FieldType != typeof(float)) throw new InvalidOperationException("the UDP library no longer lets the server hold back pings");
        _owner = owner;
        _upkeepTicks = upkeepMs * Stopwatch.Frequency / 1000;
        if (gatherMs is { } fixedMs) _fixedGatherTicks = _gatherTicks = (long)(fixedMs * Stopwatch.Frequency / 1000);
        Index = index;
        Gate = new FragmentGate(maxMessageBytes);
        _layer = new LanePacketLayer(Gate, _held, owner);
        Manager = new NetManager(this, _layer)
        {
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = dualStack,
            AutoRecycle = true,
            ReuseAddress = shared,
            MaxPacketPerManualReceive = MaxDatagramsPerRead,
            // The system's own calls where the library has them: no address object made per datagram sent.
            UseNativeSockets = true,
        };
    }

    public int Index { get; }
    public NetManager Manager { get; }
    public FragmentGate Gate { get; }

    /// <summary>Datagrams this lane's batch has sent, and the system calls that sent them; both 0 where the lane
    /// sends each datagram with a call of its own.</summary>
    public (long Datagrams, long Calls) Batched
    {
        get
        {
            lock (_held)
            {
                long datagrams = _layer.Batch?.Datagrams ?? 0, calls = _layer.Batch?.Calls ?? 0;
                foreach (var b in _threadBatches)
                {
                    datagrams += b.Datagrams;
                    calls += b.Calls;
                }
                return (datagrams, calls);
            }
        }
    }

    /// <summary>A batch on this lane's socket for one thread of the server's own to send all its datagrams through,
    /// whichever lane they are for; null where the lane sends each datagram with a call of its own. That thread
    /// disposes it.</summary>
    public DatagramBatch? NewThreadBatch()
    {
        lock (_held)
        {
            if (_layer.Batch == null || DatagramBatch.For(_sockets[0]) is not { } batch) return null;
            _threadBatches.Add(batch);
            return batch;
        }
    }

    /// <summary>Datagrams this lane has read many a call, and the calls; both 0 where the library reads each itself.</summary>
    public (long Datagrams, long Calls) ReadTogether
    {
        get
        {
            lock (_held) return _receiver is { } r ? (r.Datagrams, r.Calls) : (0, 0);
        }
    }

    /// <summary>How long a flush may now wait to gather more, in milliseconds.</summary>
    public double GatherMs => Volatile.Read(ref _gatherTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Binds the lane's socket without starting any thread of the library.</summary>
    public bool Start(IPAddress v4, IPAddress v6, int port) => Manager.StartInManualMode(v4, v6, port);

    /// <summary>Starts the lane's thread once every lane and worker exists.</summary>
    public void Begin(string name)
    {
        // The library keeps its sockets to itself; the lane's thread sleeps on them.
        var sockets = new List<Socket>(2);
        foreach (var field in SocketFields)
        {
            if (field == null) throw new InvalidOperationException("the UDP library no longer exposes its sockets to the server");
            if (field.GetValue(Manager) is Socket s && !sockets.Contains(s)) sockets.Add(s);
        }
        _sockets = sockets.ToArray();
        // The library asks for 1 MB; a lane whose thread the system runs late on a busy machine loses what overflows.
        foreach (var s in _sockets) s.ReceiveBufferSize = ReceiveBufferBytes;
        _descriptors = _sockets.Select(s => (int)s.Handle).ToArray();
        // Batched only where the library's turning aside works: one IPv4 socket and no IPv6 one to send on.
        if (_sockets.Length == 1 && SocketFields[1]!.GetValue(Manager) == null && LiteNetManager.IPv6Support)
        {
            lock (_held)
            {
                _layer.Batch = DatagramBatch.For(_sockets[0]);
                _receiver = DatagramReceiver.For(Manager, _sockets[0], MaxDatagramsPerRead);
                _receiver?.WaitAtMost(Math.Clamp(_upkeepTicks / 2, Stopwatch.Frequency / 1000, MaxSleepTicks) * 1_000_000 / Stopwatch.Frequency);
            }
        }
        _lastUpdate = Stopwatch.GetTimestamp();
        var threadBatch = NewThreadBatch();
        _thread = new Thread(() => Receive(threadBatch)) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Ends the lane's thread and closes the socket, saying goodbye to its peers.</summary>
    public void Stop()
    {
        _stopping = true;
        _thread?.Join();
        DatagramBatch? batch;
        lock (_held)
        {
            // The goodbyes leave as the library sends them, before it closes the socket.
            batch = _layer.Batch;
            _layer.Batch = null;
            batch?.Send();
            Manager.Stop(true);
            _receiver?.Dispose();
            _receiver = null;
        }
        batch?.Dispose();
    }

    /// <summary>False on a lane's own thread while it is kept busy (or its last read was full): there, a pass is run
    /// once and the worker's own thread woken for more, so the socket is read again soon.</summary>
    public static bool MayRunPassesInARow => _ownThread is not { } lane || lane._busy <= PassesInARowUpToBusy && !lane._more;

    /// <summary>True on the thread that holds the lane: whatever it files waits until it lets the lane go.</summary>
    public bool IsHeld => Monitor.IsEntered(_held);

    /// <summary>From the holder: the worker has something new and should run once the lane is let go.</summary>
    public void MarkDue(int worker) => _due |= 1UL << worker;

    /// <summary>Takes the lane, waiting for its holder; <see cref="Release"/> lets it go.</summary>
    public void Acquire() => Monitor.Enter(_held);

    /// <summary>Lets the lane go, then sends what was queued meanwhile and runs the workers given something.</summary>
    public void Release()
    {
        LetGo();
        SendUnsent();
    }

    /// <summary>With the lane held, as a connection is taken in: the peer gets no pings until it greets. Its address
    /// has not answered yet, and a request made in another's name would otherwise aim a ping a second at it.</summary>
    public void Unverified(NetPeer peer) => PingTimer!.SetValue(peer, NoPings);

    /// <summary>The peer greeted: the library pings it from now on.</summary>
    public void Verified(NetPeer peer)
    {
        // With the lane held: the library's upkeep adds to the same field.
        Acquire();
        try
        {
            PingTimer!.SetValue(peer, 0f);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>From any thread, after queuing a send to the peer: the peer has something to send.</summary>
    public void Touch(PeerLink link)
    {
        if (Interlocked.Exchange(ref link.Touched, 1) == 0) _touched.Enqueue(link);
    }

    /// <summary>Sends what was queued for this lane's peers, unless another thread holds the lane: it then sends
    /// them as it lets the lane go.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref _gatherTicks) > 0) Interlocked.CompareExchange(ref _firstUnsent, Stopwatch.GetTimestamp(), 0);
        // Full fences between raising the flags and looking whether the lane's thread sleeps: a thread that goes to sleep
        // after the look bounds its sleep by the window.
        Interlocked.Exchange(ref _unsent, 1);
        if (!IsHeld) SendUnsent();
    }

    // True when what waits should leave now from this thread. Another thread sends only while the lane's thread
    // sleeps: an awake one sends before it sleeps again, so the two never wait on each other for the lane. The lane's
    // own thread sends once the window is over.
    private bool Due()
    {
        if (Thread.CurrentThread != _thread) return Volatile.Read(ref _waiting) != 0;
        long window = Volatile.Read(ref _gatherTicks);
        if (window == 0) return true;
        long first = Volatile.Read(ref _firstUnsent);
        return first == 0 || Stopwatch.GetTimestamp() - first >= window;
    }

    private void SendUnsent()
    {
        // Every holder looks again after it lets the lane go, so a flag raised while it held the lane is never lost.
        while (Volatile.Read(ref _unsent) != 0 && Due() && Monitor.TryEnter(_held))
        {
            try
            {
                Send();
            }
            finally
            {
                LetGo();
            }
        }
    }

    private void Send()
    {
        Interlocked.Exchange(ref _firstUnsent, 0);
        Interlocked.Exchange(ref _unsent, 0);
        int worker = LanePacketLayer.PassWorker;
        while (_touched.TryDequeue(out var link))
        {
            // Cleared first, with a full fence: the library may look at the peer's queue without a lock, and a look
            // that went ahead of the clearing would miss a send whose touch still saw the peer listed.
            Interlocked.Exchange(ref link.Touched, 0);
            if (link.Peer.ConnectionState != ConnectionState.Connected) continue;
            SendQueued!(link.Peer, 0f);
            if (link.Owner != worker) _sentForeign = true;
        }
    }

    private void Update()
    {
        long now = Stopwatch.GetTimestamp();
        float elapsedMs = (float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        Volatile.Write(ref _lastUpdate, now);
        double sleptMs = _sleptTicks * 1000.0 / Stopwatch.Frequency;
        if (elapsedMs > 0) _busy = 1 - Math.Clamp(sleptMs / elapsedMs, 0, 1);
        if (_fixedGatherTicks == null && elapsedMs > 0) Volatile.Write(ref _gatherTicks, Gather(elapsedMs, sleptMs));
        _sleptTicks = 0;
        // The walk sends for every peer, so whatever was touched has left.
        while (_touched.TryDequeue(out var link)) Interlocked.Exchange(ref link.Touched, 0);
        Manager.ManualUpdate(Math.Max(elapsedMs, 0.001f));
    }

    /// <summary>The window for a lane whose thread slept <paramref name="sleptMs"/> of the last
    /// <paramref name="elapsedMs"/>: none while it mostly sleeps, up to <see cref="MaxGatherMs"/> as it never does.</summary>
    internal static long Gather(double elapsedMs, double sleptMs)
    {
        double busy = 1 - Math.Clamp(sleptMs / elapsedMs, 0, 1);
        if (busy <= GatherFromBusy) return 0;
        return (long)(MaxGatherMs * (busy - GatherFromBusy) / (1 - GatherFromBusy) * Stopwatch.Frequency / 1000);
    }

    private void LetGo()
    {
        ulong due = _due;
        _due = 0;
        // What the library sent while the lane was held leaves before anyone else holds it, or, from a pass, with
        // all else the pass sends, as it ends.
        if (_layer.Batch is { Count: > 0 } batch) batch.Send();
        LanePacketLayer.SendThreadBatch(now: _sentForeign);
        _sentForeign = false;
        Monitor.Exit(_held);
        // A full fence between letting go and any look at the flags after: a flusher that found the lane still held
        // has raised its flag before trying, so the look must not go ahead of the release.
        Interlocked.MemoryBarrier();
        if (due == 0) return;
        // While more waits on the socket, the workers' own threads run the passes: this one keeps reading, so the
        // system's buffer never overflows behind a pass.
        bool runHere = !Pending();
        for (int w = 0; due != 0; w++, due >>= 1)
        {
            if ((due & 1) != 0) _owner.Workers[w].Nudge(runHere);
        }
    }

    private bool Pending()
    {
        if (_receiver != null) return _more;
        try
        {
            foreach (var s in _sockets)
            {
                if (s.Available > 0) return true;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A closed socket has nothing more to read.
        }
        return false;
    }

    private void Receive(DatagramBatch? threadBatch)
    {
        if (threadBatch != null) LanePacketLayer.BeginThreadBatch(_owner, threadBatch);
        _ownThread = this;
        while (!_stopping)
        {
            // Never longer than a stop may wait.
            long now = Stopwatch.GetTimestamp();
            long until = Math.Min(Volatile.Read(ref _lastUpdate) + _upkeepTicks - now, MaxSleepTicks);
            Interlocked.Exchange(ref _waiting, 1);
            // Sends held back before this thread said it sleeps leave when their window ends; later ones leave at once.
            bool heldBack = Volatile.Read(ref _unsent) != 0;
            if (heldBack)
            {
                long first = Volatile.Read(ref _firstUnsent);
                until = first == 0 ? 0 : Math.Min(until, first + Volatile.Read(ref _gatherTicks) - now);
            }
            bool readable;
            if (_receiver is { CanWait: true } && !heldBack)
            {
                // One call sleeps for the first datagram and reads what waits; its wait (half the upkeep's period, and
                // never longer than a stop may wait) lets the upkeep run at most that much late.
                readable = until > 0 && _receiver.Read(wait: !_more) > 0;
            }
            else
            {
                readable = until > 0 && WaitReadable(until * 1_000_000 / Stopwatch.Frequency);
                if (readable && _receiver != null) _receiver.Read(wait: false);
            }
            Volatile.Write(ref _waiting, 0);
            _sleptTicks += Stopwatch.GetTimestamp() - now;
            Monitor.Enter(_held);
            try
            {
                if (_receiver != null) _more = _receiver.Deliver();
                else if (readable) Manager.PollEvents();
                if (Stopwatch.GetTimestamp() - Volatile.Read(ref _lastUpdate) >= _upkeepTicks) Update();
            }
            catch (Exception e)
            {
                // The library's own threads outlive its faults; so does the lane's, which reports them.
                if (!_stopping) _owner.Fault(e);
            }
            finally
            {
                Release();
            }
        }
        LanePacketLayer.EndThreadBatch();
        threadBatch?.Dispose();
        // With no thread left to send, flushes send themselves.
        Interlocked.Exchange(ref _waiting, 1);
    }

    private bool WaitReadable(long microseconds)
    {
        try
        {
            return SocketWait.Readable(_sockets, _descriptors, _readable, microseconds);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // The first worker answers on its own thread; until then the library folds repeats of the request into this one.
        if (request.Data.TryGetString(out var key) && key == Protocol.Wire.ConnectionKey)
            _owner.Arrive(new ServerArrival(ServerArrivalKind.Request, this, null, request, null, 0, RelayDelivery.Reliable));
        else request.RejectForce();
    }

    // The first worker files a peer when it accepts the request; nothing is left to do here.
    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        Gate.Forget(peer);
        _owner.Arrive(new ServerArrival(ServerArrivalKind.Disconnected, this, peer, null, null, 0, RelayDelivery.Reliable));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var seg = reader.GetRemainingBytesSegment();
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, seg.Count));
        seg.AsSpan().CopyTo(copy);
        var delivery = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? RelayDelivery.Unreliable : RelayDelivery.Reliable;
        _owner.Arrive(new ServerArrival(ServerArrivalKind.Data, this, peer, null, copy, seg.Count, delivery));
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var seg = reader.GetRemainingBytesSegment();
        if (RegionPingPacket.IsRequest(seg.AsSpan(), out long nonce))
            Manager.SendUnconnectedMessage(RegionPingPacket.Reply(nonce), remote);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
