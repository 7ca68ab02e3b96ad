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

    [Fact]
    public void A_peer_may_hold_a_few_messages_half_sent_and_resend_parts_of_finished_ones()
    {
        var gate = new FragmentGate(Limit);
        gate.Admit(Peer);
        // A message finished, then one of its parts again (its acknowledgement was lost): still fine.
        Assert.True(Passes(gate, Fragment(1, 0, 2, 1014)));
        Assert.True(Passes(gate, Fragment(1, 1, 2, 10)));
        Assert.True(Passes(gate, Fragment(1, 0, 2, 1014)));
        for (ushort id = 2; id < 6; id++) Assert.True(Passes(gate, Fragment(id, 0, 3, 1014)), $"message {id}");
        Assert.False(Passes(gate, Fragment(6, 0, 3, 1014)));
        Assert.Equal(Peer, gate.Refused.Single().Sender);

        // A peer that is not connected is not followed (the library drops its datagrams); a departed one is forgotten.
        var stranger = new IPEndPoint(IPAddress.Loopback, 40_001);
        for (ushort id = 1; id < 10; id++) Assert.True(Passes(gate, Fragment(id, 0, 3, 1014), stranger));
        gate.Forget(Peer);
        gate.Admit(Peer);
        Assert.True(Passes(gate, Fragment(6, 0, 3, 1014)));
    }
}
