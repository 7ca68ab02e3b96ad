using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;

namespace Korvane.Bench;

/// <summary>
/// Rooms of clients streaming position updates through the UDP relay server on loopback. The server runs as its
/// own process (the standalone program) so its CPU time is measured apart from the clients'.
/// </summary>
public sealed partial class RelayBenchmark : IBenchmark
{
    public string Name => "relay";
    public string Description => "rooms x clients streaming 20 updates/s through the UDP server: msgs/s per core, latency, bytes";

    private sealed class LatencySink : IRelayObjectHandler
    {
        public readonly List<long> Micros = new(1 << 16);
        public bool Recording;

        public void OnStream(int viewId, RelayStream stream, RelayMessageInfo info)
        {
            stream.Read();
            stream.Read();
            stream.Read();
            long sent = stream.Read<long>();
            if (Recording) Micros.Add(NowMicros() - sent);
        }

        public void OnInstantiate(RelayInstantiation instantiation) { }
        public void OnInstantiateRefused(int firstViewId, RelayError error, string message) { }
        public void OnDestroy(int viewId, RelayMessageInfo info) { }
        public void OnRemoteCall(int viewId, string method, object?[] args, RelayMessageInfo info) { }
        public void OnRoomGone() { }
    }

    private static long NowMicros() => Stopwatch.GetTimestamp() * 1_000_000 / Stopwatch.Frequency;

