/*
 * Measures how many match finishes a reward server handles when it is held to a single core. Run
 * moves this process off that core, StartServer launches the server there and waits for its
 * listening line, and Measure gives each client its own secret, warms the server up and times the
 * load. The load loop, the second Run, sends a start and a finish per match through Post and
 * collects the finish latencies. The temporary data folder is shared with the server and holds the
 * certificate the clients compare against, so it is deleted after the server has exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Korvane.Services;

namespace Korvane.Bench;

/// <summary>
/// Installs registering finished matches with the reward server over HTTPS on loopback. The server runs as its own
/// process (the standalone program) kept on one core, so its throughput is one core's and its processor time is
/// measured apart from the clients'.
/// </summary>
public sealed partial class RewardBenchmark : IBenchmark
{
    public string Name => "rewards";
    public string Description => "100 installs starting and finishing matches on the HTTPS reward server kept on one core: finishes/s, p99 latency";

    /// <summary>Arguments: concurrent clients (100), seconds measured (10); <c>--core N</c> is the server's core
    /// (0; the clients run on the others); <c>--server PATH</c> runs another build's server program.</summary>
    public void Run(string[] args)
    {
        var positional = new List<string>();
        string? serverDll = null;
        int core = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // Each flag takes its value with ++i, so "50 --core 2 5" gives 50 clients, 5 seconds
            // and core 2. A flag with nothing after it falls through to the positional list.
            if (args[i] == "--server" && i + 1 < args.Length) serverDll = args[++i];
            else if (args[i] == "--core" && i + 1 < args.Length) core = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else positional.Add(args[i]);
        }

        int clients = positional.Count > 0 ? int.Parse(positional[0], CultureInfo.InvariantCulture) : 100;
        int seconds = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 10;
        string data = Directory.CreateTempSubdirectory("korvane-reward-bench-").FullName;
        try
        {
            KeepOff(core);
            using var server = StartServer(serverDll, core, data, out Uri endpoint);
            // Read after StartServer has seen the listening line, because the certificate has to
            // be in the data folder by then.
            var certificate = X509CertificateLoader.LoadCertificate(
                X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(data, "reward-server.crt"))).RawData);
            try
            {
                Measure(server, endpoint, certificate, clients, seconds);
            }
            finally
            {
                // The server must be gone before the outer finally deletes the folder it was
                // given.
                server.Kill();
                server.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Measure(Process server, Uri endpoint, X509Certificate2 pinned, int clients, int seconds)
    {
        byte[] expected = pinned.RawData;
        // Separate handlers give each install its own connection pool, so no two installs share a
        // connection. The callback decides by comparing the raw certificate bytes with the
        // server's file and ignores the chain and name errors it is passed.
        var installs = Enumerable.Range(0, clients).Select(_ => new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(expected) },
        })).ToArray();
        string[] secrets = installs.Select(_ => AccountIds.NewSecret()).ToArray();
        // Bootstrap sends the secret in the body with no credential; the later requests carry the
        // same secret as their bearer credential.
        Task.WaitAll(installs.Select((http, i) => Post(http, endpoint, new RewardServerRequest { Action = "bootstrap", InstallSecret = secrets[i] }, null)).ToArray());

        // Two seconds of warm-up: the server's code is compiled for speed and its connections open.
        Run(installs, secrets, endpoint, TimeSpan.FromSeconds(2), record: false, out _, out _);
        // Taken after the warm-up, so that the warm-up's processor time is left out of the
        // difference.
        double cpuBefore = ProcessorSeconds(server);
        long start = Stopwatch.GetTimestamp();
        Run(installs, secrets, endpoint, TimeSpan.FromSeconds(seconds), record: true, out var latencies, out int failures);
        // The rate uses the elapsed time, not the requested seconds, because matches begun just
        // before the deadline still run to their end.
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = ProcessorSeconds(server) - cpuBefore;
        foreach (var http in installs)
            http.Dispose();

        latencies.Sort();
        // Needs the sorted list. The index is the fraction of the count, rounded down: with 200
        // latencies, 0.50 reads index 100, and 1 would read index 200 and is clamped to 199. An
        // empty list gives 0.
        double Percentile(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        double[] load = LoadAverage();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients, {seconds} s, server on one core (load average {load[0]:0.0} {load[1]:0.0} {load[2]:0.0}, {Environment.ProcessorCount} cores)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"finishes/s {latencies.Count / wall:0}  (each after its match's start; {failures} failed)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"finish latency p50 {Percentile(0.50):0.00} ms  p99 {Percentile(0.99):0.00} ms  max {Percentile(1):0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server processor {cpu:0.00} s: {(cpu > 0 ? latencies.Count / cpu : 0):0} finishes per processor second (starts included)"));
    }

    /// <summary>Every install, at once, registers a new match's start and then its finished report, again and again.</summary>
    private static void Run(HttpClient[] installs, string[] secrets, Uri endpoint, TimeSpan length, bool record,
        out List<double> latencies, out int failures)
    {
        var all = new List<double>();
        int failed = 0;
        // One deadline in stopwatch ticks for all clients, tested before each match, so a start
        // already sent still gets its finish.
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        Task.WaitAll(installs.Select(async (http, i) =>
        {
            // Each client gathers its latencies in its own list, so the timed loop takes no lock.
            var mine = new List<double>(4096);
            while (Stopwatch.GetTimestamp() < end)
            {
                string match = AccountIds.NewId();
                if (!await Post(http, endpoint, new RewardServerRequest { Action = "match_start", MatchId = match }, secrets[i]).ConfigureAwait(false))
                {
                    // The clients run concurrently, hence the interlocked count. A refused start
                    // counts as one failure and its finish is not sent.
                    Interlocked.Increment(ref failed);
                    continue;
                }

                // The clock starts once the match's start has been answered, so the latency covers
                // the finish request alone, including reading and parsing its reply.
                long sent = Stopwatch.GetTimestamp();
                bool done = await Post(http, endpoint, new RewardServerRequest
                {
                    Action = "match_finish",
                    MatchId = match,
                    Score = 2400,
                    Seconds = 300,
                    Winner = true,
                    RulesVersion = "tdm-score-v1",
                }, secrets[i]).ConfigureAwait(false);
                if (done)
                    mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                else
                    Interlocked.Increment(ref failed);
            }

            // Merged once per client, in whatever order they end; Measure sorts the result.
            lock (all)
                all.AddRange(mine);
        }).ToArray());
        latencies = record ? all : [];
        failures = failed;
    }

    /// <summary>
    /// Returns false for an answered but refused request. A connection error is thrown instead, and
    /// through Task.WaitAll it ends the benchmark rather than adding to the failures.
    /// </summary>
    private static async Task<bool> Post(HttpClient http, Uri endpoint, RewardServerRequest request, string? credential)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, endpoint);
        message.Content = new ByteArrayContent(request.ToJson());
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (credential is not null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        using var response = await http.SendAsync(message).ConfigureAwait(false);
        byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        // The body is parsed only after a success status, and its content must report success as
        // well.
        return response.IsSuccessStatusCode && RewardServerProtocol.Success(RewardServerJson.Read(body));
    }

    private static Process StartServer(string? serverDll, int core, string data, out Uri endpoint)
    {
        string? dll = serverDll;
        // Walks up from the benchmark's own folder until a parent holds the Release build. A path
        // given with --server skips the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && dll == null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Korvane.RewardServer", "bin", "Release", "net10.0", "Korvane.RewardServer.dll");
            if (File.Exists(candidate)) dll = candidate;
        }
        if (dll == null) throw new FileNotFoundException("build the solution first: Korvane.RewardServer.dll was not found");
        // taskset sets the core and then replaces itself with dotnet, so this Process object
        // stands for the server when it is killed or its processor time is read.
        var info = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 leaves the choice of port to the system, which is why the address has to be read
        // back from the output.
        foreach (string a in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), "dotnet", dll, "--port", "0", "--data", data })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // Blocks until the server prints its first line, which must be the listening line; null
        // means the output closed without one.
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server printed nothing");
        var m = ListenLine().Match(line);
        if (!m.Success) throw new InvalidOperationException("unexpected server output: " + line);
        endpoint = new Uri(m.Groups[1].Value);
        return process;
    }

    /// <summary>Keeps this process off the server's core, so the clients do not take its time.</summary>
    private static void KeepOff(int core)
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount < 2) return;
        long mask = 0;
        // One bit per allowed core: with 4 cores and the server on core 0 the mask is binary 1110,
        // or 14. Stopping at 63 keeps the sign bit of the long clear.
        for (int c = 0; c < Math.Min(Environment.ProcessorCount, 63); c++)
        {
            if (c != core) mask |= 1L << c;
        }
        Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }

    private static double ProcessorSeconds(Process process)
    {
        // Drops the values cached in the Process object, so that each reading is a fresh one.
        process.Refresh();
        return process.TotalProcessorTime.TotalSeconds;
    }

    private static double[] LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (IOException)
        {
            // Where the file does not exist, the report shows a load of zeros.
            return [0, 0, 0];
        }
    }

    /// <summary>
    /// The group runs up to the next whitespace and goes straight into a Uri, so the server has to
    /// print an absolute address.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+)")]
    private static partial Regex ListenLine();
}
