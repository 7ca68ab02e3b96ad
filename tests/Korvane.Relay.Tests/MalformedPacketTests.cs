/*
 * Sends malformed messages over a real connection and checks that the server refuses each without
 * disturbing a running room. The first test runs once per row of the case table: it greets, sends
 * one bad packet, looks for the reason in the server's log, then uses both the room and the same
 * raw peer again. The second covers a peer that skips the greeting, which is dropped instead, and
 * datagrams from a socket that never connects. Waits go through the relay helper, which services
 * the room's clients but not the raw peer, so the conditions poll that one themselves.
 */
using System.Net.Sockets;
using Korvane.Relay.Protocol;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Bad packets from a raw peer against a live server that keeps serving its rooms.</summary>
public class MalformedPacketTests
{
    /// <summary>
    /// Given to the server as its message size limit. The oversized case has a body of 4106 bytes,
    /// 4107 with the kind byte; the other packets stay far below the limit and so fail for their
    /// own reasons.
    /// </summary>
    private const int Limit = 4096;

    /// <summary>
    /// The kind goes in the first byte and the body follows unchecked, so a case can break the
    /// layout anywhere after it.
    /// </summary>
    private static byte[] Msg(MessageKind kind, params byte[] body) => [(byte)kind, .. body];

    /// <summary>
    /// Five fixed bytes precede the payload, so the value under test starts at index 6 of the
    /// message, behind fields that the server accepts.
    /// </summary>
    private static byte[] Event(params byte[] payload) => Msg(MessageKind.RaiseEvent, [121, 0, 0, 0, .. payload]);