    public void Run(string[] args)
    {
        int rooms = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int perRoom = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        int seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        const int rate = 20;
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

        using var server = StartServer(out var endpoint, out string where);
        try
        {
            Measure(server, endpoint, where, rooms, perRoom, seconds, rate, threads);
        }
        finally
        {
            // The server is this benchmark's own child process.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }

    private static void Measure(Process server, RelayEndpoint endpoint, string where, int rooms, int perRoom, int seconds, int rate, int threads)
    {
        Console.WriteLine($"server              {where}");
        var settings = new RelaySettings { GameVersion = "bench", SendRate = 200, DisconnectTimeoutMs = 15_000 };
        var clients = new List<(RelayClient Client, LatencySink Sink)>();
        for (int i = 0; i < rooms * perRoom; i++)
        {
            var c = new RelayClient(settings.Clone()) { NickName = "c" + i };
            var sink = new LatencySink();
            c.ObjectHandler = sink;
            clients.Add((c, sink));
        }

        foreach (var (c, _) in clients) c.ConnectTo(endpoint, "bench");
        Pump(clients, () => clients.All(x => x.Client.IsConnectedAndReady), "connect");
        for (int r = 0; r < rooms; r++) clients[r * perRoom].Client.CreateRoom("bench-" + r, new RoomOptions { MaxPlayers = perRoom });
        Pump(clients, () => Enumerable.Range(0, rooms).All(r => clients[r * perRoom].Client.InRoom), "create rooms");
        for (int i = 0; i < clients.Count; i++)
        {
            if (i % perRoom != 0) clients[i].Client.JoinRoom("bench-" + i / perRoom);
        }
        Pump(clients, () => clients.All(x => x.Client.CurrentRoom?.PlayerCount == perRoom), "join rooms");

        // Warm up, then measure.
        var views = clients.Select(x => x.Client.ReserveViewIds()).ToArray();
        RunClients(clients, views, rate, threads, TimeSpan.FromSeconds(2));
        foreach (var (c, sink) in clients)
        {
            c.Traffic.Reset();
            sink.Micros.Clear();
            sink.Recording = true;
        }
        var cpuBefore = server.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        long sentUpdates = RunClients(clients, views, rate, threads, TimeSpan.FromSeconds(seconds));
        wall.Stop();
        server.Refresh();
        double serverCpu = (server.TotalProcessorTime - cpuBefore).TotalSeconds;
        foreach (var (_, sink) in clients) sink.Recording = false;

        var latencies = clients.SelectMany(x => x.Sink.Micros).Order().ToArray();
        double secs = wall.Elapsed.TotalSeconds;
        long delivered = latencies.Length;
        double cores = serverCpu / secs;
        double bytesIn = clients.Sum(x => (double)x.Client.Traffic.BytesIn) / clients.Count / secs;
        double bytesOut = clients.Sum(x => (double)x.Client.Traffic.BytesOut) / clients.Count / secs;
        long expected = sentUpdates * (perRoom - 1);

        Console.WriteLine($"rooms x clients     {rooms} x {perRoom} ({clients.Count} clients, {threads} client threads)");
        Console.WriteLine($"updates per client  {rate} per second for {secs:F1} s");
        Console.WriteLine($"updates sent        {sentUpdates} ({sentUpdates / secs:F0}/s into the server)");
        Console.WriteLine($"messages delivered  {delivered} ({delivered / secs:F0}/s out of the server; {100.0 * delivered / Math.Max(1, expected):F2}% of expected)");
        Console.WriteLine($"server cpu          {serverCpu:F2} s = {cores:F3} cores");
        Console.WriteLine($"msgs/s per core     {(cores > 0 ? (sentUpdates + delivered) / secs / cores : 0):F0} (in + out)");
        Console.WriteLine($"relay latency       median {Percentile(latencies, 0.5) / 1000.0:F2} ms, p99 {Percentile(latencies, 0.99) / 1000.0:F2} ms");
        Console.WriteLine($"bytes per client    {bytesIn:F0} B/s in, {bytesOut:F0} B/s out (payload, without UDP headers)");

        foreach (var (c, _) in clients) c.Dispose();
    }

    private static long Percentile(long[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static void Pump(List<(RelayClient Client, LatencySink Sink)> clients, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("benchmark set-up timed out: " + what);
            foreach (var (c, _) in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Each client thread owns a slice of the clients: it services them and sends each one's update when
    /// due, so every client is used by one thread only.</summary>
    private static long RunClients(List<(RelayClient Client, LatencySink Sink)> clients, int[] views, int rate, int threads, TimeSpan length)
    {
        long sent = 0;
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        long interval = Stopwatch.Frequency / rate;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = Enumerable.Range(0, clients.Count).Where(i => i % threads == t).ToArray();
            var next = mine.Select(i => Stopwatch.GetTimestamp() + interval * i / clients.Count).ToArray();
            long count = 0;
            var pos = Vector3.Zero;
            while (Stopwatch.GetTimestamp() < end)
            {
                for (int k = 0; k < mine.Length; k++)
                {
                    var c = clients[mine[k]].Client;
                    c.Service();
                    long now = Stopwatch.GetTimestamp();
                    if (now < next[k]) continue;
                    next[k] += interval;
                    pos.X += 0.1f;
                    var s = c.BeginStreams();
                    s.Write(pos);
                    s.Write(Quaternion.Identity);
                    s.Write(Vector3.UnitX);
                    s.Write(NowMicros());
                    c.AddStream(views[mine[k]]);
                    c.SendStreams();
                    c.Flush();
                    count++;
                }
                Thread.Sleep(1);
            }
            Interlocked.Add(ref sent, count);
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return sent;
    }

    /// <summary>Starts the standalone server next to this build and reads the address it prints.</summary>
    private static Process StartServer(out RelayEndpoint endpoint, out string where)
    {
        string? dll = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && dll == null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Korvane.RelayServer", "bin", "Release", "net10.0", "Korvane.RelayServer.dll");
            if (File.Exists(candidate)) dll = candidate;
        }
        if (dll == null) throw new FileNotFoundException("build the solution first: Korvane.RelayServer.dll was not found");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--port", "0", "--max-connections", "100000" }) info.ArgumentList.Add(a);
        var proc = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        string line = proc.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server printed nothing");
        var m = ListenLine().Match(line);
        if (!m.Success) throw new InvalidOperationException("unexpected server output: " + line);
        endpoint = new UdpRelayEndpoint("127.0.0.1", int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        where = $"separate process {proc.Id}, {line}";
        return proc;
    }

    [GeneratedRegex(@"listening on [^ ]+:(\d+)")]
    private static partial Regex ListenLine();
}
