using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Peers that stop answering without saying goodbye.</summary>
public sealed class SilentPeerTests
{
    // A peer that vanishes without a word is noticed by the transport's upkeep, outside any arrival: the server
    // must still hear of it, free the session and tell the room.
    [Fact]
    public void A_peer_that_falls_silent_is_dropped_and_its_room_is_told()
    {
        using var relay = new Relay(options: new RelayServerOptions { DisconnectTimeoutMs = 1000 });
        var host = relay.Connected("host");
        Assert.True(host.Client.CreateRoom("r", new RoomOptions { PlayerLifetimeMs = 0 }));
        relay.Until(() => host.Client.InRoom, "the room exists");

        var raw = relay.Raw();
        raw.Send(RawPeer.Hello());
        var join = new JoinRoomMessage { Name = "r", Mode = JoinMode.Join };
        raw.Send(WireMessage.Write(new RelayWriter(), join, RelayCodec.Raw).ToArray());
        relay.Until(() => host.Client.CurrentRoom?.PlayerCount == 2, "the raw peer joins");
        int sessions = relay.Host.SessionCount;

        raw.Vanish();
        relay.Until(() => host.Client.CurrentRoom?.PlayerCount == 1, "the room hears the silent peer left", 10_000);
        relay.Until(() => relay.Host.SessionCount == sessions - 1, "the server frees the session");
        Assert.Single(host.Recorder.Left);
    }
}