    public static TheoryData<string, byte[], string> Cases()
    {
        // Forty pairs and a final 0 come to 81 bytes, well under the size limit, so it is the
        // depth that gets this value refused.
        var deep = new List<byte>();
        for (int i = 0; i < 40; i++) deep.AddRange([24, 1]);
        deep.Add(0);
        // A row holds a label for the wait's failure message, the packet, and a fragment that the
        // server's log line must contain. The string length case, for example, claims 100 bytes
        // and supplies one; the UTF-8 case follows 0xC3, which opens a two-byte sequence, with
        // 0x28, which cannot continue it.
        return new TheoryData<string, byte[], string>
        {
            { "unknown operation", [250], "unknown operation 250" },
            { "a second greeting", RawPeer.Hello(), "unknown operation 1" },
            { "truncated data", Msg(MessageKind.RaiseEvent, 121), "truncated" },
            { "a count beyond the data", Msg(MessageKind.FindFriends, 0xC8, 1, (byte)'a'), "beyond the data" },
            { "a friend answer forged to the server", Msg(MessageKind.FriendList, 1, 3, (byte)'a', (byte)'n', (byte)'a', 1, 0, 1), "unknown operation 85" },
            { "a name look-up's flag written clear", Msg(MessageKind.FindFriends, 1, 1, (byte)'a', 0), "a clear flag" },
            { "bytes after a name look-up's flag", Msg(MessageKind.FindFriends, 1, 1, (byte)'a', 1, 1), "unexpected trailing bytes" },
            { "a string length beyond the data", Msg(MessageKind.JoinLobby, 100, (byte)'a'), "beyond the data" },
            { "an over-long length", Msg(MessageKind.JoinLobby, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F), "overflows" },
            { "invalid UTF-8", Msg(MessageKind.JoinLobby, 2, 0xC3, 0x28), "not valid UTF-8" },
            { "a value of the wrong type", Msg(MessageKind.SetProperties, [0, 0, 0, 0, 5, 1, 0, 0, 0, 0]), "expected a property table" },
            { "an unknown value tag", Event(200), "unknown value tag 200" },
            { "nesting too deep", Event(deep.ToArray()), "nests deeper" },
            { "a key of the wrong type", Event(25, 1, 7, 0, 0, 0, 0, 0), "table key with tag 7" },
            { "an unknown receiver group", Msg(MessageKind.RaiseEvent, 121, 9, 0, 0, 0), "receiver group 9" },
            { "call arguments that are no array", Msg(MessageKind.RemoteCall, [1, 0, 0, 0, 1, (byte)'m', 0, 0, 0, 0, 0, 5, 1, 0, 0, 0]), "object array" },
            { "trailing bytes", Msg(MessageKind.LeaveLobby, 0), "unexpected trailing bytes" },
            { "an oversized message", Msg(MessageKind.JoinLobby, new byte[Limit + 10]), "oversized message" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_packet_is_refused_and_logged_with_its_peer_while_the_rooms_go_on(string what, byte[] packet, string reason)
    {
        using var relay = new Relay(options: new RelayServerOptions { Limits = RelayLimits.Default with { MaxMessageBytes = Limit } });
        var c = relay.Room("alive", new RoomOptions { Properties = new PropertyTable { ["score"] = 1 } }, "a", "b");
        using var raw = relay.Raw();
        raw.Send(RawPeer.Hello());
        // The answer must be in before the bad packet goes out: a peer that has not greeted is
        // dropped, and its refusal is not logged.
        relay.Until(() => { raw.Poll(); return !raw.Received.IsEmpty; }, "the raw peer is greeted");

        raw.Send(packet);
        relay.Until(() => relay.ServerLog.Any(l => l.Contains(reason)), what);
        var line = relay.ServerLog.First(l => l.Contains(reason));
        Assert.Contains("rejected a message from peer", line);
        // The room's clients use the same server, so the port is what shows that the line names
        // this peer.
        Assert.Contains(":" + raw.LocalPort, line);
        // The log line can be visible before the host publishes its counters, so the count is
        // awaited first and only then compared exactly.
        relay.Until(() => relay.Host.RejectedMessages > 0, "the refusal is counted");
        Assert.Equal(1, relay.Host.RejectedMessages);

        // The room is untouched and still relays; the raw peer is still served.
        c[0].Client.RaiseEvent(5, "still here", null, RelayDelivery.Reliable);
        relay.Until(() => c[1].Recorder.Events.Count == 1, "the room still relays");
        // Read from the second client's view of the room: the score is still the 1 it was created
        // with.
        Assert.Equal(1, c[1].Client.CurrentRoom!.CustomProperties["score"]);
        raw.Send(Msg(MessageKind.JoinLobby, 0));
        relay.Until(() => { raw.Poll(); return raw.Received.Any(m => m[0] == (byte)MessageKind.LobbyJoined); }, "the raw peer still gets answers");
        Assert.False(raw.Disconnected);
    }

    [Fact]
    public void Operations_before_the_greeting_and_stray_datagrams_change_nothing()
    {
        using var relay = new Relay();
        var c = relay.Room("alive", null, "a", "b");
        using var raw = relay.Raw();
        raw.Send(Msg(MessageKind.CreateRoom, 0));
        // A peer that has not greeted is dropped; its garbage is counted, not written to the log.
        relay.Until(() => { raw.Poll(); return raw.Disconnected; }, "the peer is dropped before its greeting");
        // The host publishes its counters after the pass that dropped the peer.
        relay.Until(() => relay.Host.RejectedMessages > 0, "the refusal is counted");
        Assert.Equal(1, relay.Host.RejectedMessages);
        Assert.DoesNotContain(relay.ServerLog, l => l.Contains("before the greeting"));

        using var udp = new UdpClient();
        udp.Send([0xFF, 0x00, 0x13, 0x37, 0x42], relay.Host.UdpEndPoint!);
        udp.Send(new byte[1200], relay.Host.UdpEndPoint!);
        c[0].Client.RaiseEvent(5, null, null, RelayDelivery.Reliable);
        relay.Until(() => c[1].Recorder.Events.Count == 1, "the room still relays");
        // Still only the room made above, so the CreateRoom sent without a greeting opened none.
        Assert.Equal(1, relay.Host.RoomCount);
    }
}
