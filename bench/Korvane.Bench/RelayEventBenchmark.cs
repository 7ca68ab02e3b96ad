/*
 * Measures how fast reliable events travel between two relay clients that share one process with
 * their server, and what they allocate. Run connects both, has the sender create a room and the
 * receiver join it, sends a tenth of the events unmeasured, then times the full count. Send raises
 * events in batches, and Pump services both clients in turn until the receiver's Counter shows
 * that a batch has arrived.
 */
using System.Diagnostics;
using System.Globalization;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Bench;

/// <summary>
/// The raised-event path alone: one client raises reliable events with a small property table to another through an
/// in-process server, in batches; reports events per second and the bytes allocated per event by the whole process
/// (sender, server and receiver; decoding the payload on the receiver is part of it).
/// </summary>
public sealed class RelayEventBenchmark : IBenchmark
{
    public string Name => "relay-events";
    public string Description => "raised events through an in-process server: events/s and bytes allocated per event";

    private sealed class Counter : IRelayEventCallbacks
    {
        public long Received;

        public void OnEvent(RelayEvent e) => Received++;
    }

    public void Run(string[] args)
    {
        int events = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        const int batch = 100;
        using var host = RelayServerHost.StartInProcess(new RelayServerOptions());
        var settings = new RelaySettings { GameVersion = "bench", SendRate = 1000 };
        using var sender = new RelayClient(settings.Clone()) { NickName = "a" };
        using var receiver = new RelayClient(settings.Clone()) { NickName = "b" };
        var counter = new Counter();
        receiver.AddCallbackTarget(counter);
        sender.ConnectTo(host.Endpoint, "bench");
        receiver.ConnectTo(host.Endpoint, "bench");
        Pump(sender, receiver, () => sender.IsConnectedAndReady && receiver.IsConnectedAndReady);
        sender.CreateRoom("events");
        Pump(sender, receiver, () => sender.InRoom);
        receiver.JoinRoom("events");
        // The sender must see two players as well, since the receiver may know of its own join
        // first and events raised in between could miss it.
        Pump(sender, receiver, () => receiver.InRoom && sender.CurrentRoom!.PlayerCount == 2);

        var payload = new PropertyTable { ["k"] = 1, ["v"] = 2.5f };
        // Warms up the same path, with 20,000 events for the default 200,000, so JIT compilation
        // and first-use allocations weigh less on the measured pass.
        Send(sender, receiver, counter, payload, events / 10, batch);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        Send(sender, receiver, counter, payload, events, batch);
        wall.Stop();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Console.WriteLine($"events              {events} reliable, {batch} per flush");
        Console.WriteLine($"events per second   {events / wall.Elapsed.TotalSeconds:F0}");
        Console.WriteLine($"bytes per event     {(double)allocated / events:F0} (whole process, payload decoding included)");
    }

    private static void Send(RelayClient sender, RelayClient receiver, Counter counter, PropertyTable payload, int events, int batch)
    {
        long target = counter.Received + events;
        for (int sent = 0; sent < events; sent += batch)
        {
            for (int i = 0; i < batch; i++) sender.RaiseEvent(7, payload, null, RelayDelivery.Reliable);
            sender.Flush();
            // Waiting here keeps at most one batch in flight. The mark is taken after the flush
            // but before any Service call, so it relies on none of this batch being counted yet.
            long due = counter.Received + batch;
            Pump(sender, receiver, () => counter.Received >= due);
        }
        Pump(sender, receiver, () => counter.Received >= target);
    }

    private static void Pump(RelayClient a, RelayClient b, Func<bool> done)
    {
        // The 30 seconds cover one wait, not the whole run, so a long run passes as long as no
        // single batch stalls.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the event benchmark stalled");
            a.Service();
            b.Service();
        }
    }
}
