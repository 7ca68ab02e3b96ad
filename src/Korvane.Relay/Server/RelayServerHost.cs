using System.Net;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Server;

/// <summary>
/// Runs a relay server on its own thread, over UDP or inside the process. The server's logic runs only on that
/// thread, which sleeps until something arrives or a timer is due and sends what each pass produced at once; the
/// figures below are copies it refreshes after every pass.
/// </summary>
public sealed class RelayServerHost : IDisposable
{
    // The longest the loop sleeps with nothing arriving and no timer due, so a stop is seen soon.
    private const int IdleWaitMs = 5;
    private readonly RelayServer _server;
    private readonly UdpServerTransport? _udp;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _sessions, _rooms;
    private long _rejected;
    private int _retained;

    private RelayServerHost(RelayServer server, RelayEndpoint endpoint, UdpServerTransport? udp, string address)
    {
        _server = server;
        _udp = udp;
        Endpoint = endpoint;
        UdpEndPoint = udp?.LocalEndPoint;
        Address = address;
        _thread = new Thread(Run) { IsBackground = true, Name = "relay server " + address };
        _thread.Start();
    }

    /// <summary>Where clients connect.</summary>
    public RelayEndpoint Endpoint { get; }
    /// <summary>The bound UDP address, when the server listens on UDP.</summary>
    public IPEndPoint? UdpEndPoint { get; }
    public string Address { get; }
    public RelayServerOptions Options => _server.Options;
    public int SessionCount => Volatile.Read(ref _sessions);
    public int RoomCount => Volatile.Read(ref _rooms);
    public long RejectedMessages => Volatile.Read(ref _rejected);
    /// <summary>Bytes the server's message buffers keep between passes: back near a working size after a burst.</summary>
    public int RetainedBufferBytes => Volatile.Read(ref _retained);
    /// <summary>Sockets serving the UDP port (1 in-process).</summary>
    public int Workers => _udp?.LaneCount ?? 1;

    /// <summary>Connections the server holds on one worker's socket.</summary>
    public int ConnectionsOnWorker(int worker) => _udp?.PeersOnLane(worker) ?? (worker == 0 ? SessionCount : 0);

    /// <summary>A server on 127.0.0.1 for the game's own use; port 0 lets the system choose.</summary>
    public static RelayServerHost StartEmbedded(int port = 0, RelayServerOptions? options = null) =>
        StartUdp(IPAddress.Loopback, port, options);

    public static RelayServerHost StartUdp(IPAddress bind, int port, RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        var transport = new UdpServerTransport(bind, port, options.Workers, options.DisconnectTimeoutMs, options.Limits.MaxMessageBytes);
        var server = new RelayServer(options, transport);
        return new RelayServerHost(server, new UdpRelayEndpoint(transport.LocalEndPoint), transport, transport.Address);
    }

    /// <summary>A server reached without sockets, for fast tests.</summary>
    public static RelayServerHost StartInProcess(RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        var transport = new InProcessServerTransport();
        var server = new RelayServer(options, transport);
        return new RelayServerHost(server, transport.Endpoint, null, transport.Address);
    }

    private void Run()
    {
        while (!_stopping)
        {
            try
            {
                _server.Service();
            }
            catch (Exception e)
            {
                _server.Log(RelayLogLevel.Error, "server pass failed", e);
            }
            Volatile.Write(ref _sessions, _server.SessionCount);
            Volatile.Write(ref _rooms, _server.RoomCount);
            Volatile.Write(ref _rejected, _server.RejectedMessages);
            Volatile.Write(ref _retained, _server.RetainedBufferBytes);
            _server.Wait(IdleWaitMs);
        }
        _server.Shutdown();
        // A tenth of a second for the goodbyes to leave before the transport closes.
        long drainStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(drainStart).TotalMilliseconds < 100)
        {
            _server.Service();
            _server.Wait(5);
        }
    }

    /// <summary>Tells every client the server is going, then stops.</summary>
    public void Stop()
    {
        if (_stopping) return;
        _stopping = true;
        _thread.Join();
        _server.DisposeTransport();
    }

    public void Dispose() => Stop();
}
