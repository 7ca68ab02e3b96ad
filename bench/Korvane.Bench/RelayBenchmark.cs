using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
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
    public string Description => "rooms of 8 streaming 20 updates/s through the UDP server in its own process: latency, delivery, cpu per message, clients per core, datagrams per delivery";

    private sealed class LatencySink : IRelayObjectHandler
    {
        public readonly List<long> Micros = new(1 << 16);
        /// <summary>Updates stamped before this are not counted: they were sent before the measured run.</summary>
        public long CountFrom = long.MaxValue;

        public void OnStream(int viewId, RelayStream stream, RelayMessageInfo info)
        {
            stream.Read();
            stream.Read();
            stream.Read();
            long sent = stream.Read<long>();
            if (sent >= CountFrom) Micros.Add(NowMicros() - sent);
        }

        /// <summary>The reliable run's update: an event whose payload starts with the send time.</summary>
        public void OnEvent(RelayEvent e)
        {
            if (e.Code != UpdateCode || e.Payload is not byte[] update || update.Length < 8) return;
            long sent = BitConverter.ToInt64(update);
            if (sent >= CountFrom) Micros.Add(NowMicros() - sent);
        }

        public void OnInstantiate(RelayInstantiation instantiation) { }
        public void OnInstantiateRefused(int firstViewId, RelayError error, string message) { }
        public void OnDestroy(int viewId, RelayMessageInfo info) { }
        public void OnRemoteCall(int viewId, string method, object?[] args, RelayMessageInfo info) { }
        public void OnRoomGone() { }
    }

    private const byte UpdateCode = 1;

    private static long NowMicros() => Stopwatch.GetTimestamp() * 1_000_000 / Stopwatch.Frequency;

    private static readonly int[] DefaultRooms = [10, 50, 125, 250, 500];

    /// <summary>Arguments: room counts (comma-separated, default 10,50,125,250,500), clients per room (8), seconds
    /// measured (10); <c>--server PATH</c> runs another build's server program, <c>--workers N</c> gives the server
    /// that many worker sockets (its own default otherwise), <c>--cores LIST</c> keeps the server on those cores
    /// (a <c>taskset</c> list, Linux) and the clients off them, <c>--client-threads N</c> services the clients on N
    /// threads (half the cores, at most eight, otherwise), <c>--reliable</c> sends each update as a reliable event of the
    /// same size instead of an unreliable stream.</summary>
    public void Run(string[] args)
    {
        var positional = new List<string>();
        string? serverDll = null;
        string? cores = null;
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var serverArgs = new List<string>();
        bool reliable = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--reliable")
            {
                reliable = true;
                continue;
            }
            if (args[i] == "--server" && i + 1 < args.Length) serverDll = args[++i];
            else if (args[i] == "--workers" && i + 1 < args.Length) serverArgs.AddRange(["--workers", args[++i]]);
            else if (args[i] == "--cores" && i + 1 < args.Length) cores = args[++i];
            else if (args[i] == "--client-threads" && i + 1 < args.Length) threads = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else positional.Add(args[i]);
        }
        int[] roomCounts = positional.Count > 0 ? positional[0].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray() : DefaultRooms;
        int perRoom = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 8;
        int seconds = positional.Count > 2 ? int.Parse(positional[2], CultureInfo.InvariantCulture) : 10;
        const int rate = 20;
        var serverCores = cores == null ? null : CoreList(cores);
        if (serverCores != null) KeepOff(serverCores);

        Console.WriteLine($"each client sends a 32-byte {(reliable ? "reliable event" : "unreliable stream update")} {rate} times a second, relayed to the other {perRoom - 1} of its room; "
            + $"{seconds} s measured after 2 s of warm-up; {threads} client threads, clients without threads of their own; "
            + $"{Environment.ProcessorCount} cores{(cores == null ? "" : $", the server on cores {cores}")}, load average {LoadAverage()}");
        Console.WriteLine("rooms  clients  sent%   p50 ms   p99 ms  delivered%  server cores  cpu s/M delivered  clients/core  server drops  datagrams/delivery  load");
        foreach (int rooms in roomCounts)
        {
            using var server = StartServer(serverDll, serverArgs, cores, out var endpoint);
            try
            {
                var r = Measure(server, endpoint, rooms, perRoom, seconds, rate, threads, reliable);
                Console.WriteLine($"{rooms,5}  {r.Clients,7}  {r.SentPercent,5:F1}  {r.P50Ms,7:F2}  {r.P99Ms,7:F2}  {r.DeliveredPercent,10:F2}  "
                    + $"{r.ServerCores,12:F3}  {r.CpuPerMillion,17:F2}  {r.ClientsPerCore,12:F0}  {r.SocketDrops,12}  {r.DatagramsPerDelivery,18:F3}  {LoadAverage().Split(' ')[0]}");
            }
            catch (TimeoutException e)
            {
                Console.WriteLine($"{rooms,5}  {rooms * perRoom,7}  {e.Message}");
            }
            finally
            {
                // The server is this benchmark's own child process.
                if (!server.HasExited) server.Kill();
                server.WaitForExit();
            }
        }
        Console.WriteLine($"load average at the end {LoadAverage()}");
    }

    private readonly record struct Result(int Clients, double SentPercent, double P50Ms, double P99Ms, double DeliveredPercent,
        double ServerCores, double CpuPerMillion, double ClientsPerCore, long SocketDrops, double DatagramsPerDelivery);

    /// <summary>Datagrams the system dropped because a socket of the process had no room left to queue them (Linux;
    /// 0 elsewhere): loss inside the server, apart from loss on the way.</summary>
    private static long SocketDrops(Process process)
    {
        string fds = $"/proc/{process.Id}/fd";
        if (!Directory.Exists(fds)) return 0;
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries(fds))
        {
            string? target = new FileInfo(fd).LinkTarget;
            if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
        }
        long drops = 0;
        foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 12 && inodes.Contains(f[9])) drops += long.Parse(f[12], CultureInfo.InvariantCulture);
            }
        }
        return drops;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static Result Measure(Process server, RelayEndpoint endpoint, int rooms, int perRoom, int seconds, int rate, int threads, bool reliable)
    {
        // Clients without threads of their own: thousands of clients cost the machine a few threads, not thousands.
        var settings = new RelaySettings { GameVersion = "bench", SendRate = 200, DisconnectTimeoutMs = 15_000, ThreadlessSocket = true };
        var clients = new List<(RelayClient Client, LatencySink Sink)>();
        for (int i = 0; i < rooms * perRoom; i++)
        {
            var c = new RelayClient(settings.Clone()) { NickName = "c" + i };
            var sink = new LatencySink();
            c.ObjectHandler = sink;
            c.EventReceived += sink.OnEvent;
            clients.Add((c, sink));
        }
        try
        {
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
            RunClients(clients, views, rate, threads, TimeSpan.FromSeconds(2), reliable);
            long countFrom = NowMicros();
            foreach (var (_, sink) in clients) sink.CountFrom = countFrom;
            server.Refresh();
            long dropsBefore = SocketDrops(server);
            long datagramsBefore = clients.Sum(x => x.Client.Traffic.DatagramsIn);
            var cpuBefore = server.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long sentUpdates = RunClients(clients, views, rate, threads, TimeSpan.FromSeconds(seconds), reliable);
            wall.Stop();
            server.Refresh();
            double serverCpu = (server.TotalProcessorTime - cpuBefore).TotalSeconds;
            long drops = SocketDrops(server) - dropsBefore;
            // Updates of the run still on their way are delivered late, not lost: the clients are serviced a little
            // longer without sending, and only updates stamped inside the run count.
            RunClients(clients, views, 0, threads, TimeSpan.FromMilliseconds(500), reliable);
            // Everything the server sent the clients, acknowledgements and pings included, over what reached them.
            long datagrams = clients.Sum(x => x.Client.Traffic.DatagramsIn) - datagramsBefore;

            var latencies = clients.SelectMany(x => x.Sink.Micros).Order().ToArray();
            double secs = wall.Elapsed.TotalSeconds;
            long delivered = latencies.Length;
            double cores = serverCpu / secs;
            return new Result(
                clients.Count,
                100.0 * sentUpdates / (clients.Count * rate * secs),
                Percentile(latencies, 0.5) / 1000.0,
                Percentile(latencies, 0.99) / 1000.0,
                100.0 * delivered / Math.Max(1, sentUpdates * (perRoom - 1)),
                cores,
                delivered > 0 ? serverCpu / delivered * 1e6 : 0,
                cores > 0 ? clients.Count / cores : 0,
                drops,
                delivered > 0 ? (double)datagrams / delivered : 0);
        }
        finally
        {
            foreach (var (c, _) in clients) c.Dispose();
        }
    }

    private static long Percentile(long[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static void Pump(List<(RelayClient Client, LatencySink Sink)> clients, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30 + clients.Count / 50);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("benchmark set-up timed out: " + what);
            foreach (var (c, _) in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Each client thread owns a slice of the clients: it services them and sends each one's update when
    /// due (never at rate 0), so every client is used by one thread only.</summary>
    private static long RunClients(List<(RelayClient Client, LatencySink Sink)> clients, int[] views, int rate, int threads, TimeSpan length,
        bool reliable)
    {
        long sent = 0;
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        long interval = Stopwatch.Frequency / Math.Max(rate, 1);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = Enumerable.Range(0, clients.Count).Where(i => i % threads == t).ToArray();
            var next = mine.Select(i => rate == 0 ? long.MaxValue : Stopwatch.GetTimestamp() + interval * i / clients.Count).ToArray();
            long count = 0;
            var pos = Vector3.Zero;
            // A 32-byte update, its send time first.
            var update = new byte[32];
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
                    if (reliable)
                    {
                        BitConverter.TryWriteBytes(update, NowMicros());
                        c.RaiseEvent(UpdateCode, update, null, RelayDelivery.Reliable);
                        c.Flush();
                        count++;
                        continue;
                    }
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
                Nap();
            }
            Interlocked.Add(ref sent, count);
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return sent;
    }

    // A millisecond's sleep would add up to a millisecond to every measured delivery: the receiving client sees an
    // update only when its thread next services it. Where the system offers a finer sleep, the threads use it.
    private static void Nap()
    {
        if (OperatingSystem.IsLinux()) MicroSleep(100);
        else Thread.Sleep(1);
    }

    [DllImport("libc", EntryPoint = "usleep")]
    private static extern int MicroSleep(uint microseconds);

    /// <summary>The cores of a <c>taskset</c> list such as "0-2,5".</summary>
    private static HashSet<int> CoreList(string list)
    {
        var set = new HashSet<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            int first = int.Parse(ends[0], CultureInfo.InvariantCulture), last = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            for (int c = first; c <= last; c++) set.Add(c);
        }
        return set;
    }

    // The clients keep off the server's cores, so the server's figures are its own.
    private static void KeepOff(HashSet<int> serverCores)
    {
        if (!OperatingSystem.IsLinux()) return;
        long mask = 0;
        for (int c = 0; c < Math.Min(Environment.ProcessorCount, 64); c++)
        {
            if (!serverCores.Contains(c)) mask |= 1L << c;
        }
        if (mask != 0) Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }

    /// <summary>Starts the standalone server (the one next to this build unless a path is given), on the given
    /// cores if any, and reads the address it prints.</summary>
    private static Process StartServer(string? serverDll, List<string> serverArgs, string? cores, out RelayEndpoint endpoint)
    {
        string? dll = serverDll;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && dll == null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Korvane.RelayServer", "bin", "Release", "net10.0", "Korvane.RelayServer.dll");
            if (File.Exists(candidate)) dll = candidate;
        }
        if (dll == null) throw new FileNotFoundException("build the solution first: Korvane.RelayServer.dll was not found");
        var info = new ProcessStartInfo(cores == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, UseShellExecute = false };
        if (cores != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in new List<string> { "--bind", "127.0.0.1", "--port", "0" }.Concat(Lifted(dll)).Concat(serverArgs)) info.ArgumentList.Add(a);
        var proc = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        string line = proc.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server printed nothing");
        var m = ListenLine().Match(line);
        if (!m.Success) throw new InvalidOperationException("unexpected server output: " + line);
        endpoint = new UdpRelayEndpoint("127.0.0.1", int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return proc;
    }

    /// <summary>The limits every client of the benchmark would pass from one address, raised where the server program
    /// has the option (an older build lacks some).</summary>
    private static IEnumerable<string> Lifted(string dll)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--help");
        using var help = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        string usage = help.StandardOutput.ReadToEnd();
        help.WaitForExit();
        foreach (var option in new[] { "--max-connections", "--max-connections-per-address", "--max-rooms-per-address" })
        {
            if (!Regex.IsMatch(usage, Regex.Escape(option) + @"\b(?!-)")) continue;
            yield return option;
            yield return "100000";
        }
    }

    [GeneratedRegex(@"listening on [^ ]+:(\d+)")]
    private static partial Regex ListenLine();
}
