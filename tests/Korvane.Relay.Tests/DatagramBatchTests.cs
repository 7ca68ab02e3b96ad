using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Tests;

/// <summary>A lane sending many datagrams with one system call, over real UDP on loopback: each channel keeps its
/// promise through loss and reordering, also when a pass sends through every lane at once; a peer that leaves
/// while datagrams for it wait costs the others nothing, and a malformed datagram among a peer's honest ones is
/// dropped alone.</summary>
[Collection(nameof(LibraryLogCollection))]
public sealed class DatagramBatchTests
{
    private sealed class Recording : IServerTransportHandler
    {
        public ConcurrentQueue<int> Peers { get; } = new();
        public ConcurrentQueue<int> Gone { get; } = new();
        public ConcurrentDictionary<int, ConcurrentQueue<byte[]>> Data { get; } = new();
        public byte[]? Refuses(string endpoint) => null;
        public void OnPeerConnected(int peerId, string endpoint) => Peers.Enqueue(peerId);
        public void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery) =>
            Data.GetOrAdd(peerId, _ => new()).Enqueue(buffer.AsSpan(offset, count).ToArray());
        public void OnPeerDisconnected(int peerId) => Gone.Enqueue(peerId);
        public void OnPeerOversized(int peerId, string reason) { }
        public void OnHandover(object handover) { }
    }

    /// <summary>Stands between one client and the server: drops some datagrams each way, holds some back behind the
    /// next, and can slip datagrams of its own in among the client's, from the address the server knows the client by.</summary>
    private sealed class Link : IDisposable
    {
        private readonly UdpClient _front = DatagramPump.Socket();
        private readonly UdpClient _back = DatagramPump.Socket();
        private readonly IPEndPoint _server;
        private readonly Thread[] _pumps;
        private readonly Random _random = new(48);
        private readonly object _randomLock = new();
        private volatile bool _stopping;
        private volatile IPEndPoint? _client;
        private int _forwarded;

        public Link(IPEndPoint server, double loss, double reorder, Func<int, byte[]?>? slipIn = null)
        {
            _server = server;
            _pumps =
            [
                Pump(_front, (got, from) =>
                {
                    _client = from;
                    _back.Send(got, got.Length, _server);
                    if (slipIn?.Invoke(Interlocked.Increment(ref _forwarded)) is { } junk) _back.Send(junk, junk.Length, _server);
                }, loss, reorder),
                Pump(_back, (got, _) =>
                {
                    if (_client is { } c) _front.Send(got, got.Length, c);
                }, loss, reorder),
            ];
        }

        public IPEndPoint EndPoint => (IPEndPoint)_front.Client.LocalEndPoint!;

        private bool Chance(double p)
        {
            lock (_randomLock) return _random.NextDouble() < p;
        }

        // A datagram held back leaves after the next one, or when nothing follows it for a moment.
        private Thread Pump(UdpClient from, Action<byte[], IPEndPoint> pass, double loss, double reorder)
        {
            var thread = new Thread(() =>
            {
                (byte[] Data, IPEndPoint From)? held = null;
                while (!_stopping)
                {
                    var remote = new IPEndPoint(IPAddress.Any, 0);
                    byte[] got;
                    try
                    {
                        got = from.Receive(ref remote);
                    }
                    catch (SocketException)
                    {
                        if (held is { } h) pass(h.Data, h.From);
                        held = null;
                        continue;
                    }
                    // The handshake passes untouched, so every case starts connected.
                    bool connecting = got.Length > 0 && (got[0] & 0x1F) is 6 or 7;
                    if (!connecting && Chance(loss)) continue;
                    if (!connecting && held == null && Chance(reorder))
                    {
                        held = (got, remote);
                        continue;
                    }
                    pass(got, remote);
                    if (held is { } before) pass(before.Data, before.From);
                    held = null;
                }
            }) { IsBackground = true };
            thread.Start();
            return thread;
        }

        public void Dispose()
        {
            _stopping = true;
            foreach (var t in _pumps) t.Join();
            _front.Dispose();
            _back.Dispose();
        }
    }

    private static void Connect(UdpServerTransport transport, Recording handler, int count, Func<IPEndPoint, IPEndPoint> via,
        List<RawPeer> raws)
    {
        var server = new IPEndPoint(IPAddress.Loopback, transport.LocalEndPoint.Port);
        for (int i = 0; i < count; i++) raws.Add(new RawPeer(via(server), () => transport.Workers[0].Poll(handler)));
        Wait.Until(() => handler.Peers.Count == count, "every peer is taken in", () => transport.Workers[0].Poll(handler));
    }

    // Each round sends three messages to every peer and flushes once, so the lane has datagrams for several peers
    // at once; the library's resends after loss leave through the same batch.
    [Theory]
    [InlineData(RelayDelivery.Reliable)]
    [InlineData(RelayDelivery.Unreliable)]
    public void Batched_sends_keep_each_channels_promise_through_loss_and_reordering(RelayDelivery delivery)
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 1, disconnectTimeoutMs: 30_000, maxMessageBytes: 1 << 16);
        var handler = new Recording();
        var links = new List<Link>();
        var raws = new List<RawPeer>();
        try
        {
            Connect(transport, handler, 4, server =>
            {
                var link = new Link(server, loss: 0.1, reorder: 0.1);
                links.Add(link);
                return link.EndPoint;
            }, raws);
            var ids = handler.Peers.ToArray();
            var worker = transport.Workers[0];
            const int rounds = 150;
            for (int r = 0; r < rounds; r++)
            {
                foreach (int id in ids)
                {
                    for (int k = 0; k < 3; k++) worker.Send(id, [(byte)(r >> 8), (byte)r, (byte)k, .. new byte[40]], delivery);
                }
                worker.Flush();
                if (r % 10 == 9) raws.ForEach(p => p.Poll());
            }
            const int all = rounds * 3;
            // Unreliable messages lost stay lost: most arrive, and none after a later one.
            Wait.Until(() => raws.All(p => p.Received.Count >= (delivery == RelayDelivery.Reliable ? all : all / 2)), "the messages arrive",
                () => raws.ForEach(p => p.Poll()), timeoutMs: Relay.TimeoutMs);
            foreach (var raw in raws)
            {
                var order = raw.Received.Select(m => m[0] << 10 | m[1] << 2 | m[2]).ToList();
                if (delivery == RelayDelivery.Reliable) Assert.Equal(Enumerable.Range(0, rounds).SelectMany(r => new[] { r << 2, r << 2 | 1, r << 2 | 2 }), order);
                else Assert.Equal(order.Distinct().Order(), order);
            }
            if (DatagramBatch.Supported)
            {
                var (datagrams, calls) = transport.Lanes[0].Batched;
                Assert.True(calls > 0 && datagrams > calls, $"{datagrams} datagrams left in {calls} calls");
            }
        }
        finally
        {
            raws.ForEach(p => p.Dispose());
            links.ForEach(l => l.Dispose());
        }
    }

    // A pass on a thread of the server's own gathers what it sends through all three lanes and sends it as it
    // ends: one call a pass, the peers spread over the lanes, through loss and reordering both ways.
    [Theory]
    [InlineData(RelayDelivery.Reliable)]
    [InlineData(RelayDelivery.Unreliable)]
    public void A_pass_sends_through_every_lane_at_once_and_each_channel_keeps_its_promise(RelayDelivery delivery)
    {
        if (!DatagramBatch.Supported) return;
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 3, disconnectTimeoutMs: 30_000, maxMessageBytes: 1 << 16);
        var handler = new Recording();
        var links = new List<Link>();
        var raws = new List<RawPeer>();
        try
        {
            Connect(transport, handler, 12, server =>
            {
                var link = new Link(server, loss: 0.1, reorder: 0.1);
                links.Add(link);
                return link.EndPoint;
            }, raws);
            Assert.True(Enumerable.Range(0, 3).Count(l => transport.PeersOnLane(l) > 0) >= 2, "the peers share the lanes");
            var ids = handler.Peers.ToArray();
            var worker = transport.Workers[0];
            const int rounds = 100;
            (long Datagrams, long Calls) sent = default;
            Exception? failed = null;
            var passes = new Thread(() =>
            {
                var batch = worker.GatherOnThisThread()!;
                try
                {
                    for (int r = 0; r < rounds; r++)
                    {
                        int round = r;
                        worker.Run(() =>
                        {
                            foreach (int id in ids)
                            {
                                for (int k = 0; k < 2; k++) worker.Send(id, [(byte)round, (byte)k, .. new byte[40]], delivery);
                            }
                            worker.Flush();
                        });
                        Thread.Sleep(1);
                    }
                    sent = (batch.Datagrams, batch.Calls);
                }
                catch (Exception e)
                {
                    failed = e;
                }
                finally
                {
                    UdpServerWorker.StopGathering(batch);
                }
            });
            passes.Start();
            Wait.Until(() => !passes.IsAlive, "the passes run", () => raws.ForEach(p => p.Poll()), timeoutMs: Relay.TimeoutMs);
            Assert.Null(failed);
            const int all = rounds * 2;
            Wait.Until(() => raws.All(p => p.Received.Count >= (delivery == RelayDelivery.Reliable ? all : all / 2)), "the messages arrive",
                () => raws.ForEach(p => p.Poll()), timeoutMs: Relay.TimeoutMs);
            foreach (var raw in raws)
            {
                var order = raw.Received.Select(m => m[0] << 1 | m[1]).ToList();
                if (delivery == RelayDelivery.Reliable) Assert.Equal(Enumerable.Range(0, all), order);
                else Assert.Equal(order.Distinct().Order(), order);
            }
            // A lane whose thread was awake sends for its peers itself, so some passes leave fewer datagrams here.
            Assert.True(sent.Calls > 0 && sent.Calls <= rounds && sent.Datagrams > sent.Calls,
                $"{sent.Datagrams} datagrams left in {sent.Calls} calls over {rounds} passes");
        }
        finally
        {
            raws.ForEach(p => p.Dispose());
            links.ForEach(l => l.Dispose());
        }
    }

    // A pass holds back what it sends for its own worker's peers until it ends, but not what it sends for another
    // worker's: that worker's next pass may run on another thread and send newer datagrams to the same peer first.
    [Fact]
    public void A_datagram_for_another_workers_peer_leaves_before_the_pass_ends()
    {
        if (!DatagramBatch.Supported) return;
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 2, disconnectTimeoutMs: 30_000, maxMessageBytes: 1 << 16);
        var handler = new Recording();
        var raws = new List<RawPeer>();
        try
        {
            Connect(transport, handler, 1, s => s, raws);
            int id = Assert.Single(handler.Peers);
            transport.Workers[0].Move(id, 1, "moved");
            bool arrivedInPass = false;
            var pass = new Thread(() =>
            {
                var worker = transport.Workers[0];
                var batch = worker.GatherOnThisThread();
                try
                {
                    worker.Run(() =>
                    {
                        transport.Workers[1].Send(id, [7, 7], RelayDelivery.Unreliable);
                        transport.Workers[1].Flush();
                        var clock = System.Diagnostics.Stopwatch.StartNew();
                        while (raws[0].Received.IsEmpty && clock.ElapsedMilliseconds < Relay.TimeoutMs)
                        {
                            raws[0].Poll();
                            Thread.Sleep(1);
                        }
                        arrivedInPass = !raws[0].Received.IsEmpty;
                    });
                }
                finally
                {
                    UdpServerWorker.StopGathering(batch);
                }
            });
            pass.Start();
            pass.Join();
            Assert.True(arrivedInPass);
            Assert.Equal([7, 7], Assert.Single(raws[0].Received));
        }
        finally
        {
            raws.ForEach(p => p.Dispose());
        }
    }

    // The system refuses a broadcast from a socket not allowed to send one: that datagram alone is lost, the ones
    // around it leave in their order. What the batch cannot carry is left to the library.
    [Fact]
    public void A_datagram_the_system_refuses_is_lost_alone()
    {
        if (!DatagramBatch.Supported) return;
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var receiver = DatagramPump.Socket();
        var to = (IPEndPoint)receiver.Client.LocalEndPoint!;
        using var batch = DatagramBatch.For(socket)!;
        Assert.True(batch.TryAdd(to, [1]));
        Assert.True(batch.TryAdd(new IPEndPoint(IPAddress.Broadcast, to.Port), [9]));
        Assert.True(batch.TryAdd(to, [2]));
        Assert.False(batch.TryAdd(new IPEndPoint(IPAddress.IPv6Loopback, to.Port), [3]));
        Assert.False(batch.TryAdd(to, new byte[4096]));
        batch.Send();
        var from = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal([1], receiver.Receive(ref from));
        Assert.Equal([2], receiver.Receive(ref from));
        Assert.Equal(2, batch.Datagrams);
        Assert.Equal(0, batch.Count);
        // More than it holds leaves in several calls, nothing dropped.
        for (int i = 0; i < DatagramBatch.Capacity * 2 + 5; i++) Assert.True(batch.TryAdd(to, [(byte)i]));
        batch.Send();
        for (int i = 0; i < DatagramBatch.Capacity * 2 + 5; i++) Assert.Equal([(byte)i], receiver.Receive(ref from));
        Assert.Equal(2 + 3, batch.Calls);
    }

    // One peer vanishes (its socket closed, the server not told) and one says goodbye while the server keeps
    // sending to all of them in shared batches: the others get every message in order and the lane reports no fault.
    [Fact]
    public void A_peer_leaving_while_datagrams_for_it_wait_costs_the_others_nothing()
    {
        var faults = new ConcurrentQueue<string>();
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 1, disconnectTimeoutMs: 2000, maxMessageBytes: 1 << 16,
            log: (level, message, e) =>
            {
                if (level == RelayLogLevel.Error) faults.Enqueue(message + e);
            });
        var handler = new Recording();
        var raws = new List<RawPeer>();
        try
        {
            Connect(transport, handler, 6, s => s, raws);
            var ids = handler.Peers.ToArray();
            var worker = transport.Workers[0];
            const int rounds = 200;
            for (int r = 0; r < rounds; r++)
            {
                if (r == 60) raws[0].Vanish();
                if (r == 120) raws[1].Dispose();
                foreach (int id in ids) worker.Send(id, [(byte)(r >> 8), (byte)r, .. new byte[100]], RelayDelivery.Reliable);
                worker.Flush();
                worker.Poll(handler);
                if (r % 10 == 9) raws.Skip(2).ToList().ForEach(p => p.Poll());
            }
            var stayed = raws.Skip(2).ToList();
            Wait.Until(() => stayed.All(p => p.Received.Count == rounds), "the peers that stayed get every message",
                () =>
                {
                    stayed.ForEach(p => p.Poll());
                    worker.Poll(handler);
                }, timeoutMs: Relay.TimeoutMs);
            foreach (var raw in stayed) Assert.Equal(Enumerable.Range(0, rounds), raw.Received.Select(m => m[0] << 8 | m[1]));
            // Both departures are noticed: the goodbye at once, the silence by the timeout.
            Wait.Until(() => handler.Gone.Count == 2, "both departed peers are let go", () => worker.Poll(handler), timeoutMs: Relay.TimeoutMs);
            Assert.Equal(new[] { ids[0], ids[1] }.Order(), handler.Gone.Order());
            Assert.Empty(faults);
        }
        finally
        {
            raws.ForEach(p => p.Dispose());
        }
    }

    // Datagrams no honest library sends, slipped in from the peer's own address between its honest ones, so each
    // read of the socket meets them among datagrams that must pass.
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "a kind the library does not have", [0x1F, 1, 2, 3] },
        { "a reliable header cut short", [0x01, 0x05] },
        { "an acknowledgement cut short", [0x03] },
        { "a merged datagram whose part runs past its end", [0x0D, 0xFF, 0x00, 0x01] },
        { "noise", [.. Enumerable.Range(0, 200).Select(i => (byte)(i * 37 + 11))] },
        { "an unreliable message longer than any datagram the library sends", [0x00, .. Enumerable.Range(0, 3000).Select(i => (byte)i)] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_datagram_among_a_peers_honest_ones_is_dropped_alone(string what, byte[] junk)
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 1, disconnectTimeoutMs: 30_000, maxMessageBytes: 1 << 16);
        var handler = new Recording();
        var raws = new List<RawPeer>();
        Link? link = null;
        try
        {
            Connect(transport, handler, 1, server =>
            {
                link = new Link(server, loss: 0, reorder: 0, slipIn: n => n % 4 == 0 ? junk : null);
                return link.EndPoint;
            }, raws);
            int id = Assert.Single(handler.Peers);
            const int messages = 300;
            for (int i = 0; i < messages; i++) raws[0].Send([(byte)(i >> 8), (byte)i, .. new byte[20]]);
            var worker = transport.Workers[0];
            Wait.Until(() => handler.Data.TryGetValue(id, out var q) && q.Count >= messages, $"every honest message passes ({what})",
                () => worker.Poll(handler), timeoutMs: Relay.TimeoutMs);
            Assert.Equal(Enumerable.Range(0, messages), handler.Data[id].Select(m => m[0] << 8 | m[1]));
            Assert.Empty(handler.Gone);
            Assert.False(raws[0].Disconnected);
            // Where the system reads many datagrams a call, that read met every malformed one.
            if (DatagramBatch.Supported) Assert.True(transport.Lanes[0].ReadTogether.Datagrams > 0, "the lane read the datagrams itself");
        }
        finally
        {
            raws.ForEach(p => p.Dispose());
            link?.Dispose();
        }
    }
}
