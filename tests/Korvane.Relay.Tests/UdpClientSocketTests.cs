using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Tests;

/// <summary>The client socket when the server forgets a peer it has just accepted, the way a loaded server can when
/// a connection's first packets overtake its filing of the peer.</summary>
public class UdpClientSocketTests
{
    /// <summary>A bare library peer on loopback, polled on its own thread.</summary>
    private sealed class BarePeer : IDisposable
    {
        private readonly NetManager _manager;
        private readonly Thread _thread;
        private volatile bool _stopping;

        public BarePeer(EventBasedNetListener listener)
        {
            _manager = new NetManager(listener) { IPv6Enabled = false };
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            _thread = new Thread(() =>
            {
                while (!_stopping)
                {
                    _manager.PollEvents();
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public IPEndPoint EndPoint => new(IPAddress.Loopback, _manager.LocalPort);

        /// <summary>Stops without a word to its peers.</summary>
        public void Vanish()
        {
            _stopping = true;
            _thread.Join();
            _manager.Stop(false);
        }

        public void Dispose()
        {
            _stopping = true;
            _thread.Join();
            _manager.Stop();
        }
    }

    /// <summary>Passes datagrams between the client and the server; while diverted, the client's go to a stranger
    /// that has never heard of it instead, which is what a server that forgot the peer looks like from outside.
    /// Each diversion comes to the stranger from a new address, so it hears every redial as a new request.</summary>
    private sealed class Forwarder : IDisposable
    {
        private readonly UdpClient _front = DatagramPump.Socket();
        private readonly UdpClient _toServer = DatagramPump.Socket();
        private readonly UdpClient[] _toStranger = Enumerable.Range(0, 8).Select(_ => DatagramPump.Socket()).ToArray();
        private readonly IPEndPoint _server, _stranger;
        private readonly Thread[] _pumps;
        private volatile bool _stopping;
        private volatile IPEndPoint? _client;

        public Forwarder(IPEndPoint server, IPEndPoint stranger)
        {
            (_server, _stranger) = (server, stranger);
            _pumps = [DatagramPump.Start(_front, () => _stopping, (got, from) =>
            {
                _client = from;
                if (_diverted) _toStranger[_diversions - 1].Send(got, got.Length, _stranger);
                else _toServer.Send(got, got.Length, _server);
            }), DatagramPump.Start(_toServer, () => _stopping, Back), .. _toStranger.Select(u => DatagramPump.Start(u, () => _stopping, Back))];
        }

        private volatile int _diversions;
        private volatile bool _diverted;

        public int Diversions => _diversions;

        public void Divert()
        {
            _diversions++;
            _diverted = true;
        }

        public void Restore() => _diverted = false;
        public IPEndPoint EndPoint => (IPEndPoint)_front.Client.LocalEndPoint!;

        private void Back(byte[] got, IPEndPoint _)
        {
            if (_client is { } c) _front.Send(got, got.Length, c);
        }

        public void Dispose()
        {
            _stopping = true;
            foreach (var t in _pumps) t.Join();
            _front.Dispose();
            _toServer.Dispose();
            foreach (var u in _toStranger) u.Dispose();
        }
    }

    private sealed class Handler : IClientLinkHandler
    {
        public int Connects, Data;
        public RelayDisconnectCause? Lost;

        public void OnLinkConnected() => Connects++;
        public void OnLinkData(byte[] buffer, int offset, int count, RelayDelivery delivery) => Data++;
        public void OnLinkDisconnected(RelayDisconnectCause cause, string message) => Lost = cause;
    }

    [Theory]
    [InlineData("forgotten once before anything was heard: dialled again", 1, false, true)]
    [InlineData("forgotten every time: given up after a few dials", 100, false, false)]
    [InlineData("forgotten after the server spoke: the drop stands", 1, true, false)]
    public void A_peer_the_server_forgets_at_once_is_dialled_again_only_while_nothing_was_heard(string what, int forget,
        bool speakFirst, bool stays)
    {
        int connections = 0, keptData = 0;
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += r => r.Accept();
        serverEvents.PeerConnectedEvent += peer =>
        {
            Interlocked.Increment(ref connections);
            if (speakFirst) peer.Send([42], DeliveryMethod.ReliableOrdered);
        };
        var strangerEvents = new EventBasedNetListener();
        using var server = new BarePeer(serverEvents);
        using var stranger = new BarePeer(strangerEvents);
        using var forwarder = new Forwarder(server.EndPoint, stranger.EndPoint);
        serverEvents.NetworkReceiveEvent += (_, _, _, _) =>
        {
            if (Volatile.Read(ref connections) > forget) Interlocked.Increment(ref keptData);
        };
        // A redial is a connection request: the stranger hands it back to the server.
        strangerEvents.ConnectionRequestEvent += _ => forwarder.Restore();

        using var sockets = new ClientSockets(5000);
        var handler = new Handler();
        var link = sockets.Udp.Connect(forwarder.EndPoint);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (handler.Lost == null && !(stays && handler.Connects == forget + 1 && Volatile.Read(ref keptData) > 0))
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what}: neither kept nor dropped in time");
            link.Poll(handler);
            if (forwarder.Diversions < Math.Min(forget, handler.Connects) && (!speakFirst || handler.Data > 0)) forwarder.Divert();
            link.Send([1], RelayDelivery.Reliable);
            link.Flush();
            Thread.Sleep(5);
        }
        if (stays)
        {
            Assert.Null(handler.Lost);
            Assert.Equal(forget + 1, Volatile.Read(ref connections));
        }
        else
        {
            Assert.Equal(RelayDisconnectCause.ConnectFailed, handler.Lost);
            Assert.Equal(speakFirst ? 1 : 4, handler.Connects);
        }
    }

    // A threadless socket's flush runs the library's upkeep, which is where a silent server is noticed: the drop
    // it reports there, outside any poll, must reach the next poll rather than vanish with the connection.
    [Fact]
    public void A_threadless_socket_talks_without_threads_and_reports_a_silent_server_its_flushes_noticed()
    {
        int heard = 0;
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += r => r.Accept();
        serverEvents.PeerConnectedEvent += peer => peer.Send([42], DeliveryMethod.ReliableOrdered);
        serverEvents.NetworkReceiveEvent += (_, _, _, _) => Interlocked.Increment(ref heard);
        var server = new BarePeer(serverEvents);
        using var sockets = new ClientSockets(1000, threadless: true);
        var handler = new Handler();
        var link = sockets.Udp.Connect(server.EndPoint);
        Wait.Until(() => handler.Connects == 1 && handler.Data == 1, "the socket connects and hears the server", () => link.Poll(handler),
            timeoutMs: Relay.TimeoutMs);
        link.Send([1], RelayDelivery.Reliable);
        link.Flush();
        Wait.Until(() => Volatile.Read(ref heard) == 1, "the server hears the socket's flush", timeoutMs: Relay.TimeoutMs);

        server.Vanish();
        Wait.For(2500, () => link.Flush());
        Assert.Null(handler.Lost);
        link.Poll(handler);
        Assert.Equal(RelayDisconnectCause.Timeout, handler.Lost);
    }
}
