/*
 * Puts a client with ThreadlessSocket set into one room with an ordinary client and checks that
 * events pass both ways and that the threadless one notices the server stopping. Each step waits
 * in relay.Until for the state that the next one needs.
 */
using Korvane.Relay.Server;

namespace Korvane.Relay.Tests;

/// <summary>Clients whose sockets run no threads of their own, as a process hosting many clients uses them.</summary>
public sealed class ThreadlessClientTests
{
    [Fact]
    public void A_threadless_client_plays_with_threaded_ones_and_hears_the_server_stop()
    {
        using var relay = new Relay(options: new RelayServerOptions { Workers = 2 });
        var settings = relay.Settings();
        settings.ThreadlessSocket = true;
        var lean = relay.Connected("lean", settings);
        var plain = relay.Connected("plain");
        Assert.True(lean.Client.CreateRoom("r", new RoomOptions()));
        relay.Until(() => lean.Client.InRoom, "the room exists");
        Assert.True(plain.Client.JoinRoom("r"));
        // Both must be in the room before either raises an event, or the event could go out with
        // nobody there to hear it.
        relay.Until(() => lean.Client.CurrentRoom?.PlayerCount == 2 && plain.Client.InRoom, "both are in the room");

        // Codes 1 and 2 tell the directions apart, and each direction uses a different delivery,
        // so the threadless socket sends reliably and receives unreliably.
        Assert.True(lean.Client.RaiseEvent(1, "from lean", null, RelayDelivery.Reliable));
        Assert.True(plain.Client.RaiseEvent(2, "from plain", null, RelayDelivery.Unreliable));
        relay.Until(() => plain.Recorder.Events.Any(e => e.Code == 1) && lean.Recorder.Events.Any(e => e.Code == 2), "each hears the other");
        Assert.Equal("from lean", plain.Recorder.Events.Single(e => e.Code == 1).Payload);
        Assert.Equal("from plain", lean.Recorder.Events.Single(e => e.Code == 2).Payload);

        relay.Host.Stop();
        relay.Until(() => !lean.Client.IsConnected, "the threadless client hears the server stop");
    }
}
