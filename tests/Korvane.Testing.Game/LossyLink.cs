using System.Net;
using System.Net.Sockets;
using Korvane.Relay.Transport;

namespace Korvane.Testing;

/// <summary>
/// A UDP forwarder on loopback between one client and the relay server, which loses the client's datagrams while
/// told to: the client's first sending of a message never reaches the server, and only the transport's own resending
/// can bring it there. Each direction has its own socket and thread.
/// </summary>
public sealed class LossyLink : IDisposable
{
    private readonly UdpClient _front;
    private readonly UdpClient _back;
    private readonly IPEndPoint _server;
    private readonly Thread _up;
    private readonly Thread _down;
    private volatile bool _stopping;
    private IPEndPoint? _client;
    private int _dropped;

    public LossyLink(RelayEndpoint server)
    {
        _server = ((UdpRelayEndpoint)server).Address;
        _front = Socket();
        _back = Socket();
        _up = Pump(_front, (data, from) =>
        {
            _client = from;
            if (Dropping)
                Interlocked.Increment(ref _dropped);
            else
                _back.Send(data, data.Length, _server);
        });
        _down = Pump(_back, (data, _) =>
        {
            if (_client is { } client)
                _front.Send(data, data.Length, client);
        });
    }

    /// <summary>Where the client connects instead of the server.</summary>
    public RelayEndpoint Endpoint => new UdpRelayEndpoint((IPEndPoint)_front.Client.LocalEndPoint!);

    /// <summary>While set, every datagram from the client is lost.</summary>
    public volatile bool Dropping;

    /// <summary>Datagrams from the client lost so far.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    public void Dispose()
    {
        _stopping = true;
        _up.Join();
        _down.Join();
        _front.Dispose();
        _back.Dispose();
    }

    private static UdpClient Socket()
    {
        var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        u.Client.ReceiveTimeout = 100;
        return u;
    }

    private Thread Pump(UdpClient from, Action<byte[], IPEndPoint> pass)
    {
        var thread = new Thread(() =>
        {
            while (!_stopping)
            {
                var remote = new IPEndPoint(IPAddress.Any, 0);
                try
                {
                    pass(from.Receive(ref remote), remote);
                }
                catch (SocketException)
                {
                    // A receive that timed out: look at the stop flag and wait again.
                }
            }
        }) { IsBackground = true };
        thread.Start();
        return thread;
    }
}
