/*
 * Drives a RelayServer directly over a RecordingTransport, without sockets or clients, to check
 * that a join is undone when the transport refuses its RoomJoined snapshot. Deliver encodes a
 * message and hands it to OnPeerData as if that peer had sent it; the test then reads what the
 * transport recorded and the room's PlayerCount. Peer 1 makes the room, and peer 2 joins twice:
 * refused, then let through.
 */
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>A join whose snapshot the transport cannot carry.</summary>
public class SnapshotFailureTests
{
    private static void Deliver<T>(Server.RelayServer server, int peer, T message) where T : struct, IRelayMessage
    {
        var bytes = WireMessage.Write(new RelayWriter(), message, RelayCodec.Raw).ToArray();
        server.OnPeerData(peer, bytes, 0, bytes.Length, RelayDelivery.Reliable);
    }

    [Fact]
    public void A_refused_snapshot_fails_the_join_and_leaves_no_slot_behind()
    {
        var transport = new RecordingTransport();
        var server = new Server.RelayServer(new RelayServerOptions(), transport);
        foreach (int peer in new[] { 1, 2 })
        {
            server.OnPeerConnected(peer, $"127.0.0.1:{4000 + peer}");
            Deliver(server, peer, HelloMessage.For(SessionKind.Game, "korvane", "v1", "eu", "p" + peer, "user-" + peer));
        }
        Deliver(server, 1, new CreateRoomMessage { Name = "r", Options = new RoomOptions() });
        // Partition takes the region before the version, the reverse of HelloMessage.For above;
        // swapped values would name another partition and Find would not return this room.
        var key = new RoomKey(new Partition("korvane", "eu", "v1"), "r");
        Assert.Equal(1, server.Directory.Find(key)!.PlayerCount);

        // Refuses one kind to one peer, so the JoinFailed to peer 2 still gets through and can be
        // read.
        transport.Refuse = (2, MessageKind.RoomJoined);
        Deliver(server, 2, new JoinRoomMessage { Name = "r", Mode = JoinMode.Join, Secret = "" });
        var refusal = transport.To(2, MessageKind.JoinFailed).Single();
        // The message body starts after one leading byte, hence offset 1 and Length - 1.
        var failed = WireMessage.Read<JoinFailedMessage>(new RelayReader(refusal, 1, refusal.Length - 1), RelayCodec.Raw);
        Assert.Equal(RelayError.InvalidOperation, failed.Error);
        Assert.Equal(1, server.Directory.Find(key)!.PlayerCount);
        Assert.Empty(transport.To(1, MessageKind.PlayerJoined));

        // The same client can join once the transport carries the snapshot.
        transport.Refuse = null;
        Deliver(server, 2, new JoinRoomMessage { Name = "r", Mode = JoinMode.Join, Secret = "" });
        Assert.Single(transport.To(2, MessageKind.RoomJoined));
        Assert.Single(transport.To(1, MessageKind.PlayerJoined));
        Assert.Equal(2, server.Directory.Find(key)!.PlayerCount);
    }
}
