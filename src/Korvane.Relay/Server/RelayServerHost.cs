using System.Net;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Server;

/// <summary>
/// Runs a relay server on threads of its own, over UDP or inside the process: one thread per worker (one worker
/// in-process and off Linux), which sleeps until something arrives for it or a timer is due and sends what each
/// pass produced at once. Over UDP, while a worker's thread sleeps, the socket thread that received something runs
/// the pass itself instead of waking it; a worker's passes never overlap. The figures below are sums of copies
/// refreshed after every pass.
/// </summary>
public sealed class RelayServerHost : IDisposable
{
    // The longest a thread sleeps with nothing arriving and no timer due, so a stop is seen soon. A UDP worker is
    // woken by the stop itself, so it sleeps until its next timer.
    private const int IdleWaitMs = 5;
    private const int UdpIdleWaitMs = 1_000;
    private readonly RelayServer[] _servers;
    private readonly UdpServerTransport? _udp;
    private readonly UdpServerWorker?[] _workers;
    private readonly Thread[] _threads;
    private readonly Figures[] _figures;
    private volatile bool _stopping;

    private sealed class Figures
    {
        public int Sessions, Rooms, Retained;
        public long Rejected, OverBudget, RefusedChat;
    }

    private RelayServerHost(RelayServer[] servers, RelayEndpoint endpoint, UdpServerTransport? udp, string address)
    {
        _servers = servers;
        _udp = udp;
        Endpoint = endpoint;
        UdpEndPoint = udp?.LocalEndPoint;
        Address = address;
        _figures = servers.Select(_ => new Figures()).ToArray();
        _workers = servers.Select((_, i) => udp?.Workers[i]).ToArray();
        _threads = servers.Select((s, i) => new Thread(() => Run(s, _workers[i], _figures[i])) { IsBackground = true, Name = $"relay server {address} worker {i}" }).ToArray();
        foreach (var t in _threads) t.Start();
    }

    /// <summary>Where clients connect.</summary>
    public RelayEndpoint Endpoint { get; }
    /// <summary>The bound UDP address, when the server listens on UDP.</summary>
    public IPEndPoint? UdpEndPoint { get; }
    public string Address { get; }
    public RelayServerOptions Options => _servers[0].Options;
    public int SessionCount => _figures.Sum(f => Volatile.Read(ref f.Sessions));
    public int RoomCount => _figures.Sum(f => Volatile.Read(ref f.Rooms));
    public long RejectedMessages => _figures.Sum(f => Volatile.Read(ref f.Rejected));
    /// <summary>Events, calls, streams and objects dropped because their sender was past its budget.</summary>
    public long OverBudgetMessages => _figures.Sum(f => Volatile.Read(ref f.OverBudget));
    /// <summary>Chat lines dropped because their sender was past its budget of lines.</summary>
    public long RefusedChatLines => _figures.Sum(f => Volatile.Read(ref f.RefusedChat));
    /// <summary>Bytes the server's message buffers keep between passes: back near a working size after a burst.</summary>
    public int RetainedBufferBytes => _figures.Sum(f => Volatile.Read(ref f.Retained));
    /// <summary>Workers serving the port, each a socket of it with the rooms it was given (1 in-process).</summary>
    public int Workers => _servers.Length;

    /// <summary>Connections the server holds on one worker's socket.</summary>
    public int ConnectionsOnWorker(int worker) => _udp?.PeersOnLane(worker) ?? (worker == 0 ? SessionCount : 0);

    /// <summary>Rooms one worker serves, as of its last pass.</summary>
    public int RoomsOnWorker(int worker) => Volatile.Read(ref _figures[worker].Rooms);

    /// <summary>A server on 127.0.0.1 for the game's own use; port 0 lets the system choose.</summary>
    public static RelayServerHost StartEmbedded(int port = 0, RelayServerOptions? options = null) =>
        StartUdp(IPAddress.Loopback, port, options);

    public static RelayServerHost StartUdp(IPAddress bind, int port, RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        var transport = new UdpServerTransport(bind, port, options.Workers, options.DisconnectTimeoutMs, options.Limits.MaxMessageBytes, options.Log);
        var shared = new ServerShared(new RoomDirectory(), options.Clock);
        var servers = transport.Workers.Select((w, i) => new RelayServer(options, w, shared, i)).ToArray();
        shared.Workers = servers;
        return new RelayServerHost(servers, new UdpRelayEndpoint(transport.LocalEndPoint), transport, transport.Address);
    }

    /// <summary>A server reached without sockets, for fast tests.</summary>
    public static RelayServerHost StartInProcess(RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        var transport = new InProcessServerTransport();
        var server = new RelayServer(options, transport);
        return new RelayServerHost([server], transport.Endpoint, null, transport.Address);
    }

    private void Run(RelayServer server, UdpServerWorker? worker, Figures figures)
    {
        void Pass() => RunPass(server, figures);
        var batch = worker?.GatherOnThisThread();
        if (worker == null)
        {
            while (!_stopping)
            {
                Pass();
                server.Wait(IdleWaitMs);
            }
        }
        else
        {
            // Lanes run passes themselves while this thread sleeps; a pass is never run by two threads at once.
            worker.RunPassesWith(Pass);
            while (!_stopping)
            {
                if (worker.TryRun()) server.Wait(UdpIdleWaitMs);
                else worker.WaitForRunner(UdpIdleWaitMs);
            }
            worker.RunPassesWith(null);
        }
        if (worker != null) worker.Run(server.Shutdown);
        else server.Shutdown();
        // A tenth of a second for the goodbyes to leave before the transport closes.
        long drainStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(drainStart).TotalMilliseconds < 100)
        {
            if (worker != null) worker.Run(server.Service);
            else server.Service();
            server.Wait(5);
        }
        UdpServerWorker.StopGathering(batch);
    }

    private static void RunPass(RelayServer server, Figures figures)
    {
        try
        {
            server.Service();
        }
        catch (Exception e)
        {
            server.Log(RelayLogLevel.Error, "server pass failed", e);
        }
        Volatile.Write(ref figures.Sessions, server.SessionCount);
        Volatile.Write(ref figures.Rooms, server.RoomCount);
        Volatile.Write(ref figures.Rejected, server.RejectedMessages);
        Volatile.Write(ref figures.OverBudget, server.OverBudgetMessages);
        Volatile.Write(ref figures.RefusedChat, server.RefusedChatLines);
        Volatile.Write(ref figures.Retained, server.RetainedBufferBytes);
    }

    /// <summary>Tells every client the server is going, then stops.</summary>
    public void Stop()
    {
        if (_stopping) return;
        _stopping = true;
        foreach (var w in _workers) w?.Wake();
        foreach (var t in _threads) t.Join();
        if (_udp != null) _udp.Dispose();
        else _servers[0].DisposeTransport();
    }

    public void Dispose() => Stop();
}
