using System.Diagnostics;
using Korvane.Relay.Server;

namespace Korvane.Relay.Tests;

/// <summary>
/// A live UDP server with an honest room of two players, a and b, measured while a test plays a hostile client:
/// a sends b a timed event every few milliseconds for as long as the test waits, and the room must deliver every
/// one of them, quickly, whatever the hostile client does.
/// </summary>
internal sealed class HonestRoom : IDisposable
{
    public const byte TimedCode = 77;
    /// <summary>The honest room's 99th-percentile delivery time must stay below this, on a loaded machine.</summary>
    public const double P99BoundMs = 1000;
    private static readonly long SendEvery = Stopwatch.Frequency / 200;
    private readonly List<double> _latenciesMs = new();
    private long _lastSent;
    private int _seen, _seenIndex;

    public HonestRoom(RelayServerOptions? options = null, RoomOptions? room = null)
    {
        Relay = new Relay(options: options);
        var c = Relay.Room("honest", room, "a", "b");
        (A, B) = (c[0], c[1]);
    }

    public Relay Relay { get; }
    public TestClient A { get; }
    public TestClient B { get; }
    public int Sent { get; private set; }
    public IReadOnlyList<double> LatenciesMs => _latenciesMs;

    /// <summary>Services every client, with the honest traffic going, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 10_000) =>
        Relay.Until(() => { Pump(); return condition(); }, what, timeoutMs);

    /// <summary>Keeps the honest traffic going for a while, for checks that something does not happen.</summary>
    public void For(int milliseconds)
    {
        var until = Stopwatch.GetTimestamp() + milliseconds * Stopwatch.Frequency / 1000;
        Until(() => Stopwatch.GetTimestamp() >= until, $"{milliseconds} ms pass");
    }

    /// <summary>The honest room held: every timed event arrived, the 99th percentile stayed in bounds, the server
    /// still serves both players.</summary>
    public void AssertHeld()
    {
        For(300);
        int sent = Sent;
        Relay.Until(() => { Pump(sendMore: false); return _seen >= sent; }, "every honest event arrives", 10_000);
        Assert.True(_latenciesMs.Count >= 20, $"only {_latenciesMs.Count} honest events were measured");
        var sorted = _latenciesMs.Order().ToArray();
        double p99 = sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1];
        Assert.True(p99 < P99BoundMs, $"the honest room's p99 was {p99:F0} ms over {sorted.Length} events (bound {P99BoundMs} ms)");
        Assert.True(A.Client.InRoom && B.Client.InRoom, "the honest players are still in their room");
        Assert.False(A.Client.CurrentRoom!.GetPlayer(B.Client.LocalPlayer.ActorNumber)!.IsInactive);
    }

    /// <summary>Services the honest pair once: a sends when its time has come, b's arrivals are timed. A test calls
    /// it inside long loops of its own, so its own work is not measured as the server's delay.</summary>
    public void Pump(bool sendMore = true)
    {
        A.Client.Service();
        B.Client.Service();
        long now = Stopwatch.GetTimestamp();
        if (sendMore && now - _lastSent >= SendEvery)
        {
            _lastSent = now;
            if (A.Client.RaiseEvent(TimedCode, now, new EventOptions { TargetActors = [B.Client.LocalPlayer.ActorNumber] }, RelayDelivery.Reliable))
                Sent++;
        }
        var events = B.Recorder.Events;
        for (; _seenIndex < events.Count; _seenIndex++)
        {
            if (events[_seenIndex].Code != TimedCode || events[_seenIndex].Payload is not long sentAt) continue;
            _seen++;
            _latenciesMs.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
        }
    }

    /// <summary>A raw peer, connected while the honest room plays on.</summary>
    public RawPeer Raw() => new(Relay.Host.UdpEndPoint!, () => Pump());

    public void Dispose() => Relay.Dispose();
}
