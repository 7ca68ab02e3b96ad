using System.Net;
using System.Net.Sockets;
using Korvane.Relay.Server;

namespace Korvane.Relay.Tests;

/// <summary>
/// Connection requests sent in another address's name: the address never answers, so it never proves it asked.
/// The server must not become an amplifier aimed at it: at most one small answer per request, then silence.
/// </summary>
public sealed class SpoofedRequestTests
{
    private const int SmallAnswerBytes = 64;

    [Fact]
    public void A_spoofed_address_gets_at_most_one_small_answer_per_request()
    {
        using var relay = new Relay(options: new RelayServerOptions { GreetingTimeoutMs = 1000, DisconnectTimeoutMs = 3000 });
        using var catcher = DatagramPump.Socket();
        var request = DatagramPump.CaughtRequest(catcher);
        // Victims that never answer: each the address of a request, sent again as a client's library repeats it.
        var victims = Enumerable.Range(0, 10).Select(_ => DatagramPump.Socket()).ToArray();
        const int repeats = 5;
        long answers = 0, answeredBytes = 0, largest = 0;
        var stopping = false;
        var kinds = new List<string>();
        var pumps = victims.Select(v => DatagramPump.Start(v, () => Volatile.Read(ref stopping), (got, _) =>
        {
            Interlocked.Increment(ref answers);
            lock (kinds) kinds.Add($"{got[0] & 0x1F}:{got.Length}");
            Interlocked.Add(ref answeredBytes, got.Length);
            long seen;
            while ((seen = Interlocked.Read(ref largest)) < got.Length && Interlocked.CompareExchange(ref largest, got.Length, seen) != seen) { }
        })).ToArray();
        try
        {
            var honest = relay.Connected("honest");
            for (int r = 0; r < repeats; r++)
            {
                foreach (var v in victims) v.Send(request, request.Length, relay.Host.UdpEndPoint!);
                relay.For(100);
            }
            // Past the greeting time-out and the disconnect time-out, when whatever the server meant to send has gone.
            relay.Until(() => relay.Host.SessionCount == 1, "the spoofed connections are dropped");
            relay.For(4000);
            int requests = victims.Length * repeats;
            Assert.True(Interlocked.Read(ref answers) <= requests,
                $"{answers} datagrams ({answeredBytes} bytes, largest {largest}) answered {requests} requests of {request.Length} bytes: " + string.Join(",", kinds.GroupBy(k => k).Select(g => g.Key + "x" + g.Count())));
            Assert.True(Interlocked.Read(ref largest) <= SmallAnswerBytes, $"an answer of {largest} bytes");
            Assert.True(honest.Client.IsConnectedAndReady);
        }
        finally
        {
            Volatile.Write(ref stopping, true);
            foreach (var p in pumps) p.Join();
            foreach (var v in victims) v.Dispose();
        }
    }
}
