using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Korvane.Relay.Protocol;
using Korvane.Relay.Server;
using Reason = Korvane.Relay.Transport.DisconnectReason;

namespace Korvane.Relay.Tests;

/// <summary>Connections the server refuses, however often their request reaches it.</summary>
public sealed class RefusedConnectionTests
{
    // The library's datagram kinds (the low five bits of the first byte).
    private const int ConnectRequest = 6, ConnectAccept = 7, Disconnect = 8;

    /// <summary>Passes datagrams between one client and the server on threads of its own, keeps the client's
    /// connection request to send again, and counts the accepts and refusals the server sends back.</summary>
    private sealed class Forwarder : IDisposable
    {
        private readonly UdpClient _front = DatagramPump.Socket();
        private readonly UdpClient _back = DatagramPump.Socket();
        private readonly IPEndPoint _server;
        private readonly Thread[] _pumps;
        private volatile bool _stopping;
        private volatile IPEndPoint? _client;
        private volatile byte[]? _request;
        private int _accepts, _refusals;

        public Forwarder(IPEndPoint server)
        {
            _server = server;
            _pumps = [DatagramPump.Start(_front, () => _stopping, (got, from) =>
            {
                _client = from;
                if (got.Length == 0) return;
                if ((got[0] & 0x1F) == ConnectRequest) _request ??= got;
                _back.Send(got, got.Length, _server);
            }), DatagramPump.Start(_back, () => _stopping, (got, _) =>
            {
                if (got.Length == 0) return;
                int kind = got[0] & 0x1F;
                if (kind == ConnectAccept) Interlocked.Increment(ref _accepts);
                if (kind == Disconnect) Interlocked.Increment(ref _refusals);
                if (_client is { } c) _front.Send(got, got.Length, c);
            })];
        }

        public IPEndPoint EndPoint => (IPEndPoint)_front.Client.LocalEndPoint!;
        public int Accepts => Volatile.Read(ref _accepts);
        public int Refusals => Volatile.Read(ref _refusals);

        /// <summary>The client's connection request once more, from the same address: a copy its library sent
        /// before it saw the answer.</summary>
        public void Replay()
        {
            var request = _request ?? throw new InvalidOperationException("no connection request passed yet");
            _back.Send(request, request.Length, _server);
        }

        public void Dispose()
        {
            _stopping = true;
            foreach (var t in _pumps) t.Join();
            _front.Dispose();
            _back.Dispose();
        }
    }

    public static TheoryData<string, RelayServerOptions, string> Limits() => new()
    {
        { "the server is full", new RelayServerOptions { MaxConnections = 1 }, "connections reached" },
        { "its address is full", new RelayServerOptions { MaxConnectionsPerAddress = 1 }, "connections from its address" },
    };

    // A client's library repeats its connection request until it sees an answer, so copies of a refused request
    // can arrive after the refusal. Each must be refused again: none may open a connection.
    [Theory]
    [MemberData(nameof(Limits))]
    public void A_refused_request_that_arrives_again_is_refused_again_and_never_connects(string what, RelayServerOptions options, string logged)
    {
        using var relay = new Relay(options: options);
        relay.Connected("first");
        using var forwarder = new Forwarder(relay.Host.UdpEndPoint!);
        DisconnectInfo? refused = null;
        var listener = new EventBasedNetListener();
        listener.PeerDisconnectedEvent += (_, info) => refused = info;
        var manager = new NetManager(listener) { IPv6Enabled = false };
        try
        {
            manager.Start();
            manager.Connect(forwarder.EndPoint, Wire.ConnectionKey);
            relay.Until(() => { manager.PollEvents(); return refused != null; }, $"{what}: the client hears it is refused");
            var extra = refused!.Value.AdditionalData.GetRemainingBytesSegment();
            Assert.True(Reason.TryDecode(extra.Array, extra.Offset, extra.Count, out var cause, out _), what);
            Assert.Equal(RelayDisconnectCause.MaxUsersReached, cause);

            for (int copy = 1; copy <= 3; copy++)
            {
                // A copy that lands while the server is still closing the last request is folded into it and
                // not answered on its own, as the client's library would find: it sends another a little later.
                int before = forwarder.Refusals;
                var sent = System.Diagnostics.Stopwatch.StartNew();
                forwarder.Replay();
                relay.Until(() =>
                {
                    if (sent.ElapsedMilliseconds > 200)
                    {
                        forwarder.Replay();
                        sent.Restart();
                    }
                    return forwarder.Refusals > before;
                }, $"{what}: copy {copy} is answered");
            }
            Assert.Equal(0, forwarder.Accepts);
            Assert.Equal(1, relay.Host.SessionCount);
            Assert.True(relay.ServerLog.Count(l => l.Contains(logged)) >= 4, $"{what}: every copy is refused and logged");
        }
        finally
        {
            manager.Stop();
        }
    }
}
