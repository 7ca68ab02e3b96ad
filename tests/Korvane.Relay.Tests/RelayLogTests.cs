using System.Collections.Concurrent;
using Korvane.Relay.Server;

namespace Korvane.Relay.Tests;

[CollectionDefinition(nameof(ConsoleCollection), DisableParallelization = true)]
public sealed class ConsoleCollection;

/// <summary>The library reports through the log it is given, with the exception object of a failure, and writes
/// nothing to the console on its own. Alone in its collection: it watches the process's console.</summary>
[Collection(nameof(ConsoleCollection))]
public class RelayLogTests
{
    private sealed class FailingListener(Exception failure) : IRelayMatchmakingCallbacks
    {
        public void OnRoomJoined() => throw failure;
    }

    /// <summary>A client in a room of an in-process server, whose join callback failed with
    /// <paramref name="failure"/>, and which then sent the server an unknown operation.</summary>
    private static void FailOnBothSides(Exception failure, RelayLog? clientLog, RelayLog? serverLog, Func<bool> reported)
    {
        // Without a log the defaults stay as they are.
        var options = new RelayServerOptions();
        using var host = RelayServerHost.StartInProcess(serverLog == null ? options : options with { Log = serverLog });
        using var client = new RelayClient(new RelaySettings
        {
            Regions = { new RelayRegionConfig { Code = "eu", Endpoint = host.Endpoint } }, FixedRegion = "eu",
        });
        if (clientLog != null) client.Log = clientLog;
        client.AddCallbackTarget(new FailingListener(failure));
        Assert.True(client.Connect());
        Wait.Until(() => client.IsConnectedAndReady, "the client connects", client.Service);
        Assert.True(client.CreateRoom("logged"));
        Wait.Until(() => client.InRoom, "the room is joined", client.Service);
        client.SendRawForTests([250]);
        Wait.Until(() => host.RejectedMessages == 1 && reported(), "the failures are reported", client.Service);
    }

    [Fact]
    public void Failures_reach_the_given_log_with_their_exception_and_refusals_with_their_peer()
    {
        var failure = new InvalidOperationException("the listener broke");
        var client = new ConcurrentQueue<(RelayLogLevel Level, string Message, Exception? Exception)>();
        var server = new ConcurrentQueue<(RelayLogLevel Level, string Message, Exception? Exception)>();
        FailOnBothSides(failure, (l, m, e) => client.Enqueue((l, m, e)), (l, m, e) => server.Enqueue((l, m, e)),
            () => !client.IsEmpty && server.Any(x => x.Message.Contains("unknown operation 250")));

        var failed = Assert.Single(client, x => x.Level == RelayLogLevel.Error);
        Assert.Same(failure, failed.Exception);
        Assert.DoesNotContain("the listener broke", failed.Message);
        var refused = Assert.Single(server, x => x.Message.Contains("unknown operation 250"));
        Assert.Equal(RelayLogLevel.Warning, refused.Level);
        Assert.Contains("rejected a message from peer", refused.Message);
    }

    [Fact]
    public void Without_a_log_nothing_reaches_the_console()
    {
        var (output, errors) = (Console.Out, Console.Error);
        var written = new StringWriter();
        Console.SetOut(written);
        Console.SetError(written);
        try
        {
            FailOnBothSides(new InvalidOperationException("the listener broke"), null, null, () => true);
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(errors);
        }
        Assert.Equal("", written.ToString());
    }
}
