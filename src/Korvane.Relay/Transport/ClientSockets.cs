using System.Collections.Concurrent;

namespace Korvane.Relay.Transport;

/// <summary>The sockets one client owns: a UDP socket made on first use (for its connection and region pings), and
/// the answers to region pings.</summary>
internal sealed class ClientSockets : IDisposable
{
    private UdpClientSocket? _udp;
    private long _closedDatagrams;

    public ClientSockets(int disconnectTimeoutMs, bool threadless = false)
    {
        DisconnectTimeoutMs = disconnectTimeoutMs;
        Threadless = threadless;
    }

    public int DisconnectTimeoutMs { get; }
    /// <summary>The socket is driven only from its owner's calls (<see cref="RelaySettings.ThreadlessSocket"/>).</summary>
    public bool Threadless { get; }
    public ConcurrentQueue<long> PingReplies { get; } = new();
    public UdpClientSocket Udp => _udp ??= new UdpClientSocket(this);
    /// <summary>Datagrams the UDP socket has received, counted on after it is closed.</summary>
    public long DatagramsReceived => _closedDatagrams + (_udp?.DatagramsReceived ?? 0);

    /// <summary>Drains socket events while no connection polls them (region pings).</summary>
    public void PollIdle() => _udp?.Poll(null);

    public void Dispose()
    {
        if (_udp == null) return;
        _closedDatagrams += _udp.DatagramsReceived;
        _udp.Dispose();
        _udp = null;
    }
}
