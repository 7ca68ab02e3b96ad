/*
 * Runs the built Korvane.RelayServer.dll as a process of its own and judges it from outside, by
 * its console lines, its exit code and the runtimeconfig.json beside it. Two tests start a child
 * on port 0, queue its output from the reader callbacks and wait for a line that a regex matches.
 * One then connects a client, sends a termination signal and follows the shutdown; the other
 * compares the reported workers with the cores that taskset allows. Both need the Unix command
 * they start, and both kill a child still running at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Korvane.Relay.Tests;

/// <summary>The standalone room server as its operators run it: a process stopped by a signal, with the collector
/// settings of a long-running server.</summary>
public partial class StandaloneServerTests
{
    [GeneratedRegex(@"listening on [^\s]+:(\d+)")]
    private static partial Regex Listening();

    [Fact]
    public void A_termination_signal_tells_the_clients_and_stops_the_server_cleanly()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Port 0 has the system pick a free port, so runs side by side do not collide; the real
        // number is read from the output below.
        foreach (var a in new[] { Path.Combine(RoomServerBuild.Output, "Korvane.RelayServer.dll"), "--bind", "127.0.0.1", "--port", "0" })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        // The callbacks add lines on other threads while the test scans them, hence a concurrent
        // queue. A null Data marks the end of a stream and is not queued.
        var output = new ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue("err: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // An exit ends the wait too, so a server that dies at start fails the next assert with
            // its own output instead of using up the 30 seconds.
            Wait.Until(() => output.Any(l => Listening().IsMatch(l)) || server.HasExited, "the server listens", timeoutMs: 30_000);
            Assert.False(server.HasExited, "the server exited at once:\n" + string.Join("\n", output));
            int port = int.Parse(Listening().Match(output.First(l => Listening().IsMatch(l))).Groups[1].Value, CultureInfo.InvariantCulture);

            using var client = new TestClient("player", new RelaySettings
            {
                GameVersion = "v1", FixedRegion = "eu", Regions = { new RelayRegionConfig { Code = "eu", Host = "127.0.0.1", Port = port } },
            });
            Assert.True(client.Client.Connect());
            Wait.Until(() => client.Client.IsConnectedAndReady, "the player connects", client.Client.Service);
            Assert.True(client.Client.CreateRoom("room"));
            Wait.Until(() => client.Client.InRoom, "the player is in a room", client.Client.Service);

            // The kill command sends SIGTERM, which the server can handle; Process.Kill would end
            // it at once, with no chance to tell the client.
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();

            Wait.Until(() => client.Recorder.Disconnects.Count > 0, "the player is told", client.Client.Service, timeoutMs: 10_000);
            Assert.Equal(RelayDisconnectCause.ServerShutdown, client.Recorder.Disconnects[0]);
            Assert.True(server.WaitForExit(10_000), "the server did not stop");
            // WaitForExit with a time-out can return before the redirected output is fully read.
            // The call without one also waits for the end of the streams, so the server's last
            // line is in the queue when it is looked for.
            server.WaitForExit();
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("relay server stopped", output);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    [GeneratedRegex(@"(\d+) workers\)")]
    private static partial Regex WorkersLine();

    // Kept on fewer cores than the machine has (a container, a pinned service), the server runs as many workers as
    // it may use, not as the machine has.
    [Fact]
    public void The_default_workers_follow_the_cores_the_process_may_use()
    {
        // At most three cores, and no more than the machine has: with eight, taskset gets "0-2"
        // and three workers are expected; with one, it gets "0" and one worker is expected. The
        // limit of 4 in the assert is above this range, so the result equals cores.
        int cores = Math.Min(Environment.ProcessorCount, 3);
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-c", cores == 1 ? "0" : $"0-{cores - 1}", "dotnet", Path.Combine(RoomServerBuild.Output, "Korvane.RelayServer.dll"),
                     "--bind", "127.0.0.1", "--port", "0" })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        var output = new ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        try
        {
            Wait.Until(() => output.Any(l => WorkersLine().IsMatch(l)) || server.HasExited, "the server listens", timeoutMs: 30_000);
            var line = output.First(l => WorkersLine().IsMatch(l));
            Assert.Equal(Math.Min(cores, 4), int.Parse(WorkersLine().Match(line).Groups[1].Value, CultureInfo.InvariantCulture));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void The_server_runs_with_the_collector_of_a_long_running_process()
    {
        // No server is started here: the runtime takes these settings from this file at start, so
        // a setting lost in the build shows up in it.
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(RoomServerBuild.Output, "Korvane.RelayServer.runtimeconfig.json")));
        var settings = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(settings.GetProperty("System.GC.Server").GetBoolean());
        Assert.True(settings.GetProperty("System.GC.Concurrent").GetBoolean());
        // The adaptive heap gives memory back after a burst instead of keeping one heap per core at its peak.
        Assert.Equal(1, settings.GetProperty("System.GC.DynamicAdaptationMode").GetInt32());
    }
}
