using System.Buffers;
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
/// sends for this lane's peers then sends them itself (<see cref="Flush"/>), so no message wakes another thread
/// to leave. Everything the library does for the lane (receive, upkeep and sending, taking a connection in) runs
/// with the lane held, by one thread at a time; sends are only queued from any thread.
/// The system spreads the clients over the lanes by their address, so each client stays on one lane.
/// </summary>
internal sealed class UdpServerLane : INetEventListener
{
    /// <summary>The library's own upkeep period (pings, resends, timeouts), kept while nothing is sent.</summary>
    public const int DefaultUpkeepMs = 15;
    /// <summary>For the passes its socket threads run, a lane sends at most once in this long per peer it holds, at
    /// least <see cref="MinGatherMicros"/> and at most <see cref="MaxGatherMicros"/>: each send walks every peer of
    /// the lane, and what more arrives meanwhile for a peer leaves in the same datagram. A lane sent to less often
    /// sends at once.</summary>
    public const int DefaultGatherNanosPerPeer = 1_500;
    public const int MinGatherMicros = 250;
    public const int MaxGatherMicros = 1_000;
    // Datagrams read per socket before the workers they are for get to run: under a flood, replies still leave.
    private const int MaxDatagramsPerRead = 64;
    private static readonly long MaxSleepTicks = Stopwatch.Frequency / 20;
    private static readonly FieldInfo?[] SocketFields =
    [
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic),
        typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.Instance | BindingFlags.NonPublic),
    ];
    private readonly UdpServerTransport _owner;
    private readonly object _held = new();
    private readonly List<Socket> _readable = new(2);
    private Socket[] _sockets = [];
    // Workers given something while this lane was held, as bits; only the holder touches it.
    private ulong _due;
    // 1 when sends were queued for this lane's peers since its last update.
    private int _unsent;
    private long _lastUpdate;
    private readonly long _upkeepTicks;
    private readonly double _gatherTicksPerPeer;
    private static readonly long MinGatherTicks = MinGatherMicros * Stopwatch.Frequency / 1_000_000;
    private static readonly long MaxGatherTicks = MaxGatherMicros * Stopwatch.Frequency / 1_000_000;
    // The lane whose thread this is, if any: only such a thread comes back to a send it put off.
    [ThreadStatic] private static UdpServerLane? _reader;
    // Lanes whose sends this lane's thread put off, and when the first is due; only this lane's thread touches them.
    private bool[] _owed = [];
    private long _owedAt = long.MaxValue;
    private int[] _descriptors = [];
    private Thread? _thread;
    private volatile bool _stopping;

    public UdpServerLane(UdpServerTransport owner, int index, bool shared, bool dualStack, int disconnectTimeoutMs, int maxMessageBytes,
        int upkeepMs = DefaultUpkeepMs, int gatherNanosPerPeer = DefaultGatherNanosPerPeer)
    {
        _owner = owner;
        _upkeepTicks = upkeepMs * Stopwatch.Frequency / 1000;
        _gatherTicksPerPeer = gatherNanosPerPeer * (double)Stopwatch.Frequency / 1e9;
        Index = index;
        Gate = new FragmentGate(maxMessageBytes);
        Manager = new NetManager(this, Gate)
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
        _descriptors = _sockets.Select(s => (int)s.Handle).ToArray();
        _owed = new bool[_owner.Lanes.Length];
        _lastUpdate = Stopwatch.GetTimestamp();
        _thread = new Thread(Receive) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Ends the lane's thread and closes the socket, saying goodbye to its peers.</summary>
    public void Stop()
    {
        _stopping = true;
        _thread?.Join();
        lock (_held) Manager.Stop(true);
    }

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

    /// <summary>Sends what was queued for this lane's peers, unless another thread holds the lane: it then sends
    /// them as it lets the lane go.</summary>
    public void Flush()
    {
        Interlocked.Exchange(ref _unsent, 1);
        if (IsHeld) return;
        if (_reader is { } reader && _gatherTicksPerPeer > 0)
        {
            long gather = Math.Clamp((long)(_owner.PeersOnLane(Index) * _gatherTicksPerPeer), MinGatherTicks, MaxGatherTicks);
            long due = Volatile.Read(ref _lastUpdate) + gather;
            if (Stopwatch.GetTimestamp() < due)
            {
                reader.Owe(this, due);
                return;
            }
        }
        SendUnsent();
    }

    private void Owe(UdpServerLane lane, long due)
    {
        _owed[lane.Index] = true;
        _owedAt = Math.Min(_owedAt, due);
    }

    private void PayOwed()
    {
        if (Stopwatch.GetTimestamp() < _owedAt) return;
        _owedAt = long.MaxValue;
        for (int i = 0; i < _owed.Length; i++)
        {
            if (!_owed[i]) continue;
            // Cleared first: a pass run from here that puts the lane off again owes it anew.
            _owed[i] = false;
            _owner.Lanes[i].SendUnsent();
        }
    }

    private void SendUnsent()
    {
        // Every holder looks again after it lets the lane go, so a flag raised while it held the lane is never lost.
        while (Volatile.Read(ref _unsent) != 0 && Monitor.TryEnter(_held))
        {
            try
            {
                Update();
            }
            finally
            {
                LetGo();
            }
        }
    }

    private void Update()
    {
        Interlocked.Exchange(ref _unsent, 0);
        long now = Stopwatch.GetTimestamp();
        float elapsedMs = (float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        Volatile.Write(ref _lastUpdate, now);
        Manager.ManualUpdate(Math.Max(elapsedMs, 0.001f));
    }

    private void LetGo()
    {
        ulong due = _due;
        _due = 0;
        Monitor.Exit(_held);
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

    private void Receive()
    {
        _reader = this;
        while (!_stopping)
        {
            // Never longer than a stop may wait.
            long until = Math.Min(Math.Min(Volatile.Read(ref _lastUpdate) + _upkeepTicks, _owedAt) - Stopwatch.GetTimestamp(), MaxSleepTicks);
            bool readable = until > 0 && WaitReadable(until * 1_000_000 / Stopwatch.Frequency);
            Monitor.Enter(_held);
            try
            {
                if (readable) Manager.PollEvents();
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
            PayOwed();
        }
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
