using System.Collections.Concurrent;
using System.Net;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>The UDP server's lanes: sockets whose library sends only when a pass flushes or on its upkeep, and whose
/// upkeep still notices peers that fall silent.</summary>
public sealed class ServerLaneTests
{
    private sealed class Accepting : IServerTransportHandler
    {
        public ConcurrentQueue<int> Peers { get; } = new();
        public byte[]? Refuses(string endpoint) => null;
        public void OnPeerConnected(int peerId, string endpoint) => Peers.Enqueue(peerId);
        public void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery) { }
        public void OnPeerDisconnected(int peerId) { }
        public void OnPeerOversized(int peerId, string reason) { }
        public void OnHandover(object handover) { }
    }

    // With the lanes' upkeep stopped, only flushes send: a flush that skips a lane some other thread holds, or a
    // flag lost between two threads, leaves messages queued for good. With a gathering window, a flush held back
    // must still leave once its window ends, with nothing more flushed after it.
    [Theory]
    [InlineData(1, null)]
    [InlineData(3, null)]
    [InlineData(1, 20.0)]
    [InlineData(3, 20.0)]
    public void What_passes_queue_leaves_when_each_flushes_once_with_the_lanes_upkeep_stopped(int senders, double? gatherMs)
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 3, disconnectTimeoutMs: 60_000,
            maxMessageBytes: 1 << 16, upkeepMs: 600_000, gatherMs: gatherMs);
        var handler = new Accepting();
        var server = new IPEndPoint(IPAddress.Loopback, transport.LocalEndPoint.Port);
        var raws = Enumerable.Range(0, 6).Select(_ => new RawPeer(server, () => transport.Workers[0].Poll(handler))).ToList();
        try
        {
            var ids = handler.Peers.ToArray();
            Assert.Equal(raws.Count, ids.Length);
            senders = Math.Min(senders, transport.Workers.Length);

            foreach (int id in ids) transport.Workers[0].Send(id, [255, 0], RelayDelivery.Reliable);
            Wait.For(300, () => raws.ForEach(r => r.Poll()));
            Assert.All(raws, r => Assert.Empty(r.Received));

            // Each round's senders send and flush at once, and the round must arrive before the next: a later flush would
            // send what an earlier one left behind. Unreliable, so no window of unacknowledged messages holds any back.
            // Each peer hears from one sender, as each is sent to only by the worker that owns its session; the peers of
            // different senders share the lanes.
            const int rounds = 100;
            using var start = new Barrier(senders);
            for (int r = 0; r < rounds; r++)
            {
                int round = r;
                var threads = Enumerable.Range(0, senders).Select(s => new Thread(() =>
                {
                    var worker = transport.Workers[s];
                    start.SignalAndWait();
                    for (int i = s; i < ids.Length; i += senders) worker.Send(ids[i], [(byte)s, (byte)round], RelayDelivery.Unreliable);
                    worker.Flush();
                })).ToList();
                threads.ForEach(t => t.Start());
                threads.ForEach(t => t.Join());
                int expected = 1 + round + 1;
                Wait.Until(() => raws.All(p => p.Received.Count == expected), $"round {round} reaches every peer",
                    () => raws.ForEach(p => p.Poll()), timeoutMs: Relay.TimeoutMs);
            }
            for (int i = 0; i < raws.Count; i++)
            {
                var got = raws[i].Received.ToArray();
                Assert.Equal(255, got[0][0]);
                Assert.All(got.Skip(1), m => Assert.Equal(i % senders, m[0]));
                Assert.Equal(Enumerable.Range(0, rounds), got.Skip(1).Select(m => (int)m[1]));
            }
        }
        finally
        {
            raws.ForEach(r => r.Dispose());
        }
    }

    // While the lane's thread is kept busy reading, messages flushed one at a time gather into shared datagrams, and
    // each channel keeps its promise: every reliable message in order, sequenced ones never out of order.
    [Theory]
    [InlineData(RelayDelivery.Reliable)]
    [InlineData(RelayDelivery.Unreliable)]
    public void A_busy_lane_gathers_what_is_flushed_apart_and_keeps_each_channels_order(RelayDelivery delivery)
    {
        const int messages = 300;
        // The flood keeps the lane awake only while its threads get the processor: on a loaded machine a lane left to
        // sleep sent each flush at once, one datagram a message. Each try keeps every promise of order; a lane that
        // never gathers fails every try.
        long datagrams = 0;
        int count = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            (List<int> order, datagrams) = FloodedSends(delivery, messages);
            count = order.Count;
            if (delivery == RelayDelivery.Reliable) Assert.Equal(Enumerable.Range(0, messages), order);
            else Assert.Equal(order.Order(), order);
            // One datagram a message is what a lane without a window sends; how much it gathers depends on how busy the
            // flood keeps it, so the bound is well under one a message rather than a fixed ratio.
            if (datagrams < messages * 3 / 4) break;
        }
        Assert.True(datagrams < messages * 3 / 4, $"{datagrams} datagrams carried {count} messages");
    }

    // Messages flushed one at a time to a peer of a lane whose thread a flood of datagrams from no peer keeps reading;
    // the order they arrived in and the datagrams that carried them.
    private static (List<int> Order, long Datagrams) FloodedSends(RelayDelivery delivery, int messages)
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 1, disconnectTimeoutMs: 60_000,
            maxMessageBytes: 1 << 16, gatherMs: 5);
        var handler = new Accepting();
        var server = new IPEndPoint(IPAddress.Loopback, transport.LocalEndPoint.Port);
        using var raw = new RawPeer(server, () => transport.Workers[0].Poll(handler));
        int id = Assert.Single(handler.Peers);
        using var stop = new CancellationTokenSource();
        // The lane reads and drops each datagram from no peer, so its thread hardly ever sleeps. Several senders, as
        // one alone leaves an idle machine's lane gaps to sleep in.
        var floods = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            var junk = new byte[8];
            while (!stop.IsCancellationRequested) socket.SendTo(junk, server);
        }) { IsBackground = true }).ToList();
        floods.ForEach(f => f.Start());
        try
        {
            var worker = transport.Workers[0];
            for (int i = 0; i < messages; i++)
            {
                worker.Send(id, [(byte)(i >> 8), (byte)i, .. new byte[30]], delivery);
                worker.Flush();
                if (i % 20 == 19) raw.Poll();
            }
            Wait.Until(() => raw.Received.Count >= (delivery == RelayDelivery.Reliable ? messages : messages * 9 / 10),
                "the messages arrive", raw.Poll, timeoutMs: Relay.TimeoutMs);
        }
        finally
        {
            stop.Cancel();
            floods.ForEach(f => f.Join());
        }
        return (raw.Received.Select(m => m[0] << 8 | m[1]).ToList(), raw.DatagramsReceived);
    }

    // A lane's thread sleeps in its read of the socket; a stop must not wait for a datagram or the next upkeep,
    // however far off that is.
    [Theory]
    [InlineData(UdpServerLane.DefaultUpkeepMs)]
    [InlineData(600_000)]
    public void A_lane_sleeping_in_its_read_stops_at_once_whatever_its_upkeep(int upkeepMs)
    {
        var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 3, disconnectTimeoutMs: 60_000,
            maxMessageBytes: 1 << 16, upkeepMs: upkeepMs);
        var handler = new Accepting();
        var server = new IPEndPoint(IPAddress.Loopback, transport.LocalEndPoint.Port);
        var clock = new System.Diagnostics.Stopwatch();
        try
        {
            using var raw = new RawPeer(server, () => transport.Workers[0].Poll(handler));
            Assert.Single(handler.Peers);
            // Long enough for every lane's thread to go back to sleep in its read.
            Wait.For(100, () => transport.Workers[0].Poll(handler));
        }
        finally
        {
            clock.Start();
            transport.Dispose();
            clock.Stop();
        }
        Assert.True(clock.ElapsedMilliseconds < 5000, $"the lanes took {clock.ElapsedMilliseconds} ms to stop");
    }

    // What comes for a worker while one of its passes runs on a lane's thread is left to that thread, which runs
    // another pass for it, rather than waking the worker's own thread from its sleep.
    [Fact]
    public void What_comes_while_a_pass_runs_elsewhere_is_taken_by_that_thread_and_the_worker_sleeps_on()
    {
        using var transport = new UdpServerTransport(IPAddress.Loopback, 0, lanes: 1, disconnectTimeoutMs: 60_000, maxMessageBytes: 1 << 16);
        var handler = new Accepting();
        var server = new IPEndPoint(IPAddress.Loopback, transport.LocalEndPoint.Port);
        using var raw = new RawPeer(server, () => transport.Workers[0].Poll(handler));
        int id = Assert.Single(handler.Peers);
        Assert.True(transport.TryGetLink(id, out var link));
        var worker = transport.Workers[0];
        using var inPass = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var handedOver = new ConcurrentQueue<(object Handover, int Thread)>();
        var recording = new HandoverRecorder(handler, handedOver);
        Thread? runner = null;
        worker.RunPassesWith(() =>
        {
            if (Thread.CurrentThread == runner && !inPass.IsSet)
            {
                inPass.Set();
                release.Wait();
            }
            worker.Poll(recording);
        });
        // The worker's own thread, asleep on its queue between passes, for longer than the test takes.
        var sleeper = new Thread(() => worker.Wait(60_000)) { IsBackground = true };
        runner = new Thread(() => worker.TryRun());
        try
        {
            sleeper.Start();
            Wait.Until(() => (sleeper.ThreadState & ThreadState.WaitSleepJoin) != 0, "the worker's thread sleeps");
            runner.Start();
            Assert.True(inPass.Wait(Relay.TimeoutMs), "the pass starts");
            worker.Deliver(new WorkerItem(link, "handed over", default));
            release.Set();
            Wait.Until(() => !handedOver.IsEmpty, "the handover is taken in", timeoutMs: Relay.TimeoutMs);
            var (handover, thread) = Assert.Single(handedOver);
            Assert.Equal("handed over", handover);
            Assert.Equal(runner.ManagedThreadId, thread);
            Assert.True(sleeper.IsAlive, "the worker's own thread was woken");
        }
        finally
        {
            release.Set();
            worker.RunPassesWith(null);
            worker.Wake();
            sleeper.Join();
            runner.Join();
        }
    }

    private sealed class HandoverRecorder(IServerTransportHandler inner, ConcurrentQueue<(object, int)> handedOver) : IServerTransportHandler
    {
        public byte[]? Refuses(string endpoint) => inner.Refuses(endpoint);
        public void OnPeerConnected(int peerId, string endpoint) => inner.OnPeerConnected(peerId, endpoint);
        public void OnPeerData(int peerId, byte[] buffer, int offset, int count, RelayDelivery delivery) { }
        public void OnPeerDisconnected(int peerId) { }
        public void OnPeerOversized(int peerId, string reason) { }
        public void OnHandover(object handover) => handedOver.Enqueue((handover, Environment.CurrentManagedThreadId));
    }

    // A lane gathers nothing while its thread mostly sleeps, so a message at light load leaves at once; the window
    // grows as the thread stays awake and never passes its bound, whatever the figures.
    [Theory]
    [InlineData(15.0, 15.0, 0.0)]
    [InlineData(15.0, 10.0, 0.0)]
    [InlineData(15.0, 7.5, 0.0)]
    [InlineData(16.0, 4.0, 0.5)]
    [InlineData(15.0, 0.0, 1.0)]
    [InlineData(15.0, 30.0, 0.0)]
    [InlineData(0.001, 0.0, 1.0)]
    public void The_gathering_window_follows_how_busy_the_lane_is(double elapsedMs, double sleptMs, double shareOfMax)
    {
        double windowMs = UdpServerLane.Gather(elapsedMs, sleptMs) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Assert.Equal(UdpServerLane.MaxGatherMs * shareOfMax, windowMs, 3);
    }

    // A silent peer is noticed by the library's upkeep, run by whichever thread updates the peer's lane: the worker
    // that owns the session must still hear of it, whichever worker that is. The time-out is short, yet three of the
    // transport's one-second pings long: at one second, a host whose pings come late on a loaded machine would be
    // dropped with the peer.
    [Fact]
    public void Silent_peers_are_dropped_and_their_rooms_told_whichever_worker_serves_them()
    {
        using var relay = new Relay(options: new RelayServerOptions { Workers = 3, DisconnectTimeoutMs = 3000 });
        var hosts = Enumerable.Range(0, 3).Select(i => relay.Connected("host" + i)).ToArray();
        for (int i = 0; i < hosts.Length; i++) Assert.True(hosts[i].Client.CreateRoom("r" + i, new RoomOptions { PlayerLifetimeMs = 0 }));
        relay.Until(() => hosts.All(h => h.Client.InRoom), "the rooms exist");
        int busy = Enumerable.Range(0, relay.Host.Workers).Count(w => relay.Host.RoomsOnWorker(w) > 0);
        Assert.True(busy >= Math.Min(2, relay.Host.Workers), "the rooms all went to one worker");

        var raws = new List<RawPeer>();
        try
        {
            for (int i = 0; i < hosts.Length; i++)
            {
                var raw = relay.Raw();
                raws.Add(raw);
                raw.Send(RawPeer.Hello());
                raw.Send(WireMessage.Write(new RelayWriter(), new JoinRoomMessage { Name = "r" + i, Mode = JoinMode.Join }, RelayCodec.Raw).ToArray());
            }
            relay.Until(() => hosts.All(h => h.Client.CurrentRoom?.PlayerCount == 2), "a raw peer joins each room");

            raws.ForEach(r => r.Vanish());
            relay.Until(() => hosts.All(h => h.Client.CurrentRoom?.PlayerCount == 1), "every room hears its silent peer left");
            // Only the hosts' sessions are left. (A count read while a session moves between workers can see it twice.)
            relay.Until(() => relay.Host.SessionCount == hosts.Length, "the server frees the sessions");
            Assert.All(hosts, h => Assert.Single(h.Recorder.Left));
        }
        finally
        {
            raws.ForEach(r => r.Dispose());
        }
    }
}
