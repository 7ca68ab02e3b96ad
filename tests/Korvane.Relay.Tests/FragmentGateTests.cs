using System.Buffers.Binary;
using System.Net;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Tests;

/// <summary>The transport's gate before reassembly, fed datagrams laid out as the UDP library lays out fragments.</summary>
public class FragmentGateTests
{
    private const int Limit = 128 * 1024;
    private static readonly IPEndPoint Peer = new(IPAddress.Loopback, 40_000);

    private static byte[] Fragment(ushort id, ushort part, ushort total, int payload)
    {
        var d = new byte[10 + payload];
        d[0] = 0x80 | 1;
        d[3] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), id);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), part);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(8), total);
        return d;
    }

    /// <summary>Whether the gate let the datagram through (a refused one comes back with no length).</summary>
    private static bool Passes(FragmentGate gate, byte[] datagram, IPEndPoint? from = null)
    {
        var sender = from ?? Peer;
        int length = datagram.Length;
        gate.ProcessInboundPacket(ref sender, ref datagram, ref length);
        return length > 0;
    }

    public static TheoryData<string, ushort, ushort, int, bool> Single() => new()
    {
        { "a part of the largest message the library cuts at its smallest MTU", 0, 130, 1014, true },
        { "the last part of such a message", 129, 130, 100, true },
        { "a total no honest sender of the limit needs", 0, 131, 1014, false },
        { "the sixty-five thousand parts of a 66 MB message", 0, 65_535, 1014, false },
        { "full parts that add up past the limit", 0, 100, 1422, false },
        { "full parts of a message within the limit", 0, 92, 1422, true },
    };

    [Theory]
    [MemberData(nameof(Single))]
    public void A_fragment_passes_only_when_its_message_can_be_within_the_limit(string what, ushort part, ushort total, int payload, bool passes)
    {
        var gate = new FragmentGate(Limit);
        gate.Admit(Peer);
        Assert.True(passes == Passes(gate, Fragment(1, part, total, payload)), what);
        Assert.Equal(passes, gate.Refused.IsEmpty);
    }

    private static byte[] Merged(params byte[][] packets)
    {
        var d = new List<byte> { 13 };
        foreach (var p in packets)
        {
            d.Add((byte)p.Length);
            d.Add((byte)(p.Length >> 8));
            d.AddRange(p);
        }
        return d.ToArray();
    }

    [Fact]
    public void A_peer_may_hold_a_window_of_messages_half_sent_and_resend_parts_of_finished_ones()
    {
        var gate = new FragmentGate(Limit);
        gate.Admit(Peer);
        // The order an honest sender makes: the full first parts of a window of messages, then their short last
        // parts merged into one datagram, then one of them again (its acknowledgement was lost).
        for (ushort id = 1; id <= 64; id++) Assert.True(Passes(gate, Fragment(id, 0, 2, 1014)), $"first part of {id}");
        for (ushort id = 1; id <= 64; id += 8)
        {
            var lasts = Enumerable.Range(id, 8).Select(n => Fragment((ushort)n, 1, 2, 90)).ToArray();
            Assert.True(Passes(gate, Merged(lasts)), $"last parts from {id}");
        }
        Assert.True(Passes(gate, Fragment(5, 1, 2, 90)));
        Assert.Empty(gate.Refused);

        // Past what both reliable windows can hold open, the peer is refused.
        for (ushort id = 100; id < 230; id++) Assert.True(Passes(gate, Fragment(id, 0, 3, 1014)), $"message {id}");
        Assert.False(Passes(gate, Fragment(230, 0, 3, 1014)));
        Assert.Equal(Peer, gate.Refused.Single().Sender);
        Assert.Contains("131 messages half-sent", gate.Refused.Single().Reason);

        // A peer that is not connected is not followed (the library drops its datagrams); a departed one is forgotten.
        var stranger = new IPEndPoint(IPAddress.Loopback, 40_001);
        for (ushort id = 1; id < 300; id++) Assert.True(Passes(gate, Fragment(id, 0, 3, 1014), stranger));
        gate.Forget(Peer);
        gate.Admit(Peer);
        Assert.True(Passes(gate, Fragment(230, 0, 3, 1014)));
    }

    [Fact]
    public void A_peer_may_not_hold_more_bytes_half_sent_than_one_message_of_the_limit_and_full_windows()
    {
        var gate = new FragmentGate(Limit);
        gate.Admit(Peer);
        // Messages of the limit, each short of its last part: the first fits beside the windows, the third does not.
        int refusedAt = -1;
        for (ushort id = 1; id <= 3 && refusedAt < 0; id++)
        {
            for (ushort part = 0; part < 92 && refusedAt < 0; part++)
            {
                if (!Passes(gate, Fragment(id, part, 93, 1422))) refusedAt = id;
            }
        }
        Assert.Equal(3, refusedAt);
        Assert.Contains("bytes", gate.Refused.Single().Reason);
    }
}
